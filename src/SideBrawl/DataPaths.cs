namespace SideBrawl.Host;

/// <summary>
/// Where the game keeps its files: settings, preferences and their key in the config folder, the log in the data
/// folder (XDG on Linux, the usual per-user folders elsewhere); --data-dir puts them all in one place.
/// </summary>
public sealed class DataPaths
{
    const string AppFolder = "sidebrawl";

    public DataPaths(string configDir, string dataDir)
    {
        ConfigDir = configDir;
        DataDir = dataDir;
    }

    public string ConfigDir { get; }
    public string DataDir { get; }
    public string SettingsFile => Path.Combine(ConfigDir, "settings.json");
    public string LogFile => Path.Combine(DataDir, "sidebrawl.log");

    public static DataPaths Resolve(string? dataDir, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrEmpty(dataDir))
        {
            var dir = Path.GetFullPath(dataDir);
            return new DataPaths(dir, dir);
        }
        environment ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            var roaming = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return new DataPaths(Path.Combine(roaming, AppFolder), Path.Combine(local, AppFolder));
        }
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string variable, string fallback)
        {
            var value = environment(variable);
            // XDG says relative values are to be ignored.
            return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home!, fallback);
        }
        return new DataPaths(
            Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), AppFolder),
            Path.Combine(Xdg("XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolder));
    }

    /// <summary>Creates both folders; returns one line per folder that cannot be made.</summary>
    public List<string> Ensure()
    {
        var problems = new List<string>();
        foreach (var (dir, what) in new[] { (ConfigDir, "config"), (DataDir, "data") })
        {
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"cannot create the {what} folder {dir} ({e.Message}); pass --data-dir DIR with a writable folder. Going on without saving there.");
            }
        }
        return problems;
    }
}
