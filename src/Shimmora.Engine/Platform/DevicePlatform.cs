using Shimmora.Engine.Core;

namespace Shimmora.Engine.Platform;

/// <summary>
/// Desktop stand-ins of the phone's device services: which other apps count as installed, whether the
/// network is reachable, opening an address, the clipboard that stands for the share sheet, the storage
/// permission and the media scanner. The composition root configures it after the runtime
/// has started (every new runtime resets it to no installed apps, online, the desktop opener).
/// Main thread only.
/// </summary>
public static class DevicePlatform
{
    private static HashSet<string> _installed = new(StringComparer.Ordinal);
    private static bool _forceOffline;
    private static IUrlOpener _opener = DesktopUrlOpener.Instance;
    private static IClipboard _clipboard = DesktopClipboard.Instance;
    private static bool _openSavedPictures;
    private static IWindowControl _window = new HeadlessWindow();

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

    /// <summary>Where shared pictures go; the desktop's clipboard tools unless replaced (tests).</summary>
    public static IClipboard Clipboard
    {
        get => _clipboard;
        set => _clipboard = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The app's window; a stand-in that only remembers its state until the window host sets it.</summary>
    public static IWindowControl Window
    {
        get => _window;
        set => _window = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether a saved picture is opened in the system's viewer (a setting). Off until the app
    /// turns it on, so that no test run ever opens a viewer.</summary>
    public static bool OpenSavedPictures
    {
        get => _openSavedPictures;
        set => _openSavedPictures = value;
    }

    /// <summary>The phone asked the player before the app could write to the shared storage; a desktop
    /// user's own folders are always writable as far as permissions go.</summary>
    public static bool HasUserAuthorizedPermission(string permission)
    {
        ArgumentNullException.ThrowIfNull(permission);
        return true;
    }

    /// <summary>Nothing to ask on the desktop (see <see cref="HasUserAuthorizedPermission"/>).</summary>
    public static void RequestUserPermission(string permission) =>
        Debug.Log("Permission " + permission + " is always granted on the desktop.");

    /// <summary>The phone's gallery learns of a new picture through its media scanner; desktop viewers
    /// read the folder themselves, so nothing is sent.</summary>
    public static void ScanMediaFile(string path) => Debug.Log("Media scan: nothing to tell on the desktop for " + path);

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
        _clipboard = DesktopClipboard.Instance;
        _openSavedPictures = false;
        _window = new HeadlessWindow();
    }
}
