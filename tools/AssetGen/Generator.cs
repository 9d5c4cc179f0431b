/*
 * Rebuilds the asset tree on disk: character parts, icons, screen sprites, catalogs, sounds and
 * the review pictures made from them. A full run empties its folders, draws each gender's body and
 * wearable items, then the bubbles and backgrounds both genders share, and afterwards calls the
 * other writers. One Output object goes through all the steps and keeps the file and byte totals,
 * while a concurrent bag gathers problems from the parallel loops. Order matters: clearing comes
 * first, and contact sheets that read folders back come after the writers that fill them. A
 * smaller entry point redoes only sounds and the desktop icon.
 */
using System.Collections.Concurrent;
using Shimmora.AssetGen.Art;
using Shimmora.AssetGen.Names;
using Shimmora.AssetGen.Paint;
using Shimmora.AssetGen.Review;
using SkiaSharp;

namespace Shimmora.AssetGen;

/// <summary>Runs every painter into the assets folder and checks the result.</summary>
internal static class Generator
{
    /// <summary>
    /// Files and Bytes are the Output's totals for that run alone. Problems is in ordinal order
    /// after a full run, and empty after the sounds and icon run, which does no checks.
    /// </summary>
    internal sealed record Result(int Files, long Bytes, IReadOnlyList<string> Problems);

    /// <summary>The folders this tool owns inside the assets folder; they are rebuilt from scratch.</summary>
    private static readonly string[] Owned = ["Resources", "data", "Server/creatives", "Review", "Sounds", "Desktop"];

    public static Result Run(string assets)
    {
        // Clearing has to come before the first write. Later it would delete new files, and
        // without it images of dropped items would stay and show up in the folder sheets.
        Clear(assets, Owned);
        var o = new Output(assets);
        var problems = new ConcurrentBag<string>();

        foreach (var g in new[] { Gender.Man, Gender.Girl })
        {
            // The body is drawn before any item because the item icons are made with it. It stays
            // alive until all the gender's categories are done.
            using var body = ItemRender.Body(g);
            Check(problems, Layering.BasePath(g), body);
            o.Resource(Layering.BasePath(g), body.Bitmap);
            foreach (var category in GameTables.Categories(g))
            {
                // Bubbles and backgrounds look the same for both genders, so SharedItems draws
                // them once instead of twice here. A category the painter does not know gets no
                // images.
                if (category is "tap_bubble1" or "tap_bubble2" or "tap_bg" || !ItemPainter.Knows(category))
                    continue;
                CategoryItems(o, problems, g, category, body);
            }
        }
        SharedItems(o, problems);
        using (var cancel = IconMaker.Cancel())
        {
            o.Resource("Icon/Man/image_cancel", cancel);
            o.Resource("Icon/Girl/image_cancel", cancel);
        }

        Ui.UiSprites.Write(o);
        Ui.TabSprites.Write(o);
        Ui.BrandSprites.Write(o);
        Ui.Creatives.Write(o);
        CatalogWriter.Write(o);
        WriteSoundsAndIcon(o);
        WritePreviews(o);
        // These sheets list what is on disk, so they must follow the writers above. The "UI" sheet
        // does not descend into subfolders, which leaves the tabs to their own sheet; "QelvoAD" is
        // read with its subfolders.
        FileSheet(o, "screen sprites", "Review/sheets/ui.jpg", Path.Combine(assets, "Resources", "UI"), false);
        FileSheet(o, "tabs", "Review/sheets/tabs.jpg", Path.Combine(assets, "Resources", "UI", "Tab"), false);
        FileSheet(o, "ad brand sprites", "Review/sheets/brand.jpg", Path.Combine(assets, "Resources", "QelvoAD"), true);
        FileSheet(o, "demo ad creatives", "Review/sheets/creatives.jpg", Path.Combine(assets, "Server", "creatives"), false);

        var list = problems.ToList();
        list.AddRange(Verify.Check(o));
        // The bag has no fixed order, since threads fill it as they finish. Sorting makes two runs
        // with the same problems report them identically.
        list.Sort(StringComparer.Ordinal);
        return new Result(o.Count, o.Bytes, list);
    }

    /// <summary>Rebuilds only the sounds and the desktop icon (no fonts of the art's own are needed
    /// beyond the icon's, and the art stays as it is).</summary>
    public static Result RunSoundsAndIcon(string assets)
    {
        Clear(assets, ["Sounds", "Desktop"]);
        var o = new Output(assets);
        WriteSoundsAndIcon(o);
        return new Result(o.Count, o.Bytes, []);
    }

    /// <summary>
    /// Deletes each folder with everything in it, so files placed there by hand are lost. A folder
    /// that does not exist yet is skipped, which lets a first run work.
    /// </summary>
    private static void Clear(string assets, IEnumerable<string> folders)
    {
        foreach (var dir in folders)
        {
            var full = Path.Combine(assets, dir);
            if (Directory.Exists(full))
                Directory.Delete(full, true);
        }
    }

    private static void WriteSoundsAndIcon(Output o)
    {
        Sound.SoundSynth.Write(o);
        Desktop.AppIcon.Write(o);
    }

    /// <summary>
    /// A spill of up to 24 is tolerated and 25 is the first value recorded. A problem is only
    /// noted: the image is still written and the run goes on.
    /// </summary>
    private static void Check(ConcurrentBag<string> problems, string name, Sprite s)
    {
        if (s.Spill > 24)
            problems.Add($"{name}: drawn beyond its corner (alpha {s.Spill})");
    }

    /// <summary>
    /// Draws one category in parallel. The body is shared by all the threads and belongs to the
    /// caller, so it must be neither changed nor disposed here.
    /// </summary>
    private static void CategoryItems(Output o, ConcurrentBag<string> problems, Gender g, string category, Sprite body)
    {
        var items = ItemPlan.Items(g, category);
        var icons = new SKBitmap[items.Count];
        var sheet = new SKBitmap[items.Count];
        // Each pass writes only its own index, so the arrays need no lock and stay in plan order
        // whichever thread ends first. Output and the bag are used by several threads at once.
        Parallel.For(0, items.Count, i =>
        {
            var item = items[i];
            using var s = ItemRender.Item(g, item);
            Check(problems, $"{g}/{item.Name}", s);
            o.Resource($"Character/{g}/{item.Name}", s.Bitmap);
            icons[i] = IconMaker.Make(g, category, s, body, IconMaker.Size, item.Colour);
            // The contact sheet gets its own 128 icon, made from the sprite again. It has to
            // happen inside the loop, because the sprite is disposed when the pass ends.
            sheet[i] = IconMaker.Make(g, category, s, body, 128, item.Colour);
            o.Resource($"Icon/{g}/{item.Name}", icons[i]);
        });
        Sheet(o, $"{g} {category}", $"Review/sheets/{g}_{category}.jpg", items, sheet);
        // These bitmaps outlive the loop, so they are released by hand, and only after the sheet
        // has been drawn from them.
        foreach (var b in icons.Concat(sheet))
            b.Dispose();
    }

    private static void SharedItems(Output o, ConcurrentBag<string> problems)
    {
        var bubbles = ItemPlan.Bubbles();
        var sheet = new SKBitmap[bubbles.Count];
        Parallel.For(0, bubbles.Count, i =>
        {
            // Gender.Man is just the argument the renderer needs here. The one image goes to a
            // folder without a gender, and its icon is saved under both.
            using var s = ItemRender.Item(Gender.Man, bubbles[i]);
            Check(problems, bubbles[i].Name, s);
            o.Resource("bubble/" + bubbles[i].Name, s.Bitmap);
            // A bubble is not worn on the body, so the sprite itself is passed where other items
            // pass the body.
            using var icon = IconMaker.Make(Gender.Man, "bubble", s, s);
            o.Resource("Icon/Man/" + bubbles[i].Name, icon);
            o.Resource("Icon/Girl/" + bubbles[i].Name, icon);
            sheet[i] = IconMaker.Make(Gender.Man, "bubble", s, s, 142);
        });
        Sheet(o, "speech bubbles", "Review/sheets/bubbles.jpg", bubbles, sheet);
        foreach (var b in sheet)
            b.Dispose();

        var bgs = ItemPlan.BackgroundItems();
        var bgSheet = new SKBitmap[bgs.Count];
        Parallel.For(0, bgs.Count, i =>
        {
            using var s = ItemRender.Item(Gender.Man, bgs[i]);
            o.Resource("BG/" + bgs[i].Name, s.Bitmap);
            using var icon = IconMaker.Background(s);
            o.Resource("Icon/Man/" + bgs[i].Name, icon);
            o.Resource("Icon/Girl/" + bgs[i].Name, icon);
            bgSheet[i] = IconMaker.Background(s, 142);
        });
        Sheet(o, "backgrounds", "Review/sheets/backgrounds.jpg", bgs, bgSheet);
        foreach (var b in bgSheet)
            b.Dispose();
    }

    /// <summary>
    /// Pairs items and pictures by index, so both must have the same order and length. The pictures
    /// remain the caller's to dispose.
    /// </summary>
    private static void Sheet(Output o, string title, string path, IReadOnlyList<PlannedItem> items, SKBitmap[] pictures)
    {
        var cells = items.Select((it, i) => (it.Name, pictures[i])).ToList();
        using var bmp = ContactSheet.Make(title, cells);
        o.Jpeg(path, bmp, 80);
    }

    /// <summary>A sheet of the images in a folder, to look at the screens' sprites together.</summary>
    private static void FileSheet(Output o, string title, string path, string folder, bool recursive)
    {
        // Throws if the folder is missing, so something must have been written there first. The
        // extension test is case-sensitive, and the ordinal sort keeps the sheet's order the same
        // on every machine.
        var files = Directory.GetFiles(folder, "*.*", recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly)
            .Where(f => f.EndsWith(".png", StringComparison.Ordinal) || f.EndsWith(".jpg", StringComparison.Ordinal))
            .OrderBy(f => f, StringComparer.Ordinal).ToList();
        var cells = new List<(string, SKBitmap)>();
        foreach (var f in files)
        {
            using var data = SKData.Create(f);
            var bmp = SKBitmap.Decode(data);
            var label = Path.GetRelativePath(folder, f).Replace('\\', '/');
            // The label keeps the subfolder but drops the extension, so "a/b.png" becomes "a/b".
            // The filter above guarantees there is a dot to cut at.
            cells.Add((label[..label.LastIndexOf('.')], bmp));
        }
        using var sheet = ContactSheet.Make(title, cells, 180, 7);
        o.Jpeg(path, sheet, 84);
        foreach (var (_, b) in cells)
            b.Dispose();
    }

    private static void WritePreviews(Output o)
    {
        var man = Previews.Defaults(Gender.Man);
        var girl = Previews.Defaults(Gender.Girl);
        // Joins the position and scale for place n, alone or in a couple, with the items worn.
        // Stages share the same dictionaries across threads, so nothing may change them while they
        // are drawn.
        Previews.Placed At(Gender g, int n, bool couple, Dictionary<int, string> items)
        {
            var (x, y, s) = Previews.Placement(g, n, couple);
            return new Previews.Placed(g, x, y, s, items);
        }
        var stages = new (string Name, Previews.Placed[] Who)[]
        {
            ("solo_man", [At(Gender.Man, 1, false, man)]),
            ("solo_girl", [At(Gender.Girl, 1, false, girl)]),
            ("couple_man_girl", [At(Gender.Man, 1, true, man), At(Gender.Girl, 2, true, girl)]),
            ("couple_girl_man", [At(Gender.Girl, 1, true, girl), At(Gender.Man, 2, true, man)]),
            ("couple_man_man", [At(Gender.Man, 1, true, man), At(Gender.Man, 2, true, man)]),
            ("couple_girl_girl", [At(Gender.Girl, 1, true, girl), At(Gender.Girl, 2, true, girl)]),
        };
        Parallel.ForEach(stages, st =>
        {
            using var bmp = Previews.Stage("bg_1", st.Who);
            o.Png($"Review/preview_{st.Name}.png", bmp);
        });

        // dressed-up stages that use every slot, to see where each kind of item lands
        var girlSet = new Dictionary<int, string>
        {
            [0] = "top_0_11_1", [1] = "eye_l_17_4", [2] = "eye_r_17_4", [3] = "brow_l_2_1", [4] = "brow_r_2_1", [5] = "lips_0_11_1",
            [6] = "hair_f_3_4", [7] = "hair_l_3_4", [8] = "hair_r_3_4", [9] = "hair_b_1_4", [10] = "hand_l_4", [11] = "hand_r_1",
            [12] = "acc_1_1_1", [13] = "acc_2_1", [14] = "acc_3_4", [15] = "acc_4_1_1", [16] = "acc_5_1", [18] = "bubble1_1", [19] = "bubble2_2",
        };
        var manSet = new Dictionary<int, string>
        {
            [0] = "top_0_9_1", [1] = "eye_l_19_4", [2] = "eye_r_19_4", [3] = "brow_l_2_1", [4] = "brow_r_2_1", [5] = "lips_0_2_1",
            [6] = "hair_f_18_3", [7] = "hand_l_19", [8] = "hand_r_6", [9] = "acc_1_2_1", [10] = "acc_2_1_1", [11] = "acc_3_2_1",
            [12] = "acc_4_2_1", [13] = "acc_5_6_1", [15] = "acc_8_1_1", [16] = "bubble5_1", [17] = "bubble6_2",
        };
        var showcase = new (string Name, string Bg, Previews.Placed[] Who)[]
        {
            ("showcase_girl", "bg_11", [At(Gender.Girl, 1, false, girlSet)]),
            ("showcase_man", "bg_17", [At(Gender.Man, 1, false, manSet)]),
            ("showcase_couple", "bg_20", [At(Gender.Man, 1, true, manSet), At(Gender.Girl, 2, true, girlSet)]),
        };
        Parallel.ForEach(showcase, st =>
        {
            using var bmp = Previews.Stage(st.Bg, st.Who, c => BubbleTexts(c, st.Who));
            o.Png($"Review/preview_{st.Name}.png", bmp);
        });
    }

    /// <summary>Sample words in the bubbles' text areas, as the talk boxes would show them.</summary>
    private static void BubbleTexts(SKCanvas c, IEnumerable<Previews.Placed> who)
    {
        foreach (var ch in who)
        {
            var cats = GameTables.Categories(ch.Gender);
            foreach (var (bubble, text) in new[] { ("tap_bubble1", "Hello!"), ("tap_bubble2", "So cute~") })
            {
                // A character without this bubble gets no text. If the gender lacks the category,
                // IndexOf gives -1, which is no key in these sets, so it is skipped too.
                if (!ch.Items.ContainsKey(Array.IndexOf(cats, bubble)))
                    continue;
                var (bx, by) = GameTables.SlotPosition(ch.Gender, bubble);
                var left = ch.X + ch.Scale * bx - StageView.StageLeft;
                // The game's y grows upwards and the canvas's downwards, so the height is
                // subtracted from the top of the stage. The text offset and size follow the
                // character's scale: at 0.5, the offset 92, 45 becomes 46, 22.5 and size 22
                // becomes 11.
                var top = StageView.StageTop - (StageView.PanelY + ch.Y + ch.Scale * by);
                Fonts.Centred(c, text, left + ch.Scale * 92, top + ch.Scale * 45, 22 * ch.Scale, Colour.Hex("#6A4A5A"));
            }
        }
    }
}
