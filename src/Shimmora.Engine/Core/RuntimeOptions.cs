using Shimmora.Engine.Storage;

namespace Shimmora.Engine.Core;

/// <summary>How a runtime is set up: its clock and folders, and the app-level facts the platform gives.</summary>
public sealed class RuntimeOptions
{
    public required AppPaths Paths { get; init; }

    /// <summary>The real clock when null.</summary>
    public IClock? Clock { get; init; }

    /// <summary>The system language as a culture name ("ko-KR", "en-US").</summary>
    public string SystemLanguage { get; init; } = Platform.SystemLocale.Name;

    public string PackageIdentifier { get; init; } = "com.shimmora.desktop";

    public string Version { get; init; } = "1.0.0";
}
