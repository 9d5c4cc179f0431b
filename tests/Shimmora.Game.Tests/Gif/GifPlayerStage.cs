using QelvoSDK;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;
using Shimmora.Engine.UI;

namespace Shimmora.Game.Tests.Gif;

/// <summary>
/// A headless runtime on the manual clock with one object that holds a raw image (or an image) and a GIF
/// player, set up the way the ad views do it: settings, Init, then the bytes or a file name.
/// </summary>
internal sealed class GifPlayerStage : IDisposable
{
    private static readonly TimeSpan DecodeWait = TimeSpan.FromSeconds(20);

    private GifPlayerStage(TestDriver driver, GameObject host, AdGifPlayer player)
    {
        Driver = driver;
        Host = host;
        Player = player;
    }

    public TestDriver Driver { get; }

    public GameObject Host { get; }

    public AdGifPlayer Player { get; }

    public RawImage? Raw => Host.GetComponent<RawImage>();

    /// <summary>A player with the settings given; <paramref name="image"/> puts an image instead of a raw image on the object.</summary>
    public static GifPlayerStage Make(Action<AdGifPlayer>? settings = null, double frameStep = 1.0 / 60.0, bool image = false)
    {
        var driver = TestDriver.Start();
        driver.Clock.FrameStep = frameStep;
        var host = new GameObject("GifHost", null, rect: true);
        host.RectTransform!.SizeDelta = new System.Numerics.Vector2(300, 200);
        if (image)
            host.AddComponent<Image>();
        else
            host.AddComponent<RawImage>();
        var player = host.AddComponent<AdGifPlayer>();
        settings?.Invoke(player);
        player.Init();
        return new GifPlayerStage(driver, host, player);
    }

    /// <summary>Settings by name: "threaded" or "main" decoding, with "+cache" and "+buffer".</summary>
    public static void ApplyMode(AdGifPlayer player, string mode)
    {
        player.UseThreadedDecoder = mode.StartsWith("threaded", StringComparison.Ordinal);
        player.CacheFrames = mode.Contains("cache", StringComparison.Ordinal);
        player.BufferAllFrames = mode.Contains("buffer", StringComparison.Ordinal);
    }

    /// <summary>Every decoding mode of the player.</summary>
    public static TheoryData<string> Modes => new(ModeNames);

    public static readonly string[] ModeNames =
        ["threaded", "threaded+cache", "threaded+cache+buffer", "main", "main+cache", "main+cache+buffer"];

    /// <summary>Waits until the decoding thread has delivered what it was asked for, then runs a frame,
    /// so a run on the manual clock does not depend on how fast the thread is.</summary>
    public void Step()
    {
        WaitForDecoder();
        Driver.Frame();
    }

    public void WaitForDecoder()
    {
        if (!SpinWait.SpinUntil(() => !Player.DecodePending, DecodeWait))
            throw new TimeoutException("The decoding thread did not deliver its frame.");
    }

    /// <summary>Steps until at least <paramref name="seconds"/> of game time passed, calling <paramref name="each"/> after every frame.</summary>
    public void StepSeconds(double seconds, Action? each = null)
    {
        var until = Driver.Runtime.Time.UnscaledTime + seconds - 1e-9;
        while (Driver.Runtime.Time.UnscaledTime < until)
        {
            Step();
            each?.Invoke();
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/> frames.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
            Step();
        Assert.True(condition(), "condition not met in time");
    }

    /// <summary>The top-left pixel of the texture on the raw image (textures keep the bottom row first).</summary>
    public static Color32 TopLeft(Texture2D texture)
    {
        var raw = texture.GetRawTextureData();
        var at = (texture.Height - 1) * texture.Width * 4;
        return new Color32(raw[at], raw[at + 1], raw[at + 2], raw[at + 3]);
    }

    /// <summary>Which frame of a <see cref="GifPlayerGifs.Solid"/> file the raw image shows; -1 for none.</summary>
    public int ShownFrame()
    {
        var texture = Raw?.Texture;
        if (texture is null)
            return -1;
        var c = TopLeft(texture);
        for (var i = 0; i < 64; i++)
        {
            if (GifPlayerGifs.FrameColor(i).Equals(c))
                return i;
        }
        return -1;
    }

    public void Dispose() => Driver.Dispose();
}
