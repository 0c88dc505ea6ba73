using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace SideBrawl.Engine;

/// <summary>
/// The player's saved preferences: string values by key, enciphered on disk with AES-GCM under a
/// per-install key kept beside them. Every change is written through atomically. Nothing here
/// throws on a bad disk: a file that cannot be read is set aside and the store starts empty, and a
/// folder that cannot be written keeps the values in memory; each says so once in the log.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.dat";
    public const string KeyFileName = "preferences.key";

    // header: magic, version, three reserved bytes; then nonce, tag, ciphertext
    static ReadOnlySpan<byte> Magic => "SBPF"u8;
    const byte Version = 1;
    const int HeaderSize = 8;
    const int KeySize = 32;
    const int NonceSize = 12;
    const int TagSize = 16;

    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    /// <summary>The values as the file on disk holds them.</summary>
    readonly Dictionary<string, string> onDisk = new(StringComparer.Ordinal);
    readonly Log log;
    byte[]? key;
    bool diskUnusable;     // an unreadable file could not be set aside: never write over it
    bool warnedWrite;
    bool dirty;

    public Preferences(string dataDirectory, Log log)
    {
        this.log = log;
        DataDirectory = dataDirectory;
        FilePath = Path.Combine(dataDirectory, FileName);
        KeyPath = Path.Combine(dataDirectory, KeyFileName);
        Open();
    }

    public string DataDirectory { get; }
    public string FilePath { get; }
    public string KeyPath { get; }

    /// <summary>False while the latest values exist only in memory (the last write failed).</summary>
    public bool IsSaved => !dirty;

    /// <summary>True when the key's value is on disk, so it outlives this run (false for one kept in memory only).</summary>
    public bool IsOnDisk(string key) =>
        values.TryGetValue(key, out var value) && onDisk.TryGetValue(key, out var saved) && saved == value;

    // What the player is told when progress cannot be kept.
    const string MemoryOnlyKo = "진행을 저장할 수 없어 이번 실행 동안만 유지됩니다";
    const string MemoryOnlyEn = "Progress cannot be saved; it is kept for this run only";

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        dirty = true;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (!values.Remove(key)) return;
        dirty = true;
        Save();
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        dirty = true;
        Save();
    }

    /// <summary>Writes the store if it holds changes not yet on disk; a failed write keeps them for the next try.</summary>
    public void Save()
    {
        if (!dirty || diskUnusable) return;
        try
        {
            Directory.CreateDirectory(DataDirectory);
            key ??= CreateKey();
            WriteAtomically(FilePath, Encipher(key), FileName);
            dirty = false;
            onDisk.Clear();
            foreach (var (k, v) in values) onDisk[k] = v;
        }
        catch (Exception e) when (IsDiskError(e))
        {
            WarnWriteOnce(e);
        }
    }

    // ---- reading ----------------------------------------------------------------------------

    void Open()
    {
        // A write cut short by a crash leaves its temporary file; a fresh one may be another instance's.
        Backups.DeleteStale(new[] { FilePath + ".tmp", KeyPath + ".tmp" });
        try
        {
            if (!File.Exists(FilePath))
            {
                key = ReadKey();
                return;
            }
            key = ReadKey();
            if (key is null)
            {
                SetAside($"the key file {KeyPath} is missing or damaged");
                return;
            }
            var bytes = File.ReadAllBytes(FilePath);
            var problem = Decipher(bytes, key);
            if (problem is not null) SetAside(problem);
        }
        catch (Exception e) when (IsDiskError(e))
        {
            diskUnusable = true;
            log.Notice(MemoryOnlyKo, MemoryOnlyEn, $"Preferences: cannot read {FilePath} ({e.Message}); starting with defaults, changes are kept in memory only.");
        }
    }

    /// <summary>The key, or null when there is none usable (a damaged one is set aside).</summary>
    byte[]? ReadKey()
    {
        if (!File.Exists(KeyPath)) return null;
        var bytes = File.ReadAllBytes(KeyPath);
        if (bytes.Length != KeySize)
        {
            MoveToBackup(KeyPath);
            return null;
        }
        TightenPermissions(KeyPath);
        return bytes;
    }

    /// <summary>Null when the bytes deciphered and parsed into the store; otherwise what was wrong.</summary>
    string? Decipher(byte[] file, byte[] secret)
    {
        if (file.Length < HeaderSize + NonceSize + TagSize || !file.AsSpan(0, 4).SequenceEqual(Magic))
            return $"{FilePath} is not a preferences file";
        if (file[4] != Version) return $"{FilePath} has format version {file[4]}, this build reads {Version}";

        var header = file.AsSpan(0, HeaderSize);
        var nonce = file.AsSpan(HeaderSize, NonceSize);
        var tag = file.AsSpan(HeaderSize + NonceSize, TagSize);
        var cipher = file.AsSpan(HeaderSize + NonceSize + TagSize);
        var plain = new byte[cipher.Length];
        try
        {
            using var aes = new AesGcm(secret, TagSize);
            aes.Decrypt(nonce, cipher, tag, plain, header);
        }
        catch (CryptographicException)
        {
            return $"{FilePath} does not decipher with the key in {KeyPath}";
        }

        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, string>>(plain);
            if (parsed is null) return $"{FilePath} holds no preferences";
            foreach (var (k, v) in parsed) values[k] = onDisk[k] = v ?? "";
            return null;
        }
        catch (JsonException e)
        {
            return $"{FilePath} does not parse ({e.Message})";
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    void SetAside(string problem)
    {
        values.Clear();
        try
        {
            var backup = MoveToBackup(FilePath);
            log.Notice("저장된 진행을 읽을 수 없어 따로 두고 처음부터 시작합니다", "Saved progress could not be read; it was set aside and the game starts afresh",
                $"Preferences: {problem}; kept it as {backup} and starting with defaults.");
        }
        catch (Exception e) when (IsDiskError(e))
        {
            diskUnusable = true;
            log.Notice(MemoryOnlyKo, MemoryOnlyEn, $"Preferences: {problem}, and it cannot be set aside ({e.Message}); starting with defaults, changes are kept in memory only.");
        }
    }

    static string MoveToBackup(string path) => Backups.MoveAside(path);

    // ---- writing ----------------------------------------------------------------------------

    byte[] Encipher(byte[] secret)
    {
        var plain = JsonSerializer.SerializeToUtf8Bytes(values);
        var file = new byte[HeaderSize + NonceSize + TagSize + plain.Length];
        try
        {
            Magic.CopyTo(file);
            file[4] = Version;
            var header = file.AsSpan(0, HeaderSize);
            var nonce = file.AsSpan(HeaderSize, NonceSize);
            RandomNumberGenerator.Fill(nonce);
            using var aes = new AesGcm(secret, TagSize);
            aes.Encrypt(nonce, plain, file.AsSpan(HeaderSize + NonceSize + TagSize), file.AsSpan(HeaderSize + NonceSize, TagSize), header);
            return file;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    byte[] CreateKey()
    {
        var secret = RandomNumberGenerator.GetBytes(KeySize);
        WriteAtomically(KeyPath, secret, KeyFileName);
        return secret;
    }

    /// <summary>Temporary file, flushed to disk, renamed over the old one: a crash leaves the old file or the new, never half of one.</summary>
    static void WriteAtomically(string path, byte[] bytes, string name)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            TightenPermissions(temp);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Owner read and write only; the create mode is narrowed by the umask, never widened, so set it outright.</summary>
    static void TightenPermissions(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (File.GetUnixFileMode(path) != ownerOnly) File.SetUnixFileMode(path, ownerOnly);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (IsDiskError(e)) { }
    }

    void WarnWriteOnce(Exception e)
    {
        if (warnedWrite) return;
        warnedWrite = true;
        log.Notice(MemoryOnlyKo, MemoryOnlyEn, $"Preferences: cannot write to {DataDirectory} ({e.Message}); changes are kept in memory only. Check that the folder exists and is writable.");
    }

    static bool IsDiskError(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;
}
