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

/// <summary>
/// A component whose authored values must agree with the rest of its file's tree (an animator's clips
/// with the bones of its rig). Content loading asks it once the whole file is bound, so a fault is refused
/// at load rather than met at run time.
/// </summary>
public interface ICheckedTree
{
    /// <summary>What in the tree does not fit, in one line, or null when everything does.</summary>
    string? TreeProblem();
}
