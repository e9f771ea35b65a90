/*
 * Keeps small settings as separately encrypted texts in a dictionary that mirrors one JSON file.
 * The constructor loads that file or its backup, while the cipher key is read only when a value is
 * first opened or sealed. Getters go through Open, which decrypts on each call and turns a failure
 * into null, and so into the caller's default. Setters go through Seal, which encrypts, updates
 * the dictionary and rewrites the whole file.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Korvath.Engine.Logging;

namespace Korvath.Foundation;

/// <summary>
/// Booleans and 32-bit integers by key, each value enciphered and authenticated with AES-GCM under a key of its own
/// kept in a key file beside the store (readable and writable by the user only; never in the code or the log). Every
/// write takes a fresh random nonce and binds the value to its key name, so a value edited, swapped with another key's
/// or written under another key file reads as the caller's default, with one warning per key. The store file is
/// written crash-safely with a backup, like every data file. Main thread.
/// </summary>
public sealed class SecurePreferenceStore
{
    public const int MaxFileBytes = 1 << 20;

    private const int KeyBytes = 32;
    /// <summary>
    /// A stored value is nonce, ciphertext and tag in that order: 12 + 5 + 16 = 33 bytes, or 44
    /// Base64 characters. Changing a size or the order makes existing files unreadable.
    /// </summary>
    private const int NonceBytes = 12;
    private const int TagBytes = 16;
    private const int PlainBytes = 5; // one type byte, then the little-endian value
    private const byte BoolType = 1;
    private const byte IntType = 2;
    /// <summary>
    /// Authenticated with each value together with its key name, so changing this text makes all
    /// values stored before fail to open.
    /// </summary>
    private const string AssociatedPrefix = "korvath secure preference v1: ";

    private readonly Dictionary<string, string> _sealed;
    /// <summary>
    /// Keys already warned about, so that a setting read every frame does not flood the log. Seal
    /// takes a key out again.
    /// </summary>
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private byte[]? _key;
    /// <summary>
    /// Tells "not read yet" from "read, but no usable key", which both leave _key null.
    /// </summary>
    private bool _keyLoaded;
    /// <summary>
    /// Whether the main file is known to hold good content. SafeFile asks this before letting the
    /// old file replace the backup.
    /// </summary>
    private bool _fileGood;

    public SecurePreferenceStore(string path, string keyPath)
    {
        Path = path;
        KeyPath = keyPath;
        _sealed = Load(path, out _fileGood);
    }

    public string Path { get; }

    public string KeyPath { get; }

    public bool GetBool(string key, bool defaultValue) => Open(key, BoolType) is { } value ? value != 0 : defaultValue;

    public int GetInt(string key, int defaultValue) => Open(key, IntType) ?? defaultValue;

    public void SetBool(string key, bool value) => Seal(key, BoolType, value ? 1 : 0);

    public void SetInt(string key, int value) => Seal(key, IntType, value);

    public bool HasKey(string key) => _sealed.ContainsKey(key);

    /// <summary>
    /// Returns null both for a key that was never stored, silently, and for a value that cannot be
    /// opened, with a warning.
    /// </summary>
    private int? Open(string key, byte type)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_sealed.TryGetValue(key, out var text))
        {
            return null;
        }

        // Stands for bad Base64, a wrong length and a failed tag alike; the other cases overwrite
        // it.
        var problem = "does not authenticate (edited, or written with another key file)";
        // Reading does not create a key file, since a new key could not open an existing value.
        var keyBytes = Key(create: false);
        if (keyBytes is null)
        {
            problem = $"cannot be read: the key file {KeyPath} is missing or damaged";
        }
        else
        {
            // Room for the decoded bytes, rounded up: 44 characters give 36 bytes, enough for the
            // 33 expected. Load refuses null texts, so the length can be read here.
            var blob = new byte[(text.Length / 4 * 3) + 3];
            if (Convert.TryFromBase64String(text, blob, out var length) && length == NonceBytes + PlainBytes + TagBytes)
            {
                Span<byte> plain = stackalloc byte[PlainBytes];
                try
                {
                    using var aes = new AesGcm(keyBytes, TagBytes);
                    // Throws when the nonce, ciphertext, tag or key name differs from what was
                    // sealed, so plain is used only after the check has passed.
                    aes.Decrypt(blob.AsSpan(0, NonceBytes), blob.AsSpan(NonceBytes, PlainBytes), blob.AsSpan(NonceBytes + PlainBytes, TagBytes), plain, Associated(key));
                    // The type byte is checked too, so a number stored with SetInt is not taken
                    // for a boolean by GetBool.
                    if (plain[0] == type)
                    {
                        return BinaryPrimitives.ReadInt32LittleEndian(plain[1..]);
                    }

                    problem = $"holds a {(plain[0] == BoolType ? "boolean" : "number")}, not a {(type == BoolType ? "boolean" : "number")}";
                }
                catch (CryptographicException)
                {
                    // The tag did not match: the problem above.
                }
            }
        }

        if (_reported.Add(key))
        {
            Log.Warning($"Secure preference '{key}' in {Path} {problem}; its default is used.");
        }

        return null;
    }

    /// <summary>
    /// Without a usable key nothing changes, not even in memory. If only the store file fails to
    /// write, the new value stays readable for this run and goes out with the next successful
    /// write.
    /// </summary>
    private void Seal(string key, byte type, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var keyBytes = Key(create: true);
        if (keyBytes is null)
        {
            return;
        }

        Span<byte> plain = stackalloc byte[PlainBytes];
        plain[0] = type;
        // For the integer 1150 the five bytes are 02 7E 04 00 00.
        BinaryPrimitives.WriteInt32LittleEndian(plain[1..], value);
        var blob = new byte[NonceBytes + PlainBytes + TagBytes];
        // AES-GCM loses its protection when a nonce repeats under one key, so even an unchanged
        // value gets a new one.
        RandomNumberGenerator.Fill(blob.AsSpan(0, NonceBytes));
        using (var aes = new AesGcm(keyBytes, TagBytes))
        {
            aes.Encrypt(blob.AsSpan(0, NonceBytes), plain, blob.AsSpan(NonceBytes, PlainBytes), blob.AsSpan(NonceBytes + PlainBytes, TagBytes), Associated(key));
        }

        _sealed[key] = Convert.ToBase64String(blob);
        _reported.Remove(key);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(_sealed, FoundationJson.Default.DictionaryStringString);
        try
        {
            // After a damaged load the first write leaves the backup alone, because the old file
            // is not good; from the second write on, the old file becomes the backup.
            SafeFile.Write(Path, bytes, _ => _fileGood);
            _fileGood = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Secure preferences could not be written to {Path}: {e.Message} The previous file is kept.");
        }
    }

    private static byte[] Associated(string key) => Encoding.UTF8.GetBytes(AssociatedPrefix + key);

    /// <summary>The cipher key: read once from the key file; made (owner-only) on the first write when there is none.</summary>
    private byte[]? Key(bool create)
    {
        if (!_keyLoaded)
        {
            // Set before reading, so a missing or damaged key file is examined and reported only
            // once.
            _keyLoaded = true;
            _key = ReadKey();
        }

        if (_key is not null || !create)
        {
            return _key;
        }

        var fresh = RandomNumberGenerator.GetBytes(KeyBytes);
        try
        {
            // A damaged key file is replaced: what it enciphered cannot be read any more either way.
            SafeFile.Write(KeyPath, fresh, keepOldAsBackup: null, ownerOnly: true);
            // Taken into use only after the file is written, so no value is sealed under a key
            // that would be lost at exit. After a failure the next write tries again.
            _key = fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The key file {KeyPath} of the secure preferences could not be written: {e.Message} Settings are not stored.");
        }

        return _key;
    }

    private byte[]? ReadKey()
    {
        // One byte above the key size is allowed, so a 33-byte file reaches the length check
        // below, while a larger one is refused by the read.
        var bytes = SafeFile.Read(KeyPath, KeyBytes + 1, out var problem);
        if (bytes is null)
        {
            // A missing file is normal before the first write and gives no warning. The text must
            // match the one SafeFile.Read reports.
            if (problem != "is missing")
            {
                Log.Warning($"The key file {KeyPath} of the secure preferences {problem}; a new key is made at the next write.");
            }

            return null;
        }

        if (bytes.Length != KeyBytes)
        {
            Log.Warning($"The key file {KeyPath} of the secure preferences holds {bytes.Length} bytes, not {KeyBytes}; a new key is made at the next write.");
            return null;
        }

        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(KeyPath);
            // True for any permission beyond owner read and write: 0600 passes, 0644 is narrowed
            // to 0600.
            if ((mode & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
            {
                File.SetUnixFileMode(KeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                Log.Warning($"The key file {KeyPath} of the secure preferences was open to others ({mode}); it is now readable by its owner only.");
            }
        }

        return bytes;
    }

    private static Dictionary<string, string> Load(string path, out bool fileGood)
    {
        var values = TryLoad(path, out var problem);
        fileGood = values is not null;
        var backup = SafeFile.BackupPathOf(path);
        // Neither file existing means a first run, which starts empty without a warning. A missing
        // file with a backup present can come from a crash between SafeFile's two renames, so the
        // backup is tried.
        if (values is not null || problem == "is missing" && !File.Exists(backup))
        {
            return values ?? new Dictionary<string, string>(StringComparer.Ordinal);
        }

        var fromBackup = TryLoad(backup, out var backupProblem);
        Log.Warning(fromBackup is not null
            ? $"Secure preferences file {path} {problem}; its backup {backup} was loaded instead."
            : $"Secure preferences file {path} {problem}, and its backup {backup} {backupProblem}; the defaults are used.");
        return fromBackup ?? new Dictionary<string, string>(StringComparer.Ordinal);
    }

    private static Dictionary<string, string>? TryLoad(string path, out string? problem)
    {
        var bytes = SafeFile.Read(path, MaxFileBytes, out problem);
        if (bytes is null)
        {
            return null;
        }

        try
        {
            var values = JsonSerializer.Deserialize(bytes, FoundationJson.Default.DictionaryStringString);
            // JSON may hold nulls despite the declared type. One null value rejects the whole
            // file, which sends Load to the backup.
            if (values is null || values.Values.Any(v => v is null))
            {
                problem = "holds null values";
                return null;
            }

            // Copied to fix the comparer: keys match by exact characters, as in the empty stores
            // Load makes.
            return new Dictionary<string, string>(values, StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            problem = $"is not a secure preferences file ({e.Message})";
            return null;
        }
    }
}
