using System.Numerics;
using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;
using Shimmora.Engine.UI;
using Shimmora.Game.Foundation;
using Shimmora.Game.Play;
using static Shimmora.Game.Data.DataManager;
using static Shimmora.Game.Tests.Play.CharacterWorld;

namespace Shimmora.Game.Tests.Play;

/// <summary>The templates drawn on the CPU: where each image lands on the screen.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class CharacterLookTests
{
    private static readonly Color32 Outside = new(30, 30, 40, 255);
    private static readonly Color32 Stage = new(235, 240, 250, 255);
    private static readonly Color32 Mark = new(255, 0, 160, 255);

    /// <summary>Category (or "base") whose image must show at its own top-left corner, by gender; where
    /// several share a corner, the one drawn last.</summary>
    public static TheoryData<Gender_Type, int> Looks => new()
    {
        { Gender_Type.Man, 0 },
        { Gender_Type.Man, 180 },
        { Gender_Type.Girl, 0 },
        { Gender_Type.Girl, 180 },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Each_image_of_the_basic_look_shows_with_its_corner_at_its_base_position(Gender_Type gender, int reversal)
    {
        using var world = new CharacterWorld();
        Prefs.SetInt(Format(Prefs.REVERSAL_SAVE, 1), reversal);
        var c = world.Create(gender);
        var man = gender == Gender_Type.Man;
        var folder = man ? "Character/Man/" : "Character/Girl/";
        var names = man ? Strings.Category_Name_Man : Strings.Category_Name_Girl;
        var basic = man ? Strings.Basic_man : Strings.Basic_gril;
        // the woman's front hair covers her side and back hair and her body at their shared corner
        string[] shown = man
            ? ["tap_top", "tap_eye_l", "tap_eye_r", "tap_eyebrow_l", "tap_eyebrow_r", "tap_lips", "tap_hair_f"]
            : ["tap_top", "tap_eye_l", "tap_eye_r", "tap_eyebrow_l", "tap_eyebrow_r", "tap_lips", "tap_hair_f", "tap_hair_r"];
        var expected = shown.Select(name =>
        {
            var i = Array.IndexOf(names, name);
            var table = man ? c.Pos_man : c.Pos_gril;
            return (Name: name, Corner: new Vector2(table[i, 0], table[i, 1]), Color: ColorOf(folder + basic[i]));
        }).ToList();
        if (man)
            expected.Add(("base", new Vector2(-344, 616), ColorOf(folder + "base")));
        var origin = new Vector2(0, PanelY) + SoloPosition(gender);

        var shot = world.Driver.Screenshot();

        foreach (var (name, corner, color) in expected)
        {
            // just inside the image's top-left corner, turned about the character's origin when mirrored
            var inside = corner + new Vector2(2, -2);
            var canvas = origin + (reversal == 180 ? new Vector2(-inside.X, inside.Y) : inside);
            Assert.True(Near(color, PixelAt(shot, ToScreen(canvas))), $"{gender} {name} at {canvas}: {PixelAt(shot, ToScreen(canvas))}, expected {color}");
        }
    }

    [Theory]
    [InlineData(Gender_Type.Man, "char-man.png")]
    [InlineData(Gender_Type.Girl, "char-girl.png")]
    public void The_basic_look_sits_in_the_stage_square_with_the_face_drawn(Gender_Type gender, string file)
    {
        using var world = RealArt() is { } art ? new CharacterWorld(art) : new CharacterWorld(bodyFigure: true);
        MarkStage(world);
        var c = world.Create(gender);
        Assert.Equal(gender == Gender_Type.Man ? Strings.Basic_man : Strings.Basic_gril,
            Enumerable.Range(0, c.Gender_Type == Gender_Type.Man ? 18 : 20)
                .Select(i => gender == Gender_Type.Man ? c.GetItemName_Man(i) : c.GetItemName_Girl(i)).ToArray());
        world.Frame();

        var shot = world.Driver.Screenshot();
        if (Environment.GetEnvironmentVariable("SHIMMORA_SCREENSHOTS") is { Length: > 0 } dir)
            world.Driver.SaveScreenshot(Path.Combine(dir, file));

        // nothing of the character reaches over the stage's top edge (canvas y 585) into the top bar
        for (var y = 640; y > 587; y -= 4)
        {
            for (var x = -358; x < 360; x += 6)
                Assert.True(Near(Outside, PixelAt(shot, ToScreen(new Vector2(x, y)))), $"drawn over the top bar at ({x}, {y})");
        }
        // the top corners of the stage stay clear, and the face is drawn where the eyes put it
        Assert.True(Near(Stage, PixelAt(shot, ToScreen(new Vector2(-340, 570)))));
        Assert.True(Near(Stage, PixelAt(shot, ToScreen(new Vector2(340, 570)))));
        var face = new Vector2(0, PanelY) + SoloPosition(gender) + (gender == Gender_Type.Man ? new Vector2(0, 330) : new Vector2(0, -230));
        Assert.False(Near(Stage, PixelAt(shot, ToScreen(face))), $"no face at {face}");
    }

    public static TheoryData<string> BubbleStyles
    {
        get
        {
            var data = new TheoryData<string>();
            for (var style = 1; style <= 12; style++)
            {
                data.Add($"bubble{style}_1");
                data.Add($"bubble{style}_2");
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(BubbleStyles))]
    public void A_bubble_text_and_its_placeholder_lie_inside_the_outline_of_every_bubble_style(string bubble)
    {
        using var world = new CharacterWorld(AppPaths.FindAssets());
        var c = world.Create(Gender_Type.Man);
        c.Style_Man(17, bubble);
        world.Frame();
        world.Frame();

        var slot = c.Char_Man[17]!;
        var field = c.InputField_2!.GameObject.RectTransform!;
        var pixels = slot.Sprite!.Texture.GetPixels32();
        var (w, h) = (slot.Sprite.Texture.Width, slot.Sprite.Texture.Height);
        // the field's box in the image's pixels (the slot's own space has its origin at the top-left corner)
        var r = field.Rect;
        var a = Vector2.Transform(new Vector2(r.X, r.YMax), field.LocalMatrix);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), field.LocalMatrix);
        for (var y = (int)MathF.Floor(-a.Y); y < (int)MathF.Ceiling(-b.Y); y++)
        {
            for (var x = (int)MathF.Floor(a.X); x < (int)MathF.Ceiling(b.X); x++)
            {
                Assert.InRange(x, 0, w - 1);
                Assert.InRange(y, 0, h - 1);
                // inside the outline the fill is opaque and light; the outline is a strong colour
                var p = pixels[((h - 1 - y) * w) + x];
                Assert.True(p.A > 250 && Math.Min(p.R, Math.Min(p.G, p.B)) > 170, $"{bubble}: the text box reaches the outline at pixel ({x}, {y}): {p}");
            }
        }

        foreach (var placeholder in Strings.TEXT_MENT_6)
        {
            c.Text_bubble_defult2!.Value = placeholder;
            var layout = c.Text_bubble_defult2.Layout;
            Assert.False(layout.Overflows, $"{bubble}: \"{placeholder}\" runs out of its box");
            Assert.Equal(0, layout.BrokenWordCount);
        }
    }

    /// <summary>The generated art, when the assets folder has it (or SHIMMORA_ASSETS points at one).</summary>
    private static string? RealArt()
    {
        foreach (var dir in new[] { Environment.GetEnvironmentVariable("SHIMMORA_ASSETS"), AppPaths.FindAssets() })
        {
            if (dir is { Length: > 0 } && File.Exists(Path.Combine(dir, "Resources", "Character", "Man", "base.png"))
                && File.Exists(Path.Combine(dir, "Resources", "Character", "Girl", "base.png")))
                return dir;
        }
        return null;
    }

    /// <summary>The screen outside the stage in one colour, the stage square in another, and its edge
    /// marked over the characters.</summary>
    private static void MarkStage(CharacterWorld world)
    {
        var outside = Block(world.Canvas, "outside", Vector2.Zero, new Vector2(720, 1280), Outside);
        var stage = Block(world.Canvas, "stage", new Vector2(0, 225), new Vector2(720, 720), Stage);
        stage.SetAsFirstSibling();
        outside.SetAsFirstSibling();
        Block(world.Canvas, "stage_top", new Vector2(0, 584), new Vector2(720, 2), Mark);
        Block(world.Canvas, "stage_bottom", new Vector2(0, -134), new Vector2(720, 2), Mark);
        Block(world.Canvas, "stage_left", new Vector2(-359, 225), new Vector2(2, 720), Mark);
        Block(world.Canvas, "stage_right", new Vector2(359, 225), new Vector2(2, 720), Mark);
        // the characters' panel origin
        Block(world.Canvas, "panel_origin", new Vector2(0, PanelY), new Vector2(9, 9), Mark);
    }

    private static Transform Block(RectTransform parent, string name, Vector2 centre, Vector2 size, Color32 color)
    {
        var go = new GameObject(name, parent);
        go.RectTransform!.AnchoredPosition = centre;
        go.RectTransform.SizeDelta = size;
        var image = go.AddComponent<Image>();
        image.Color = new Color(color.R / 255f, color.G / 255f, color.B / 255f, 1f);
        image.RaycastTarget = false;
        return go.Transform;
    }

    private static bool Near(Color32 a, Color32 b) =>
        Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2 && Math.Abs(a.A - b.A) <= 2;
}
