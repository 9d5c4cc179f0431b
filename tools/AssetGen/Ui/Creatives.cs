using System.Text;
using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Ui;

/// <summary>
/// Demo advertising creatives for the stand-in ad server: three front popups (PNG, JPEG and an animated
/// GIF, 620 × 1102), eight app icons (150 × 150) and one exit graphic (620 × 300), all for invented apps.
/// A manifest names the app of each file.
/// </summary>
internal static class Creatives
{
    public const string Folder = "Server/creatives/";

    internal sealed record App(string Name, string Package, string Tagline, string A, string B, string Kind);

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
    ];

    public static void Write(Output o)
    {
        using (var f1 = Poster(Apps[0], 0))
            o.Png(Folder + "front_1.png", f1);
        using (var f2 = Poster(Apps[1], 0))
            o.Jpeg(Folder + "front_2.jpg", f2, 88);
        var frames = Enumerable.Range(0, 8).Select(i => Poster(Apps[2], i)).ToList();
        var gif = GifWriter.Encode(frames, [40, 12, 12, 12, 40, 12, 12, 12]);
        CheckGif(gif, frames);
        o.Bytes_(Folder + "front_3.gif", gif);
        foreach (var f in frames)
            f.Dispose();
        for (var i = 0; i < Apps.Length; i++)
        {
            using var icon = Icon(Apps[i]);
            o.Png($"{Folder}icon_{i + 1}.png", icon);
        }
        using (var exit = Banner(Apps[3]))
            o.Png(Folder + "exit_1.png", exit);

        var manifest = new StringBuilder("{\n  \"creatives\": [\n");
        string[] files = ["front_1.png", "front_2.jpg", "front_3.gif"];
        var lines = new List<string>();
        for (var i = 0; i < 3; i++)
            lines.Add($"    {{ \"file\": \"{files[i]}\", \"kind\": \"front\", \"app\": \"{Apps[i].Name}\", \"package\": \"{Apps[i].Package}\" }}");
        for (var i = 0; i < Apps.Length; i++)
            lines.Add($"    {{ \"file\": \"icon_{i + 1}.png\", \"kind\": \"icon\", \"app\": \"{Apps[i].Name}\", \"package\": \"{Apps[i].Package}\" }}");
        lines.Add($"    {{ \"file\": \"exit_1.png\", \"kind\": \"graphic\", \"app\": \"{Apps[3].Name}\", \"package\": \"{Apps[3].Package}\" }}");
        manifest.Append(string.Join(",\n", lines)).Append("\n  ]\n}\n");
        o.Text(Folder + "creatives.json", manifest.ToString());
    }

    /// <summary>Decodes the GIF again and compares every frame with its source: the encoder must round-trip.</summary>
    private static void CheckGif(byte[] gif, IReadOnlyList<SKBitmap> frames)
    {
        using var data = SKData.CreateCopy(gif);
        using var codec = SKCodec.Create(data) ?? throw new InvalidOperationException("GIF does not decode");
        if (codec.FrameCount != frames.Count || codec.Info.Width != frames[0].Width || codec.Info.Height != frames[0].Height)
            throw new InvalidOperationException($"GIF has {codec.FrameCount} frames of {codec.Info.Size}");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKBitmap(info);
        for (var i = 0; i < frames.Count; i++)
        {
            var result = codec.GetPixels(info, canvas.GetPixels(), new SKCodecOptions(i, i - 1));
            if (result != SKCodecResult.Success)
                throw new InvalidOperationException($"GIF frame {i}: {result}");
            var a = canvas.GetPixelSpan();
            var b = frames[i].GetPixelSpan();
            long diff = 0;
            for (var k = 0; k < a.Length; k += 4)
                diff += Math.Abs(a[k] - b[k]) + Math.Abs(a[k + 1] - b[k + 1]) + Math.Abs(a[k + 2] - b[k + 2]);
            var mean = diff / (double)(a.Length / 4 * 3);
            if (mean > 6)
                throw new InvalidOperationException($"GIF frame {i} differs from its source by {mean:0.0} on average");
        }
    }

    /// <summary>A front popup creative; <paramref name="frame"/> animates the GIF (twinkles and a bobbing mascot).</summary>
    private static SKBitmap Poster(App app, int frame) => Raster.Draw(620, 1102, c =>
    {
        var a = Colour.Hex(app.A);
        var b = Colour.Hex(app.B);
        using (var bg = new SKPaint())
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 1102), [a, Colour.Mix(a, b, 0.45f)], SKShaderTileMode.Clamp);
            bg.Shader = shader;
            c.DrawRect(0, 0, 620, 1102, bg);
        }
        var rng = Rng.For(app.Name);
        for (var i = 0; i < 26; i++)
        {
            var x = rng.Range(20, 600);
            var y = rng.Range(20, 1080);
            var s = rng.Range(6, 16);
            var twinkle = (i + frame) % 4 == 0 ? 1.6f : 1f;
            UiKit.Sparkle(c, x, y, s * twinkle, Colour.WithAlpha(SKColors.White, 0.8f));
        }
        var bob = MathF.Sin(frame * MathF.PI / 4) * 14;
        Mascot(c, app.Kind, 310, 560 + bob, 190, b);
        Fonts.Outlined(c, app.Name, 310, 190, Fonts.Fit(app.Name, 78, 560), SKColors.White, b, 16);
        Fonts.Centred(c, app.Tagline, 310, 290, Fonts.Fit(app.Tagline, 36, 540), Colour.Shift(b, -0.25f));
        UiKit.Pill(c, new SKRect(120, 900, 500, 1010), Colour.Hex("#FF8A3D"), 55);
        Fonts.Centred(c, "PLAY NOW", 310, 952, 46, SKColors.White);
    });

    private static SKBitmap Icon(App app) => Raster.Draw(150, 150, c =>
    {
        var b = Colour.Hex(app.B);
        using var clip = new SKRoundRect(new SKRect(0, 0, 150, 150), 34);
        c.ClipRoundRect(clip, SKClipOperation.Intersect, true);
        using var bg = new SKPaint();
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 150), [Colour.Hex(app.A), Colour.Mix(Colour.Hex(app.A), b, 0.6f)], SKShaderTileMode.Clamp);
        bg.Shader = shader;
        c.DrawRect(0, 0, 150, 150, bg);
        Mascot(c, app.Kind, 75, 80, 52, b);
    });

    private static SKBitmap Banner(App app) => Raster.Draw(620, 300, c =>
    {
        var b = Colour.Hex(app.B);
        using var bg = new SKPaint();
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(620, 300), [Colour.Hex(app.A), Colour.Mix(Colour.Hex(app.A), b, 0.5f)], SKShaderTileMode.Clamp);
        bg.Shader = shader;
        c.DrawRect(0, 0, 620, 300, bg);
        Mascot(c, app.Kind, 140, 160, 100, b);
        Mascot(c, app.Kind, 500, 190, 60, Colour.Hex("#F27BA0"));
        Fonts.Outlined(c, app.Name, 380, 110, Fonts.Fit(app.Name, 54, 380), SKColors.White, b, 12);
        Fonts.Centred(c, app.Tagline, 380, 180, Fonts.Fit(app.Tagline, 26, 380), Colour.Shift(b, -0.25f));
    });

    /// <summary>A round mascot with a face and a motif of its app.</summary>
    private static void Mascot(SKCanvas c, string kind, float x, float y, float r, SKColor colour)
    {
        var tone = Tone.Of(kind switch { "pudding" => Colour.Hex("#FFD56A"), "moon" => Colour.Hex("#FFF1A8"), "cloud" => Colour.Hex("#FFFFFF"), _ => Colour.Mix(colour, SKColors.White, 0.35f) });
        using var body = kind switch
        {
            "pudding" => Shapes.Smooth(x - r, y + r * 0.7f, x - r * 0.8f, y - r * 0.5f, x, y - r * 0.8f, x + r * 0.8f, y - r * 0.5f, x + r, y + r * 0.7f, x, y + r * 0.8f),
            "cloud" => Shapes.Union(Shapes.Circle(x - r * 0.5f, y + r * 0.1f, r * 0.6f), Shapes.Circle(x + r * 0.45f, y + r * 0.1f, r * 0.62f), Shapes.Circle(x, y - r * 0.25f, r * 0.7f)),
            _ => Shapes.Circle(x, y, r),
        };
        using (var sh = UiKit.Fill(Colour.WithAlpha(SKColors.Black, 0.15f)))
            c.DrawOval(new SKRect(x - r * 0.9f, y + r * 0.75f, x + r * 0.9f, y + r * 1.05f), sh);
        if (kind is "cat")
        {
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
        c.DrawCircle(x - r * 0.35f, y - r * 0.05f, r * 0.05f, hl);
        c.DrawCircle(x + r * 0.29f, y - r * 0.05f, r * 0.05f, hl);
        using var mouth = UiKit.Stroke(ink, r * 0.05f);
        using var smile = Shapes.Curve(x - r * 0.12f, y + r * 0.2f, x, y + r * 0.3f, x + r * 0.12f, y + r * 0.2f);
        c.DrawPath(smile, mouth);
        using var blush = UiKit.Fill(Colour.WithAlpha(Colour.Hex("#FF8FA0"), 0.6f));
        c.DrawOval(new SKRect(x - r * 0.7f, y + r * 0.15f, x - r * 0.42f, y + r * 0.32f), blush);
        c.DrawOval(new SKRect(x + r * 0.42f, y + r * 0.15f, x + r * 0.7f, y + r * 0.32f), blush);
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
                    using var bub = Shapes.Circle(x + r * (0.6f + i * 0.2f), y - r * (0.9f + i * 0.3f), r * (0.12f - i * 0.02f));
                    Ink.Outline(c, bub, SKColors.White, r * 0.03f);
                }
                break;
        }
    }
}
