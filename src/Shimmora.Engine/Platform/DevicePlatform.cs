using Shimmora.Engine.Core;

namespace Shimmora.Engine.Platform;

/// <summary>
/// Desktop stand-ins of the phone's device services: which other apps count as installed, whether the
/// network is reachable, and opening an address. The composition root configures it after the runtime
/// has started (every new runtime resets it to no installed apps, online, the desktop opener).
/// Main thread only.
/// </summary>
public static class DevicePlatform
{
    private static HashSet<string> _installed = new(StringComparer.Ordinal);
    private static bool _forceOffline;
    private static IUrlOpener _opener = DesktopUrlOpener.Instance;

    static DevicePlatform() => StaticReset.Register(Reset);

    /// <summary>Package ids that count as installed (a setting; none by default).</summary>
    public static IReadOnlyCollection<string> InstalledPackages => _installed;

    /// <summary>True makes <see cref="IsNetworkReachable"/> answer false (the offline setting).</summary>
    public static bool ForceOffline
    {
        get => _forceOffline;
        set => _forceOffline = value;
    }

    /// <summary>Whether the network may be used; true unless forced offline.</summary>
    public static bool IsNetworkReachable => !_forceOffline;

    /// <summary>What opens checked addresses; the desktop's handler unless replaced (tests).</summary>
    public static IUrlOpener UrlOpener
    {
        get => _opener;
        set => _opener = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Applies the settings: the installed package ids and the offline switch.</summary>
    public static void Configure(IEnumerable<string>? installedPackages, bool forceOffline)
    {
        var installed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var package in installedPackages ?? [])
        {
            if (!string.IsNullOrWhiteSpace(package))
                installed.Add(package.Trim());
        }
        _installed = installed;
        _forceOffline = forceOffline;
    }

    /// <summary>Whether an app with this package id counts as installed.</summary>
    public static bool IsAppInstalled(string? package) => package is not null && _installed.Contains(package);

    /// <summary>
    /// Opens an http or https address, or a local file, with the system's handler. Anything else (other
    /// schemes, relative or malformed addresses) is refused with a warning. True when it was handed on.
    /// </summary>
    public static bool OpenUrl(string? address)
    {
        var uri = ToOpenableAddress(address, out var refusal);
        if (uri is null)
        {
            Debug.LogWarning("OpenUrl: refused " + refusal + " (only http, https and local files are opened)");
            return false;
        }
        return _opener.Open(uri);
    }

    /// <summary>The address as it will be opened, or null with the reason it is refused.</summary>
    public static Uri? ToOpenableAddress(string? address, out string refusal)
    {
        refusal = "";
        if (string.IsNullOrWhiteSpace(address))
        {
            refusal = "an empty address";
            return null;
        }
        // a full local path reads as a file address; one naming another machine ("//host/share") is refused below
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri))
        {
            refusal = "an address that is not absolute";
            return null;
        }
        if ((uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0)
            return uri;
        if (uri.IsFile && !uri.IsUnc)
            return uri;
        // the scheme is a plain token, safe to log; the rest of the address is not shown
        refusal = uri.IsFile ? "a network file address" : $"an address with the scheme \"{uri.Scheme}\"";
        return null;
    }

    private static void Reset()
    {
        _installed = new HashSet<string>(StringComparer.Ordinal);
        _forceOffline = false;
        _opener = DesktopUrlOpener.Instance;
    }
}
