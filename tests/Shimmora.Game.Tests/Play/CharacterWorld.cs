using System.Globalization;
using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;
using Shimmora.Engine.UI;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Layout;
using Shimmora.Game.Play;

namespace Shimmora.Game.Tests.Play;

/// <summary>
/// A headless 720 × 1280 screen with a 720 × 1280 canvas and the characters' panel at canvas y +500,
/// over an assets folder of its own with small real PNGs: every basic item of both genders, both
/// bodies, a few more items, bubbles and icons, each in a colour of its own (see <see cref="ColorOf"/>).
/// </summary>
internal sealed class CharacterWorld : IDisposable
{
    /// <summary>Canvas y of the characters' panel origin.</summary>
    public const float PanelY = 500;

    /// <summary>Side of the generated item images.</summary>
    public const int ItemSize = 8;

    public static readonly string[] ExtraMan = ["top_0_3_1", "eye_l_6_1", "hair_f_2_1", "hand_l_1", "acc_1_1_1"];
    public static readonly string[] ExtraGirl = ["top_0_1_2", "hair_b_2_1", "acc_5_1"];
    public static readonly string[] Bubbles = ["bubble1_1", "bubble2_1"];

    private readonly string? _ownAssets;
    private TestDriver? _driver;

    /// <param name="assetsDir">An assets folder to use as it is; null makes a small one of its own.</param>
    /// <param name="bodyFigure">In the folder of its own, draw each body as a figure-sized block
    /// instead of a small square.</param>
    public CharacterWorld(string? assetsDir = null, bool bodyFigure = false)
    {
        if (assetsDir is null)
        {
            _ownAssets = Path.Combine(Path.GetTempPath(), "shimmora-character-" + Guid.NewGuid().ToString("N"));
            WriteOwnAssets(_ownAssets, bodyFigure);
            assetsDir = _ownAssets;
        }
        AssetsDir = assetsDir;
        _driver = TestDriver.Start(assetsPath: AssetsDir);
        BuildScreen();
    }

    public string AssetsDir { get; }

    public TestDriver Driver => _driver ?? throw new ObjectDisposedException(nameof(CharacterWorld));

    public CapturingLogSink Log => Driver.Log;

    public RectTransform Canvas { get; private set; } = null!;

    /// <summary>The stage under which characters are created (origin at canvas (0, +500)).</summary>
    public RectTransform Panel { get; private set; } = null!;

    /// <summary>Colour of a generated image, from its name: distinct for every name the world writes.</summary>
    public static Color32 ColorOf(string name)
    {
        var hash = 17;
        foreach (var c in name)
            hash = unchecked(hash * 31 + c);
        var h = (uint)hash;
        return new Color32((byte)(40 + h % 200), (byte)(40 + (h >> 8) % 200), (byte)(40 + (h >> 16) % 200), 255);
    }

    /// <summary>Where the solo layout puts a character of the gender on the panel.</summary>
    public static Vector2 SoloPosition(DataManager.Gender_Type gender) =>
        gender == DataManager.Gender_Type.Man ? new Vector2(0, -560) : new Vector2(0, 0);

    /// <summary>Creates a character from its template, placed as the solo layout places it, mirrored
    /// as stored, and set up from the stored style.</summary>
    public preCharacter Create(DataManager.Gender_Type gender, int leftRight = 1)
    {
        var go = EngineObject.Instantiate(CharacterTemplates.Create(gender), Panel);
        var character = go.GetComponent<preCharacter>()!;
        character.CharResersal(Prefs.GetInt(Format(Prefs.REVERSAL_SAVE, leftRight)));
        go.RectTransform!.AnchoredPosition = SoloPosition(gender);
        if (gender == DataManager.Gender_Type.Man)
            character.Style_Man_Init(leftRight);
        else
            character.Style_Girl_Init(leftRight);
        return character;
    }

    /// <summary>Destroys the character and creates it again from storage, as a rebuild of the stage does.</summary>
    public preCharacter Rebuild(preCharacter character)
    {
        var gender = character.Gender_Type;
        var number = character.mLeftRight;
        EngineObject.DestroyImmediate(character.GameObject);
        return Create(gender, number);
    }

    public void Frame() => Driver.Frame();

    /// <summary>A canvas point (y up) in screen pixels (y down); the canvas fills the screen at scale 1.</summary>
    public static Vector2 ToScreen(Vector2 canvas) => new(360 + canvas.X, 640 - canvas.Y);

    /// <summary>The pixel at a screen point (y down) of a screenshot (stored bottom row first).</summary>
    public static Color32 PixelAt(Texture2D shot, Vector2 screen)
    {
        var x = (int)MathF.Floor(screen.X);
        var y = shot.Height - 1 - (int)MathF.Floor(screen.Y);
        return shot.GetPixels32()[y * shot.Width + x];
    }

    public static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private void BuildScreen()
    {
        var canvas = new GameObject("Canvas", null, rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        Canvas = canvas.RectTransform!;
        var panel = new GameObject("mPanal_Char", Canvas);
        Panel = panel.RectTransform!;
        Panel.SizeDelta = new Vector2(720, 720);
        Panel.AnchoredPosition = new Vector2(0, PanelY);
    }

    private static void WriteOwnAssets(string root, bool bodyFigure)
    {
        foreach (var (folder, items) in new[]
        {
            ("Character/Man", Strings.Basic_man.Concat(ExtraMan)),
            ("Character/Girl", Strings.Basic_gril.Concat(ExtraGirl)),
            ("Icon/Man", Strings.Basic_man.Concat(ExtraMan)),
            ("Icon/Girl", Strings.Basic_gril.Concat(ExtraGirl)),
            ("bubble", Bubbles),
        })
        {
            foreach (var item in items.Where(item => item.Length > 0))
            {
                // an item used to show a changed size is wider than the rest; bubbles are bubble-sized
                var (width, height) = folder == "bubble" ? (184, 76) : item == "hair_f_2_1" ? (12, ItemSize) : (ItemSize, ItemSize);
                WriteImage(root, folder + "/" + item, ColorOf(folder + "/" + item), width, height);
            }
        }
        // bodies roughly as large as the drawn figures, for the looks over the stage
        WriteImage(root, "Character/Man/base", ColorOf("Character/Man/base"), bodyFigure ? 620 : ItemSize, bodyFigure ? 800 : ItemSize);
        WriteImage(root, "Character/Girl/base", ColorOf("Character/Girl/base"), bodyFigure ? 640 : ItemSize, bodyFigure ? 700 : ItemSize);
    }

    private static void WriteImage(string root, string path, Color32 fill, int width, int height)
    {
        var file = Path.Combine(root, "Resources", path + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var texture = new Texture2D(width, height);
        texture.SetPixels32(Enumerable.Repeat(fill, width * height).ToArray());
        File.WriteAllBytes(file, texture.EncodeToPNG());
    }

    public void Dispose()
    {
        try
        {
            _driver?.Dispose();
            _driver = null;
        }
        finally
        {
            if (_ownAssets is not null)
            {
                try
                {
                    Directory.Delete(_ownAssets, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }
}
