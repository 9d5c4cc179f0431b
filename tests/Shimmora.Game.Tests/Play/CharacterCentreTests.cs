/*
 * Checks that characters drawn from the generated art are centred on their mirror axis and that
 * hand items fit the stage square, for both genders. The two theories get their numbers
 * differently: one renders a character in a CharacterWorld and averages the x of its pixels in a
 * screenshot, the other renders nothing and computes spans from the PNG files and the position
 * tables. Both take the art folder from Art, which fails the test when the generated images are
 * absent.
 */
using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;
using Shimmora.Engine.UI;
using Shimmora.Game.Foundation;
using Shimmora.Game.Play;
using Xunit.Abstractions;
using static Shimmora.Game.Data.DataManager;
using static Shimmora.Game.Tests.Play.CharacterWorld;

namespace Shimmora.Game.Tests.Play;

/// <summary>
/// The generated figures stand on the character's own vertical axis, the one a mirror turns about,
/// so a mirrored character stays where it was and its hand items stay on the stage.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class CharacterCentreTests(ITestOutputHelper output)
{
    // a colour no generated image uses, behind the character
    private static readonly Color32 Backdrop = new(0, 255, 0, 255);

    /// <summary>
    /// Canvas units with y upwards: the stage is 720 units square, x from -360 to 360, centred at y
    /// 225.
    /// </summary>
    private const float StageBottom = -135;
    private const float StageTop = 585;
    private const float StageHalf = 360;

    public static TheoryData<Gender_Type> Genders => new() { Gender_Type.Man, Gender_Type.Girl };

    [Theory]
    [MemberData(nameof(Genders))]
    public void The_basic_look_stands_on_the_stage_centre_and_mirrors_in_place(Gender_Type gender)
    {
        var art = Art();
        var plain = FigureCentre(art, gender, 0);
        var mirrored = FigureCentre(art, gender, 180);
        output.WriteLine($"{gender}: figure centre x {plain:0.0}, mirrored {mirrored:0.0}");

        // Mirroring about x 0 turns a centre c into -c, a shift of 2c, so the second check is the
        // tighter one: 2 plain and -2 mirrored pass the first but fail the second with a shift of
        // 4.
        Assert.True(Math.Abs(plain) <= 4, $"{gender} figure centre at x {plain:0.0}, not on the stage centre");
        Assert.True(Math.Abs(mirrored - plain) <= 3, $"{gender} figure at x {plain:0.0}, mirrored at x {mirrored:0.0}");
    }

    /// <summary>Hand items at the couple places (scale 0.8), plain and mirrored, and solo: inside the stage square.</summary>
    [Theory]
    [MemberData(nameof(Genders))]
    public void Every_hand_item_stays_inside_the_stage_also_mirrored_in_a_couple(Gender_Type gender)
    {
        var art = Art();
        var man = gender == Gender_Type.Man;
        var names = man ? Strings.Category_Name_Man : Strings.Category_Name_Girl;
        var table = man ? new preCharacter().Pos_man : new preCharacter().Pos_gril;
        var folder = Path.Combine(art, "Resources", "Character", gender.ToString());
        // character x positions on the panel and their scale: solo, couple first, couple second
        (float X, float Scale)[] places = man
            ? [(0, 1), (-168, 0.8f), (183, 0.8f)]
            : [(0, 1), (-168, 0.8f), (178, 0.8f)];
        var failures = new List<string>();
        var checkedItems = 0;
        var (leftmost, rightmost) = (0f, 0f);
        foreach (var side in new[] { "hand_l", "hand_r" })
        {
            // The category's index in the name list is also its row in the position table, whose
            // column 0 holds the x of the image's left edge relative to the character's origin.
            var index = Array.IndexOf(names, "tap_" + side);
            var files = Directory.GetFiles(folder, side + "_*.png");
            foreach (var file in files)
            {
                checkedItems++;
                var (left, right) = OpaqueColumns(file);
                var x0 = table[index, 0] + left;
                var x1 = table[index, 0] + right;
                foreach (var (px, s) in places)
                {
                    foreach (var mirror in new[] { false, true })
                    {
                        // Mirroring negates the offsets, so the right edge becomes the left one.
                        // With x0 = 100, x1 = 200 at -168 and scale 0.8, the plain span is -88 to
                        // -8 and the mirrored one -328 to -248.
                        var a = mirror ? px - s * x1 : px + s * x0;
                        var b = mirror ? px - s * x0 : px + s * x1;
                        (leftmost, rightmost) = (Math.Min(leftmost, a), Math.Max(rightmost, b));
                        if (a < -StageHalf || b > StageHalf)
                            failures.Add($"{Path.GetFileNameWithoutExtension(file)} at {px} x{s}{(mirror ? " mirrored" : "")}: {a:0}…{b:0}");
                    }
                }
            }
        }
        output.WriteLine($"{gender}: {checkedItems} hand items span x {leftmost:0} … {rightmost:0} on the stage");
        // Without a minimum, a folder with no matching files would pass with nothing checked.
        Assert.True(checkedItems >= 24, $"only {checkedItems} hand items in {folder}");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static string Art()
    {
        var dir = AppPaths.FindAssets();
        Assert.True(File.Exists(Path.Combine(dir, "Resources", "Character", "Man", "base.png")), "no generated art in " + dir);
        return dir;
    }

    /// <summary>Mean canvas x of everything the character draws inside the stage square.</summary>
    private static double FigureCentre(string art, Gender_Type gender, int reversal)
    {
        // Each call builds and disposes its own world, so the plain and mirrored measurements
        // share no scene.
        using var world = new CharacterWorld(art);
        var backdrop = new GameObject("backdrop", world.Canvas);
        backdrop.RectTransform!.SizeDelta = new Vector2(720, 1280);
        backdrop.AddComponent<Image>().Color = new Color(0, 1, 0, 1);
        backdrop.Transform.SetAsFirstSibling();
        // Stored before Create so that the facing is already in place when the character is built.
        Prefs.SetInt(Format(Prefs.REVERSAL_SAVE, 1), reversal);
        world.Create(gender);
        world.Frame();

        var shot = world.Driver.Screenshot();
        if (Environment.GetEnvironmentVariable("SHIMMORA_SCREENSHOTS") is { Length: > 0 } dir)
            world.Driver.SaveScreenshot(Path.Combine(dir, $"centre-{gender}-{reversal}.png".ToLowerInvariant()));
        var pixels = shot.GetPixels32();
        double sum = 0;
        long count = 0;
        for (var y = StageBottom; y < StageTop; y++)
        {
            for (var x = -StageHalf; x < StageHalf; x++)
            {
                // Sampling at pixel centres keeps the range symmetric: a figure covering x from
                // -100 to 100 averages exactly 0.
                var screen = ToScreen(new Vector2(x + 0.5f, y + 0.5f));
                // Screen y runs downwards while the pixel array starts with the bottom row, hence
                // the flipped row.
                var p = pixels[(shot.Height - 1 - (int)screen.Y) * shot.Width + (int)screen.X];
                if (Math.Abs(p.R - Backdrop.R) + Math.Abs(p.G - Backdrop.G) + Math.Abs(p.B - Backdrop.B) <= 6)
                    continue;
                sum += x + 0.5;
                count++;
            }
        }
        // Roughly a tenth of the square's 518,400 pixels; this also rules out dividing by zero
        // when nothing was drawn.
        Assert.True(count > 50_000, $"{gender}: only {count} pixels of the figure on the stage");
        return sum / count;
    }

    /// <summary>First and one past the last pixel column with anything visible.</summary>
    private static (int Left, int Right) OpaqueColumns(string png)
    {
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(png)), png);
        var pixels = texture.GetPixels32();
        int left = texture.Width, right = 0;
        for (var y = 0; y < texture.Height; y++)
        {
            for (var x = 0; x < texture.Width; x++)
            {
                // Alpha of 8 or less counts as invisible, so a faint fringe does not widen the
                // item.
                if (pixels[y * texture.Width + x].A <= 8)
                    continue;
                left = Math.Min(left, x);
                // The right bound is exclusive, so a single visible column 5 gives (5, 6) and the
                // width is right minus left.
                right = Math.Max(right, x + 1);
            }
        }
        return (left, right);
    }
}
