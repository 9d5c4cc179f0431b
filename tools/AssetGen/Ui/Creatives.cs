/*
 * Draws a fixed set of sample ad pictures with Skia and hands each one to an Output, together with
 * a JSON manifest that lists them. Write is the entry point: it walks the Apps and Notices tables,
 * calls Poster, Icon, Banner or Notice for each picture, and disposes the bitmap once it is
 * written. Those four paint a background and text in their own layout and share Mascot for the
 * figure. The animated poster is encoded from eight Poster frames and must pass CheckGif before
 * its bytes are written. File names follow from table positions, so the order of Apps matters.
 */
using System.Text;
using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Ui;

/// <summary>
/// Demo advertising creatives for the stand-in ad server: three front popups (PNG, JPEG and an animated
/// GIF, 620 × 1102), twenty app icons (150 × 150) with an exit graphic each (620 × 300) and the host app's notice
/// in Korean and English (620 × 1102), all for invented apps. A manifest names the app of each file.
/// </summary>
internal static class Creatives
{
    /// <summary>
    /// Ends in a slash because file names are appended by plain concatenation. The manifest lists
    /// the bare names without this prefix.
    /// </summary>
    public const string Folder = "Server/creatives/";

    /// <summary>
    /// A is the hex colour at the start of the background gradient, and B is the accent that is
    /// mixed into its far end and outlines the name. Kind selects the body and motif in Mascot; a
    /// kind that Mascot has no case for gives a plain round figure with a face.
    /// </summary>
    internal sealed record App(string Name, string Package, string Tagline, string A, string B, string Kind);

    /// <summary>Every app has an icon and an exit graphic; the first three a front creative as well.</summary>
    public static readonly App[] Apps =
    [
        new("Pudding Pals", "com.shimmora.demo.puddingpals", "Match the wobbly friends!", "#FFD9E6", "#F27BA0", "pudding"),
        new("Star Bakery", "com.shimmora.demo.starbakery", "Bake, decorate, delight.", "#FFF0D0", "#F2A93B", "cake"),
        new("Moonlit Garden", "com.shimmora.demo.moonlitgarden", "Grow flowers by starlight.", "#2F3A7A", "#B59BE0", "moon"),
        new("Bubble Pop Cats", "com.shimmora.demo.bubblecats", "Pop! Purr! Repeat!", "#D6F0FF", "#5B9BE0", "cat"),
        new("Pixel Pony Ranch", "com.shimmora.demo.ponyranch", "Raise the cutest ponies.", "#E0F5D8", "#58B86E", "pony"),
        new("Sweet Ice Stand", "com.shimmora.demo.icestand", "Scoop your way to the top.", "#E8F8FF", "#3CB4A8", "ice"),
        new("Cloud Hopper", "com.shimmora.demo.cloudhopper", "Jump higher than the sky.", "#DDEBFF", "#7A8CF0", "cloud"),
        new("Tiny Aquarium", "com.shimmora.demo.tinyaquarium", "A pocket ocean of friends.", "#CFF3FF", "#2F8FCF", "fish"),
        new("Jelly Band", "com.shimmora.demo.jellyband", "Wobble to the beat!", "#EFE0FF", "#9B6BD8", "pudding"),
        new("Cupcake Castle", "com.shimmora.demo.cupcakecastle", "Frost a royal treat.", "#DFF7EE", "#3FAE8C", "cake"),
        new("Starry Inn", "com.shimmora.demo.starryinn", "Rest under a sky of stars.", "#1F4D5C", "#5FC3C9", "moon"),
        new("Cat Cafe", "com.shimmora.demo.catcafe", "Coffee, cakes and kittens.", "#FFE9D6", "#F08A4B", "cat"),
        new("Unicorn Meadow", "com.shimmora.demo.unicornmeadow", "Rainbows in every step.", "#FFE3F1", "#E46FA8", "pony"),
        new("Gelato Party", "com.shimmora.demo.gelatoparty", "Every scoop a surprise.", "#FFEBDD", "#E9875F", "ice"),
        new("Dream Salon", "com.shimmora.demo.dreamsalon", "Style the fluffiest hair.", "#FFE0EC", "#D96C9A", "cloud"),
        new("Goldfish Pond", "com.shimmora.demo.goldfishpond", "A splash of gold.", "#FFF3D6", "#E8963A", "fish"),
        new("Pudding Parade", "com.shimmora.demo.puddingparade", "March of the jiggly band.", "#E4F6DA", "#6DB552", "pudding"),
        new("Midnight Bakery", "com.shimmora.demo.midnightbakery", "Fresh bread by moonlight.", "#DCE3F7", "#4C5FA8", "cake"),
        new("Moon Bunny", "com.shimmora.demo.moonbunny", "Hop up to the moon!", "#FBE4F5", "#C46BB4", "moon"),
        new("Kitten Choir", "com.shimmora.demo.kittenchoir", "Meow in harmony.", "#FFF6CC", "#D9A62E", "cat"),
    ];

    /// <summary>The host app's notice, in the languages the stand-in server serves it in.</summary>
    private static readonly (string File, string Title, string Headline, string[] Lines, string Until)[] Notices =
    [
        ("notice_ko.png", "공지", "겨울 파티!", ["매일 새 옷이 도착해요", "친구와 함께 꾸며 보세요"], "1월 31일까지"),
        ("notice_en.png", "NOTICE", "Winter Party!", ["New outfits arrive every day", "Dress up together with a friend"], "Until January 31"),
    ];

    /// <summary>
    /// Writes the three front creatives first, then icons, exit graphics and notices, and the
    /// manifest last. An exception on the way, such as a failed GIF check, therefore leaves the
    /// manifest unwritten in that run.
    /// </summary>
    public static void Write(Output o)
    {
        // The first three entries of Apps are tied to front_1, front_2 and front_3 here and again
        // in the manifest loop below. Reordering the table changes which app each front file
        // shows, and the two places stay in step because both use the same indexes.
        using (var f1 = Poster(Apps[0], 0))
            o.Png(Folder + "front_1.png", f1);
        using (var f2 = Poster(Apps[1], 0))
            o.Jpeg(Folder + "front_2.jpg", f2, 88);
        // ToList draws all eight frames now and keeps them, since the encoder and the check both
        // read them. Without it the lazy query would draw a new set of bitmaps each time it was
        // enumerated.
        var frames = Enumerable.Range(0, 8).Select(i => Poster(Apps[2], i)).ToList();
        // One delay per frame, so the list must have as many entries as there are frames. The
        // longer value of 40 falls on frames 0 and 4, where the mascot passes its rest height (see
        // the bob in Poster).
        var gif = GifWriter.Encode(frames, [40, 12, 12, 12, 40, 12, 12, 12]);
        // Runs before the bytes are written, so a GIF that fails is not output, and before the
        // frames are disposed, because it reads their pixels.
        CheckGif(gif, frames);
        o.Bytes_(Folder + "front_3.gif", gif);
        foreach (var f in frames)
            f.Dispose();
        // File numbers start at 1 while the table starts at 0: Apps[0] becomes icon_1.png and
        // Apps[19] icon_20.png. The manifest loops repeat the same i + 1, so a change to one must
        // be made to the other.
        for (var i = 0; i < Apps.Length; i++)
        {
            using var icon = Icon(Apps[i]);
            o.Png($"{Folder}icon_{i + 1}.png", icon);
        }
        for (var i = 0; i < Apps.Length; i++)
        {
            using var exit = Banner(Apps[i]);
            o.Png($"{Folder}exit_{i + 1}.png", exit);
        }
        foreach (var notice in Notices)
        {
            using var page = Notice(notice.Title, notice.Headline, notice.Lines, notice.Until);
            o.Png(Folder + notice.File, page);
        }

        // The JSON is put together by hand and values go in unescaped, so a name or package in the
        // tables must not contain a quote or a backslash.
        var manifest = new StringBuilder("{\n  \"creatives\": [\n");
        string[] files = ["front_1.png", "front_2.jpg", "front_3.gif"];
        var lines = new List<string>();
        // The bound of 3 matches the length of files; a fourth front creative needs a new entry
        // there as well as a higher bound.
        for (var i = 0; i < 3; i++)
            lines.Add($"    {{ \"file\": \"{files[i]}\", \"kind\": \"front\", \"app\": \"{Apps[i].Name}\", \"package\": \"{Apps[i].Package}\" }}");
        for (var i = 0; i < Apps.Length; i++)
            lines.Add($"    {{ \"file\": \"icon_{i + 1}.png\", \"kind\": \"icon\", \"app\": \"{Apps[i].Name}\", \"package\": \"{Apps[i].Package}\" }}");
        for (var i = 0; i < Apps.Length; i++)
            lines.Add($"    {{ \"file\": \"exit_{i + 1}.png\", \"kind\": \"graphic\", \"app\": \"{Apps[i].Name}\", \"package\": \"{Apps[i].Package}\" }}");
        foreach (var notice in Notices)
            lines.Add($"    {{ \"file\": \"{notice.File}\", \"kind\": \"notice\", \"app\": \"Shimmora\", \"package\": \"com.shimmora.desktop\" }}");
        // Joining the lines puts a comma between entries and none after the last, as JSON
        // requires. The tables as they stand give 3 + 20 + 20 + 2 = 45 entries.
        manifest.Append(string.Join(",\n", lines)).Append("\n  ]\n}\n");
        o.Text(Folder + "creatives.json", manifest.ToString());
    }

    /// <summary>Decodes the GIF again and compares every frame with its source: the encoder must round-trip.</summary>
    private static void CheckGif(byte[] gif, IReadOnlyList<SKBitmap> frames)
    {
        using var data = SKData.CreateCopy(gif);
        using var codec = SKCodec.Create(data) ?? throw new InvalidOperationException("GIF does not decode");
        // Size is compared with the first frame alone, which is enough because Poster draws every
        // frame at the same size. The pixel loop below relies on this match, as it uses one index
        // for both buffers.
        if (codec.FrameCount != frames.Count || codec.Info.Width != frames[0].Width || codec.Info.Height != frames[0].Height)
            throw new InvalidOperationException($"GIF has {codec.FrameCount} frames of {codec.Info.Size}");
        // Four bytes per pixel in red, green, blue, alpha order. The loop below steps by 4 and
        // compares byte with byte, so the source bitmaps must have the same layout.
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKBitmap(info);
        for (var i = 0; i < frames.Count; i++)
        {
            // The second option tells the codec which frame the buffer already holds, so that it
            // can build frame i on top of frame i - 1. For frame 0 this is -1, meaning none. The
            // same bitmap must therefore be kept through the loop and the frames decoded in order.
            var result = codec.GetPixels(info, canvas.GetPixels(), new SKCodecOptions(i, i - 1));
            if (result != SKCodecResult.Success)
                throw new InvalidOperationException($"GIF frame {i}: {result}");
            var a = canvas.GetPixelSpan();
            var b = frames[i].GetPixelSpan();
            long diff = 0;
            // Sums the absolute differences of red, green and blue; the fourth byte, alpha, is
            // left out.
            for (var k = 0; k < a.Length; k += 4)
                diff += Math.Abs(a[k] - b[k]) + Math.Abs(a[k + 1] - b[k + 1]) + Math.Abs(a[k + 2] - b[k + 2]);
            // Divides by the number of colour samples: 620 × 1102 pixels times 3 is 2,049,720. A
            // GIF frame has at most 256 colours per palette, so an exact match can't be expected
            // of a gradient; the limit allows an average error of 6 out of 255 per channel.
            var mean = diff / (double)(a.Length / 4 * 3);
            if (mean > 6)
                throw new InvalidOperationException($"GIF frame {i} differs from its source by {mean:0.0} on average");
        }
    }

    /// <summary>A front popup creative; <paramref name="frame"/> animates the GIF (twinkles and a bobbing mascot).</summary>
    private static SKBitmap Poster(App app, int frame) => Raster.Draw(620, 1102, c =>
    {
        // Frames of one app differ only in the size of the sparkles and the height of the mascot;
        // all else here depends on the app alone.
        var a = Colour.Hex(app.A);
        var b = Colour.Hex(app.B);
        using (var bg = new SKPaint())
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 1102), [a, Colour.Mix(a, b, 0.45f)], SKShaderTileMode.Clamp);
            bg.Shader = shader;
            c.DrawRect(0, 0, 620, 1102, bg);
        }
        // The generator is created anew from the app's name, not from the frame, so that each
        // frame draws the same sequence and the sparkles stay in place. Adding or reordering Range
        // calls in the loop moves all later sparkles.
        var rng = Rng.For(app.Name);
        for (var i = 0; i < 26; i++)
        {
            var x = rng.Range(20, 600);
            var y = rng.Range(20, 1080);
            var s = rng.Range(6, 16);
            // Every fourth sparkle is enlarged, and the group moves on by one with each frame: in
            // frame 0 it is i = 0, 4, 8, in frame 1 it is i = 3, 7, 11. The pattern repeats after
            // 4 frames, so 8 frames hold two full rounds and the loop closes without a jump.
            var twinkle = (i + frame) % 4 == 0 ? 1.6f : 1f;
            UiKit.Sparkle(c, x, y, s * twinkle, Colour.WithAlpha(SKColors.White, 0.8f));
        }
        // One full sine wave over 8 frames: the offset is 0 at frame 0, 14 pixels down at frame 2,
        // 0 at frame 4 and 14 up at frame 6. Another frame count needs another divisor, or the
        // loop will jump at its end.
        var bob = MathF.Sin(frame * MathF.PI / 4) * 14;
        Mascot(c, app.Kind, 310, 560 + bob, 190, b);
        Fonts.Outlined(c, app.Name, 310, 190, Fonts.Fit(app.Name, 78, 560), SKColors.White, b, 16);
        // a dark night sky needs a light line under the name
        var tagline = a.Red + a.Green + a.Blue < 3 * 128 ? Colour.Mix(b, SKColors.White, 0.55f) : Colour.Shift(b, -0.25f);
        // Darkness is judged by the sum of the three channels against 384. Moonlit Garden's
        // #2F3A7A gives 47 + 58 + 122 = 227 and so a light tagline; Pudding Pals' #FFD9E6 gives
        // 702 and a darker shade of its accent.
        Fonts.Centred(c, app.Tagline, 310, 290, Fonts.Fit(app.Tagline, 36, 540), tagline);
        UiKit.Pill(c, new SKRect(120, 900, 500, 1010), Colour.Hex("#FF8A3D"), 55);
        Fonts.Centred(c, "PLAY NOW", 310, 952, 46, SKColors.White);
    });

    /// <summary>
    /// Draws the square icon without any text, since the mascot has to carry the app at this size.
    /// </summary>
    private static SKBitmap Icon(App app) => Raster.Draw(150, 150, c =>
    {
        var b = Colour.Hex(app.B);
        using var clip = new SKRoundRect(new SKRect(0, 0, 150, 150), 34);
        // Must come before any drawing, as a clip affects only what is painted after it. It rounds
        // the corners of the background and also cuts off motifs that reach past the edge.
        c.ClipRoundRect(clip, SKClipOperation.Intersect, true);
        using var bg = new SKPaint();
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 150), [Colour.Hex(app.A), Colour.Mix(Colour.Hex(app.A), b, 0.6f)], SKShaderTileMode.Clamp);
        bg.Shader = shader;
        c.DrawRect(0, 0, 150, 150, bg);
        Mascot(c, app.Kind, 75, 80, 52, b);
    });

    /// <summary>
    /// Places a large mascot on the left and a small one on the right, then the name and tagline
    /// over them, centred at x = 380. The text comes last so that the mascots can't cover it.
    /// </summary>
    private static SKBitmap Banner(App app) => Raster.Draw(620, 300, c =>
    {
        var b = Colour.Hex(app.B);
        using var bg = new SKPaint();
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(620, 300), [Colour.Hex(app.A), Colour.Mix(Colour.Hex(app.A), b, 0.5f)], SKShaderTileMode.Clamp);
        bg.Shader = shader;
        c.DrawRect(0, 0, 620, 300, bg);
        Mascot(c, app.Kind, 140, 160, 100, b);
        // The pink shows only for kinds whose tone is mixed from the colour; pudding, moon and
        // cloud keep their fixed tone and look the same as the large one.
        Mascot(c, app.Kind, 500, 190, 60, Colour.Hex("#F27BA0"));
        Fonts.Outlined(c, app.Name, 380, 110, Fonts.Fit(app.Name, 54, 380), SKColors.White, b, 12);
        Fonts.Centred(c, app.Tagline, 380, 180, Fonts.Fit(app.Tagline, 26, 380), Colour.Shift(b, -0.25f));
    });

    /// <summary>A notice page: a snowy night with a title tab, a headline, two lines and the closing date.</summary>
    private static SKBitmap Notice(string title, string headline, string[] lines, string until) => Raster.Draw(620, 1102, c =>
    {
        var top = Colour.Hex("#3B4A9A");
        var bottom = Colour.Hex("#B59BE0");
        using (var bg = new SKPaint())
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 1102), [top, bottom], SKShaderTileMode.Clamp);
            bg.Shader = shader;
            c.DrawRect(0, 0, 620, 1102, bg);
        }
        // A constant seed gives the Korean and the English page the same snowfall.
        var rng = Rng.For("notice");
        using (var snow = UiKit.Fill(Colour.WithAlpha(SKColors.White, 0.7f)))
        {
            for (var i = 0; i < 60; i++)
                c.DrawCircle(rng.Range(10, 610), rng.Range(10, 1090), rng.Range(3, 9), snow);
        }
        UiKit.Pill(c, new SKRect(190, 70, 430, 150), Colour.Hex("#F27BA0"), 40);
        Fonts.Centred(c, title, 310, 112, Fonts.Fit(title, 46, 200), SKColors.White);
        Fonts.Outlined(c, headline, 310, 260, Fonts.Fit(headline, 84, 560), SKColors.White, Colour.Hex("#E4609A"), 16);
        UiKit.Card(c, new SKRect(50, 340, 570, 560), 36, Colour.WithAlpha(SKColors.White, 0.92f), Colour.Hex("#F7C6DA"));
        // Lines are 80 pixels apart, at 410 and 490, inside a card that spans 340 to 560. A third
        // line would land at 570, below the card, so more lines need a taller card or a smaller
        // step.
        for (var i = 0; i < lines.Length; i++)
            Fonts.Centred(c, lines[i], 310, 410 + (i * 80), Fonts.Fit(lines[i], 38, 480), Colour.Hex("#5A3F6E"));
        Mascot(c, "pudding", 190, 760, 110, Colour.Hex("#F27BA0"));
        Mascot(c, "cloud", 440, 800, 90, Colour.Hex("#7A8CF0"));
        UiKit.Pill(c, new SKRect(110, 940, 510, 1030), Colour.Hex("#FF8A3D"), 45);
        Fonts.Centred(c, until, 310, 986, Fonts.Fit(until, 40, 360), SKColors.White);
    });

    /// <summary>A round mascot with a face and a motif of its app.</summary>
    private static void Mascot(SKCanvas c, string kind, float x, float y, float r, SKColor colour)
    {
        // Pudding, moon and cloud have fixed body colours and ignore the colour argument; the
        // other kinds take it lightened by 35% towards white.
        var tone = Tone.Of(kind switch { "pudding" => Colour.Hex("#FFD56A"), "moon" => Colour.Hex("#FFF1A8"), "cloud" => Colour.Hex("#FFFFFF"), _ => Colour.Mix(colour, SKColors.White, 0.35f) });
        // All measures are multiples of r around (x, y), with y growing downwards, so one drawing
        // serves radii from 52 in an icon to 190 on a poster.
        using var body = kind switch
        {
            "pudding" => Shapes.Smooth(x - r, y + r * 0.7f, x - r * 0.8f, y - r * 0.5f, x, y - r * 0.8f, x + r * 0.8f, y - r * 0.5f, x + r, y + r * 0.7f, x, y + r * 0.8f),
            "cloud" => Shapes.Union(Shapes.Circle(x - r * 0.5f, y + r * 0.1f, r * 0.6f), Shapes.Circle(x + r * 0.45f, y + r * 0.1f, r * 0.62f), Shapes.Circle(x, y - r * 0.25f, r * 0.7f)),
            _ => Shapes.Circle(x, y, r),
        };
        using (var sh = UiKit.Fill(Colour.WithAlpha(SKColors.Black, 0.15f)))
            c.DrawOval(new SKRect(x - r * 0.9f, y + r * 0.75f, x + r * 0.9f, y + r * 1.05f), sh);
        // Ears and mane are painted before the body so that it covers their lower edges and they
        // seem to grow from behind it.
        if (kind is "cat")
        {
            // s takes the values -1 and 1 and mirrors the ear about the centre line.
            for (var s = -1; s <= 1; s += 2)
            {
                using var ear = Shapes.Poly(x + s * r * 0.9f, y - r * 0.2f, x + s * r * 0.7f, y - r * 1.15f, x + s * r * 0.15f, y - r * 0.8f);
                Ink.Shape(c, ear, tone, r * 0.05f, 0);
            }
        }
        if (kind is "pony")
        {
            using var mane = Shapes.Smooth(x - r * 0.8f, y - r * 0.5f, x - r * 0.2f, y - r * 1.2f, x + r * 0.6f, y - r * 0.9f, x + r * 0.2f, y - r * 0.5f);
            Ink.Shape(c, mane, Tone.Of("#F49FB6"), r * 0.05f, 0);
        }
        Ink.Shape(c, body, tone, r * 0.05f, 0);
        using (var gloss = UiKit.Fill(Colour.WithAlpha(SKColors.White, 0.45f)))
            c.DrawOval(new SKRect(x - r * 0.6f, y - r * 0.65f, x - r * 0.1f, y - r * 0.35f), gloss);
        var ink = Colour.Hex("#4A3440");
        using var eye = UiKit.Fill(ink);
        c.DrawOval(new SKRect(x - r * 0.42f, y - r * 0.12f, x - r * 0.22f, y + r * 0.16f), eye);
        c.DrawOval(new SKRect(x + r * 0.22f, y - r * 0.12f, x + r * 0.42f, y + r * 0.16f), eye);
        using var hl = UiKit.Fill(SKColors.White);
        // Both highlights sit 0.03 r to the left of their eye's centre instead of being mirrored,
        // which agrees with the gloss on the upper left.
        c.DrawCircle(x - r * 0.35f, y - r * 0.05f, r * 0.05f, hl);
        c.DrawCircle(x + r * 0.29f, y - r * 0.05f, r * 0.05f, hl);
        using var mouth = UiKit.Stroke(ink, r * 0.05f);
        // The middle point lies lower than the ends, 0.3 r against 0.2 r, which turns the corners
        // of the mouth up.
        using var smile = Shapes.Curve(x - r * 0.12f, y + r * 0.2f, x, y + r * 0.3f, x + r * 0.12f, y + r * 0.2f);
        c.DrawPath(smile, mouth);
        using var blush = UiKit.Fill(Colour.WithAlpha(Colour.Hex("#FF8FA0"), 0.6f));
        c.DrawOval(new SKRect(x - r * 0.7f, y + r * 0.15f, x - r * 0.42f, y + r * 0.32f), blush);
        c.DrawOval(new SKRect(x + r * 0.42f, y + r * 0.15f, x + r * 0.7f, y + r * 0.32f), blush);
        // These motifs are painted last and lie over the body. Cat and pony already have theirs
        // from above, and pudding and cloud are told by their outline, so they need no case.
        switch (kind)
        {
            case "cake":
            {
                using var cherry = Shapes.Circle(x, y - r * 1.05f, r * 0.16f);
                Ink.Shape(c, cherry, Tone.Of("#E8505B"), r * 0.03f, 0);
                break;
            }
            case "moon":
            {
                using var star = Shapes.Star(x + r * 0.8f, y - r * 0.9f, r * 0.3f, r * 0.12f, 5, -90);
                Ink.Shape(c, star, Tone.Of("#FFD35C"), r * 0.03f, 0);
                break;
            }
            case "ice":
            {
                using var scoop = Shapes.Circle(x, y - r * 1.0f, r * 0.35f);
                Ink.Shape(c, scoop, Tone.Of("#FFC2D6"), r * 0.03f, 0);
                break;
            }
            case "fish":
                for (var i = 0; i < 3; i++)
                {
                    // The bubbles rise to the right and shrink: with r = 100 they are centred 60,
                    // 80 and 100 to the right and 90, 120 and 150 up, with radii 12, 10 and 8. A
                    // seventh bubble would have radius 0.
                    using var bub = Shapes.Circle(x + r * (0.6f + i * 0.2f), y - r * (0.9f + i * 0.3f), r * (0.12f - i * 0.02f));
                    Ink.Outline(c, bub, SKColors.White, r * 0.03f);
                }
                break;
        }
    }
}
