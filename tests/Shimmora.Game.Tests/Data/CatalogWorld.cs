using System.Text;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using static Shimmora.Game.Data.DataManager;

namespace Shimmora.Game.Tests.Data;

/// <summary>
/// A headless runtime over a small assets folder of its own: catalog files under data/ and a few real
/// PNG icons under Resources/Icon/. Disposing it removes both folders.
/// </summary>
internal sealed class CatalogWorld : IDisposable
{
    public static readonly Color32 Red = new(255, 0, 0, 255);
    public static readonly Color32 Blue = new(0, 0, 255, 255);

    private TestDriver? _driver;

    public CatalogWorld()
    {
        AssetsDir = Path.Combine(Path.GetTempPath(), "shimmora-catalog-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(AssetsDir, "data"));
        Directory.CreateDirectory(Path.Combine(AssetsDir, "Resources"));
    }

    public string AssetsDir { get; }

    public TestDriver Driver => _driver ?? throw new InvalidOperationException("Start the world first.");

    public CapturingLogSink Log => Driver.Log;

    public DataManager Data => DataManager.Instance ?? throw new InvalidOperationException("No DataManager.");

    public string SavePath => Path.Combine(Driver.DataDir, "data", "save.json");

    /// <summary>Two items in every category list of the gender, named "{category}__a" and "{category}__b".</summary>
    public static Dictionary<string, string[]> PlainCatalog(Gender_Type type)
    {
        var lists = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var name in type == Gender_Type.Man ? Strings.Category_Name_Man : Strings.Category_Name_Girl)
            lists[name] = [name + "__a", name + "__b"];
        return lists;
    }

    public string CatalogPath(Gender_Type type) =>
        Path.Combine(AssetsDir, "data", type == Gender_Type.Man ? "CategoryManData.json" : "CategoryGirlData.json");

    /// <summary>Writes a catalog file in the format the game reads.</summary>
    public void WriteCatalog(Gender_Type type, Dictionary<string, string[]> lists)
    {
        var json = new StringBuilder("{\n");
        foreach (var (name, items) in lists)
        {
            json.Append("  \"").Append(name).Append("\": [");
            json.Append(string.Join(", ", items.Select(item => "{\"image_name\": \"" + item + "\"}")));
            json.Append("],\n");
        }
        json.Append("  \"unused\": 1\n}\n");
        WriteCatalogText(type, json.ToString());
    }

    public void WriteCatalogText(Gender_Type type, string text) => File.WriteAllText(CatalogPath(type), text, Encoding.UTF8);

    /// <summary>Writes a real PNG at Resources/{path}.png, filled with one colour.</summary>
    public void WriteImage(string path, Color32 fill, int size = 4)
    {
        var file = Path.Combine(AssetsDir, "Resources", path + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var texture = new Texture2D(size, size);
        texture.SetPixels32(Enumerable.Repeat(fill, size * size).ToArray());
        File.WriteAllBytes(file, texture.EncodeToPNG());
    }

    public CatalogWorld Start()
    {
        _driver = TestDriver.Start(assetsPath: AssetsDir);
        return this;
    }

    public void Restart() => Driver.Restart();

    /// <summary>Init, seeding of both genders and both catalogs: the start-up order of the logo scene.</summary>
    public DataManager StartUp()
    {
        var data = Data;
        data.Init();
        data.SeedVideo(Gender_Type.Man, Strings.Video_Man);
        data.SeedVideo(Gender_Type.Girl, Strings.Video_Girl);
        data.CategoryItemInit(Gender_Type.Man);
        data.CategoryItemInit(Gender_Type.Girl);
        return data;
    }

    public static string[] Names(IEnumerable<ItemData.Item> items) => items.Select(item => item.image_name).ToArray();

    public void Dispose()
    {
        try
        {
            _driver?.Dispose();
        }
        finally
        {
            try
            {
                Directory.Delete(AssetsDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
