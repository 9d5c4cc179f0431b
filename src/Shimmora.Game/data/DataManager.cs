using System.Globalization;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;
using Shimmora.Game.Foundation;

namespace Shimmora.Game.Data;

/// <summary>
/// The game's data keeper for the whole run. This half holds the item catalog of each gender with its
/// prepared category lists and icon cache, the video-unlock state per gender, and loads the saved-slot
/// lists at start-up.
/// </summary>
public sealed partial class DataManager : Singleton<DataManager>
{
    /// <summary>The character's gender; inside preference names it is written by its name.</summary>
    public enum Gender_Type
    {
        Man = 0,
        Girl = 1,
    }

    public const string CancelItemName = "image_cancel";

    private const string IconPathMan = "Icon/Man/{0}";
    private const string IconPathGirl = "Icon/Girl/{0}";

    // save-file keys; each holds its own name
    public readonly string PLAY_MODE = "PLAY_MODE";
    public readonly string RAST_CHAR = "RAST_CHAR";
    public readonly string PLAY_BG = "PLAY_BG";
    public readonly string SAVE_IMAGE = "SAVE_IMAGE";
    public readonly string DATA_KEY_CHARACTER = "DATA_KEY_CHARACTER";
    public readonly string VIDEO_MAN = "VIDEO_MAN";
    public readonly string VIDEO_GIRL = "VIDEO_GIRL";

    public List<int> mPlay_Mode = [];
    public List<int> mRast_Char = [];
    public List<string> mPlay_BG = [];
    public List<string> mSave_Image = [];
    public List<List<string>> mCharacterSave = [];

    /// <summary>Per gender: item image name → unlocked. Names not in the map are free.</summary>
    public Dictionary<string, bool> mVideo_Man = new(StringComparer.Ordinal);
    public Dictionary<string, bool> mVideo_Girl = new(StringComparer.Ordinal);

    public ItemData mItemData_mam = new();
    public ItemData mItemData_girl = new();

    /// <summary>The one shared "no item" entry, put in front of the lists that offer removing the item.</summary>
    public ItemData.Item Item = new() { image_name = CancelItemName };

    /// <summary>Per gender: item image name → icon; null where the resources have no icon.</summary>
    public Dictionary<string, Sprite?> mItemMan = new(StringComparer.Ordinal);
    public Dictionary<string, Sprite?> mItemGirl = new(StringComparer.Ordinal);

    // Built-in items per gender and category, front-most first; numbered runs count down so the
    // highest number comes first.
    private static readonly Dictionary<string, string[]> BuiltInMan = new(StringComparer.Ordinal)
    {
        ["tap_top"] = ["top_0_3_1"],
        ["tap_lips"] = ["lips_0_4_1"],
        ["tap_eye_l"] = Run("eye_l_6_{0}", 12),
        ["tap_eye_r"] = Run("eye_r_6_{0}", 12),
        ["tap_eyebrow_l"] = ["brow_l_4_1"],
        ["tap_eyebrow_r"] = ["brow_r_4_1"],
        ["tap_hair_f"] = Run("hair_f_2_{0}", 14),
        ["acc_1"] = Run("acc_1_1_{0}", 2),
        ["acc_3"] = Run("acc_3_2_{0}", 4),
        ["acc_4"] = ["acc_4_1_1"],
        ["acc_6"] = ["acc_6_11_1"],
    };

    private static readonly Dictionary<string, string[]> BuiltInGirl = new(StringComparer.Ordinal)
    {
        ["tap_top"] = ["top_0_1_2"],
        ["tap_lips"] = ["lips_0_3_1"],
        ["tap_eye_l"] = Run("eye_l_6_{0}", 9),
        ["tap_eye_r"] = Run("eye_r_6_{0}", 9),
        ["tap_eyebrow_l"] = ["brow_l_6_1"],
        ["tap_eyebrow_r"] = ["brow_r_6_1"],
        ["tap_hair_f"] = Run("hair_f_3_{0}", 11),
        ["tap_hair_l"] = Run("hair_l_3_{0}", 11),
        ["tap_hair_r"] = Run("hair_r_3_{0}", 11),
        ["acc_2"] = ["acc_2_6"],
        ["acc_3"] = ["acc_3_8"],
        ["acc_4"] = ["acc_4_1_1"],
        ["acc_6"] = ["acc_6_15_1"],
    };

    /// <summary>
    /// Loads the saved-slot lists and the two unlock maps from the save file; a key that is absent (or
    /// holds another kind of value, which the save file reports) starts empty, and a picture list that
    /// lags behind the others is put back in step. Call once at start-up, before anything else here.
    /// </summary>
    public void Init()
    {
        mPlay_Mode = SaveFile.Load<List<int>>(PLAY_MODE, []);
        mRast_Char = SaveFile.Load<List<int>>(RAST_CHAR, []);
        mPlay_BG = SaveFile.Load<List<string>>(PLAY_BG, []);
        mSave_Image = SaveFile.Load<List<string>>(SAVE_IMAGE, []);
        mCharacterSave = SaveFile.Load<List<List<string>>>(DATA_KEY_CHARACTER, []);
        AlignSlotLists();
        mVideo_Man = SaveFile.Load(VIDEO_MAN, new Dictionary<string, bool>(StringComparer.Ordinal));
        mVideo_Girl = SaveFile.Load(VIDEO_GIRL, new Dictionary<string, bool>(StringComparer.Ordinal));
    }

    /// <summary>
    /// Starts reading both catalogs and their icons on a worker, <paramref name="first"/> first, so that
    /// <see cref="CategoryItemInit"/> only has to take them over. The icons are read as far as their sizes:
    /// each is decoded when it is first drawn, so the gender nobody plays never costs its pixels.
    /// </summary>
    public void BeginLoading(Gender_Type first)
    {
        var cache = Runtime.Require().Resources;
        var second = first == Gender_Type.Man ? Gender_Type.Girl : Gender_Type.Man;
        var (firstPath, secondPath) = (CatalogPath(first), CatalogPath(second));
        var hold = HoldReading;
        var firstTask = Task.Run(() =>
        {
            hold?.Wait();
            return ReadCatalog(first, firstPath, cache);
        });
        var secondTask = firstTask.ContinueWith(_ => ReadCatalog(second, secondPath, cache), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
        _loading[(int)first] = firstTask;
        _loading[(int)second] = secondTask;
    }

    /// <summary>The catalog of <paramref name="genderType"/> as <see cref="BeginLoading"/> reads it; a
    /// completed task when nothing was begun.</summary>
    public Task CatalogLoading(Gender_Type genderType) => _loading[(int)genderType] ?? Task.CompletedTask;

    /// <summary>
    /// Loads the catalog file of <paramref name="genderType"/> and prepares every category list of that
    /// gender: the "no item" entry, the built-in items, then the file's items, each item's icon cached.
    /// A file that is missing, unreadable or incomplete is reported once in the log; its categories
    /// then hold what could be read, so the game always starts. What <see cref="BeginLoading"/> read is
    /// taken over (waited for if it is not done yet).
    /// </summary>
    public void CategoryItemInit(Gender_Type genderType)
    {
        var path = CatalogPath(genderType);
        var categories = CategoryNames(genderType);
        var read = TakeLoaded(genderType) ?? ReadCatalog(genderType, path, Runtime.Require().Resources);
        var record = read.Record;
        if (read.Problems.Count > 0)
        {
            Debug.LogError($"Catalog file \"{path}\" {string.Join("; ", read.Problems)}. The game goes on: each {genderType} " +
                "category shows the items that could be read, after its built-in items.");
        }

        if (genderType == Gender_Type.Man)
            mItemData_mam = record;
        else
            mItemData_girl = record;

        foreach (var name in categories)
            SetItemList(genderType, GetItemList(record, name, cancle: true, genderType, init: true));
        // held until here, so the lists take the very icons read ahead from the resource cache
        GC.KeepAlive(read.Icons);
    }

    /// <summary>Icons per tab that are put on the GPU ahead: the three rows the grid shows before it is scrolled.</summary>
    public const int IconsAheadPerTab = 15;

    /// <summary>
    /// Has the first icons of tabs <paramref name="tabs"/> of <paramref name="type"/> (tab indexes; those
    /// outside the gender's tabs are skipped) decoded on a worker and put on the GPU a few each frame, so
    /// that opening one of them later does not decode and upload its screenful at once. Call it after
    /// <see cref="CategoryItemInit"/> of that gender.
    /// </summary>
    public void UploadIconsAhead(Gender_Type type, params int[] tabs)
    {
        ArgumentNullException.ThrowIfNull(tabs);
        var icons = Icons(type);
        var record = type == Gender_Type.Man ? mItemData_mam : mItemData_girl;
        var names = CategoryNames(type);
        var textures = new List<Texture2D?>();
        foreach (var tab in tabs)
        {
            if (tab < 0 || tab >= names.Length)
                continue;
            foreach (var item in (record.GetList(names[tab]) ?? []).Take(IconsAheadPerTab))
                textures.Add(icons.GetValueOrDefault(item.image_name)?.Texture);
        }
        Resources.UploadAhead(textures);
    }

    /// <summary>Holds the reading ahead back until set: for tests of data that comes late.</summary>
    internal static ManualResetEventSlim? HoldReading { get; set; }

    private readonly Task<LoadedCatalog>?[] _loading = new Task<LoadedCatalog>?[2];

    private LoadedCatalog? TakeLoaded(Gender_Type genderType)
    {
        var task = _loading[(int)genderType];
        _loading[(int)genderType] = null;
        if (task is null)
            return null;
        try
        {
            return task.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // read again here, where a fault reaches the log the ordinary way
            Debug.LogWarning($"Reading the {genderType} catalog ahead failed ({e.Message}); it is read now.");
            return null;
        }
    }

    /// <summary>One gender's catalog as read from its file, the problems met, and its icons (sized, not decoded).</summary>
    private sealed record LoadedCatalog(ItemData Record, List<string> Problems, Sprite?[] Icons);

    // touches nothing of this component: runs on a worker
    private static LoadedCatalog ReadCatalog(Gender_Type genderType, string path, ResourceCache cache)
    {
        var categories = CategoryNames(genderType);
        var problems = new List<string>();
        // NOTE: the catalog sits in the local read-only data folder and is read straight from the disk;
        // the web request is for http(s) only
        var record = CatalogFile.Read(path, categories, problems);
        var format = genderType == Gender_Type.Man ? IconPathMan : IconPathGirl;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var paths = new List<string>();
        void Add(string name)
        {
            if (seen.Add(name))
                paths.Add(string.Format(CultureInfo.InvariantCulture, format, name));
        }
        Add(CancelItemName);
        foreach (var name in categories)
        {
            foreach (var builtIn in BuiltInItems(genderType, name))
                Add(builtIn);
            foreach (var item in record.GetList(name) ?? [])
                Add(item.image_name);
        }
        return new LoadedCatalog(record, problems, cache.LoadMany<Sprite>(paths, decode: false));
    }

    /// <summary>
    /// The list of category <paramref name="Name"/> in <paramref name="itemData"/>. With
    /// <paramref name="init"/> the category's built-in items go to its front; with
    /// <paramref name="cancle"/> the shared "no item" entry goes before them (never for "tap_top" and
    /// "tap_bg"). Both change the record's own list; a name that is not a list name gives a new list.
    /// </summary>
    public List<ItemData.Item> GetItemList(ItemData itemData, string Name, bool cancle, Gender_Type type, bool init)
    {
        ArgumentNullException.ThrowIfNull(itemData);
        List<ItemData.Item> list;
        if (ItemData.IsListName(Name))
        {
            list = itemData.GetList(Name) ?? [];
            // a list the file did not give is kept in the record too, so that the list prepared at
            // start-up is the one handed out later
            itemData.SetList(Name, list);
        }
        else
        {
            list = [];
        }

        if (init)
        {
            var builtIn = BuiltInItems(type, Name);
            var front = new List<ItemData.Item>(builtIn.Count);
            foreach (var name in builtIn)
                front.Add(new ItemData.Item { image_name = name, isNew = true });
            list.InsertRange(0, front);
        }

        if (cancle && Name != "tap_top" && Name != "tap_bg")
        {
            Item.image_name = CancelItemName;
            list.Insert(0, Item);
        }
        return list;
    }

    /// <summary>Caches the icon of every item of <paramref name="itemList"/> for gender <paramref name="type"/>;
    /// the first icon cached under a name stays, and an icon the resources lack is cached as null.</summary>
    public void SetItemList(Gender_Type type, List<ItemData.Item> itemList)
    {
        ArgumentNullException.ThrowIfNull(itemList);
        var icons = Icons(type);
        var format = type == Gender_Type.Man ? IconPathMan : IconPathGirl;
        var names = new List<string>();
        var paths = new List<string>();
        foreach (var item in itemList)
        {
            if (icons.ContainsKey(item.image_name) || names.Contains(item.image_name))
                continue;
            names.Add(item.image_name);
            paths.Add(string.Format(CultureInfo.InvariantCulture, format, item.image_name));
        }
        // hundreds of small icons at start-up: read side by side, each decoded when first drawn
        var sprites = Resources.LoadMany<Sprite>(paths, decode: false);
        for (var i = 0; i < names.Count; i++)
            icons.Add(names[i], sprites[i]);
    }

    /// <summary>The cached icon of <paramref name="key"/> (null when the resources have none). Throws
    /// <see cref="KeyNotFoundException"/> for a name that is in no prepared list of that gender.</summary>
    public Sprite? GetItem(Gender_Type type, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Icons(type).TryGetValue(key, out var sprite))
            return sprite;
        throw new KeyNotFoundException($"No icon was cached for the {type} item \"{key}\"; it is in none of the {type} category lists.");
    }

    public ItemData GetCategoryItem_Man() => mItemData_mam;

    public ItemData GetCategoryItem_Girl() => mItemData_girl;

    /// <summary>
    /// Records the lock state of one item and saves the gender's whole map: a name not yet known is
    /// added locked (whatever <paramref name="init"/> is); a known one is unlocked unless
    /// <paramref name="init"/> is set, which leaves it as it is.
    /// </summary>
    public void SetVideo(Gender_Type type, string key, bool init)
    {
        ArgumentNullException.ThrowIfNull(key);
        var map = VideoMap(type);
        if (!map.ContainsKey(key))
            map.Add(key, false);
        else if (!init)
            map[key] = true;
        // the save file reaches the disk once per frame, so seeding a whole list costs one write
        SaveFile.Save(type == Gender_Type.Man ? VIDEO_MAN : VIDEO_GIRL, map);
    }

    /// <summary>True when the item may be used: its stored flag, or true for a name not in the map.</summary>
    public bool GetVideo(Gender_Type type, string key) =>
        !VideoMap(type).TryGetValue(key, out var unlocked) || unlocked;

    public int GetVideoCount(Gender_Type type) => VideoMap(type).Count;

    /// <summary>
    /// The start-up refresh of one gender's unlock map from its video list: when the map's count differs
    /// from the list's length, every name of the list goes through <see cref="SetVideo"/> with init set
    /// (known names keep their state, new ones are added locked, stale ones stay). Returns whether it ran.
    /// </summary>
    public bool SeedVideo(Gender_Type type, IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        if (GetVideoCount(type) == names.Count)
            return false;
        foreach (var name in names)
            SetVideo(type, name, init: true);
        return true;
    }

    /// <summary>The built-in items of one gender's category, front-most first (empty for most).</summary>
    internal static IReadOnlyList<string> BuiltInItems(Gender_Type type, string category) =>
        (type == Gender_Type.Man ? BuiltInMan : BuiltInGirl).TryGetValue(category, out var names) ? names : [];

    /// <summary>Where the catalog of <paramref name="type"/> is read from: the data folder of the installed assets.</summary>
    internal static string CatalogPath(Gender_Type type) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}.json",
            Path.Combine(Application.DataPath, "data"), type == Gender_Type.Man ? "CategoryManData" : "CategoryGirlData");

    /// <summary>The category names of <paramref name="type"/> in tab order.</summary>
    internal static string[] CategoryNames(Gender_Type type) =>
        type == Gender_Type.Man ? Strings.Category_Name_Man : Strings.Category_Name_Girl;

    private Dictionary<string, Sprite?> Icons(Gender_Type type) => type == Gender_Type.Man ? mItemMan : mItemGirl;

    private Dictionary<string, bool> VideoMap(Gender_Type type) => type == Gender_Type.Man ? mVideo_Man : mVideo_Girl;

    // format with count, count - 1, … 1: the highest number in front
    private static string[] Run(string format, int count)
    {
        var names = new string[count];
        for (var i = 0; i < count; i++)
            names[i] = string.Format(CultureInfo.InvariantCulture, format, count - i);
        return names;
    }
}
