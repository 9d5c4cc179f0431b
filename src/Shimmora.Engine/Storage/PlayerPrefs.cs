namespace Shimmora.Engine.Storage;

/// <summary>The current runtime's plain preferences: texts, integers and floats by key.</summary>
public static class PlayerPrefs
{
    private static PreferenceStore Store => Core.Runtime.Require().Prefs;

    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static float GetFloat(string key, float defaultValue = 0) => Store.GetFloat(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes pending changes now (they are written at the end of the frame anyway).</summary>
    public static void Save() => Store.Flush();
}
