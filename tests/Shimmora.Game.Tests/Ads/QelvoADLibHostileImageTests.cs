/*
 * Checks that image fetches with harmful bodies are limited in number, size and time, and leave
 * nothing in the cache. InitializeAsync sets up the sound images, gzip bombs, endless and crawling
 * bodies and unusable pictures; Reply spreads their addresses over the four lists and the notice.
 * The test holds back the answers to see how many fetches run at once, then releases them and
 * compares cached files, log lines and the server's counts of replies cut off.
 */
using System.IO.Compression;
using Microsoft.AspNetCore.Http;
using Shimmora.Engine.Core;
using Shimmora.Game.Ads.Promo;

namespace Shimmora.Game.Tests.Ads;

/// <summary>An ad server that answers image fetches with bombs, endless and crawling bodies.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class QelvoADLibHostileImageTests : IAsyncLifetime
{
    /// <summary>What the gzip bomb grows to: past the image limit, in some 64 KiB on the wire.</summary>
    private const int BombSize = 64 * 1024 * 1024;

    /// <summary>
    /// Packed once, at the first request for a bomb, and shared by all four addresses. Zero bytes
    /// shrink to about a thousandth, and Lazy lets handlers running side by side wait for the one
    /// result.
    /// </summary>
    private static readonly Lazy<byte[]> Bomb = new(() => Gzip(new byte[BombSize]));

    private ScriptedAdServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await ScriptedAdServer.StartAsync();
        _server.Serve("good/g1.png", AdImages.Png(3, 2));
        _server.Serve("good/g2.png", AdImages.Png(2, 3));
        _server.Serve("good/g3.gif", AdImages.Gif);
        for (var i = 0; i < 4; i++)
        {
            _server.ServeWith($"bomb/b{i}.png", async context =>
            {
                context.Response.ContentType = "image/png";
                context.Response.Headers.ContentEncoding = "gzip";
                await context.Response.Body.WriteAsync(Bomb.Value, context.RequestAborted);
            });
            _server.ServeWith($"endless/e{i}.png", async context =>
            {
                context.Response.ContentType = "image/png";
                var chunk = new byte[64 * 1024];
                // No length is announced and the loop has no end of its own: it stops when the
                // client hangs up, which cancels the write through RequestAborted.
                while (true)
                    await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
            });
        }
        for (var i = 0; i < 2; i++)
        {
            _server.ServeWith($"slow/s{i}.png", async context =>
            {
                context.Response.ContentType = "image/png";
                // One byte about every 100 ms makes some twenty in two seconds. The size limit is
                // far off and the connection is never idle for long, so only a limit on the whole
                // fetch ends it.
                while (true)
                {
                    await context.Response.Body.WriteAsync(new byte[1], context.RequestAborted);
                    // Pushes each byte out at once; otherwise it could stay in the server's buffer
                    // and the client would see silence.
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                    await Task.Delay(100, context.RequestAborted);
                }
            });
        }
        // a real picture, but of more pixels than an advertisement may have
        _server.Serve("pixels/p0.png", AdImages.Png(3000, 2000));
        // GIFs that cannot be shown: a header with no image, and a screen of 64 Mpx
        _server.Serve("gif/h0.gif", AdImages.GifHeaderOnly);
        _server.Serve("gif/h1.gif", AdImages.GifHugeScreen);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Names 16 images: one front, nine main, one mid, three end, one exit graphic and the notice.
    /// Main has just the nine that are fetched ahead, and E1 has the highest order of the end list
    /// because only the first entry's graphic is fetched.
    /// </summary>
    private string Reply()
    {
        var b = _server.BaseUrl;
        var reply = AdReplies.Reply(
            front: [AdReplies.Entry("F", 0, 1, b + "/bomb/b0.png")],
            main:
            [
                AdReplies.Entry("M1", 0, 9, b + "/endless/e0.png"), AdReplies.Entry("M2", 0, 8, b + "/good/g1.png"),
                AdReplies.Entry("M3", 0, 7, b + "/bomb/b1.png"), AdReplies.Entry("M4", 0, 6, b + "/slow/s0.png"),
                AdReplies.Entry("M5", 0, 5, b + "/pixels/p0.png"), AdReplies.Entry("M6", 0, 4, b + "/endless/e1.png"),
                AdReplies.Entry("M7", 0, 3, b + "/good/g3.gif"), AdReplies.Entry("M8", 0, 2, b + "/gif/h0.gif"),
                AdReplies.Entry("M9", 0, 1, b + "/gif/h1.gif"),
            ],
            mid: [AdReplies.Entry("K", 0, 1, b + "/endless/e2.png")],
            end:
            [
                AdReplies.Entry("E1", 0, 3, b + "/bomb/b2.png", b + "/endless/e3.png"), AdReplies.Entry("E2", 0, 2, b + "/slow/s1.png"),
                AdReplies.Entry("E3", 0, 1, b + "/good/g2.png"),
            ]);
        reply["data"]!["appNotice"] = "Y";
        reply["data"]!["appNoticeImageUrl"] = b + "/bomb/b3.png";
        return reply.ToJsonString();
    }

    [Fact]
    public void Hostile_images_are_fetched_a_few_at_a_time_cut_off_and_never_cached()
    {
        _server.ReplyJson(Reply());
        using var world = new AdWorld(_server.BaseUrl);
        // Shortens the wait for the two crawling images.
        world.Lib.mImageTimeoutSeconds = 2;

        // The list request is recorded too but is not a GET, so this counts image fetches alone.
        var gets = () => _server.Requests.Count(r => r.StartsWith("GET ", StringComparison.Ordinal));
        // Must come before Init, or early fetches could be answered and make room for others
        // before they are counted.
        var held = _server.HoldGets();

        world.Init();
        world.RunUntil(() => gets() == QelvoADLib.mMaxImageFetches, "the first image fetches");
        world.Driver.Frames(30);
        // Real time for a surplus request to reach the server; the frames on both sides give the
        // library the chance to start one.
        Thread.Sleep(200);
        world.Driver.Frames(30);

        // while nothing is answered, no further fetch starts
        Assert.Equal(QelvoADLib.mMaxImageFetches, gets());
        held.SetResult();
        world.Settle();
        Assert.True(world.Lib.isInitSuccess);
        Assert.Equal(16, gets());
        // only the sound images, and no half-written file is left behind
        Assert.Equal(["g1.png", "g2.png", "g3.gif"], world.CachedFiles());
        // Bombs and endless bodies end with the same reason. A bomb reaches the limit only by its
        // unpacked bytes.
        var tooLarge = $": Reply is larger than the limit of {QelvoADLib.mMaxImageBytes} bytes";
        foreach (var name in new[] { "b0", "b1", "b2", "b3", "e0", "e1", "e2", "e3" })
            Assert.Equal(1, world.Log.Count(e => e.Message == $"[CACHE] {name}.png not cached{tooLarge}"));
        foreach (var name in new[] { "s0", "s1" })
            Assert.Equal(1, world.Log.Count(e => e.Message == $"[CACHE] {name}.png not cached: Request timeout"));
        foreach (var name in new[] { "p0.png", "h0.gif", "h1.gif" })
            Assert.Equal(1, world.Log.Count(e => e.Message == $"[CACHE] {name} not cached: not a usable image"));
        // the endless and crawling replies never end by themselves: the client cut every one off
        Assert.True(SpinWait.SpinUntil(() => _server.GetsRunning == 0, TimeSpan.FromSeconds(20)), $"{_server.GetsRunning} replies still running");
        // The four endless and two crawling replies must have been left by the client, which makes
        // 6. A bomb is small on the wire and may be sent whole before the client leaves, so the
        // four bombs add anything from 0 to 4.
        Assert.InRange(_server.ClientsLeft, 6, 10);
    }

    /// <summary>
    /// The inner using closes the gzip stream before ToArray, because the last block and the
    /// trailer are written only then. A MemoryStream still gives its bytes after being closed.
    /// </summary>
    private static byte[] Gzip(byte[] data)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize))
            gzip.Write(data);
        return packed.ToArray();
    }
}
