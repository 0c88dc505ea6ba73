namespace SideBrawl.Engine;

/// <summary>Files set aside when they cannot be read, and temporary files a crashed write left behind.</summary>
public static class Backups
{
    /// <summary>A temporary file this much older than now is no write in progress of another instance.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    /// <summary>Moves a file to name.bak; an older .bak moves to the first free .bak.N first, so nothing is lost.</summary>
    public static string MoveAside(string path)
    {
        var backup = path + ".bak";
        if (File.Exists(backup))
        {
            int n = 1;
            while (File.Exists($"{backup}.{n}")) n++;
            File.Move(backup, $"{backup}.{n}");
        }
        File.Move(path, backup);
        return backup;
    }

    /// <summary>Deletes the temporary files given that are older than <see cref="StaleAfter"/>; returns how many went.</summary>
    public static int DeleteStale(IEnumerable<string> temporaryFiles, DateTime? nowUtc = null)
    {
        var now = nowUtc ?? DateTime.UtcNow;
        int deleted = 0;
        foreach (var path in temporaryFiles)
        {
            try
            {
                if (!File.Exists(path) || now - File.GetLastWriteTimeUtc(path) < StaleAfter) continue;
                File.Delete(path);
                deleted++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return deleted;
    }
}
