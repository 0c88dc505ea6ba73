/*
 * Wraps one shared Settings object so that the settings panel can read and change it through
 * properties. A setter normalises its value where needed, returns early if nothing changed, and
 * otherwise stores it, raises Version and saves the file. Rebinding is a small state machine:
 * BeginRebind names the waiting action, then KeyPressed, CancelRebind or ResetBindings ends the
 * wait. Binding changes also raise BindingsChanged, while volumes are pushed straight to the audio
 * system. Gamepad presence and the pending rebind raise Version but are not saved.
 */
using Raylib_cs;
using SideBrawl.Engine;
using SideBrawl.Engine.Audio;

namespace SideBrawl.Host;

/// <summary>
/// The settings panel's view of the settings file. Every change is applied at once (volumes to the mixer,
/// bindings to the control mapper; the window mode by the window loop, which owns the window) and written
/// through to the file.
/// </summary>
public sealed class HostSettingsStore : ISettingsStore
{
    readonly Settings settings;
    readonly string path;
    readonly Log log;
    /// <summary>
    /// Null when there is no audio output; volumes are then still stored and saved, just not
    /// applied.
    /// </summary>
    readonly AudioSystem? audio;
    bool gamepad;

    public HostSettingsStore(Settings settings, string path, Log log, AudioSystem? audio)
    {
        this.settings = settings;
        this.path = path;
        this.log = log;
        this.audio = audio;
        // Pushes the loaded volumes to the mixer without raising Version or saving, since nothing
        // has changed yet.
        ApplyVolumes();
    }

    /// <summary>Raised when the key or pad bindings changed, with the new resolved bindings.</summary>
    public event Action<ControlBindings>? BindingsChanged;

    /// <summary>
    /// Goes up with each visible change, so a reader can compare it with the last value seen
    /// instead of comparing every setting.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>
    /// The comparison uses the clamped value: setting 1.4 while the volume is 1 gives 1, so nothing
    /// is applied or saved.
    /// </summary>
    public float MasterVolume { get => settings.volume.master; set { if (Clamp(value) is var v && v != settings.volume.master) { settings.volume.master = v; VolumeChanged(); } } }
    public float MusicVolume { get => settings.volume.music; set { if (Clamp(value) is var v && v != settings.volume.music) { settings.volume.music = v; VolumeChanged(); } } }
    public float EffectsVolume { get => settings.volume.effects; set { if (Clamp(value) is var v && v != settings.volume.effects) { settings.volume.effects = v; VolumeChanged(); } } }

    public bool Fullscreen
    {
        get => settings.fullscreen;
        set
        {
            if (settings.fullscreen == value) return;
            settings.fullscreen = value;
            Changed();
        }
    }

    public bool HitImpact
    {
        get => settings.hitImpact;
        set
        {
            if (settings.hitImpact == value) return;
            settings.hitImpact = value;
            Changed();
        }
    }

    public bool KeepBodies
    {
        get => settings.keepBodies;
        set
        {
            if (settings.keepBodies == value) return;
            settings.keepBodies = value;
            Changed();
        }
    }

    public string? Language
    {
        get => settings.language;
        set
        {
            // Anything but "ko" or "en" is stored as null, meaning no language chosen.
            var v = value is "ko" or "en" ? value : null;
            if (settings.language == v) return;
            settings.language = v;
            Changed();
        }
    }

    public TouchControlsMode TouchControls
    {
        get => Settings.TouchControlsOf(settings.touchControls);
        set
        {
            var name = Settings.TouchControlsName(value);
            if (settings.touchControls == name) return;
            settings.touchControls = name;
            Changed();
        }
    }

    public bool GamepadConnected
    {
        get => gamepad;
        set
        {
            if (gamepad == value) return;
            gamepad = value;
            Version++;
        }
    }

    /// <summary>
    /// Hands out the stored list itself, or an empty one for an action with no entry.
    /// </summary>
    public IReadOnlyList<string> KeyNames(ControlAction action) =>
        settings.bindings.keys.TryGetValue(ControlBindings.SettingName(action), out var names) ? names : Array.Empty<string>();

    public IReadOnlyList<string> PadNames(ControlAction action) =>
        settings.bindings.pad.TryGetValue(ControlBindings.SettingName(action), out var names) ? names : Array.Empty<string>();

    public ControlAction? Rebinding { get; private set; }

    public void BeginRebind(ControlAction action)
    {
        // A second call before a key arrives replaces the waiting action.
        Rebinding = action;
        Version++;
    }

    public void CancelRebind()
    {
        if (Rebinding is null) return;
        Rebinding = null;
        Version++;
    }

    /// <summary>
    /// A key went down while a rebind waits: Escape cancels, the window's own keys (F3, F11) are refused,
    /// any other key becomes the action's main key and leaves every other action.
    /// </summary>
    public void KeyPressed(KeyboardKey key)
    {
        if (Rebinding is not { } action || key == KeyboardKey.Null) return;
        // The rebind keeps waiting after a refused key, so the player can press another.
        if (key is KeyboardKey.F3 or KeyboardKey.F11) return;
        Rebinding = null;
        if (key != KeyboardKey.Escape)
        {
            // Bind edits copies covering all actions, because taking a key can also change the
            // action that held it; every list is then written back.
            var lists = new Dictionary<ControlAction, List<string>>();
            foreach (var a in Enum.GetValues<ControlAction>()) lists[a] = new List<string>(KeyNames(a));
            MemorySettingsStore.Bind(lists, action, key.ToString());
            foreach (var (a, list) in lists) settings.bindings.keys[ControlBindings.SettingName(a)] = list.ToArray();
            Save();
            RaiseBindings();
        }
        // Escape reaches this too: no binding changed, but the wait has ended and the panel must
        // show it.
        Version++;
    }

    public void ResetBindings()
    {
        settings.bindings = new BindingSettings();
        Rebinding = null;
        Changed();
        RaiseBindings();
    }

    /// <summary>
    /// NaN and infinities become full volume, because Math.Clamp would let NaN through and NaN
    /// never equals itself, so each set would count as a change.
    /// </summary>
    static float Clamp(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;

    void VolumeChanged()
    {
        ApplyVolumes();
        Changed();
    }

    void ApplyVolumes()
    {
        if (audio is null) return;
        audio.MasterVolume = settings.volume.master;
        audio.MusicVolume = settings.volume.music;
        audio.EffectsVolume = settings.volume.effects;
    }

    void Changed()
    {
        Version++;
        Save();
    }

    void Save() => settings.TrySave(path, log);

    /// <summary>
    /// Resolves the stored names afresh, logging problems as warnings; call it after the settings
    /// are updated, or listeners get the old bindings.
    /// </summary>
    void RaiseBindings() =>
        BindingsChanged?.Invoke(ControlBindings.From(settings.bindings.keys, settings.bindings.pad, m => log.Warn(m)));
}
