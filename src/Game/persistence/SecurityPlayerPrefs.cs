using TumbleDash.Engine.Core;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using TumbleDash.Engine.Prefs;
using TumbleDash.Engine.Settings;

namespace TumbleDash.Game.Persistence;

/// <summary>
/// Encrypted values in the application's preferences. Every key name is replaced by a salted MD5 digest; every value
/// is stored AES-256-CBC encrypted (Base64) together with an MD5 digest of itself that is checked on every read.
/// The pass phrases and the salt are settings; their defaults keep data written by earlier builds readable.
/// </summary>
public static class SecurityPlayerPrefs
{
    public const string KEY_PASS_SETTING = "securePrefs.keyNamePassPhrase";
    public const string CIPHER_PASS_SETTING = "securePrefs.cipherPassPhrase";
    public const string SALT_SETTING = "securePrefs.derivationSalt";

    public const string DEFAULT_KEY_PASS = "c81e07d94f2a6b35e0d7a9c41f86b2e3";
    public const string DEFAULT_CIPHER_PASS = "f49a1c6e2d07b8e5a3c91d2f6e0b7a48";
    public const string DEFAULT_SALT_HEX = "a73ce15890d426fb";

    private const int ITERATIONS = 1000;

    public static readonly int keySize = 256;
    public static readonly int blockSize = 128;
    private const int _hashLen = 32;

    private sealed class Derived
    {
        public readonly string _saltForKey;
        public readonly byte[] _keys;
        public readonly byte[] _iv;

        public Derived(string keyPass, string cipherPass, byte[] salt)
        {
            _saltForKey = Convert.ToBase64String(Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(keyPass), salt, ITERATIONS, HashAlgorithmName.SHA1, 16));
            byte[] stream = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(cipherPass), salt, ITERATIONS, HashAlgorithmName.SHA1, keySize / 8 + blockSize / 8);
            _keys = stream[..(keySize / 8)];
            _iv = stream[(keySize / 8)..];
        }
    }

    // Derived once per run, on first use, from the settings in force at that moment; Lazy makes other threads wait for it.
    private static readonly RunLocal<Lazy<Derived>> s_Derived = new(static () => new Lazy<Derived>(FromSettings));

    private static Derived D => s_Derived.Value.Value;

    private static Derived FromSettings()
    {
        var settings = AppSettings.Current;
        string keyPass = ReadPhrase(settings, KEY_PASS_SETTING, DEFAULT_KEY_PASS);
        string cipherPass = ReadPhrase(settings, CIPHER_PASS_SETTING, DEFAULT_CIPHER_PASS);
        byte[] salt = Convert.FromHexString(DEFAULT_SALT_HEX);
        string saltHex = settings.GetString(SALT_SETTING, DEFAULT_SALT_HEX);
        if (!TryParseSalt(saltHex, out byte[]? parsed))
            settings.Report(SALT_SETTING, $"Settings: {settings.SourceOf(SALT_SETTING)}: field \"{SALT_SETTING}\" must be 8 bytes written as 16 hexadecimal characters; using the built-in default.");
        else salt = parsed;
        return new Derived(keyPass, cipherPass, salt);
    }

    private static string ReadPhrase(SettingsStore settings, string key, string fallback)
    {
        string v = settings.GetString(key, fallback);
        if (v.Length > 0) return v;
        settings.Report(key, $"Settings: {settings.SourceOf(key)}: field \"{key}\" must not be empty; using the built-in default.");
        return fallback;
    }

    private static bool TryParseSalt(string hex, out byte[] salt)
    {
        salt = [];
        if (hex.Length != 16) return false;
        try { salt = Convert.FromHexString(hex); }
        catch (FormatException) { return false; }
        return true;
    }

    /// <summary>Derives the keys from the given values instead of the settings (tests, tools).</summary>
    internal static void UseSecrets(string keyPass, string cipherPass, byte[] salt)
    {
        var d = new Derived(keyPass, cipherPass, salt);
        s_Derived.Value = new Lazy<Derived>(() => d);
    }

    /// <summary>Derives the keys from the settings again at the next use (tests, tools).</summary>
    internal static void ResetSecrets() => s_Derived.Value = new Lazy<Derived>(FromSettings);

    // ---- Typed operations ----

    public static void SetInt(string key, int value) => SetSecurityValue(key, value.ToString(CultureInfo.InvariantCulture));
    public static void SetLong(string key, long value) => SetSecurityValue(key, value.ToString(CultureInfo.InvariantCulture));
    public static void SetFloat(string key, float value) => SetSecurityValue(key, value.ToString(CultureInfo.InvariantCulture));
    public static void SetString(string key, string value) => SetSecurityValue(key, value);

    public static int GetInt(string key, int defaultValue)
    {
        string v = GetSecurityValue(key);
        if (v.Length == 0) return defaultValue;
        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) ? r : defaultValue;
    }

    public static long GetLong(string key, long defaultValue)
    {
        string v = GetSecurityValue(key);
        if (v.Length == 0) return defaultValue;
        return long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out long r) ? r : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue)
    {
        string v = GetSecurityValue(key);
        if (v.Length == 0) return defaultValue;
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float r) ? r : defaultValue;
    }

    public static string GetString(string key, string defaultValue)
    {
        string v = GetSecurityValue(key);
        return v.Length == 0 ? defaultValue : v;
    }

    /// <summary>True when the key holds a value that decrypts, passes its check and is not empty.</summary>
    public static bool HasKey(string key) => GetSecurityValue(key).Length > 0;

    public static void DeleteKey(string key) => PlayerPrefs.DeleteKey(EntryName(key));

    /// <summary>Deletes every preference, plain entries included.</summary>
    public static void DeleteAll() => PlayerPrefs.DeleteAll();

    public static void Save() => PlayerPrefs.Save();

    // ---- Entries ----

    /// <summary>The name of the preference entry that holds <paramref name="key"/>.</summary>
    public static string EntryName(string key) => MakeHash(key + D._saltForKey);

    public static void SetSecurityValue(string key, string value)
    {
        value ??= "";
        PlayerPrefs.SetString(EntryName(key), Encrypt(value + MakeHash(value)));
    }

    /// <summary>The stored value, or the empty text when absent, not Base64, undecryptable or failing its digest.</summary>
    public static string GetSecurityValue(string key)
    {
        string entry = PlayerPrefs.GetString(EntryName(key), "");
        if (entry.Length == 0) return "";
        if (!TryDecrypt(entry, out string p)) return "";
        if (p.Length < _hashLen) return "";
        string v = p[..^_hashLen];
        string d = p[^_hashLen..];
        return string.Equals(MakeHash(v), d, StringComparison.Ordinal) ? v : "";
    }

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="original"/>, as 32 lowercase hexadecimal characters.</summary>
    public static string MakeHash(string original) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(original)));

    // ---- Cipher ----

    public static string Encrypt(string input) => Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(input)));

    /// <summary>Deciphers Base64 text; throws <see cref="FormatException"/> or <see cref="CryptographicException"/> on bad input.</summary>
    public static string Decrypt(string input) => Encoding.UTF8.GetString(Decrypt(Convert.FromBase64String(input)));

    public static byte[] Encrypt(byte[] input)
    {
        using var aes = CreateCipher();
        return aes.EncryptCbc(input, D._iv, PaddingMode.PKCS7);
    }

    public static byte[] Decrypt(byte[] input)
    {
        using var aes = CreateCipher();
        return aes.DecryptCbc(input, D._iv, PaddingMode.PKCS7);
    }

    private static bool TryDecrypt(string entry, out string text)
    {
        text = "";
        try
        {
            text = Decrypt(entry);
            return true;
        }
        catch (FormatException) { return false; }
        catch (CryptographicException) { return false; }
    }

    private static Aes CreateCipher()
    {
        var aes = Aes.Create();
        aes.KeySize = keySize;
        aes.BlockSize = blockSize;
        aes.Key = D._keys;
        return aes;
    }
}
