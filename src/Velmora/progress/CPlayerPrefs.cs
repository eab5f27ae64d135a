using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Velmora.Platform.Stores;

namespace Velmora.Progress;

/// <summary>
/// Typed, encrypted access to the engine preference store. With the cipher on (the normal
/// case) every int, bool, long, float and string is kept as Base64 of AES-256-CBC over its
/// UTF-16LE text, under the logical key itself; doubles are kept as plain round-trip text.
/// Main thread only: the switch and the caches are plain static state.
/// </summary>
public static class CPlayerPrefs
{
    public const string WriteFailedMessage = "Could not store preference value";

    private const int Pbkdf2Iterations = 1000;

    private static readonly UnicodeEncoding Utf16 = new(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true);

    // Made once: hashing and key derivation are the expensive part of every access.
    private static readonly MD5 Md5 = MD5.Create();
    [Velmora.Platform.NotReset("a cache, dropped whenever the salts change")]
    private static readonly Dictionary<string, Cipher> Ciphers = new(StringComparer.Ordinal);

    private static PrefsCipherSettings _settings;
    private static bool _useRijndael;

    static CPlayerPrefs() => ResetStatics();

    /// <summary>The shipped salts, cipher on. Only <see cref="GameStatics"/> calls this.</summary>
    [MemberNotNull(nameof(_settings))]
    internal static void ResetStatics()
    {
        _settings = PrefsCipherSettings.Default;
        _useRijndael = true;
        ClearCiphers();
    }

    /// <summary>The salts in use. Replacing them drops every cached cipher.</summary>
    public static PrefsCipherSettings Settings
    {
        get => _settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _settings = value;
            ClearCiphers();
        }
    }

    public static int salt => _settings.Salt;

    public static bool IsRijndaelOn => _useRijndael;

    public static void setSalt(int s) => Settings = _settings.WithSalt(s);

    /// <summary>
    /// Switches the cipher. Values written with it off must be read with it off; switch it
    /// back on right after such an access.
    /// </summary>
    public static void useRijndael(bool use) => _useRijndael = use;

    public static bool HasKey(string key) => Prefs.HasKey(key);

    public static void DeleteKey(string key) => Store(() => Prefs.DeleteKey(key));

    public static void DeleteAll() => Prefs.DeleteAll();

    public static void Save() => Prefs.Save();

    public static void SetInt(string key, int val)
    {
        if (_useRijndael)
        {
            SetString(key, val.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            Store(() => Prefs.SetInt(key, val));
        }
    }

    public static int GetInt(string key) => GetInt(key, 0);

    public static int GetInt(string key, int defaultValue) =>
        TryGetInt(key, out var value) ? value : defaultValue;

    public static void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    public static bool GetBool(string key, bool defaultValue) =>
        TryGetInt(key, out var value) ? value == 1 : defaultValue;

    public static void SetString(string key, string val)
    {
        ArgumentNullException.ThrowIfNull(val);
        if (!_useRijndael)
        {
            Store(() => Prefs.SetString(key, val));
            return;
        }
        string text;
        try
        {
            text = encrypt(key, val);
        }
        catch (EncoderFallbackException e)
        {
            throw new PlayerPrefsException(WriteFailedMessage, e);
        }
        Store(() => Prefs.SetString(key, text));
    }

    public static string GetString(string key) => GetString(key, "");

    public static string GetString(string key, string defaultValue)
    {
        if (!_useRijndael)
        {
            return Prefs.GetString(key, defaultValue);
        }
        return HasKey(key) && decrypt(key) is { } text ? text : defaultValue;
    }

    public static void SetLong(string key, long val) => SetString(key, val.ToString(CultureInfo.InvariantCulture));

    public static long GetLong(string key) => GetLong(key, 0L);

    public static long GetLong(string key, long defaultValue) =>
        long.TryParse(GetString(key, defaultValue.ToString(CultureInfo.InvariantCulture)), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : defaultValue;

    public static void SetFloat(string key, float val) => SetString(key, val.ToString("R", CultureInfo.InvariantCulture));

    public static float GetFloat(string key) => GetFloat(key, 0f);

    public static float GetFloat(string key, float defaultValue) =>
        float.TryParse(GetString(key, defaultValue.ToString("R", CultureInfo.InvariantCulture)), NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value
            : defaultValue;

    /// <summary>Plain round-trip text, whatever the cipher switch says.</summary>
    public static void SetDouble(string key, double value)
    {
        var text = DoubleToString(value);
        Store(() => Prefs.SetString(key, text));
    }

    public static double GetDouble(string key) => GetDouble(key, 0.0);

    public static double GetDouble(string key, double defaultValue)
    {
        var text = Prefs.GetString(key, DoubleToString(defaultValue));
        if (text.Length == 0)
        {
            return 0.0;
        }
        return TryParseDouble(text, out var value) ? value : defaultValue;
    }

    public static string DoubleToString(double target) => target.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Round-trip parse; empty, missing or unreadable text gives 0.0.</summary>
    public static double StringToDouble(string? target) =>
        !string.IsNullOrEmpty(target) && TryParseDouble(target, out var value) ? value : 0.0;

    /// <summary>The stored text for <paramref name="data"/> under <paramref name="cKey"/>.</summary>
    public static string encrypt(string cKey, string data)
    {
        var cipher = CipherFor(getEncryptionPassword(cKey));
        var plain = Utf16.GetBytes(data);
        return Convert.ToBase64String(cipher.Aes.EncryptCbc(plain, cipher.Iv, PaddingMode.PKCS7));
    }

    /// <summary>
    /// Decodes the string stored under <paramref name="cKey"/>; null when it is not Base64,
    /// does not decrypt or is not UTF-16 text. The entry itself is never touched.
    /// </summary>
    public static string? decrypt(string cKey)
    {
        var stored = Prefs.GetString(cKey, "");
        var bytes = new byte[stored.Length];
        if (!Convert.TryFromBase64String(stored, bytes, out var length))
        {
            return null;
        }
        var cipher = CipherFor(getEncryptionPassword(cKey));
        try
        {
            var plain = cipher.Aes.DecryptCbc(bytes.AsSpan(0, length), cipher.Iv, PaddingMode.PKCS7);
            return Utf16.GetString(plain);
        }
        catch (CryptographicException)
        {
            return null;
        }
        catch (ArgumentException)
        {
            // Odd byte count or a broken surrogate after a decrypt that happened to pad well.
            return null;
        }
    }

    /// <summary>Lowercase hex MD5 of the UTF-8 bytes of <paramref name="text"/>.</summary>
    internal static string hashSum(string text) => Convert.ToHexStringLower(Md5.ComputeHash(Encoding.UTF8.GetBytes(text)));

    internal static string getEncryptionPassword(string pw) => hashSum(pw + _settings.Salt.ToString(CultureInfo.InvariantCulture));

    private static bool TryGetInt(string key, out int value)
    {
        value = 0;
        if (!HasKey(key))
        {
            return false;
        }
        if (!_useRijndael)
        {
            if (Prefs.Current.KindOf(key) != PrefKind.Int)
            {
                return false;
            }
            value = Prefs.GetInt(key);
            return true;
        }
        return decrypt(key) is { } text && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    private static bool TryParseDouble(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    private static void Store(Action write)
    {
        try
        {
            write();
        }
        catch (PlayerPrefsException e)
        {
            throw new PlayerPrefsException(WriteFailedMessage, e);
        }
    }

    private static Cipher CipherFor(string password)
    {
        if (!Ciphers.TryGetValue(password, out var cipher))
        {
            var material = Rfc2898DeriveBytes.Pbkdf2(password, _settings.KitSalt, Pbkdf2Iterations, HashAlgorithmName.SHA1, 48);
            var aes = Aes.Create();
            aes.Key = material[..32];
            cipher = new Cipher(aes, material[32..48]);
            Ciphers[password] = cipher;
        }
        return cipher;
    }

    private static void ClearCiphers()
    {
        foreach (var cipher in Ciphers.Values)
        {
            cipher.Aes.Dispose();
        }
        Ciphers.Clear();
    }

    internal static int CachedCipherCount => Ciphers.Count;

    private sealed record Cipher(Aes Aes, byte[] Iv);
}
