namespace SideBrawl.Host;

/// <summary>Files the run writes (the report, the recording, the screenshot): checked before the run starts.</summary>
public static class OutputPaths
{
    /// <summary>
    /// Makes the folder and tries a file beside the target, so a path that cannot be written is found now rather
    /// than after the whole run. The message names the flag.
    /// </summary>
    public static void Check(string flag, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) throw new UsageException($"{flag}: {path} is a folder; name a file");
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var probe = full + ".tmp";
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"{flag}: cannot write {path}: {e.Message}");
        }
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
