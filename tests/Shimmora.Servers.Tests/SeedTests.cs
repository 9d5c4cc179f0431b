/*
 * Checks when an ad seed is applied, how a faulty one is refused, and that the bundled one fits
 * its creatives. The first test restarts a server on the same folder with a changed seed, then
 * tries that seed on a fresh database. The theory breaks the valid TestServer.Seed by one text
 * replacement per case and starts ServerHost directly. The last test reads the bundled ad lists in
 * Korean and English and compares them with creatives.json.
 */
using System.Text.Json;
using Shimmora.Servers;

namespace Shimmora.Servers.Tests;

public sealed class SeedTests
{
    [Fact]
    public async Task The_seed_is_applied_only_to_an_empty_database()
    {
        var folder = TestServer.NewFolder();
        try
        {
            // The first server is disposed of at the end of this block, before the next one opens
            // the same folder.
            await using (var first = await TestServer.StartAsync(folder))
            {
                // Leaves one row that no seed contains. It must still be there after the restart,
                // which shows that the data was kept and not rebuilt.
                using var stat = await first.PostAsync("/qelvoAd/statistics", "appId=9001&adType=front&actionType=View&os=Android");
                Assert.True(stat.IsSuccessStatusCode);
            }

            var changed = TestServer.Seed.Replace("\"Alpha\"", "\"Renamed\"", StringComparison.Ordinal);
            await using (var again = await TestServer.StartAsync(folder, changed))
            {
                var data = await again.ListAsync("EN");
                // Entry 2 is app 9001, as the front list runs 9003, 9002, 9001. The old name shows
                // that the changed seed was ignored.
                Assert.Equal("Alpha", data.GetProperty("frontAd")[2].GetProperty("appName").GetString());
                Assert.Equal(4L, again.Query("SELECT COUNT(*) FROM ad_apps;")[0][0]);
                Assert.Equal(1L, again.Query("SELECT COUNT(*) FROM ad_statistics;")[0][0]);
            }

            // the same changed seed does take on a fresh database
            await using var fresh = await TestServer.StartAsync(seed: changed);
            // Guards the check above: had the replacement changed nothing, "Alpha" would have been
            // served there for the wrong reason.
            Assert.Equal("Renamed", (await fresh.ListAsync("EN")).GetProperty("frontAd")[2].GetProperty("appName").GetString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each case gives the text to find in the valid seed, its replacement, and a part of the
    /// expected message. An empty replacement removes a member, as with the exit graphic.
    /// </summary>
    [Theory]
    [InlineData("\"appId\": \"9003\"", "\"appId\": \"90_03\"", "letters, digits")]
    [InlineData("\"main\": []", "\"banner\": []", "unknown ad list")]
    [InlineData("\"icon_b.png\"", "\"../icon_b.png\"", "plain file name")]
    [InlineData("\"2026-03-01 00:00:00\"", "\"2026/03/01\"", "not in the form")]
    [InlineData(", \"graphic\": \"exit_b.png\"", "", "need a graphic")]
    [InlineData("\"names\": { \"en\": \"Gamma\" }", "\"names\": { \"fr\": \"Gamma\" }", "unknown language")]
    [InlineData("\"reservation\": true,", "\"colour\": \"pink\",", "colour")]
    public async Task A_faulty_seed_stops_the_start_with_a_clear_message(string find, string replace, string message)
    {
        var folder = TestServer.NewFolder();
        try
        {
            var seed = TestServer.Seed.Replace(find, replace, StringComparison.Ordinal);
            // If the text to find is no longer in TestServer.Seed, Replace returns it unchanged;
            // this fails at once instead of leaving a puzzling missing exception below.
            Assert.NotEqual(TestServer.Seed, seed);
            // The test writes the file itself and passes its path to ServerHost, because the
            // message must name that path.
            var seedFile = Path.Combine(folder, "seed.json");
            await File.WriteAllTextAsync(seedFile, seed);

            var error = await Assert.ThrowsAsync<InvalidDataException>(() => ServerHost.StartAsync(new ServerOptions
            {
                Urls = [ServerOptions.LoopbackUrl(0)],
                DataFile = Path.Combine(folder, "servers.db"),
                AdSeedFile = seedFile,
                ContentDirectory = folder,
            }));

            Assert.Contains(message, error.Message, StringComparison.Ordinal);
            Assert.Contains(seedFile, error.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task The_bundled_seed_advertises_the_demo_apps_with_the_demo_creatives()
    {
        string[] fronts = ["front_1.png", "front_2.jpg", "front_3.gif"];
        // icon_1.png to icon_8.png in this order; the main list is compared with it without
        // sorting.
        var icons = Enumerable.Range(1, 8).Select(i => $"icon_{i}.png").ToArray();
        var folder = TestServer.NewFolder();
        try
        {
            // Declared inside the try, so the server is disposed of before the finally block
            // deletes its folder.
            await using var server = await TestServer.StartAsync(folder, seedFile: ServerOptions.DefaultAdSeedFile());
            var creatives = new Uri(server.Server.BaseUrl, "creatives/").ToString();
            // The same lists are fetched in both languages. The comparison of names at the end
            // pairs the main entries by position, so it relies on both replies having the same
            // order.
            var ko = await server.ListAsync("KO", "com.shimmora.desktop");
            var en = await server.ListAsync("EN", "com.shimmora.desktop");

            // Returns the file name behind a creative's address and fails if the address is not
            // below this server's creatives folder. The local name hides System.IO.File, which is
            // therefore written in full further down.
            string File(JsonElement entry, string member)
            {
                var url = entry.GetProperty(member).GetString()!;
                Assert.StartsWith(creatives, url, StringComparison.Ordinal);
                return url[creatives.Length..];
            }

            JsonElement[] Entries(JsonElement data, string list) => [.. data.GetProperty(list).EnumerateArray()];

            Assert.Equal(3, Entries(ko, "frontAd").Length);
            Assert.Equal(3, Entries(ko, "midAd").Length);
            Assert.All(Entries(ko, "frontAd").Concat(Entries(ko, "midAd")), e => Assert.Contains(File(e, "appImageUrl"), fronts));
            // Both sides are sorted, so each front creative must occur exactly once but in any
            // order.
            Assert.Equal(fronts.Order(), Entries(ko, "frontAd").Select(e => File(e, "appImageUrl")).Order());
            Assert.Equal(icons, Entries(ko, "mainAd").Select(e => File(e, "appImageUrl")));
            // the exit list runs over more than two pages of nine, an icon and a graphic of its own for every app
            var exitIcons = Entries(ko, "endAd").Select(e => File(e, "appImageUrl")).ToArray();
            Assert.Equal(20, exitIcons.Length);
            // Both sides are sorted as text, so it does not matter that icon_10.png comes before
            // icon_2.png. Together with the count this means no icon is missing or repeated.
            Assert.Equal(Enumerable.Range(1, 20).Select(i => $"icon_{i}.png").Order(), exitIcons.Order());
            Assert.Equal("exit_4.png", File(Entries(ko, "endAd")[0], "appGraphicImageUrl"));
            // Nine entries make a page, so a reservation app has to be on the first one.
            Assert.Contains(Entries(ko, "endAd").Take(9), e => e.GetProperty("appReservation").GetString() == "Y");
            Assert.Equal("Y", ko.GetProperty("appNotice").GetString());
            Assert.Equal("notice_ko.png", File(ko, "appNoticeImageUrl"));
            Assert.Equal("notice_en.png", File(en, "appNoticeImageUrl"));
            Assert.Contains(Entries(ko, "frontAd"), e => e.GetProperty("appReservation").GetString() == "Y");

            // a creative shows the app it advertises: the name drawn on it is the app's
            using var manifest = JsonDocument.Parse(System.IO.File.ReadAllText(Path.Combine(ServerOptions.FindContentDirectory()!, "creatives.json")));
            // Maps each creative file to the package it was drawn for. A file listed twice in the
            // manifest would throw here.
            var owner = manifest.RootElement.GetProperty("creatives").EnumerateArray()
                .ToDictionary(c => c.GetProperty("file").GetString()!, c => c.GetProperty("package").GetString()!);
            foreach (var list in new[] { "frontAd", "midAd", "mainAd", "endAd" })
            {
                foreach (var entry in Entries(en, list))
                {
                    // The lookup throws for a file the manifest does not list, so every served
                    // creative must be listed as well as belong to the advertised app.
                    Assert.Equal(owner[File(entry, "appImageUrl")], entry.GetProperty("appPackage").GetString());
                    // Only the entries of the exit list are checked for a second image, the
                    // graphic, which must belong to the same app as the icon.
                    if (list == "endAd")
                        Assert.Equal(owner[File(entry, "appGraphicImageUrl")], entry.GetProperty("appPackage").GetString());
                }
            }

            var apps = Entries(ko, "mainAd").Select(e => e.GetProperty("appPackage").GetString()!).ToArray();
            Assert.InRange(apps.Length, 6, 8);
            Assert.All(apps, p => Assert.StartsWith("com.shimmora.demo.", p, StringComparison.Ordinal));
            // every app has a Korean and a different English name
            Assert.All(
                Entries(ko, "mainAd").Zip(Entries(en, "mainAd")),
                pair => Assert.NotEqual(pair.First.GetProperty("appName").GetString(), pair.Second.GetProperty("appName").GetString()));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
