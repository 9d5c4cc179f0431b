/*
 * Covers the permission enum's numbers and names, then the plugin's answers on the desktop. Tests
 * that need a runtime open an AdWorld first and judge the outcome by a returned value or by the
 * lines in world.Log. Calls go in through QelvoAdPlugin.Instance or the static AndroidInterface,
 * and HasPlugin must still be false after the instance calls.
 */
using Shimmora.Engine.Platform;
using Shimmora.Game.Ads.Promo;
using static Shimmora.Game.Ads.Promo.QelvoAdPlugin;

namespace Shimmora.Game.Tests.Ads;

/// <summary>The maker's plugin as the desktop answers for it: no Android object, answers from the settings.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class QelvoAdPluginTests
{
    [Theory]
    [InlineData(PERMISSION.GET_ACCOUNTS, 0, "android.permission.GET_ACCOUNTS")]
    [InlineData(PERMISSION.READ_PHONE_STATE, 1, "android.permission.READ_PHONE_STATE")]
    [InlineData(PERMISSION.WRITE_EXTERNAL_STORAGE, 2, "android.permission.WRITE_EXTERNAL_STORAGE")]
    public void Permissions_have_their_numbers_and_android_names(PERMISSION permission, int number, string name)
    {
        // The cast pins the numeric value, so reordering the enum's members fails here even when
        // the names still match.
        Assert.Equal(number, (int)permission);
        Assert.Equal(name, GetPermissionString(permission));
    }

    [Fact]
    public void The_installed_check_answers_from_the_installed_apps_setting()
    {
        using var world = new AdWorld("http://127.0.0.1:1");
        DevicePlatform.Configure(["com.shimmora.demo.app1"], forceOffline: false);
        var plugin = QelvoAdPlugin.Instance!;

        // Configure listed app1 alone, so app1 answers true and app2 false.
        Assert.True(plugin.isInstalledApplication("com.shimmora.demo.app1"));
        Assert.False(plugin.isInstalledApplication("com.shimmora.demo.app2"));
        Assert.False(AndroidInterface.HasPlugin);
    }

    [Fact]
    public void Permissions_are_granted_without_asking_and_an_empty_list_asks_nothing()
    {
        using var world = new AdWorld("http://127.0.0.1:1");

        Assert.True(AndroidInterface.checkPermission());
        Assert.True(AndroidInterface.checkPermission([]));
        Assert.True(AndroidInterface.checkPermission([PERMISSION.GET_ACCOUNTS, PERMISSION.WRITE_EXTERNAL_STORAGE]));
        AndroidInterface.requestPermission([]);
        // Counted before the next request, because that one does write a log line.
        Assert.Equal(0, world.Log.Count(e => e.Message.StartsWith("requestPermission", StringComparison.Ordinal)));
        AndroidInterface.requestPermission([PERMISSION.GET_ACCOUNTS, PERMISSION.READ_PHONE_STATE]);
        // Both names must stand in one line, in request order, joined by a comma without a space.
        Assert.Equal(1, world.Log.Count(e => e.Message.Contains("android.permission.GET_ACCOUNTS,android.permission.READ_PHONE_STATE", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_install_ready_report_is_a_log_line_and_creates_no_android_object()
    {
        using var world = new AdWorld("http://127.0.0.1:1");

        QelvoAdPlugin.Instance!.appInstallReady("1001", "front", "com.shimmora.demo.app1");

        Assert.Equal(1, world.Log.Count(e => e.Message == "appInstallReady : 1001 / front / com.shimmora.demo.app1"));
        Assert.False(AndroidInterface.HasPlugin);
    }
}
