using Shimmora.Engine.Storage;

namespace Shimmora.Engine.Tests.Storage;

public sealed class AssetsFolderTests
{
    /// <summary>Which folders hold assets (relative to a temporary root), where the search starts, and what it finds.</summary>
    public static TheoryData<string[], string, string> Cases => new()
    {
        // a published folder: the assets beside the executable win over a checkout's further up
        { ["assets", "app/assets"], "app", "app/assets" },
        // a build folder inside a checkout: the nearest one up the tree
        { ["assets"], "src/Shimmora/bin/Debug/net10.0", "assets" },
        // an assets folder without the images does not count
        { ["assets", "app/assets-empty"], "app", "assets" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_assets_are_found_beside_the_executable_first_then_up_the_tree(string[] withResources, string start, string expected)
    {
        using var root = new TempFolder();
        foreach (var folder in withResources)
        {
            if (folder.EndsWith("-empty", StringComparison.Ordinal))
                Directory.CreateDirectory(root.File(folder[..^"-empty".Length]));
            else
                Directory.CreateDirectory(root.File(Path.Combine(folder, "Resources")));
        }
        Directory.CreateDirectory(root.File(start));

        var found = AppPaths.FindAssets(root.File(start));

        Assert.Equal(root.File(expected), found);
        Assert.True(AppPaths.HasAssets(found));
    }

    [Fact]
    public void Without_any_assets_folder_the_answer_is_the_one_beside_the_executable_and_it_has_no_assets()
    {
        using var root = new TempFolder();

        var found = AppPaths.FindAssets(root.FullPath);

        Assert.Equal(root.File("assets"), found);
        Assert.False(AppPaths.HasAssets(found));
    }
}
