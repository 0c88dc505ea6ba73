namespace SideBrawl.Engine;

/// <summary>
/// A component whose fields can hold values their types allow but the component cannot use (a range
/// whose maximum is below its minimum, keys out of order). Content loading asks it after binding and
/// reports the problem against the component's line.
/// </summary>
public interface ICheckedContent
{
    /// <summary>What is wrong with the authored values, in one line, or null when nothing is.</summary>
    string? ContentProblem();
}
