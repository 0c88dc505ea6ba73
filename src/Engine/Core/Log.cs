namespace SideBrawl.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>A sink that keeps a fault's whole trace with its line, as a log file should; the console keeps one line.</summary>
public interface ITraceSink
{
    void Write(LogLevel level, string message, Exception fault);
}

/// <summary>A sink that also shows the player, in their language, what they should know (a host's screen).</summary>
public interface INoticeSink
{
    void Notice(string korean, string english);
}

/// <summary>The debug log: levels, several sinks (stderr, a file, memory for tests).</summary>
public sealed class Log
{
    readonly List<ILogSink> sinks = new();

    public LogLevel MinLevel { get; set; } = LogLevel.Info;

    public void AddSink(ILogSink sink) => sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Write(LogLevel level, string message) => Send(level, message, null);

    /// <summary>An error with the fault behind it: sinks that keep traces get the whole trace too, the rest the line.</summary>
    public void Error(string message, Exception fault) => Send(LogLevel.Error, message, fault);

    void Send(LogLevel level, string message, Exception? fault)
    {
        if (level < MinLevel) return;
        foreach (var s in sinks)
        {
            try
            {
                if (fault is not null && s is ITraceSink traces) traces.Write(level, message, fault);
                else s.Write(level, message);
            }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warn(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Something the player should know (a setting that will not be kept, a missing font): the details go to the
    /// log as a warning, the short pair to whatever shows the player notices.
    /// </summary>
    public void Notice(string korean, string english, string detail)
    {
        Write(LogLevel.Warning, detail);
        foreach (var s in sinks)
            if (s is INoticeSink notices) notices.Notice(korean, english);
    }

    internal static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}

public sealed class StderrLogSink : ILogSink
{
    public LogLevel MinLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level >= MinLevel) Console.Error.WriteLine($"[{Log.Tag(level)}] {message}");
    }
}

/// <summary>Appends to a log file; a file that cannot be opened turns the sink off with no further noise.</summary>
public sealed class FileLogSink : ILogSink, ITraceSink, IDisposable
{
    StreamWriter? writer;

    public FileLogSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] cannot write the log file {path}: {e.Message}");
        }
    }

    public void Write(LogLevel level, string message) =>
        writer?.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} [{Log.Tag(level)}] {message}");

    /// <summary>The line, then the fault's own text and trace indented beneath it (inner faults included).</summary>
    public void Write(LogLevel level, string message, Exception fault)
    {
        Write(level, message);
        writer?.WriteLine("    " + fault.ToString().ReplaceLineEndings("\n    "));
    }

    public void Dispose()
    {
        writer?.Dispose();
        writer = null;
    }
}

/// <summary>Keeps lines in memory, for tests and the debug overlay.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public List<(LogLevel Level, string Message)> Lines { get; } = new();
    public void Write(LogLevel level, string message) => Lines.Add((level, message));
    public bool Contains(string text) => Lines.Exists(l => l.Message.Contains(text, StringComparison.Ordinal));
}
