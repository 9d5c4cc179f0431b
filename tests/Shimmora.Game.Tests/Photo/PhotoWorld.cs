using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Platform;
using Shimmora.Game.Foundation;
using Shimmora.Game.Layout;
using Shimmora.Game.Photo;
using Shimmora.Game.Tests.Play;

namespace Shimmora.Game.Tests.Photo;

/// <summary>The game screen with the photo side: the dialog's buttons, the pictures it writes, the stage
/// square the screen shows, and stand-ins for the clipboard and the picture viewer.</summary>
internal sealed class PhotoWorld : IDisposable
{
    public static readonly DateTime FixedTime = new(2026, 12, 24, 18, 4, 5, DateTimeKind.Local);

    public PhotoWorld(string gender = "Girl")
    {
        World = new GameWorld();
        World.ChooseFirstCharacter(gender);
        Driver.Seconds(0.3);
        Clipboard = new RecordingClipboard();
        DevicePlatform.Clipboard = Clipboard;
        Viewer = new RecordingOpener();
        DevicePlatform.UrlOpener = Viewer;
        Shot.LocalNow = () => FixedTime;
    }

    public GameWorld World { get; }

    public Engine.Testing.TestDriver Driver => World.Driver;

    public ScreenShot Shot => ScreenShot.Instance!;

    public PopPhoto Dialog => (PopPhoto)World.Game.PopPhoto!;

    public RecordingClipboard Clipboard { get; }

    public RecordingOpener Viewer { get; }

    public string PicturesFolder => Driver.Runtime.Paths.PicturesPath;

    public string ExpectedPicture => Path.Combine(PicturesFolder, ScreenShot.PictureFileName(FixedTime));

    public const string Button = "GameScene/PopPhoto/Panel/";

    /// <summary>The stored facing of a character.</summary>
    public static string ReversalKey(int number) => Prefs.Name(Prefs.REVERSAL_SAVE, number);

    public void OpenDialog()
    {
        Driver.Click("GameScene/TopBar/btn_capture");
        Driver.Seconds(0.35);
    }

    /// <summary>Taps a button of the photo dialog and lets the routines it starts finish.</summary>
    public void Tap(string button)
    {
        Driver.Click(Button + button);
        Driver.Frames(3);
    }

    /// <summary>The stage square as the screen draws it, without the screen's own buttons on it (those
    /// on the stage, and the top bar's, whose lower edges reach a few units into it).</summary>
    public Color32[] StageSquare()
    {
        var stage = Driver.Find("GameScene/Stage")!.Transform;
        var hidden = new List<GameObject>();
        foreach (var path in (string[])["GameScene/btn_back", "GameScene/TopBar"])
        {
            if (Driver.Find(path) is { } chrome)
            {
                chrome.SetActive(false);
                hidden.Add(chrome);
            }
        }
        foreach (var child in stage.Children)
        {
            if (child.GameObject.Name != "mPanal_Char" && child.GameObject.ActiveSelf)
            {
                child.GameObject.SetActive(false);
                hidden.Add(child.GameObject);
            }
        }
        var screen = Driver.Screenshot();
        foreach (var go in hidden)
            go.SetActive(true);
        Assert.Equal((720, 1280), (screen.Width, screen.Height));
        return Crop(screen, 0, ScreenShot.PictureBottom, ScreenShot.PictureSize, ScreenShot.PictureSize);
    }

    public static Color32[] Crop(Texture2D texture, int x, int y, int width, int height)
    {
        var all = texture.GetPixels32();
        var crop = new Color32[width * height];
        for (var row = 0; row < height; row++)
            Array.Copy(all, (y + row) * texture.Width + x, crop, row * width, width);
        return crop;
    }

    /// <summary>A PNG's pixels, bottom row first like textures, its alpha dropped.</summary>
    public static (int Width, int Height, Color32[] Pixels) Decode(byte[] png)
    {
        var texture = new Texture2D(1, 1, TextureFormat.RGB24);
        Assert.True(texture.LoadImage(png), "not a picture");
        return (texture.Width, texture.Height, Opaque(texture.GetPixels32()));
    }

    public static Color32[] Opaque(Color32[] pixels) => pixels.Select(p => new Color32(p.R, p.G, p.B, 255)).ToArray();

    /// <summary>How many pixels differ.</summary>
    public static int Differences(Color32[] a, Color32[] b)
    {
        Assert.Equal(a.Length, b.Length);
        var count = 0;
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i].R != b[i].R || a[i].G != b[i].G || a[i].B != b[i].B)
                count++;
        }
        return count;
    }

    /// <summary>The capture panel holds nothing and the flag is down.</summary>
    public void AssertPanelEmpty()
    {
        Assert.False(Shot.mCapture);
        Assert.Equal(0, Shot.mPanal_Char!.ChildCount);
        Assert.Null(Shot.Image_Bg!.Sprite);
    }

    /// <summary>Copies a written picture to the review folder, when one is given.</summary>
    public static void KeepPictureForReview(string picture, string fileName)
    {
        var folder = Environment.GetEnvironmentVariable("SHIMMORA_SCREENSHOTS");
        if (string.IsNullOrEmpty(folder))
            return;
        Directory.CreateDirectory(folder);
        File.Copy(picture, Path.Combine(folder, fileName), overwrite: true);
    }

    public string ToastText => World.Game.Text_Tost!.Value;

    public void Dispose() => World.Dispose();

    internal sealed class RecordingClipboard : IClipboard
    {
        public List<byte[]> Copies { get; } = [];

        /// <summary>Null stands for a desktop without a clipboard tool.</summary>
        public string? Tool { get; set; } = "/usr/bin/xclip";

        public string? CopyPng(byte[] png)
        {
            if (Tool is not null)
                Copies.Add(png);
            return Tool;
        }
    }

    internal sealed class RecordingOpener : IUrlOpener
    {
        public List<Uri> Opened { get; } = [];

        public bool Open(Uri address)
        {
            Opened.Add(address);
            return true;
        }
    }
}
