namespace SideBrawl.Engine;

/// <summary>A content file that cannot be used: the message names the file and line and what was expected.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message, string? file = null, int line = 0, Exception? inner = null)
        : base(Format(message, file, line), inner)
    {
        File = file;
        Line = line;
        Reason = message;
    }

    public string? File { get; }
    public int Line { get; }
    public string Reason { get; }

    static string Format(string message, string? file, int line) =>
        file is null ? message : line > 0 ? $"{file}:{line}: {message}" : $"{file}: {message}";
}
