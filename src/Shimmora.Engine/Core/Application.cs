namespace Shimmora.Engine.Core;

/// <summary>Facts about the running app and the request to end it.</summary>
public static class Application
{
    public static string PersistentDataPath => Runtime.Require().Paths.PersistentDataPath;

    public static string TemporaryCachePath => Runtime.Require().Paths.TemporaryCachePath;

    public static string DataPath => Runtime.Require().Paths.DataPath;

    /// <summary>The system language as a culture name, e.g. "ko-KR".</summary>
    public static string SystemLanguage => Runtime.Require().Options.SystemLanguage;

    public static string Identifier => Runtime.Require().Options.PackageIdentifier;

    public static string Version => Runtime.Require().Options.Version;

    /// <summary>Asks the host to end the app after this frame (stores are flushed on the way out).</summary>
    public static void Quit() => Runtime.Require().RequestQuit();
}
