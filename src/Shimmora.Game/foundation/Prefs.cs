using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;

namespace Shimmora.Game.Foundation;

/// <summary>
/// Typed values in the player preferences under scrambled names, encrypted and with an integrity
/// suffix: an entry that fails its check reads as absent, so the caller's default applies.
/// Also the table of preference names of the working style.
/// </summary>
public static class Prefs
{
    public const string split = "#spl#";

    public const string GAME_START = "game_start";
    public const string ROCAL_SAVE = "rocal_save";
    public const string SLOT_NUM = "slot_num";
    public const string RAST_CHAR = "rast_char";
    public const string PLAY_MODE = "play_mode";
    public const string BG = "bg_save";

    /// <summary>{0} character number.</summary>
    public const string CHAR_GENDER = "char_gender_{0}";

    /// <summary>{0} character number, {1} category index.</summary>
    public const string STYLE_SAVE = "Style_save_{0}_{1}";

    /// <summary>{0} character number.</summary>
    public const string REVERSAL_SAVE = "resersal_save_{0}";

    /// <summary>{0} character number, {1} gender name ("Man" or "Girl"), {2} category index.</summary>
    public const string MOVE_X_SAVE = "moveX_{0}_{1}_{2}";

    /// <summary>{0} character number, {1} gender name ("Man" or "Girl"), {2} category index.</summary>
    public const string MOVE_Y_SAVE = "moveY_{0}_{1}_{2}";

    /// <summary>{0} character number, {1} gender name ("Man" or "Girl"), {2} bubble category name.</summary>
    public const string MOVE_TEXT_SAVE = "move_Text_{0}_{1}_{2}";

    /// <summary>A preference name from one of the formats above, numbers written in invariant digits.</summary>
    public static string Name(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    public const int keySize = 256;
    public const int blockSize = 128;
    public const int _hashLen = 32;

    private static readonly object Gate = new();

    static Prefs() => StaticReset.Register(static () => _damageReported = false);
    private static PrefsSettings _settings = PrefsSettings.Default;
    private static PrefsKeys? _derived;

    /// <summary>Sets the secrets to derive from; call before the first use. Configuring other secrets
    /// after the derivation has run throws: the keys stay the same for the whole run.</summary>
    public static void Configure(PrefsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        lock (Gate)
        {
            if (_derived is not null && !settings.SameAs(_settings))
                throw new InvalidOperationException("Prefs are already in use with other settings.");
            _settings = settings;
        }
    }

    /// <summary>Derives the keys and uses the cipher and the hash once now: the key stretching and the
    /// cipher library's first use take over 10 ms, which the first read of a stored value would otherwise
    /// spend in its frame.</summary>
    public static void Prepare()
    {
        _ = Encrypt([]);
        _ = MakeHash("");
    }

    internal static string _saltForKey => Keys.SaltForKey;

    internal static byte[] _keys => [.. Keys.Key];

    internal static byte[] _iv => [.. Keys.IV];

    private static PrefsKeys Keys
    {
        get
        {
            lock (Gate)
                return _derived ??= PrefsKeys.Derive(_settings);
        }
    }

    public static void SetInt(string key, int value) => SetSecurityValue(key, value.ToString(CultureInfo.InvariantCulture));

    public static void SetLong(string key, long value) => SetSecurityValue(key, value.ToString(CultureInfo.InvariantCulture));

    public static void SetFloat(string key, float value) => SetSecurityValue(key, value.ToString(CultureInfo.InvariantCulture));

    public static void SetBool(string key, bool value) => SetSecurityValue(key, value ? "True" : "False");

    public static void SetString(string key, string value) => SetSecurityValue(key, value);

    public static int GetInt(string key, int defaultValue = 0)
    {
        var text = GetSecurityValue(key);
        return text.Length > 0 && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : defaultValue;
    }

    public static long GetLong(string key, long defaultValue = 0)
    {
        var text = GetSecurityValue(key);
        return text.Length > 0 && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0)
    {
        var text = GetSecurityValue(key);
        return text.Length > 0 && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value
            : defaultValue;
    }

    public static bool GetBool(string key, bool defaultValue = false)
    {
        var text = GetSecurityValue(key);
        if (string.Equals(text, "True", StringComparison.OrdinalIgnoreCase))
            return true;
        if (string.Equals(text, "False", StringComparison.OrdinalIgnoreCase))
            return false;
        return defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        var text = GetSecurityValue(key);
        return text.Length > 0 ? text : defaultValue;
    }

    /// <summary>Stores <paramref name="value"/> with its integrity suffix, encrypted, under the scrambled name.</summary>
    public static void SetSecurityValue(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var name = StoredName(key);
        var stored = Encrypt(value + MakeHash(value));
        PlayerPrefs.SetString(name, stored);
        Decoded[name] = (stored, value);
    }

    // the last verified value of each stored name with the stored text it came from: a text that has
    // not changed decrypts to the same value under the run's fixed keys, and a stage rebuild reads a few
    // hundred entries, each an AES decryption and two hashes otherwise
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string Stored, string Value)> Decoded = new(StringComparer.Ordinal);

    /// <summary>The verified value text, or empty text when the entry is missing or fails its check.</summary>
    public static string GetSecurityValue(string key)
    {
        var name = StoredName(key);
        var stored = PlayerPrefs.GetString(name);
        if (string.IsNullOrEmpty(stored))
        {
            // an entry that is there but empty has lost its value
            if (PlayerPrefs.HasKey(name))
                ReportDamaged(key);
            return "";
        }
        if (Decoded.TryGetValue(name, out var known) && string.Equals(known.Stored, stored, StringComparison.Ordinal))
            return known.Value;

        string text;
        try
        {
            text = Decrypt(stored);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            // a damaged preferences file must not take the game down: the entry reads as absent and
            // stays as it is, so nothing the player had is overwritten by the reading
            ReportDamaged(key);
            return "";
        }

        if (text.Length >= _hashLen)
        {
            var value = text[..^_hashLen];
            if (string.Equals(MakeHash(value), text[^_hashLen..], StringComparison.Ordinal))
            {
                Decoded[name] = (stored, value);
                return value;
            }
        }
        ReportDamaged(key);
        return "";
    }

    // one line per run, naming the file: a value is read many times, often every frame
    private static bool _damageReported;

    private static void ReportDamaged(string key)
    {
        if (_damageReported)
            return;
        _damageReported = true;
        Debug.LogWarning($"[Prefs] The stored value of '{key}' in {Runtime.Require().Prefs.FilePath} cannot be decoded or fails its check; " +
            "it reads as absent and stays as it is until a new value is stored. Other such values are not reported this run.");
    }

    public static void DeleteKey(string key) => PlayerPrefs.DeleteKey(StoredName(key));

    /// <summary>Clears the whole preference store, plain entries of other owners included.</summary>
    public static void DeleteAll() => PlayerPrefs.DeleteAll();

    public static void Save() => PlayerPrefs.Save();

    /// <summary>Lowercase hexadecimal MD5 of the UTF-8 bytes of <paramref name="text"/>.</summary>
    public static string MakeHash(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public static byte[] Encrypt(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var keys = Keys;
        using var aes = Aes.Create();
        aes.Key = keys.Key;
        return aes.EncryptCbc(data, keys.IV, PaddingMode.PKCS7);
    }

    /// <summary>Throws <see cref="CryptographicException"/> when the data does not decrypt.</summary>
    public static byte[] Decrypt(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var keys = Keys;
        using var aes = Aes.Create();
        aes.Key = keys.Key;
        return aes.DecryptCbc(data, keys.IV, PaddingMode.PKCS7);
    }

    public static string Encrypt(string text) => Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(text)));

    /// <summary>Throws <see cref="FormatException"/> on text that is not Base64 and
    /// <see cref="CryptographicException"/> when it does not decrypt.</summary>
    public static string Decrypt(string text) => Encoding.UTF8.GetString(Decrypt(Convert.FromBase64String(text)));

    // the salt never changes once derived, so a key's scrambled name is made once: a stage rebuild reads
    // a few hundred entries, and hashing every name again was a good part of it
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> StoredNames = new(StringComparer.Ordinal);

    internal static string StoredName(string key) => StoredNames.GetOrAdd(key, static k => MakeHash(k + _saltForKey));
}
