using System.Text.Json;
using System.Text.Json.Serialization;
using SideBrawl.Engine;
using SideBrawl.Engine.Ads;

namespace SideBrawl.Host;

public sealed class VolumeSettings
{
    public float master { get; set; } = 1f;
    public float music { get; set; } = 0.8f;
    public float effects { get; set; } = 1f;
}

/// <summary>Action name to key or button names; an action missing here keeps its default.</summary>
public sealed class BindingSettings
{
    public Dictionary<string, string[]> keys { get; set; } = new(ControlBindings.DefaultKeyNames);
    public Dictionary<string, string[]> pad { get; set; } = new(ControlBindings.DefaultPadNames);
}

/// <summary>The player's settings: a plain JSON file in the config folder that people may edit.</summary>
public sealed class Settings
{
    public VolumeSettings volume { get; set; } = new();
    public bool fullscreen { get; set; }
    /// <summary>Hit-stop and the flash on the one hit.</summary>
    public bool hitImpact { get; set; } = true;
    /// <summary>Bodies stay on the road instead of sinking into it.</summary>
    public bool keepBodies { get; set; }
    /// <summary>A font file with Hangul glyphs; null to search the system.</summary>
    public string? fontPath { get; set; }
    /// <summary>"ko" or "en" to override the system language; null to follow it.</summary>
    public string? language { get; set; }
    /// <summary>The on-screen buttons: "auto" (shown once the mouse or a finger plays), "on" or "off".</summary>
    public string touchControls { get; set; } = "auto";
    /// <summary>4× multisampling: "auto" (on a graphics card, off on a software renderer, where it costs most), "on" or "off".</summary>
    public string msaa { get; set; } = "auto";
    public BindingSettings bindings { get; set; } = new();
    /// <summary>The advertisement identifiers handed to the network, and the simulated network's fill rate.</summary>
    public AdSettings ads { get; set; } = new();


    /// <summary>
    /// Reads the file; a missing one gives defaults (written out for the player to edit), a broken one is kept
    /// aside as .bak (an older .bak moves to .bak.N, as the preferences' do) and gives defaults with one notice.
    /// </summary>
    public static Settings Load(string path, Log log)
    {
        AtomicFile.DeleteStaleTemporary(path);
        Settings? settings = null;
        string? problem = null;
        if (File.Exists(path))
        {
            try
            {
                settings = JsonSerializer.Deserialize(File.ReadAllText(path), SettingsJson.Default.Settings);
                if (settings is null) problem = "it is empty";
            }
            catch (JsonException e) { problem = $"line {(e.LineNumber ?? 0) + 1}: {e.Message}"; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Notice("설정 파일을 읽을 수 없어 기본 설정을 씁니다", "The settings file cannot be read; using the defaults",
                    $"cannot read the settings file {path} ({e.Message}); using the defaults");
                return new Settings();
            }
            if (problem is not null)
            {
                string backup;
                try { backup = Backups.MoveAside(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { backup = "(could not be moved: " + e.Message + ")"; }
                log.Notice("설정 파일이 망가져 따로 두고 기본 설정을 씁니다", "The settings file was broken; it was set aside and the defaults are used",
                    $"the settings file {path} is broken ({problem}); kept it as {backup} and using the defaults");
                settings = null;
            }
        }

        bool fresh = settings is null;
        settings ??= new Settings();
        settings.Normalize(m => log.Warn(m));
        if (fresh) settings.TrySave(path, log);
        return settings;
    }

    public void TrySave(string path, Log log)
    {
        try { AtomicFile.WriteAllText(path, JsonSerializer.Serialize(this, SettingsJson.Default.Settings)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Notice("설정을 저장할 수 없습니다", "Settings cannot be saved", $"cannot write the settings file {path} ({e.Message})");
        }
    }

    /// <summary>Out-of-range values are pulled into range; the game never sees a bad setting.</summary>
    void Normalize(Action<string> warn)
    {
        volume ??= new VolumeSettings();
        volume.master = Volume(volume.master);
        volume.music = Volume(volume.music);
        volume.effects = Volume(volume.effects);
        if (language is not null and not "ko" and not "en")
        {
            warn($"settings: language must be \"ko\", \"en\" or null, not \"{language}\"; following the system");
            language = null;
        }
        if (touchControls is not ("auto" or "on" or "off"))
        {
            warn($"settings: touchControls must be \"auto\", \"on\" or \"off\", not \"{touchControls}\"; using \"auto\"");
            touchControls = "auto";
        }
        if (msaa is not ("auto" or "on" or "off"))
        {
            warn($"settings: msaa must be \"auto\", \"on\" or \"off\", not \"{msaa}\"; using \"auto\"");
            msaa = "auto";
        }
        if (string.IsNullOrWhiteSpace(fontPath)) fontPath = null;
        NormalizeAds(warn);
        bindings ??= new BindingSettings();
        bindings.keys ??= new();
        bindings.pad ??= new();
        foreach (var (action, names) in ControlBindings.DefaultKeyNames) bindings.keys.TryAdd(action, names);
        foreach (var (action, names) in ControlBindings.DefaultPadNames) bindings.pad.TryAdd(action, names);
    }

    void NormalizeAds(Action<string> warn)
    {
        var defaults = new AdSettings();
        ads ??= defaults;
        if (!double.IsFinite(ads.fillRate) || ads.fillRate < 0 || ads.fillRate > 1)
        {
            warn($"settings: ads.fillRate must be between 0 and 1, not {ads.fillRate}; using {defaults.fillRate}");
            ads.fillRate = defaults.fillRate;
        }
        // A missing identifier takes the sample one; an empty one is the network's to refuse.
        ads.appId ??= defaults.appId;
        ads.goldUnitId ??= defaults.goldUnitId;
        ads.listUnitId ??= defaults.listUnitId;
        ads.reviveUnitId ??= defaults.reviveUnitId;
        ads.interstitialUnitId ??= defaults.interstitialUnitId;
    }

    public static TouchControlsMode TouchControlsOf(string name) => name switch
    {
        "on" => TouchControlsMode.On,
        "off" => TouchControlsMode.Off,
        _ => TouchControlsMode.Auto,
    };

    public static string TouchControlsName(TouchControlsMode mode) => mode switch
    {
        TouchControlsMode.On => "on",
        TouchControlsMode.Off => "off",
        _ => "auto",
    };

    static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}

/// <summary>The settings file's reader and writer, generated at build: reflection over the types cost 70 ms at every start.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(Settings))]
internal sealed partial class SettingsJson : JsonSerializerContext;

public static class AtomicFile
{
    /// <summary>Temporary file, flushed to disk, then renamed over the target: never a half-written file.</summary>
    public static void WriteAllText(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = TemporaryOf(path);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    static string TemporaryOf(string path) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "." + Path.GetFileName(path) + ".tmp");

    /// <summary>The temporary file a write cut short by a crash left beside the target.</summary>
    public static void DeleteStaleTemporary(string path) => Backups.DeleteStale(new[] { TemporaryOf(path) });
}
