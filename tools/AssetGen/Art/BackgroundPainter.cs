/*
 * Paints the stage backdrops, one picture per style number. Render looks up a scene kind and two
 * colours in Table, seeds a random source from the style number and has Draw paint onto a fresh
 * raster. Draw picks the scene's painter, which works from back to front with shared pieces such
 * as SkyGradient, Hills and Clouds, and then lays a vignette over the result. The painters keep no
 * state of their own; they share the canvas and the random source, so the order of calls decides
 * both what covers what and which random values each piece gets.
 */
using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Art;

/// <summary>
/// Stage backgrounds, 720 × 720, in screen coordinates (y down). Soft pastel scenes that stay behind
/// the characters: details sit at the edges and low, the middle stays calm.
/// </summary>
internal static class BackgroundPainter
{
    /// <summary>
    /// Many painters use fixed coordinates made for 720 (a floor at 560, a centre at 360), so
    /// another value here would not rescale the scenes.
    /// </summary>
    public const int Size = 720;

    private enum Scene { Room, Sky, Field, Beach, Night, City, Class, Cafe, Dots, Stripes, Blossom, Snow, Sea, Space, Candy, Forest, Rainbow, Stage, Autumn, Wheel, Hearts, Check, Stars, Sparkle }

    /// <summary>
    /// The position in this list is the style number, counted from 1. Draw and Room test for some
    /// numbers directly (21, 23, 24, 28, 32, 33), so inserting or moving a row means changing those
    /// tests too; new rows belong at the end.
    /// </summary>
    private static readonly (Scene Scene, string A, string B)[] Table =
    [
        (Scene.Room, "#FFE3EC", "#F7B8CB"), (Scene.Sky, "#BFE6FF", "#FFFFFF"), (Scene.Field, "#CDEBFF", "#A8E0A0"), (Scene.Beach, "#BDE9FF", "#FFE6B3"),
        (Scene.Night, "#2F3A7A", "#6B5BB5"), (Scene.City, "#FFC7A8", "#B59BE0"), (Scene.Class, "#F6EBD9", "#4E8A6A"), (Scene.Cafe, "#FBE8D6", "#C9925E"),
        (Scene.Dots, "#FFE0EA", "#FFFFFF"), (Scene.Stripes, "#D2F3E6", "#FFFFFF"),
        (Scene.Blossom, "#DDF0FF", "#FFC9DA"), (Scene.Snow, "#D9E8F7", "#FFFFFF"), (Scene.Sea, "#7FD0F0", "#2F8FCF"), (Scene.Space, "#241B4A", "#7A4FB8"),
        (Scene.Candy, "#FFE6F4", "#C9F0FF"), (Scene.Forest, "#DFF5D8", "#6FB36A"), (Scene.Rainbow, "#CFEFFF", "#FFFFFF"), (Scene.Stage, "#5A2A4A", "#E8505B"),
        (Scene.Autumn, "#FFE9C9", "#F08A4B"), (Scene.Wheel, "#FFD9C7", "#A9D8FF"), (Scene.Room, "#DDEBFF", "#9EC2F0"), (Scene.Hearts, "#FFD6E3", "#FF9EBB"),
        (Scene.City, "#3A3F7A", "#8A6BD0"), (Scene.Beach, "#FFC7A8", "#FFD59A"), (Scene.Check, "#FFF1D8", "#FFD0A8"), (Scene.Stars, "#E6DCFF", "#FFFFFF"),
        (Scene.Field, "#FFD7B8", "#9BCF8A"), (Scene.Snow, "#3B4A86", "#FFFFFF"), (Scene.Cafe, "#DFF5EC", "#7FC4A8"), (Scene.Class, "#FFD9B8", "#5E7A9E"),
        (Scene.Sparkle, "#FFD1E3", "#FFF3F8"), (Scene.Field, "#E8DCFF", "#B59BE0"), (Scene.Sky, "#FFE1F0", "#FFFFFF"), (Scene.Sparkle, "#CFF3E8", "#F2FFFB"),
        (Scene.Room, "#FFF1C9", "#F5CD6E"),
    ];

    public static Sprite Render(int style)
    {
        // Style 1 takes row 0, and numbers past the end wrap round: with 35 rows, style 36 takes
        // row 0 again. Style must be at least 1, since 0 would give index −1.
        var (scene, a, b) = Table[(style - 1) % Table.Length];
        // The key depends on the style alone, so styles that share a scene, such as 1 and 21 or 6
        // and 23, still get separate sources. Within a painter, an added or removed draw shifts
        // the values of everything drawn after it.
        var rng = Rng.For("bg/" + style);
        var bmp = Raster.Draw(Size, Size, c => Draw(c, scene, Colour.Hex(a), Colour.Hex(b), rng, style));
        return new Sprite(bmp, 0, 0);
    }

    /// <summary>
    /// Each scene must start with something that covers the whole canvas (Flat, SkyGradient or
    /// Clear), because later steps only add to it. The flags passed to Beach, City and Snow choose
    /// a variant for one style number.
    /// </summary>
    private static void Draw(SKCanvas c, Scene scene, SKColor a, SKColor b, Rng rng, int style)
    {
        switch (scene)
        {
            case Scene.Room: Room(c, a, b, style); break;
            case Scene.Sky: SkyGradient(c, Colour.Shift(a, -0.05f), a); Clouds(c, rng, 6, 0.95f); Hills(c, Colour.Hex("#BDE6B0"), Colour.Hex("#9FD89A")); if (style == 33) Balloons(c, rng); break;
            case Scene.Field: SkyGradient(c, a, Colour.Mix(a, SKColors.White, 0.5f)); Clouds(c, rng, 3, 0.9f); Hills(c, b, Colour.Shift(b, -0.06f)); Flowers(c, rng, style == 32 ? "#B59BE0" : "#FF8FB8"); break;
            case Scene.Beach: Beach(c, a, b, rng, style == 24); break;
            case Scene.Night: NightSky(c, a, b, rng); Moon(c, 590, 120, 52); Hills(c, Colour.Hex("#3B4A86"), Colour.Hex("#2C386E")); break;
            case Scene.City: City(c, a, b, rng, style == 23); break;
            case Scene.Class: Classroom(c, a, b); break;
            case Scene.Cafe: Cafe(c, a, b); break;
            // Odd rows start 30 px further right, half the spacing: row y = 0 has dots at 0, 60,
            // 120 and row y = 60 at 30, 90, 150. Going 60 px past the size fills the right and
            // bottom edges.
            case Scene.Dots: Flat(c, a); for (var y = 0; y < Size + 60; y += 60) for (var x = (y / 60 % 2) * 30; x < Size + 60; x += 60) Ink.Dot(c, x, y, 12, Colour.WithAlpha(b, 0.85f)); break;
            // Each line moves 720 px to the right on its way down, so starting at −720 is what
            // fills the lower left corner: that line ends at x = 0.
            case Scene.Stripes: Flat(c, a); for (var x = -Size; x < Size * 2; x += 70) Ink.Line(c, x, -20, x + Size, Size + 20, Colour.WithAlpha(b, 0.7f), 26); break;
            case Scene.Blossom: Blossom(c, a, b, rng); break;
            case Scene.Snow: Snow(c, a, b, rng, style == 28); break;
            case Scene.Sea: Sea(c, a, b, rng); break;
            case Scene.Space: Space(c, a, b, rng); break;
            case Scene.Candy: Candy(c, a, b); break;
            case Scene.Forest: Forest(c, a, b, rng); break;
            // The rainbow goes in before the clouds and hills so that both can cover parts of it.
            case Scene.Rainbow: SkyGradient(c, Colour.Shift(a, -0.04f), a); Rainbow(c); Clouds(c, rng, 4, 1f); Hills(c, Colour.Hex("#BDE6B0"), Colour.Hex("#A6DCA0")); break;
            case Scene.Stage: Stage(c, a, b); break;
            case Scene.Autumn: Autumn(c, a, b, rng); break;
            case Scene.Wheel: Wheel(c, a, b, rng); break;
            case Scene.Hearts: Flat(c, a); Pattern((x, y, s) => { using var h = Shapes.Heart(x, y, 34 * s, false); Ink.Flat(c, h, Colour.WithAlpha(b, 0.8f)); }); break;
            case Scene.Check:
                Flat(c, a);
                // Bands of 40 px with gaps of 40 px. Where these cross the horizontal ones, two
                // layers of 0.45 add up to about 0.70 cover (1 − 0.55²), which makes the checks.
                for (var x = 0; x < Size; x += 80) { using var r = Shapes.RoundRect(x, 0, 40, Size, 0); Ink.Flat(c, r, Colour.WithAlpha(b, 0.45f)); }
                for (var y = 0; y < Size; y += 80) { using var r = Shapes.RoundRect(0, y, Size, 40, 0); Ink.Flat(c, r, Colour.WithAlpha(b, 0.45f)); }
                break;
            case Scene.Stars: Flat(c, a); Pattern((x, y, s) => { using var st = Shapes.SoftStar(x, y, 20 * s, 9 * s, 5, -90); Ink.Flat(c, st, Colour.WithAlpha(b, 0.9f)); }); break;
            // Sparkle is the one scene without a case of its own, so a new Scene value that is not
            // given a case would be painted as Sparkle.
            default: Sparkle(c, a, b, rng); break;
        }
        // a soft vignette keeps the middle bright
        using var vignette = new SKPaint { IsAntialias = true };
        // The radius is 540 around (360, 324). Up to 0.6 of it, 324 px, nothing is tinted; from
        // there the tint grows towards 0.12. The bottom corners lie about 535 px away and get
        // nearly all of it, the top corners about 484 px.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(Size / 2f, Size * 0.45f), Size * 0.75f,
            [SKColors.Transparent, Colour.WithAlpha(Colour.Hex("#7A4A60"), 0.12f)], [0.6f, 1f], SKShaderTileMode.Clamp);
        vignette.Shader = shader;
        c.DrawRect(0, 0, Size, Size, vignette);
    }

    /// <summary>
    /// Clear replaces every pixel instead of blending, so this may only be the first step of a
    /// scene.
    /// </summary>
    private static void Flat(SKCanvas c, SKColor a) => c.Clear(a);

    /// <summary>
    /// Fills the whole canvas from top to bottom and so hides whatever was painted before; call it
    /// ahead of any detail.
    /// </summary>
    private static void SkyGradient(SKCanvas c, SKColor top, SKColor bottom)
    {
        using var paint = new SKPaint();
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Size), [top, bottom], SKShaderTileMode.Clamp);
        paint.Shader = shader;
        c.DrawRect(0, 0, Size, Size, paint);
    }

    /// <summary>
    /// The point (x, y) is the centre of the left puff, and the cloud reaches from x − 34s to x +
    /// 118s. The parts are joined into one path before filling, because separate translucent fills
    /// would show brighter patches where they overlap.
    /// </summary>
    private static void Cloud(SKCanvas c, float x, float y, float s, float alpha)
    {
        using var a = Shapes.Circle(x, y, 34 * s);
        using var b = Shapes.Circle(x + 40 * s, y - 14 * s, 42 * s);
        using var d = Shapes.Circle(x + 86 * s, y, 32 * s);
        using var e = Shapes.RoundRect(x, y - 6 * s, 86 * s, 38 * s, 18 * s);
        using var cloud = Shapes.Union(a, b, d, e);
        Ink.Flat(c, cloud, Colour.WithAlpha(SKColors.White, alpha));
    }

    /// <summary>
    /// Three draws per cloud: x, y, then the scale. With y at most 280 and a scale of at most 1.2,
    /// no cloud reaches lower than about 321, well above the crests in Hills.
    /// </summary>
    private static void Clouds(SKCanvas c, Rng rng, int count, float alpha)
    {
        for (var i = 0; i < count; i++)
        {
            var x = rng.Range(-40, Size - 80);
            var y = rng.Range(40, 280);
            Cloud(c, x, y, rng.Range(0.6f, 1.2f), alpha);
        }
    }

    /// <summary>
    /// Both outlines run past the sides and down to y = 800, outside the canvas, so only the crests
    /// are seen. The back hill comes first, as the front one has to overlap it.
    /// </summary>
    private static void Hills(SKCanvas c, SKColor back, SKColor front)
    {
        using var h1 = Shapes.Smooth(-100, 560, 160, 470, 420, 520, 640, 460, 860, 540, 860, 800, -100, 800);
        Ink.Flat(c, h1, back);
        using var h2 = Shapes.Smooth(-100, 620, 200, 560, 500, 610, 820, 570, 820, 800, -100, 800);
        Ink.Flat(c, h2, front);
    }

    /// <summary>
    /// Every third flower is white, 14 of the 40, and the others take the given colour. The y range
    /// of 580 to 715 keeps them low on the hills.
    /// </summary>
    private static void Flowers(SKCanvas c, Rng rng, string colour)
    {
        for (var i = 0; i < 40; i++)
        {
            var x = rng.Range(0, Size);
            var y = rng.Range(580, 715);
            TopPainter.Flower(c, x, y, rng.Range(8, 14), i % 3 == 0 ? SKColors.White : Colour.Hex(colour));
        }
    }

    /// <summary>
    /// Built in layers: wall, window, curtains, rod, shelf with its things, then the floor. Accent
    /// colours only the curtains and the rug; the furniture has fixed colours.
    /// </summary>
    private static void Room(SKCanvas c, SKColor wall, SKColor accent, int style)
    {
        c.Clear(wall);
        // wallpaper stripes, a window with curtains, a shelf and a wooden floor
        for (var x = 0; x < Size; x += 48)
        {
            using var s = Shapes.RoundRect(x, 0, 16, 560, 0);
            Ink.Flat(c, s, Colour.WithAlpha(SKColors.White, 0.35f));
        }
        // Window and shelf trade sides for style 21, so the second Room differs from the others in
        // more than colour. The shelf's sx below must be switched together with this, or the two
        // would overlap.
        var wx = style == 21 ? 470 : 80;
        using (var frame = Shapes.RoundRect(wx, 90, 180, 200, 16))
        {
            Ink.Flat(c, frame, Colour.Hex("#FFFFFF"));
            using var glass = Shapes.RoundRect(wx + 12, 102, 156, 176, 10);
            Ink.Gradient(c, glass, new SKPoint(0, 102), Colour.Hex("#A9DCFF"), new SKPoint(0, 278), Colour.Hex("#E3F4FF"));
            // The cloud is kept to the glass because its left puff starts at about wx + 9.6, just
            // left of the pane's edge at wx + 12. The bars follow so that they lie in front of it.
            Ink.Within(c, glass, () => Cloud(c, wx + 30, 200, 0.6f, 0.95f));
            Ink.Line(c, wx + 90, 102, wx + 90, 278, Colour.Hex("#FFFFFF"), 8);
            Ink.Line(c, wx + 12, 190, wx + 168, 190, Colour.Hex("#FFFFFF"), 8);
        }
        for (var s = 0; s < 2; s++)
        {
            // The centres lie 10 px outside the 180 px wide frame on either side, so each curtain
            // covers a strip of the window's edge.
            var cx = s == 0 ? wx - 10 : wx + 190;
            using var curtain = Shapes.Smooth(cx - 30, 74, cx + 30, 74, cx + 24, 200, cx + 34, 320, cx - 34, 320, cx - 22, 200);
            Ink.Shape(c, curtain, Tone.Of(accent), 0, 1f);
        }
        using (var rod = Shapes.RoundRect(wx - 50, 68, 280, 12, 6))
            Ink.Flat(c, rod, Colour.Hex("#C9925E"));
        var sx = style == 21 ? 80 : 470;
        using (var shelf = Shapes.RoundRect(sx, 250, 170, 14, 4))
            Ink.Flat(c, shelf, Colour.Hex("#D9A877"));
        string[] books = ["#F49FB6", "#7FB5E8", "#FFD56A", "#9AD6A8"];
        for (var i = 0; i < 4; i++)
        {
            // Books are 60 and 52 px high in turn. The top moves down by the same 8 px that the
            // height loses, so each one ends at 250, the top of the shelf.
            using var book = Shapes.RoundRect(sx + 14 + i * 22, 250 - 60 + i % 2 * 8, 18, 60 - i % 2 * 8, 3);
            Ink.Flat(c, book, Colour.Hex(books[i]));
        }
        using (var pot = Shapes.RoundRect(sx + 118, 214, 36, 36, 6))
            Ink.Flat(c, pot, Colour.Hex("#F38B6B"));
        using (var plant = Shapes.Union(Shapes.Circle(sx + 136, 196, 22), Shapes.Circle(sx + 120, 208, 14), Shapes.Circle(sx + 152, 208, 14)))
            Ink.Flat(c, plant, Colour.Hex("#8ED081"));
        using (var floor = Shapes.RoundRect(0, 560, Size, 160, 0))
            Ink.Flat(c, floor, Colour.Hex("#E8C7A0"));
        for (var x = 0; x < Size; x += 90)
            Ink.Line(c, x, 560, x - 40, 720, Colour.Hex("#D9B48A"), 3);
        using (var rug = Shapes.Ellipse(360, 650, 260, 50))
            Ink.Flat(c, rug, Colour.WithAlpha(accent, 0.7f));
        // Drawn last so that it covers the seam between wall and floor and the upper ends of the
        // board lines.
        Ink.Line(c, 0, 560, Size, 560, Colour.Hex("#D9A877"), 8);
    }

    /// <summary>
    /// Sunset swaps in fixed colours for sky, sun and water and leaves out the clouds; the sand
    /// still comes from the table.
    /// </summary>
    private static void Beach(SKCanvas c, SKColor sky, SKColor sand, Rng rng, bool sunset)
    {
        SkyGradient(c, sunset ? Colour.Hex("#FF9E8A") : Colour.Shift(sky, -0.06f), sunset ? Colour.Hex("#FFE0A8") : sky);
        Ink.Dot(c, 560, 170, 54, Colour.WithAlpha(Colour.Hex(sunset ? "#FFF1A8" : "#FFFFFF"), sunset ? 0.95f : 0.8f));
        if (!sunset)
            Clouds(c, rng, 3, 0.9f);
        using var sea = Shapes.RoundRect(0, 380, Size, 220, 0);
        Ink.Gradient(c, sea, new SKPoint(0, 380), Colour.Hex(sunset ? "#E98AA8" : "#5FC3E8"), new SKPoint(0, 600), Colour.Hex(sunset ? "#FFB5A0" : "#A8E6F7"));
        for (var y = 410; y < 590; y += 36)
            for (var x = 20 + y % 3 * 30; x < Size; x += 120)
                Ink.Line(c, x, y, x + 40, y, Colour.WithAlpha(SKColors.White, 0.7f), 4);
        // The sand is painted after the sea, and its wavy upper edge lies over the straight lower
        // end of the water at y = 600.
        using var beach = Shapes.Smooth(-60, 590, 300, 560, 780, 600, 780, 800, -60, 800);
        Ink.Flat(c, beach, sand);
        for (var i = 0; i < 5; i++)
        {
            using var shell = Shapes.SoftStar(rng.Range(40, 680), rng.Range(640, 700), 12, 6);
            Ink.Flat(c, shell, Colour.Hex(i % 2 == 0 ? "#FFB7C9" : "#FFFFFF"));
        }
    }

    /// <summary>
    /// Repaints the whole canvas through SkyGradient before adding stars, so the moon, planets,
    /// buildings and hills must come after it.
    /// </summary>
    private static void NightSky(SKCanvas c, SKColor top, SKColor bottom, Rng rng)
    {
        SkyGradient(c, top, bottom);
        for (var i = 0; i < 60; i++)
        {
            var x = rng.Range(0, Size);
            var y = rng.Range(0, 520);
            var s = rng.Range(2, 5);
            // Ten of the 60 points become four-pointed stars with an outer size of 3s, 6 to 15 px.
            // The rest are small dots, and only those draw a fourth random value, for their
            // opacity.
            if (i % 6 == 0)
            {
                using var star = Shapes.Star(x, y, s * 3, s * 0.8f, 4);
                Ink.Flat(c, star, Colour.WithAlpha(Colour.Hex("#FFF6C8"), 0.95f));
            }
            else
            {
                Ink.Dot(c, x, y, s * 0.6f, Colour.WithAlpha(SKColors.White, rng.Range(0.5f, 0.95f)));
            }
        }
    }

    /// <summary>
    /// A second circle of 0.85r, moved right and up, is cut out of the first and leaves a crescent
    /// open to the upper right. At its thickest it measures about 0.6r, some 31 px for r = 52. The
    /// glow is painted first so that it stays behind.
    /// </summary>
    private static void Moon(SKCanvas c, float x, float y, float r)
    {
        Ink.SoftDot(c, x, y, r * 1.6f, r * 1.6f, Colour.WithAlpha(Colour.Hex("#FFF6C8"), 0.25f), 20);
        using var a = Shapes.Circle(x, y, r);
        using var b = Shapes.Circle(x + r * 0.45f, y - r * 0.2f, r * 0.85f);
        using var moon = Shapes.Minus(a, b);
        Ink.Flat(c, moon, Colour.Hex("#FFF1A8"));
    }

    private static void City(SKCanvas c, SKColor a, SKColor b, Rng rng, bool night)
    {
        // By day the table's two colours are used upside down, the second at the top; at night the
        // first is at the top.
        SkyGradient(c, night ? a : b, night ? b : a);
        if (night)
            NightSky(c, a, b, rng);
        Ink.Dot(c, 150, 200, 60, Colour.WithAlpha(Colour.Hex(night ? "#FFF1A8" : "#FFE8B0"), night ? 0.9f : 0.85f));
        // The far row comes first and stands taller, with heights of 200 to 360 and a further lift
        // of 60 px; the near row of 120 to 260 then covers its lower part.
        for (var layer = 0; layer < 2; layer++)
        {
            var x = -20f;
            var colour = layer == 0 ? Colour.Shift(b, night ? -0.1f : 0.08f) : Colour.Shift(b, night ? -0.2f : -0.05f);
            // Widths and gaps are random, so the number of buildings varies. Each step moves on by
            // at least 64 px, and starting at −20 lets the first building be cut off by the left
            // edge.
            while (x < Size)
            {
                var w = rng.Range(60, 120);
                var h = rng.Range(layer == 0 ? 200 : 120, layer == 0 ? 360 : 260);
                // The extra 80 px of height pushes the rounded lower corners below the canvas, by
                // 20 px in the far row and 80 px in the near one.
                using var building = Shapes.RoundRect(x, Size - h - (layer == 0 ? 60 : 0), w, h + 80, 6);
                Ink.Flat(c, building, colour);
                for (var wy = Size - h + 20 - (layer == 0 ? 60 : 0); wy < Size - 20; wy += 34)
                    for (var wx = x + 12; wx < x + w - 16; wx += 24)
                    {
                        using var win = Shapes.RoundRect(wx, wy, 12, 16, 2);
                        Ink.Flat(c, win, Colour.WithAlpha(Colour.Hex(night ? "#FFE27A" : "#FFFFFF"), (wx + wy) % 3 == 0 ? 0.9f : 0.35f));
                    }
                x += w + rng.Range(4, 18);
            }
        }
    }

    /// <summary>
    /// The board lies 14 px inside its frame on each side. Heart and star are outlined and the wavy
    /// line is stroked, without fills, so they read as chalk on the slate.
    /// </summary>
    private static void Classroom(SKCanvas c, SKColor wall, SKColor board)
    {
        c.Clear(wall);
        using var frame = Shapes.RoundRect(70, 90, 580, 300, 12);
        Ink.Flat(c, frame, Colour.Hex("#C9925E"));
        using var slate = Shapes.RoundRect(84, 104, 552, 272, 6);
        Ink.Flat(c, slate, board);
        using var heart = Shapes.Heart(160, 170, 50, false);
        Ink.Outline(c, heart, Colour.WithAlpha(SKColors.White, 0.8f), 4);
        using var star = Shapes.Star(560, 170, 34, 14);
        Ink.Outline(c, star, Colour.WithAlpha(Colour.Hex("#FFF1A8"), 0.85f), 4);
        using var flower = Shapes.Curve(120, 320, 160, 300, 200, 330, 240, 300, 280, 330);
        Ink.Stroke(c, flower, Colour.WithAlpha(SKColors.White, 0.6f), 4);
        // Starts at 386, 4 px above the frame's lower edge at 390, so that no wall shows between
        // the two.
        using var ledge = Shapes.RoundRect(70, 386, 580, 14, 4);
        Ink.Flat(c, ledge, Colour.Hex("#B07A4E"));
        using var floor = Shapes.RoundRect(0, 580, Size, 140, 0);
        Ink.Flat(c, floor, Colour.Hex("#D9B48A"));
        for (var x = 0; x < Size; x += 60)
            Ink.Line(c, x, 580, x, 720, Colour.Hex("#C79E72"), 3);
        using var clock = Shapes.Circle(360, 50, 30);
        Ink.Shape(c, clock, Tone.Of("#FFFFFF"), 4, 0.3f);
        Ink.Line(c, 360, 50, 360, 32, Colour.Hex("#4A3440"), 4);
        Ink.Line(c, 360, 50, 374, 56, Colour.Hex("#4A3440"), 4);
    }

    private static void Cafe(SKCanvas c, SKColor wall, SKColor wood)
    {
        c.Clear(wall);
        for (var y = 0; y < 400; y += 40)
            Ink.Line(c, 0, y, Size, y, Colour.WithAlpha(Colour.Shift(wall, -0.05f), 0.8f), 2);
        for (var row = 0; row < 2; row++)
        {
            // This y is the top of the shelf, 140 and then 260. Cups are placed at y − 44 with a
            // height of 44, so they stand exactly on it.
            var y = 140 + row * 120;
            using var shelf = Shapes.RoundRect(40, y, 640, 14, 4);
            Ink.Flat(c, shelf, wood);
            string[] cups = ["#FFFFFF", "#F49FB6", "#7FB5E8", "#FFD56A", "#9AD6A8"];
            for (var i = 0; i < 8; i++)
            {
                var x = 70 + i * 78;
                using var cup = Shapes.RoundRect(x, y - 44, 44, 44, 10);
                // Adding the row moves the colours along by one, so no cup stands above another of
                // the same colour. The index wraps at five: cup 5 of the first row is white again.
                Ink.Flat(c, cup, Colour.Hex(cups[(i + row) % cups.Length]));
                // The centre lies 4 px right of the cup. The part of the ring that falls on the
                // cup has the cup's colour and vanishes into it, leaving a handle.
                using var handle = Shapes.Circle(x + 48, y - 24, 10);
                Ink.Outline(c, handle, Colour.Hex(cups[(i + row) % cups.Length]), 5);
            }
        }
        using var counter = Shapes.RoundRect(0, 520, Size, 200, 0);
        Ink.Flat(c, counter, wood);
        using var top = Shapes.RoundRect(0, 510, Size, 24, 0);
        Ink.Flat(c, top, Colour.Shift(wood, 0.1f));
        for (var x = 30; x < Size; x += 120)
        {
            // The cord ends at y = 40, below the lamp's peak at 36, so the shade painted next
            // hides its end.
            Ink.Line(c, x + 40, 0, x + 40, 40, Colour.Hex("#8C6A50"), 2);
            using var lamp = Shapes.Smooth(x + 18, 60, x + 40, 36, x + 62, 60);
            Ink.Flat(c, lamp, Colour.Hex("#FFD56A"));
        }
    }

    private static void Blossom(SKCanvas c, SKColor sky, SKColor pink, Rng rng)
    {
        SkyGradient(c, sky, Colour.Mix(sky, SKColors.White, 0.6f));
        Hills(c, Colour.Hex("#CFEFC4"), Colour.Hex("#B7E3AB"));
        // One tree near each side. Blossom centres stay within 130 px of the trunk, at most x =
        // 170 on the left and at least 550 on the right, which leaves the middle to the loose
        // petals.
        foreach (var tx in new[] { 40f, 680f })
        {
            using var trunk = Shapes.Poly(tx - 20, 720, tx + 20, 720, tx + 10, 300, tx - 8, 300);
            Ink.Flat(c, trunk, Colour.Hex("#A8775A"));
            for (var i = 0; i < 9; i++)
                Ink.Dot(c, tx + rng.Range(-130, 130), rng.Range(60, 340), rng.Range(50, 80), Colour.WithAlpha(pink, 0.95f));
        }
        for (var i = 0; i < 40; i++)
        {
            var px = rng.Range(0, Size);
            var py = rng.Range(0, Size);
            using var petal = Shapes.Ellipse(px, py, 7, 4);
            // Turned about the petal's own centre, so the angle does not move it from its random
            // place.
            using var turned = Shapes.Rotated(petal, rng.Range(0, 180), px, py);
            Ink.Flat(c, turned, Colour.WithAlpha(Colour.Shift(pink, -0.05f), 0.9f));
        }
    }

    /// <summary>
    /// Night replaces the lower sky colour and adds a moon. Only the nearer hill takes the snow
    /// colour from the table; the farther one is fixed.
    /// </summary>
    private static void Snow(SKCanvas c, SKColor sky, SKColor snow, Rng rng, bool night)
    {
        SkyGradient(c, night ? sky : Colour.Shift(sky, -0.04f), night ? Colour.Hex("#6B7BC0") : Colour.Mix(sky, SKColors.White, 0.5f));
        if (night)
            Moon(c, 580, 110, 44);
        using var h1 = Shapes.Smooth(-100, 520, 200, 450, 460, 500, 820, 430, 820, 800, -100, 800);
        Ink.Flat(c, h1, Colour.Hex("#EEF5FF"));
        using var h2 = Shapes.Smooth(-100, 600, 260, 560, 560, 600, 820, 560, 820, 800, -100, 800);
        Ink.Flat(c, h2, snow);
        foreach (var tx in new[] { 70f, 640f })
        {
            using var tree = Shapes.Poly(tx, 330, tx + 60, 520, tx - 60, 520);
            Ink.Flat(c, tree, Colour.Hex("#6FAF8E"));
            // At y = 400 the tree is about 22 px wide on each side of its middle and the cap 26,
            // so the snow hangs over the branches by some 4 px.
            using var cap = Shapes.Poly(tx, 330, tx + 26, 400, tx - 26, 400);
            Ink.Flat(c, cap, Colour.Hex("#FFFFFF"));
        }
        // The flakes come last and fall in front of the trees and hills as well.
        for (var i = 0; i < 70; i++)
            Ink.Dot(c, rng.Range(0, Size), rng.Range(0, Size), rng.Range(2, 6), Colour.WithAlpha(SKColors.White, 0.9f));
    }

    private static void Sea(SKCanvas c, SKColor top, SKColor deep, Rng rng)
    {
        SkyGradient(c, top, deep);
        for (var i = 0; i < 5; i++)
        {
            // The rays stand 130 px apart at the top and 150 px at the bottom, so they fan out:
            // the first leans 90 px to the left on its way down, the last only 10.
            using var ray = Shapes.Poly(100 + i * 130, 0, 160 + i * 130, 0, 60 + i * 150, 720, 20 + i * 150, 720);
            Ink.Flat(c, ray, Colour.WithAlpha(SKColors.White, 0.08f));
        }
        for (var i = 0; i < 8; i++)
        {
            var x = 30 + i * 95f;
            using var weed = Shapes.Curve(x, 720, x + 20, 640, x - 10, 580, x + 14, 520);
            Ink.Stroke(c, weed, Colour.Hex(i % 2 == 0 ? "#5FC48E" : "#7FD0A0"), 16);
        }
        for (var i = 0; i < 26; i++)
        {
            var r = rng.Range(4, 12);
            using var bubble = Shapes.Circle(rng.Range(0, Size), rng.Range(0, 640), r);
            Ink.Outline(c, bubble, Colour.WithAlpha(SKColors.White, 0.7f), 2.4f);
        }
        // Painted after the weed and bubbles so that it buries the weed's roots at y = 720.
        using var sand = Shapes.Smooth(-60, 690, 360, 670, 780, 690, 780, 800, -60, 800);
        Ink.Flat(c, sand, Colour.Hex("#F3DDA8"));
        Fish(c, 110, 230, "#FFB84D");
        Fish(c, 600, 320, "#FF8FB8");
    }

    /// <summary>
    /// The fish looks left: its eye is at x − 16 and its tail on the right. The tail starts at x +
    /// 28, inside the body, and the two are joined so that they are drawn as one outline without a
    /// seam.
    /// </summary>
    private static void Fish(SKCanvas c, float x, float y, string colour)
    {
        using var body = Shapes.Ellipse(x, y, 34, 20);
        using var tail = Shapes.Poly(x + 28, y, x + 54, y - 18, x + 54, y + 18);
        using var fish = Shapes.Union(body, tail);
        Ink.Shape(c, fish, Tone.Of(colour), 3, 0.5f);
        Ink.Dot(c, x - 16, y - 4, 4, Colour.Hex("#3B2730"));
    }

    private static void Space(SKCanvas c, SKColor a, SKColor b, Rng rng)
    {
        NightSky(c, a, b, rng);
        using var planet = Shapes.Circle(600, 140, 60);
        Ink.Shape(c, planet, Tone.Of("#FFB38A"), 0, 1.5f);
        using var ring = Shapes.Ellipse(600, 140, 100, 22);
        // Turned about the planet's centre (600, 140), so that the tilted ring stays centred on
        // it. It is painted after the planet and crosses in front.
        using var rot = Shapes.Rotated(ring, -18, 600, 140);
        Ink.Outline(c, rot, Colour.Hex("#FFE1B0"), 8);
        using var small = Shapes.Circle(110, 480, 34);
        Ink.Shape(c, small, Tone.Of("#8ED1F0"), 0, 1.5f);
        using var tiny = Shapes.Circle(640, 560, 16);
        Ink.Shape(c, tiny, Tone.Of("#C8A6FF"), 0, 1.2f);
    }

    private static void Candy(SKCanvas c, SKColor a, SKColor b)
    {
        SkyGradient(c, b, a);
        using var h1 = Shapes.Smooth(-100, 560, 180, 480, 420, 540, 660, 470, 860, 540, 860, 800, -100, 800);
        Ink.Flat(c, h1, Colour.Hex("#FFC2DC"));
        using var h2 = Shapes.Smooth(-100, 630, 260, 580, 560, 630, 820, 590, 820, 800, -100, 800);
        Ink.Flat(c, h2, Colour.Hex("#FFE0A8"));
        // Each stick reaches up to y = 430 and the sweet, whose lower edge is at 446, hides its
        // end. The two on the right are 80 px apart but 92 px wide, so the one at 560, painted
        // last, overlaps its neighbour by 12 px.
        foreach (var (x, col) in new[] { (80f, "#FF8FB8"), (640f, "#8ED1F0"), (560f, "#B59BE0") })
        {
            Ink.Line(c, x, 640, x, 430, Colour.Hex("#FFFFFF"), 10);
            using var pop = Shapes.Circle(x, 400, 46);
            Ink.Flat(c, pop, Colour.Hex(col));
            using var swirl = Shapes.Curve(x, 400, x + 14, 410, x + 6, 424, x - 16, 416, x - 22, 392, x, 372, x + 28, 382, x + 36, 408);
            Ink.Stroke(c, swirl, Colour.WithAlpha(SKColors.White, 0.8f), 7);
        }
        Cloud(c, 240, 120, 1f, 0.95f);
    }

    private static void Forest(SKCanvas c, SKColor a, SKColor b, Rng rng)
    {
        SkyGradient(c, a, Colour.Mix(a, SKColors.White, 0.4f));
        // Rows run from back to front, each 90 px lower and in its own shade of b. The middle row
        // is moved by 45 px, half the spacing of 90, so that its trees fill the gaps of the row
        // behind.
        for (var layer = 0; layer < 3; layer++)
        {
            var colour = Colour.Shift(b, 0.12f - layer * 0.08f);
            for (var i = 0; i < 9; i++)
            {
                var x = i * 90 + (layer % 2) * 45 - 20;
                var top = 280 + layer * 90 + rng.Range(-20, 20);
                using var tree = Shapes.Smooth(x, top, x + 50, top + 150, x + 30, top + 160, x - 30, top + 160, x - 50, top + 150);
                Ink.Flat(c, tree, colour);
            }
        }
        using var ground = Shapes.RoundRect(0, 620, Size, 100, 0);
        Ink.Flat(c, ground, Colour.Shift(b, -0.1f));
        for (var i = 0; i < 6; i++)
        {
            var x = rng.Range(30, 690);
            // The caps sit at y = 650 and the stems end at 664, which puts both on the ground that
            // begins at 620.
            using var cap = Shapes.Smooth(x - 16, 650, x, 632, x + 16, 650);
            Ink.Flat(c, cap, Colour.Hex("#E8505B"));
            Ink.Line(c, x, 650, x, 664, Colour.Hex("#FFFFFF"), 6);
        }
    }

    private static void Rainbow(SKCanvas c)
    {
        string[] bands = ["#FF9EAE", "#FFC48A", "#FFE88A", "#A8E6A0", "#9FD3FF", "#C7A8FF"];
        for (var i = 0; i < bands.Length; i++)
        {
            using var arc = new SKPath();
            // Radii shrink by 22 px, the same as the stroke width, so neighbouring bands just
            // touch; change one and the other has to follow.
            var r = 360 - i * 22;
            // Skia measures angles clockwise from the right, so 180 degrees from 180 runs from the
            // left end over the top to the right end.
            arc.AddArc(new SKRect(360 - r, 520 - r, 360 + r, 520 + r), 180, 180);
            Ink.Stroke(c, arc, Colour.WithAlpha(Colour.Hex(bands[i]), 0.85f), 22, false);
        }
    }

    private static void Stage(SKCanvas c, SKColor back, SKColor curtain)
    {
        c.Clear(back);
        using (var glow = new SKPaint { IsAntialias = true })
        using (var light = SKShader.CreateRadialGradient(new SKPoint(360, 380), 330, [Colour.Hex("#FFE9D6"), back], SKShaderTileMode.Clamp))
        {
            glow.Shader = light;
            c.DrawRect(0, 0, Size, Size, glow);
        }
        for (var s = 0; s < 2; s++)
        {
            // Four folds of 40 px at steps of 36 overlap by 4 px, so no background shows between
            // them. The outer fold on each side is partly off the canvas.
            var x0 = s == 0 ? -20f : 600f;
            for (var k = 0; k < 4; k++)
            {
                using var fold = Shapes.RoundRect(x0 + k * 36, 0, 40, Size, 18);
                Ink.Shape(c, fold, Tone.Of(curtain), 0, 1f);
            }
        }
        using var valance = Shapes.Smooth(-20, 0, 740, 0, 740, 60, 600, 90, 360, 70, 120, 90, -20, 60);
        Ink.Shape(c, valance, Tone.Of(curtain), 0, 1f);
        // Painted over the curtains, which run the full height, so they seem to end at the stage
        // floor.
        using var floor = Shapes.RoundRect(0, 600, Size, 120, 0);
        Ink.Flat(c, floor, Colour.Hex("#B07A4E"));
        for (var i = 0; i < 12; i++)
        {
            using var star = Shapes.Star(60 + i * 56, 640 + (i % 2) * 30, 10, 4);
            Ink.Flat(c, star, Colour.WithAlpha(Colour.Hex("#FFE27A"), 0.8f));
        }
    }

    private static void Autumn(SKCanvas c, SKColor sky, SKColor leaf, Rng rng)
    {
        SkyGradient(c, Colour.Hex("#FFE1C4"), sky);
        Hills(c, Colour.Hex("#F3C78E"), Colour.Hex("#E8B070"));
        // As in Blossom the crowns stay near the sides, with centres no further in than x = 180
        // and 540; each blob also varies a little in shade.
        foreach (var tx in new[] { 60f, 660f })
        {
            using var trunk = Shapes.Poly(tx - 18, 720, tx + 18, 720, tx + 8, 320, tx - 8, 320);
            Ink.Flat(c, trunk, Colour.Hex("#9A6A4A"));
            for (var i = 0; i < 8; i++)
                Ink.Dot(c, tx + rng.Range(-120, 120), rng.Range(120, 360), rng.Range(46, 74), Colour.WithAlpha(Colour.Shift(leaf, rng.Range(-0.06f, 0.06f)), 0.95f));
        }
        for (var i = 0; i < 30; i++)
        {
            using var l = Shapes.Lock(new SKPoint(0, 0), new SKPoint(14, 0), 10, 3);
            // The leaf is built at the origin, so turning after the move spins it about its own
            // base. Without Save and Restore the moves would add up from leaf to leaf and also
            // shift the vignette that Draw adds at the end.
            c.Save();
            c.Translate(rng.Range(0, Size), rng.Range(0, Size));
            c.RotateDegrees(rng.Range(0, 360));
            Ink.Flat(c, l, Colour.WithAlpha(Colour.Hex(i % 2 == 0 ? "#F08A4B" : "#F2C14E"), 0.9f));
            c.Restore();
        }
    }

    private static void Wheel(SKCanvas c, SKColor a, SKColor b, Rng rng)
    {
        SkyGradient(c, b, a);
        Clouds(c, rng, 3, 0.9f);
        var cx = 560f;
        var cy = 300f;
        var r = 150f;
        using var rim = Shapes.Circle(cx, cy, r);
        Ink.Outline(c, rim, Colour.Hex("#FFFFFF"), 8);
        string[] cabins = ["#FF8FB8", "#FFD56A", "#7FC4FF", "#9BE08F", "#C39BFF", "#FF9E6E", "#FF8FB8", "#7FC4FF"];
        for (var i = 0; i < 8; i++)
        {
            // Steps of 45 degrees; as y points down, i = 2 is the lowest place at (560, 450), not
            // the highest.
            var ang = i * MathF.PI / 4;
            var x = cx + MathF.Cos(ang) * r;
            var y = cy + MathF.Sin(ang) * r;
            Ink.Line(c, cx, cy, x, y, Colour.WithAlpha(SKColors.White, 0.9f), 4);
            // Placed by its top middle at the end of the spoke and never turned, so each cabin
            // hangs upright wherever it is on the rim.
            using var cabin = Shapes.RoundRect(x - 16, y, 32, 30, 8);
            Ink.Flat(c, cabin, Colour.Hex(cabins[i]));
        }
        Ink.Line(c, cx, cy, cx - 80, 620, Colour.Hex("#FFFFFF"), 10);
        Ink.Line(c, cx, cy, cx + 80, 620, Colour.Hex("#FFFFFF"), 10);
        // Covers the feet of the two supports, which run on to y = 620.
        using var ground = Shapes.RoundRect(0, 600, Size, 120, 0);
        Ink.Flat(c, ground, Colour.Hex("#BFE3A8"));
        for (var i = 0; i < 10; i++)
        {
            // There are ten dashes but eight colours, so the index wraps: dash 8 takes the first
            // colour again.
            Ink.Line(c, 40 + i * 30, 120 + (i % 2) * 10, 60 + i * 30, 130 + (i % 2) * 10, Colour.Hex(cabins[i % cabins.Length]), 6);
        }
    }

    private static void Balloons(SKCanvas c, Rng rng)
    {
        string[] colours = ["#FF8FB8", "#FFD56A", "#7FC4FF", "#9BE08F", "#C39BFF"];
        for (var i = 0; i < 7; i++)
        {
            // Four balloons go to the left side and three to the right, so none has its centre
            // between x = 150 and 570.
            var x = i < 4 ? rng.Range(20, 150) : rng.Range(570, 700);
            var y = rng.Range(80, 380);
            using var s = Shapes.Curve(x, y + 36, x + 6, y + 70, x - 4, y + 100);
            Ink.Stroke(c, s, Colour.WithAlpha(Colour.Hex("#8C7A86"), 0.7f), 2);
            using var b = Shapes.Ellipse(x, y, 26, 32);
            Ink.Shape(c, b, Tone.Of(colours[i % colours.Length]), 0, 1f, true);
        }
    }

    private static void Sparkle(SKCanvas c, SKColor a, SKColor b, Rng rng)
    {
        using var paint = new SKPaint();
        using var shader = SKShader.CreateRadialGradient(new SKPoint(360, 300), 520, [b, a], SKShaderTileMode.Clamp);
        paint.Shader = shader;
        c.DrawRect(0, 0, Size, Size, paint);
        for (var i = 0; i < 30; i++)
        {
            var x = rng.Range(0, Size);
            var y = rng.Range(0, Size);
            // Keeps the large stars out of the middle. A point that falls there is dropped, not
            // drawn anew, so the count varies and can be below 30; the small dots that follow may
            // lie anywhere.
            if (x > 200 && x < 520 && y > 100 && y < 600)
                continue;
            using var st = Shapes.Star(x, y, rng.Range(8, 22), 3, 4);
            Ink.Flat(c, st, Colour.WithAlpha(SKColors.White, 0.9f));
        }
        for (var i = 0; i < 20; i++)
            Ink.Dot(c, rng.Range(0, Size), rng.Range(0, Size), rng.Range(2, 5), Colour.WithAlpha(SKColors.White, 0.8f));
    }

    /// <summary>
    /// Calls mark on a grid of 90 px, with odd rows moved by 45 px: row y = 30 starts at x = 20 and
    /// row y = 120 at x = 65. The mark is given its centre and a scale, and is expected to do the
    /// drawing itself.
    /// </summary>
    private static void Pattern(Action<float, float, float> mark)
    {
        for (var y = 30; y < Size + 60; y += 90)
            for (var x = (y / 90 % 2) * 45 + 20; x < Size + 60; x += 90)
                mark(x, y, (x + y) % 180 == 0 ? 1.1f : 0.8f);
    }
}
