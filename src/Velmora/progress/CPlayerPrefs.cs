using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Velmora.Platform.Stores;

namespace Velmora.Progress;

/// <summary>
/// Typed, encrypted access to the engine preference store. With the cipher on (the normal
/// case) every int, bool, long, float and string is kept as Base64 of AES-256-CBC over its
/// UTF-16LE text, under the logical key itself; doubles are kept as plain round-trip text.
/// Main thread only: the switch, the salts and the cipher cache are the run's (the host's
/// scope), plain state without locks.
/// </summary>
public static class CPlayerPrefs
{
    public const string WriteFailedMessage = "Could not store preference value";

    private const int Pbkdf2Iterations = 1000;

    private static readonly UnicodeEncoding Utf16 = new(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true);

    // The run's salts, switch and ciphers; a reset brings the shipped salts, the cipher on and
    // an empty cache. Key derivation is the expensive part of every access, hence the cache.
    private sealed class Keys
    {
        public PrefsCipherSettings Settings = PrefsCipherSettings.Default;
        public bool UseRijndael = true;
        public readonly Dictionary<string, Cipher> Ciphers = new(StringComparer.Ordinal);
    }

    private static Keys Run => Velmora.Platform.ServiceTable.Host.GetOrAdd(static () => new Keys());

    /// <summary>The salts in use. Replacing them drops every cached cipher.</summary>
    public static PrefsCipherSettings Settings
    {
        get => Run.Settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Run.Settings = value;
            ClearCiphers();
        }
    }

    public static int salt => Run.Settings.Salt;

    public static bool IsRijndaelOn => Run.UseRijndael;

    public static void setSalt(int s) => Settings = Run.Settings.WithSalt(s);

    /// <summary>
    /// Switches the cipher. Values written with it off must be read with it off; switch it
    /// back on right after such an access.
    /// </summary>
    public static void useRijndael(bool use) => Run.UseRijndael = use;

    public static bool HasKey(string key) => Prefs.HasKey(key);

    public static void DeleteKey(string key) => Store(() => Prefs.DeleteKey(key));

    public static void DeleteAll() => Prefs.DeleteAll();

    public static void Save() => Prefs.Save();

    public static void SetInt(string key, int val)
    {
        if (Run.UseRijndael)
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
        if (!Run.UseRijndael)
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
        if (!Run.UseRijndael)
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
    internal static string hashSum(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    internal static string getEncryptionPassword(string pw) => hashSum(pw + Run.Settings.Salt.ToString(CultureInfo.InvariantCulture));

    private static bool TryGetInt(string key, out int value)
    {
        value = 0;
        if (!HasKey(key))
        {
            return false;
        }
        if (!Run.UseRijndael)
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
        if (!Run.Ciphers.TryGetValue(password, out var cipher))
        {
            var material = Rfc2898DeriveBytes.Pbkdf2(password, Run.Settings.KitSalt, Pbkdf2Iterations, HashAlgorithmName.SHA1, 48);
            var aes = Aes.Create();
            aes.Key = material[..32];
            cipher = new Cipher(aes, material[32..48]);
            Run.Ciphers[password] = cipher;
        }
        return cipher;
    }

    private static void ClearCiphers()
    {
        foreach (var cipher in Run.Ciphers.Values)
        {
            cipher.Aes.Dispose();
        }
        Run.Ciphers.Clear();
    }

    internal static int CachedCipherCount => Run.Ciphers.Count;

    private sealed record Cipher(Aes Aes, byte[] Iv);
}
