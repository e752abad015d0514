using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Glimmora.Engine;

namespace Glimmora;

/// <summary>
/// The encrypted preference store: the only way the game reads and writes persistent values. Each key
/// name is stored as the MD5 digest (lowercase hex) of the name followed by a salt derived from the key
/// pass phrase; each value is stored as the Base64 text of its AES-256-CBC (PKCS#7) encryption, the
/// plain record being the value followed by the lowercase hex MD5 digest of the value. A read that finds
/// nothing, or finds an entry that does not decode, decrypt or match its digest, counts as missing.
/// Works on the current run's preference store with the keys derived from the run's settings.
/// </summary>
public static class SecurityPlayerPrefs
{
    const int keySize = 256;
    const int blockSize = 128;
    const int _hashLen = 32;
    const int Iterations = 1000;

    /// <summary>The values derived from one set of pass phrases and salt.</summary>
    internal sealed class Derivation
    {
        /// <summary>Appended to every key name before hashing: Base64 of 16 derived bytes.</summary>
        public readonly string _saltForKey;
        public readonly byte[] _keys;
        public readonly byte[] _iv;

        public Derivation(string keyPassphrase, string valuePassphrase, ReadOnlySpan<byte> salt)
        {
            var keySalt = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(keyPassphrase), salt, Iterations, HashAlgorithmName.SHA1, blockSize / 8);
            _saltForKey = Convert.ToBase64String(keySalt);
            var stream = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(valuePassphrase), salt, Iterations, HashAlgorithmName.SHA1, keySize / 8 + blockSize / 8);
            _keys = stream[..(keySize / 8)];
            _iv = stream[(keySize / 8)..];
        }
    }

    // Derivations are costly (PBKDF2), so each set of pass phrases and salt is derived once per process.
    static readonly ConcurrentDictionary<(string, string, string), Derivation> _derivations = new();

    internal static Derivation DerivationFor(GameSettings s) =>
        _derivations.GetOrAdd((s.PrefsKeyPassphrase, s.PrefsValuePassphrase, Convert.ToBase64String(s.PrefsSalt.Span)),
            static k => new Derivation(k.Item1, k.Item2, Convert.FromBase64String(k.Item3)));

    static Derivation Current => DerivationFor(GameSettings.For(Runtime.Current));
    static PreferenceStore Store => Runtime.Current.Prefs;

    public static void SetInt(string key, int value) => SetSecurityValue(key, value.ToString(CultureInfo.CurrentCulture));
    public static void SetLong(string key, long value) => SetSecurityValue(key, value.ToString(CultureInfo.CurrentCulture));
    public static void SetFloat(string key, float value) => SetSecurityValue(key, value.ToString(CultureInfo.CurrentCulture));
    public static void SetString(string key, string value) => SetSecurityValue(key, value ?? "");

    public static int GetInt(string key, int defaultValue) =>
        int.TryParse(GetSecurityValue(key), NumberStyles.Integer, CultureInfo.CurrentCulture, out var v) ? v : defaultValue;

    public static long GetLong(string key, long defaultValue) =>
        long.TryParse(GetSecurityValue(key), NumberStyles.Integer, CultureInfo.CurrentCulture, out var v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue) =>
        float.TryParse(GetSecurityValue(key), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var v) ? v : defaultValue;

    public static string GetString(string key, string defaultValue)
    {
        var v = GetSecurityValue(key);
        return v.Length == 0 ? defaultValue : v;
    }

    public static void DeleteKey(string key) => Store.DeleteKey(StoredKey(key, Current));
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Writes the store now; false when the file could not be written.</summary>
    public static bool Save() => Store.Save();

    /// <summary>The name under which <paramref name="key"/> is stored.</summary>
    internal static string StoredKey(string key, Derivation d) => MakeHash(key + d._saltForKey);

    /// <summary>The stored text of <paramref name="value"/>.</summary>
    internal static string StoredValue(string value, Derivation d) => Encrypt(value + MakeHash(value), d);

    /// <summary>The value of a stored text, or empty text when it is not a valid entry.</summary>
    internal static string ReadStoredValue(string stored, Derivation d)
    {
        if (stored.Length == 0) return "";
        var record = Decrypt(stored, d);
        if (record == null || record.Length < _hashLen) return "";
        var value = record[..^_hashLen];
        var digest = record[^_hashLen..];
        return string.Equals(MakeHash(value), digest, StringComparison.Ordinal) ? value : "";
    }

    static void SetSecurityValue(string key, string value)
    {
        var d = Current;
        Store.SetString(StoredKey(key, d), StoredValue(value, d));
    }

    static string GetSecurityValue(string key)
    {
        var d = Current;
        return ReadStoredValue(Store.GetString(StoredKey(key, d)), d);
    }

    static string MakeHash(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    static Aes NewCipher(Derivation d)
    {
        var aes = Aes.Create();
        aes.KeySize = keySize;
        aes.BlockSize = blockSize;
        aes.Key = d._keys;
        aes.IV = d._iv;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        return aes;
    }

    static byte[] Encrypt(byte[] bytesToBeEncrypted, Derivation d)
    {
        using var aes = NewCipher(d);
        return aes.EncryptCbc(bytesToBeEncrypted, d._iv, PaddingMode.PKCS7);
    }

    /// <summary>The plain bytes, or null when the cipher text has a wrong length or padding.</summary>
    static byte[]? Decrypt(byte[] bytesToBeDecrypted, Derivation d)
    {
        if (bytesToBeDecrypted.Length == 0 || bytesToBeDecrypted.Length % (blockSize / 8) != 0) return null;
        using var aes = NewCipher(d);
        try { return aes.DecryptCbc(bytesToBeDecrypted, d._iv, PaddingMode.PKCS7); }
        catch (CryptographicException) { return null; }
    }

    static string Encrypt(string input, Derivation d) => Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(input), d));

    /// <summary>The plain text, or null when the input is not Base64 or does not decrypt.</summary>
    static string? Decrypt(string input, Derivation d)
    {
        var buffer = new byte[input.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(input, buffer, out int n)) return null;
        var plain = Decrypt(buffer[..n], d);
        if (plain == null) return null;
        try { return StrictUtf8.GetString(plain); }
        catch (DecoderFallbackException) { return null; }
    }

    // Plain bytes that are not UTF-8 come from a foreign or damaged entry: reject rather than guess.
    static readonly Encoding StrictUtf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}
