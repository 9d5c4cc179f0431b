using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Messaging;
using Shimmora.Engine.Testing;
using Shimmora.Engine.UI;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Layout;
using Shimmora.Game.Play;
using Shimmora.Game.Tests.Data;
using static Shimmora.Game.Data.DataManager;

namespace Shimmora.Game.Tests.Play;

/// <summary>
/// The tab bar and the item grid on a 720 × 1280 canvas, over a catalog of the world's own: two items
/// in every category and <see cref="LongCount"/> in the man's "acc_5", each with an icon of its own
/// colour, and tab images for every category. Grid messages are recorded in <see cref="Messages"/>.
/// </summary>
internal sealed class GridWorld : IDisposable
{
    public const string LongCategory = "acc_5";
    public const int LongCount = 40;

    private readonly CatalogWorld _catalog = new();

    /// <summary>A world over the generated stand-in catalog, or over <paramref name="artAssets"/> (the
    /// game's own assets folder) when given.</summary>
    public GridWorld(string? artAssets = null)
    {
        if (artAssets is null)
            WriteStandIns();
        Driver = TestDriver.Start(assetsPath: artAssets ?? _catalog.AssetsDir);
        Data = _catalog.StartUp();
        var canvas = new GameObject("Canvas", null, rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        Canvas = canvas.Transform;
        Tabs = TabBar.Build(Canvas);
        Adapter = ItemGrid.Build(Canvas);
        MessageDispatcher.AddListener(Strings.MESSAGE_ITEM_LIST, m => Messages.Add((m.Type, (string)m.Data!)));
        MessageDispatcher.AddListener(Strings.MESSAGE_ITEM_VIDEO, m => Messages.Add((m.Type, (string)m.Data!)));
        Driver.Frame();
    }

    private void WriteStandIns()
    {
        var man = CatalogWorld.PlainCatalog(Gender_Type.Man);
        man[LongCategory] = Enumerable.Range(0, LongCount).Select(LongName).ToArray();
        _catalog.WriteCatalog(Gender_Type.Man, man);
        _catalog.WriteCatalog(Gender_Type.Girl, CatalogWorld.PlainCatalog(Gender_Type.Girl));
        var shade = 0;
        foreach (var name in man.Values.SelectMany(items => items).Append(CancelItemName))
            _catalog.WriteImage("Icon/Man/" + name, Shade(shade++));
        foreach (var category in Strings.Category_Name_Girl.Union(Strings.Category_Name_Man))
        {
            _catalog.WriteImage($"UI/Tab/{category}_on", Shade(shade++));
            _catalog.WriteImage($"UI/Tab/{category}_off", Shade(shade++));
        }
    }

    public TestDriver Driver { get; }

    public DataManager Data { get; }

    public Transform Canvas { get; }

    public TabBarParts Tabs { get; }

    public MyPageAdapter Adapter { get; }

    public RecyclingGridView Grid => Adapter.Grid!;

    public ScrollRect Scroll => Grid.ScrollRect!;

    public List<(string Type, string Item)> Messages { get; } = [];

    public static string LongName(int i) => LongCategory + "__" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A colour per number, far enough apart to tell icons apart on screen.</summary>
    public static Color32 Shade(int i) => new((byte)(40 + i * 37 % 200), (byte)(30 + i * 91 % 210), (byte)(20 + i * 53 % 220), 255);

    /// <summary>The man's prepared list of a category, as the game screen fetches it.</summary>
    public List<ItemData.Item> ManList(string category) =>
        Data.GetItemList(Data.GetCategoryItem_Man(), category, cancle: false, Gender_Type.Man, init: false);

    /// <summary>Shows a category of the man as a tab tap does, scrolled to the first cell.</summary>
    public List<ItemData.Item> Show(string category, string choice)
    {
        var list = ManList(category);
        Adapter.ItemSetting(list.Count, Gender_Type.Man, list, choice);
        Adapter.ScrollToFirst();
        Driver.Frame();
        return list;
    }

    /// <summary>Sets the tabs up the way the game screen selects a category: every tab hidden, then
    /// those of the character's list shown, the selected one "on".</summary>
    public void SelectTabs(Gender_Type gender, int selected, CategoryCallBack callback)
    {
        var names = gender == Gender_Type.Man ? Strings.Category_Name_Man : Strings.Category_Name_Girl;
        var holder = Tabs.mCategory;
        for (var i = 0; i < holder.ChildCount; i++)
        {
            var tab = holder.GetChild(i).GameObject;
            tab.SetActive(false);
            if (i < names.Length)
                tab.GetComponent<preTap>()!.TabSetting(callback, Tabs.mSpriteAtlas, names[i], i, i == selected);
        }
        Driver.Frame();
    }

    /// <summary>How many pixels of a screen rectangle differ between two screenshots.</summary>
    public static int Changed(Texture2D a, Texture2D b, Rect screenRect)
    {
        var changed = 0;
        for (var y = (int)screenRect.YMin; y < (int)screenRect.YMax; y++)
        {
            for (var x = (int)screenRect.XMin; x < (int)screenRect.XMax; x++)
            {
                var row = a.Height - 1 - y;
                if (a.GetPixel(x, row) != b.GetPixel(x, row))
                    changed++;
            }
        }
        return changed;
    }

    /// <summary>An object's rectangle on screen, in pixels (y down).</summary>
    public static Rect ScreenRect(TestDriver driver, GameObject go)
    {
        // lays the screen out as it is now
        driver.ScreenCenterOf(go);
        Span<Vector2> corners = stackalloc Vector2[4];
        go.RectTransform!.GetScreenCorners(corners);
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    public MyGridItemViewsHolder_Mypage Cell(int index) =>
        Grid.GetCell(index)?.GetComponent<MyGridItemViewsHolder_Mypage>()
            ?? throw new InvalidOperationException($"Item {index} is not in view.");

    public static bool Shown(Component? view) => view is not null && view.GameObject.ActiveInHierarchy;

    /// <summary>The visible items whose chosen mark is shown.</summary>
    public List<int> Marked() => Grid.VisibleIndices.Where(i => Shown(Cell(i).choice_Bg)).ToList();

    public List<int> Locked() => Grid.VisibleIndices.Where(i => Shown(Cell(i).btn_video)).ToList();

    public Vector2 CentreOf(Component view) => Driver.ScreenCenterOf(view.GameObject);

    public void Dispose()
    {
        try
        {
            Driver.Dispose();
        }
        finally
        {
            _catalog.Dispose();
        }
    }
}
