namespace Shimmora.Engine.Storage;

/// <summary>
/// The current runtime's typed save file: int, bool, float, string, <c>List&lt;int&gt;</c>,
/// <c>List&lt;string&gt;</c>, <c>List&lt;List&lt;string&gt;&gt;</c> and <c>Dictionary&lt;string, bool&gt;</c>
/// by key. Changes reach the disk at the end of the frame in which they were made.
/// </summary>
public static class SaveFile
{
    private static SaveFileStore Store => Core.Runtime.Require().SaveFile;

    /// <summary>Stores a copy of <paramref name="value"/> under <paramref name="key"/>.</summary>
    public static void Save<T>(string key, T value) => Store.Save(key, value);

    /// <summary>A copy of the value under <paramref name="key"/>; throws when there is none or it has another type.</summary>
    public static T Load<T>(string key) => Store.Load<T>(key);

    /// <summary>A copy of the value under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static T Load<T>(string key, T defaultValue) => Store.Load(key, defaultValue);

    public static bool KeyExists(string key) => Store.KeyExists(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();
}
