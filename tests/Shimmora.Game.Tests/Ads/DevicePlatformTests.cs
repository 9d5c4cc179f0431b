/*
 * Checks which addresses DevicePlatform passes on, how the desktop opener turns them into a
 * process start, and how the device settings are kept. A recording opener takes the place of the
 * real one, so nothing is launched. DevicePlatform is static and starting a runtime resets it, so
 * the tests start their driver first and configure afterwards.
 */
using Shimmora.Engine.Platform;
using Shimmora.Engine.Testing;

namespace Shimmora.Game.Tests.Ads;

/// <summary>The desktop stand-ins of the device services the ad library uses.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class DevicePlatformTests
{
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<Uri> Opened { get; } = [];

        /// <summary>
        /// Reports success, so a false from OpenUrl comes from its own check and not from the
        /// opener.
        /// </summary>
        public bool Open(Uri address)
        {
            Opened.Add(address);
            return true;
        }
    }

    /// <summary>
    /// The list includes a file address that names a server, an address without a scheme and a
    /// relative path: only local files, http and https pass.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("market://details?id=com.shimmora")]
    [InlineData("ftp://shimmora.example/file")]
    [InlineData("shimmora://open")]
    [InlineData("data:text/html,hi")]
    [InlineData("file://server/share/x.png")]
    [InlineData("//shimmora.example/x")]
    [InlineData("apps/x")]
    [InlineData("")]
    [InlineData(null)]
    public void Addresses_other_than_http_https_and_local_files_are_refused(string? address)
    {
        using var driver = TestDriver.Start();
        var opener = new RecordingOpener();
        DevicePlatform.UrlOpener = opener;

        Assert.False(DevicePlatform.OpenUrl(address));

        Assert.Empty(opener.Opened);
        Assert.Single(driver.Log.Messages(), m => m.StartsWith("OpenUrl: refused ", StringComparison.Ordinal));
    }

    /// <summary>
    /// A web address is handed over in escaped form, so its space becomes %20. A file address is
    /// handed over as a plain local path, where a space stays a space.
    /// </summary>
    [Theory]
    [InlineData("https://shimmora.example/apps/a?b=1&c=2", "https://shimmora.example/apps/a?b=1&c=2")]
    [InlineData("http://shimmora.example/a b;$(id)", "http://shimmora.example/a%20b;$(id)")]
    [InlineData("/tmp/shimmora share.png", "/tmp/shimmora share.png")]
    [InlineData("file:///tmp/x.png", "/tmp/x.png")]
    public void Accepted_address_goes_to_the_handler_as_one_argument(string address, string argument)
    {
        using var driver = TestDriver.Start();
        var opener = new RecordingOpener();
        DevicePlatform.UrlOpener = opener;

        Assert.True(DevicePlatform.OpenUrl(address));

        // Only the start information is built and inspected; no process runs.
        var start = DesktopUrlOpener.CreateStartInfo(Assert.Single(opener.Opened));
        Assert.False(start.UseShellExecute);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", start.FileName);
        // With no shell and the address as a single list entry, spaces, & or $( ) in it are never
        // split or interpreted.
        Assert.Equal([argument], start.ArgumentList);
        Assert.Equal("", start.Arguments);
    }

    [Fact]
    public void Installed_apps_and_offline_come_from_the_settings_and_reset_with_the_runtime()
    {
        using (TestDriver.Start())
        {
            // Surrounding spaces are trimmed from package names, while upper and lower case still
            // count as different.
            DevicePlatform.Configure([" com.shimmora.demo.alpha ", "", "com.shimmora.demo.beta"], forceOffline: true);

            Assert.True(DevicePlatform.IsAppInstalled("com.shimmora.demo.alpha"));
            Assert.True(DevicePlatform.IsAppInstalled("com.shimmora.demo.beta"));
            Assert.False(DevicePlatform.IsAppInstalled("com.shimmora.demo.ALPHA"));
            Assert.False(DevicePlatform.IsAppInstalled(null));
            Assert.False(DevicePlatform.IsNetworkReachable);
            // Replaced just before the runtime ends, so the check in the next one proves that the
            // default opener comes back.
            DevicePlatform.UrlOpener = new RecordingOpener();
        }

        using (TestDriver.Start())
        {
            Assert.Empty(DevicePlatform.InstalledPackages);
            Assert.True(DevicePlatform.IsNetworkReachable);
            Assert.Same(DesktopUrlOpener.Instance, DevicePlatform.UrlOpener);
        }
    }
}
