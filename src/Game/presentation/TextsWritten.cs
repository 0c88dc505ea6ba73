namespace SideBrawl.Game;

/// <summary>
/// Whether texts written in the player's language, naming the keys bound at the time, need writing again:
/// the language changed, or the settings did (a binding, a pad plugged in).
/// </summary>
public struct TextsWritten
{
    string? language;
    int version;
    bool written;

    /// <summary>True the first time and after any such change; then counts the texts as written.</summary>
    public bool Due(World world)
    {
        var now = world.Device.Language;
        int v = world.Settings.Version;
        if (written && ReferenceEquals(now, language) && v == version) return false;
        (written, language, version) = (true, now, v);
        return true;
    }
}
