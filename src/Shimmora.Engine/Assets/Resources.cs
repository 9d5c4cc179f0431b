using Shimmora.Engine.Core;

namespace Shimmora.Engine.Assets;

/// <summary>The running runtime's <see cref="ResourceCache"/>: images installed with the app, by path.</summary>
public static class Resources
{
    /// <summary>The sprite or texture at <paramref name="path"/> (no extension, "/" between folders), or null.</summary>
    public static T? Load<T>(string path) where T : class => Runtime.Require().Resources.Load<T>(path);

    /// <summary>Loads each path like <see cref="Load{T}"/>, reading the files not yet loaded in parallel;
    /// without <paramref name="decode"/> each picture is decoded only when first needed.</summary>
    public static T?[] LoadMany<T>(IReadOnlyList<string> paths, bool decode = true) where T : class =>
        Runtime.Require().Resources.LoadMany<T>(paths, decode);

    /// <summary>Has the textures decoded on a worker and put on the GPU a few each frame, ahead of their
    /// first draw (nothing more happens headless).</summary>
    public static void UploadAhead(IEnumerable<Texture2D?> textures)
    {
        var ui = Runtime.Require().UI;
        // headless, the CPU rasterizer decodes what it draws when it draws it
        if (ui.Backend is not null)
            ui.Uploads.Enqueue(textures);
    }

    /// <summary>Every sprite or texture directly in <paramref name="folder"/>, by name.</summary>
    public static T[] LoadAll<T>(string folder) where T : class => Runtime.Require().Resources.LoadAll<T>(folder);

    /// <summary>Lets go of loaded assets so that those nothing references can be collected; done at once.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        Runtime.Require().Resources.UnloadUnusedAssets();
        var operation = new AsyncOperation();
        operation.MarkDone();
        return operation;
    }
}
