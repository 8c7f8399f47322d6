using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Quorvia.Engine;

namespace Quorvia.Core;

/// <summary>
/// The local save store: named text entries, plain or encrypted with the store-wide password
/// (<see cref="AppSettingsData.SaveStorePassword"/>). A relative name ("user_data",
/// "GameConfig.json") is a file under the store folder; a full path must lie inside the data
/// folder. Names that lead anywhere else are refused. Every write replaces the whole entry
/// atomically; every failed read says why and never throws.
/// </summary>
/// <remarks>
/// Encrypted entry: "LKS1", PBKDF2-SHA256 iteration count (int32 LE), 16-byte salt, 12-byte
/// nonce, 16-byte tag, then the AES-256-GCM ciphertext of the UTF-8 text. The header is the
/// associated data, so a tampered header fails like a tampered body. Plain entries are the
/// UTF-8 text as it stands, readable by any editor.
/// </remarks>
public static class SaveStore
{
    public const string FOLDER = "save";
    public const int ITERATIONS = 100_000;
    public const int MAX_ITERATIONS = 10 * ITERATIONS;
    private static readonly byte[] Magic = "LKS1"u8.ToArray();
    private const int SaltSize = 16, NonceSize = 12, TagSize = 16;
    private const int HeaderSize = 4 + 4 + SaltSize + NonceSize + TagSize;
    private static readonly UTF8Encoding Utf8Strict = new(false, true);

    private static readonly object s_lock = new();
    // Deriving a key costs a few tens of milliseconds: keep each (password, salt, iterations) key,
    // and keep reusing an entry's salt on rewrites so saving the profile stays cheap.
    private static readonly Dictionary<(string password, string salt, int iterations), byte[]> s_keys = new();
    private static readonly Dictionary<string, (byte[] salt, int iterations)> s_entrySalt = new(StringComparer.Ordinal);

    /// <summary>The store folder of the current engine.</summary>
    public static string Folder => Path.Combine(Application.persistentDataPath, FOLDER);

    /// <summary>The file of an entry, or null when the name leads outside the data folder.</summary>
    public static string? PathOf(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.IndexOf('\0') >= 0) return null;
        var data = Path.GetFullPath(Application.persistentDataPath);
        string full;
        try
        {
            if (Path.IsPathFullyQualified(name)) full = Path.GetFullPath(name);
            else if (Path.IsPathRooted(name)) return null; // "\x" or "C:x": rooted, but not a whole path
            else full = Path.GetFullPath(Path.Combine(Folder, name));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        return IsInside(full, data) && !name.EndsWith('/') && !name.EndsWith('\\') ? full : null;
    }

    internal static bool IsInside(string full, string folder)
    {
        var f = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return full.StartsWith(f, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    public static bool Exists(string name) => PathOf(name) is { } p && File.Exists(p);

    /// <summary>Reads an entry. False, with the reason, when it is missing, torn, not of that kind, or wrongly keyed.</summary>
    public static bool TryRead(string name, bool encrypted, out string text, out string error)
    {
        text = "";
        var path = Resolve(name, out error);
        if (path == null) return false;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (FileNotFoundException) { error = $"no entry {name}"; return false; }
        catch (DirectoryNotFoundException) { error = $"no entry {name}"; return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = $"{name} could not be read: {e.Message}"; return false; }

        bool looksEncrypted = bytes.Length >= Magic.Length && bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic);
        if (!encrypted)
        {
            if (looksEncrypted) { error = $"{name} is an encrypted entry"; return false; }
            try { text = Utf8Strict.GetString(bytes); return true; }
            catch (DecoderFallbackException) { error = $"{name} is not text"; return false; }
        }
        if (!looksEncrypted) { error = $"{name} is not an encrypted entry"; return false; }
        if (bytes.Length < HeaderSize) { error = $"{name} is torn (header cut short)"; return false; }
        var password = Password(out error);
        if (password == null) return false;

        int iterations = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4, 4));
        // Up to ten times the count written today: a damaged count must not stall the start for seconds.
        if (iterations < 1 || iterations > MAX_ITERATIONS) { error = $"{name} has a damaged header"; return false; }
        var salt = bytes.AsSpan(8, SaltSize).ToArray();
        var nonce = bytes.AsSpan(8 + SaltSize, NonceSize);
        var tag = bytes.AsSpan(8 + SaltSize + NonceSize, TagSize);
        var cipher = bytes.AsSpan(HeaderSize);
        var plain = new byte[cipher.Length];
        try
        {
            using var aes = new AesGcm(Key(password, salt, iterations), TagSize);
            aes.Decrypt(nonce, cipher, tag, plain, bytes.AsSpan(0, HeaderSize - TagSize - NonceSize));
        }
        catch (CryptographicException)
        {
            error = $"{name} is damaged or was written with another password";
            return false;
        }
        try { text = Utf8Strict.GetString(plain); }
        catch (DecoderFallbackException) { error = $"{name} is not text"; return false; }
        lock (s_lock) s_entrySalt[path] = (salt, iterations);
        return true;
    }

    /// <summary>The text of an entry, or null when it cannot be read (see <see cref="TryRead"/>).</summary>
    public static string? Read(string name, bool encrypted) => TryRead(name, encrypted, out var t, out _) ? t : null;

    public static bool Write(string name, string text, bool encrypted) => Write(name, text, encrypted, out _);

    /// <summary>Writes an entry whole; the earlier version survives any failure.</summary>
    public static bool Write(string name, string text, bool encrypted, out string error)
    {
        var path = Resolve(name, out error);
        if (path == null) return false;
        byte[] bytes;
        if (!encrypted) bytes = Utf8Strict.GetBytes(text ?? "");
        else
        {
            var password = Password(out error);
            if (password == null) return false;
            bytes = Encrypt(path, password, Utf8Strict.GetBytes(text ?? ""));
        }
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{name} could not be written: {e.Message}";
            return false;
        }
    }

    /// <summary>Deletes an entry; false when there was none or it could not be deleted.</summary>
    public static bool Delete(string name)
    {
        var path = Resolve(name, out _);
        if (path == null || !File.Exists(path)) return false;
        try
        {
            File.Delete(path);
            lock (s_lock) s_entrySalt.Remove(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Save store: {name} could not be deleted: {e.Message}");
            return false;
        }
    }

    private static string? Resolve(string name, out string error)
    {
        var path = PathOf(name);
        if (path != null) { error = ""; return path; }
        error = $"entry name leads outside the data folder: {name}";
        Debug.LogError("Save store refused " + error);
        return null;
    }

    private static string? Password(out string error)
    {
        var p = AppSettings.Current.SaveStorePassword;
        if (string.IsNullOrEmpty(p)) { error = "no save-store password is set"; return null; }
        error = "";
        return p;
    }

    private static byte[] Encrypt(string path, string password, byte[] plain)
    {
        byte[] salt; int iterations;
        lock (s_lock)
        {
            if (s_entrySalt.TryGetValue(path, out var known) && s_keys.ContainsKey((password, Convert.ToBase64String(known.salt), known.iterations)))
                (salt, iterations) = known;
            else
            {
                salt = RandomNumberGenerator.GetBytes(SaltSize);
                iterations = ITERATIONS;
                s_entrySalt[path] = (salt, iterations);
            }
        }
        var output = new byte[HeaderSize + plain.Length];
        Magic.CopyTo(output, 0);
        BinaryPrimitives.WriteInt32LittleEndian(output.AsSpan(4, 4), iterations);
        salt.CopyTo(output, 8);
        var nonce = output.AsSpan(8 + SaltSize, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        var tag = output.AsSpan(8 + SaltSize + NonceSize, TagSize);
        using var aes = new AesGcm(Key(password, salt, iterations), TagSize);
        aes.Encrypt(nonce, plain, output.AsSpan(HeaderSize), tag, output.AsSpan(0, HeaderSize - TagSize - NonceSize));
        return output;
    }

    private static byte[] Key(string password, byte[] salt, int iterations)
    {
        var id = (password, Convert.ToBase64String(salt), iterations);
        lock (s_lock)
            if (s_keys.TryGetValue(id, out var k)) return k;
        var key = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, 32);
        lock (s_lock) s_keys[id] = key;
        return key;
    }
}
