/*
 * Tests that EmbeddedServers.Start knows its address before the servers serve, and that offline
 * play or servers given by address need no start. Ready completes with true when there are servers
 * to use, and with false when offline. The first test delays the start with an event it passes in,
 * so it can look at the state before and after.
 */
using Shimmora.Engine.Storage;

namespace Shimmora.Tests;

public sealed class EmbeddedServersTests
{
    [Fact]
    public async Task The_address_is_known_at_once_and_a_request_sent_before_the_servers_serve_is_answered()
    {
        using var folder = new TempFolder();
        var paths = AppPaths.UnderOneFolder(AppPaths.FindAssets(), folder.FullPath);
        using var held = new ManualResetEventSlim(false);
        // The inner block ends the servers before the event they wait on and the folder they use
        // are disposed.
        using (var servers = EmbeddedServers.Start(CommandLine.Parse([]), new AppSettings(), paths, held))
        {
            Assert.True(servers.IsEmbedded);
            Assert.StartsWith("http://127.0.0.1:", servers.BaseUrl, StringComparison.Ordinal);
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
            // sent while the start is held back: it waits in the socket's backlog
            var early = client.GetAsync(servers.BaseUrl + "no-such-page");
            // Gives a wrongly early answer time to arrive before the checks that nothing is
            // complete.
            await Task.Delay(200);
            Assert.False(early.IsCompleted);
            Assert.False(servers.Ready.IsCompleted);

            held.Set();
            Assert.True(await servers.Ready);
            using var reply = await early;
            // the servers' own answer to an unknown path
            Assert.Equal(System.Net.HttpStatusCode.NotFound, reply.StatusCode);
        }
    }

    [Fact]
    public async Task Offline_and_other_servers_are_ready_at_once_without_a_start()
    {
        using var folder = new TempFolder();
        var paths = AppPaths.UnderOneFolder(AppPaths.FindAssets(), folder.FullPath);
        using var offline = EmbeddedServers.Start(CommandLine.Parse(["--offline"]), new AppSettings(), paths);
        using var other = EmbeddedServers.Start(CommandLine.Parse(["--servers", "http://example.invalid:9"]), new AppSettings(), paths);

        Assert.Equal((false, null, false), (offline.IsEmbedded, offline.BaseUrl, await offline.Ready));
        // The address gains a trailing slash, so page names can be appended directly. The .invalid
        // domain never resolves, so Ready being true shows that the host is not contacted first.
        Assert.Equal((false, "http://example.invalid:9/", true), (other.IsEmbedded, other.BaseUrl, await other.Ready));
    }
}
