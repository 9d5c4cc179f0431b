using Shimmora.Engine.Storage;
using Shimmora.Engine.Testing;

namespace Shimmora.Game.Tests.Play;

/// <summary>
/// The game's own art for the screenshot tests: the folder named by SHIMMORA_ASSETS, else the
/// repository's assets folder, when it holds the generated art and catalogs; null when it does not,
/// and the tests then draw generated stand-ins. Screenshots are kept for review in the folder named
/// by SHIMMORA_SCREENSHOTS, when it is set.
/// </summary>
internal static class GridArt
{
    public static string? Assets()
    {
        var folder = Environment.GetEnvironmentVariable("SHIMMORA_ASSETS");
        if (string.IsNullOrEmpty(folder))
            folder = AppPaths.FindAssets();
        return File.Exists(Path.Combine(folder, "Resources", "UI", "cell_bg.png"))
            && File.Exists(Path.Combine(folder, "data", "CategoryManData.json"))
            ? folder
            : null;
    }

    public static void KeepForReview(TestDriver driver, string fileName)
    {
        var folder = Environment.GetEnvironmentVariable("SHIMMORA_SCREENSHOTS");
        if (!string.IsNullOrEmpty(folder))
            driver.SaveScreenshot(Path.Combine(folder, fileName));
    }
}
