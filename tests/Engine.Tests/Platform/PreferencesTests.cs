/*
 * Exercises the encrypted preference store against real files in a temporary folder that each test
 * gets for itself. Opening a second store over the same folder stands for a restart, so whatever
 * it reads must have come from disk. The tests damage, lock or age the files between two openings,
 * then check the values, the files left behind and the warnings. One in-memory log collects the
 * lines of every store a test opens, so warning counts add up across openings.
 */
using System.Text;

namespace SideBrawl.Engine.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so the folder name,
    /// log and sink are never shared. The folder is not created here: tests that place files before
    /// the first write must create it themselves.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "sidebrawl-prefs-" + Guid.NewGuid().ToString("N"));
    readonly Log log = new();
    readonly MemoryLogSink lines = new();

    public PreferencesTests() => log.AddSink(lines);

    public void Dispose()
    {
        // Write permission on the folder is needed to remove its entries, so the mode is restored
        // before the recursive delete.
        if (!OperatingSystem.IsWindows() && Directory.Exists(dir))
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    Preferences Open(string? at = null) => new(at ?? dir, log);
    int Warnings => lines.Lines.Count(l => l.Level == LogLevel.Warning);
    string DataFile => Path.Combine(dir, Preferences.FileName);
    string KeyFile => Path.Combine(dir, Preferences.KeyFileName);

    [Fact]
    public void Values_survive_a_restart_and_deleted_keys_stay_deleted()
    {
        var prefs = Open();
        Assert.False(prefs.HasKey("gold"));
        Assert.Equal("none", prefs.GetString("gold", "none"));
        prefs.SetString("gold", "1500");
        prefs.SetString("class", "Knight");
        prefs.SetString("name", "용사");
        prefs.DeleteKey("class");

        // Save was never called, so this passes only if SetString and DeleteKey write to disk
        // themselves.
        var again = Open();
        Assert.Equal("1500", again.GetString("gold"));
        Assert.Equal("용사", again.GetString("name"));
        Assert.False(again.HasKey("class"));
        Assert.Equal(0, Warnings);
        Assert.False(File.Exists(DataFile + ".tmp"));
    }

    [Fact]
    public void The_file_holds_neither_keys_nor_values_in_plain()
    {
        var prefs = Open();
        prefs.SetString("warriorUnlocked", "conspicuous-value");
        prefs.SetString("골드", "한글값");
        var bytes = File.ReadAllBytes(DataFile);
        foreach (var text in new[] { "warriorUnlocked", "conspicuous-value", "골드", "한글값" })
        {
            Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text)) < 0, $"'{text}' readable in UTF-8");
            Assert.True(bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes(text)) < 0, $"'{text}' readable in UTF-16");
        }
        // The first four bytes are a readable marker; the searches above cover the whole file,
        // marker included.
        Assert.Equal("SBPF"u8.ToArray(), bytes[..4]);

        // a fresh nonce every write: the same content never enciphers alike
        prefs.SetString("x", "1");
        // Removing "x" brings the content back to what it was when bytes was read, so a difference
        // can't come from the values.
        prefs.DeleteKey("x");
        Assert.NotEqual(bytes, File.ReadAllBytes(DataFile));
    }

    [Fact]
    public void Key_file_is_owner_only()
    {
        Open().SetString("a", "b");
        Assert.Equal(32, new FileInfo(KeyFile).Length);
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DataFile));

        // a key copied in with wide permissions is narrowed when read
        File.SetUnixFileMode(KeyFile, (UnixFileMode)0b110_100_100);
        // Opening does the narrowing, from rw-r--r-- to rw-------, so this must run before the
        // mode is checked. The value must still decrypt afterwards.
        Assert.Equal("b", Open().GetString("a"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
    }

    /// <summary>
    /// Each action receives the data file's path; the key rows find the key file beside it. Those
    /// rows leave the data file intact but undecipherable, which must be handled just like damaged
    /// data. Byte 6 lies past the four-byte marker, so that row changes the header without touching
    /// the marker.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "flipped ciphertext byte", path => { var b = File.ReadAllBytes(path); b[^1] ^= 0x40; File.WriteAllBytes(path, b); } },
        { "flipped header byte", path => { var b = File.ReadAllBytes(path); b[6] ^= 1; File.WriteAllBytes(path, b); } },
        { "truncated", path => File.WriteAllBytes(path, File.ReadAllBytes(path)[..20]) },
        { "plain text", path => File.WriteAllText(path, "{\"gold\":\"999999\"}") },
        { "empty", path => File.WriteAllBytes(path, Array.Empty<byte>()) },
        { "key file missing", path => File.Delete(Path.Combine(Path.GetDirectoryName(path)!, Preferences.KeyFileName)) },
        { "key file replaced", path => File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(path)!, Preferences.KeyFileName), new byte[32]) },
        { "key file short", path => File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(path)!, Preferences.KeyFileName), new byte[5]) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_store_is_kept_aside_and_the_store_starts_empty(string what, Action<string> damage)
    {
        Open().SetString("gold", "1500");
        damage(DataFile);
        // Read after the damage, because the backup must match the file as the store found it, not
        // as it was first written.
        var damaged = File.ReadAllBytes(DataFile);

        var prefs = Open();
        Assert.False(prefs.HasKey("gold"));
        Assert.Equal(1, Warnings);
        Assert.Contains(Preferences.FileName + ".bak", lines.Lines[0].Message);
        Assert.Equal(damaged, File.ReadAllBytes(DataFile + ".bak"));
        // The damaged file is moved, not copied, and opening alone writes no new one.
        Assert.False(File.Exists(DataFile), what);

        // Writing must work again even where the key was missing or short, and the reopening below
        // must add no second warning.
        prefs.SetString("gold", "20");
        Assert.Equal("20", Open().GetString("gold"));
        Assert.Equal(1, Warnings);
    }

    [Fact]
    public void A_second_damaged_file_keeps_the_first_backup()
    {
        for (int i = 0; i < 3; i++)
        {
            Open().SetString("round", i.ToString());
            File.WriteAllText(DataFile, "garbage " + i);
            Open();
        }
        // The plain .bak is always the newest, while the numbered ones count up from the oldest:
        // after rounds 0, 1 and 2 they hold 2, 0 and 1.
        Assert.Equal("garbage 2", File.ReadAllText(DataFile + ".bak"));
        Assert.Equal("garbage 0", File.ReadAllText(DataFile + ".bak.1"));
        Assert.Equal("garbage 1", File.ReadAllText(DataFile + ".bak.2"));
        Assert.Equal(3, Warnings);
    }

    /// <summary>A folder nobody can write: read-only for a normal user; root ignores modes, so under a plain file.</summary>
    string UnwritableFolder(bool readOnlyMode)
    {
        Directory.CreateDirectory(dir);
        // On Windows or as root this is skipped, so both theory rows then use the path under a
        // plain file.
        if (readOnlyMode && !OperatingSystem.IsWindows() && !Environment.IsPrivilegedProcess)
        {
            var locked = Path.Combine(dir, "locked");
            Directory.CreateDirectory(locked);
            File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return locked;
        }
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "");
        // No directory can be created beneath a regular file, whatever the user's rights.
        return Path.Combine(file, "sub");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unwritable_folder_keeps_values_in_memory_with_one_warning(bool readOnlyMode)
    {
        var at = UnwritableFolder(readOnlyMode);
        var prefs = Open(at);
        // Four changes and an explicit Save all fail to reach disk, yet they must share one
        // warning and still apply in memory.
        prefs.SetString("gold", "10");
        prefs.SetString("gold", "11");
        prefs.DeleteKey("gold");
        prefs.SetString("class", "Knight");
        prefs.Save();

        Assert.Equal("Knight", prefs.GetString("class"));
        Assert.False(prefs.HasKey("gold"));
        Assert.False(prefs.IsSaved);
        Assert.Equal(1, Warnings);
        Assert.Contains(at, lines.Lines[0].Message);
    }

    [Fact]
    public void A_folder_that_appears_later_gets_the_values_on_the_next_save()
    {
        var blocker = Path.Combine(dir, "later");
        Directory.CreateDirectory(dir);
        File.WriteAllText(blocker, "");
        var prefs = Open(Path.Combine(blocker, "sub"));
        prefs.SetString("gold", "10");
        Assert.False(prefs.IsSaved);

        Assert.False(prefs.IsOnDisk("gold"));             // a value in memory only is not reported as kept

        // With the file gone the path can be created, so Save has to make the folder and write the
        // value held in memory since the failed attempt.
        File.Delete(blocker);
        prefs.Save();
        Assert.True(prefs.IsSaved);
        Assert.True(prefs.IsOnDisk("gold"));
        var again = Open(Path.Combine(blocker, "sub"));
        Assert.Equal("10", again.GetString("gold"));
        Assert.True(again.IsOnDisk("gold"));
        Assert.False(again.IsOnDisk("class"));
    }

    [Fact]
    public void Temporary_files_a_crashed_write_left_are_cleaned_and_fresh_ones_kept()
    {
        Directory.CreateDirectory(dir);
        var stale = new[] { DataFile + ".tmp", KeyFile + ".tmp" };
        foreach (var f in stale)
        {
            File.WriteAllText(f, "half");
            // One minute beyond the limit, so the age test can't land on its boundary.
            File.SetLastWriteTimeUtc(f, DateTime.UtcNow - Backups.StaleAfter - TimeSpan.FromMinutes(1));
        }
        Open();
        Assert.All(stale, f => Assert.False(File.Exists(f)));

        // One being written right now may be another instance's.
        File.WriteAllText(stale[0], "in progress");
        // This file was written a moment ago, well within StaleAfter, so opening must leave it.
        Open();
        Assert.True(File.Exists(stale[0]));
    }
}
