using Shimmora.Engine.Core;
using Shimmora.Engine.Platform;
using Shimmora.Game.Foundation;

namespace Shimmora.Game.Ads.Promo;

/// <summary>
/// The ad library's way to the maker's Android plugin. On the desktop there is no plugin: the installed
/// check answers from the installed-apps setting, permissions are granted and the install-ready report
/// is only logged.
/// </summary>
public sealed class QelvoAdPlugin : Singleton<QelvoAdPlugin>
{
    /// <summary>Runtime permissions the plugin can check and request.</summary>
    public enum PERMISSION
    {
        GET_ACCOUNTS = 0,
        READ_PHONE_STATE = 1,
        WRITE_EXTERNAL_STORAGE = 2,
    }

    public bool isInstalledApplication(string packageName) => AndroidInterface.isInstalledApplication(packageName);

    public void appInstallReady(string appId, string adType, string packageName) =>
        AndroidInterface.appInstallReady(appId, adType, packageName);

    /// <summary>"android.permission." + the permission's name.</summary>
    public static string GetPermissionString(PERMISSION permission) => "android.permission." + permission;

    /// <summary>
    /// Calls of the plugin's Android object (class <see cref="AndroidClass"/>). The object is made the
    /// first time it is needed on Android; on any other platform none is made and the desktop answers.
    /// </summary>
    public static class AndroidInterface
    {
        public const string AndroidClass = "com.qelvo.library.QelvoAdLibrary";

        // the Android-side object; the desktop never has one
        private static object? _plugin;

        static AndroidInterface() => StaticReset.Register(static () => _plugin = null);

        /// <summary>Whether the plugin's Android object exists (never on the desktop).</summary>
        public static bool HasPlugin => _plugin is not null;

        public static bool isInstalledApplication(string packageName) => DevicePlatform.IsAppInstalled(packageName);

        /// <summary>Nobody relies on a result; the desktop only notes the report.</summary>
        public static void appInstallReady(string appId, string adType, string packageName) =>
            Debug.Log("appInstallReady : " + appId + " / " + adType + " / " + packageName);

        public static bool checkPermission() => true;

        public static void requestPermission() => Debug.Log("requestPermission : nothing to ask on the desktop");

        /// <summary>True; an empty list is answered without asking anybody.</summary>
        public static bool checkPermission(PERMISSION[] permissions)
        {
            ArgumentNullException.ThrowIfNull(permissions);
            return true;
        }

        /// <summary>An empty list asks for nothing; the desktop grants every permission anyway.</summary>
        public static void requestPermission(PERMISSION[] permissions)
        {
            ArgumentNullException.ThrowIfNull(permissions);
            if (permissions.Length == 0)
                return;
            Debug.Log("requestPermission : " + JoinPermissions(permissions) + " always granted on the desktop");
        }

        /// <summary>The permission strings joined by "," as the plugin takes them.</summary>
        public static string JoinPermissions(PERMISSION[] permissions) =>
            string.Join(",", permissions.Select(GetPermissionString));
    }
}
