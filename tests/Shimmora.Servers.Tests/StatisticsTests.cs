/*
 * Checks that ad statistics posted over HTTP end up in the database, with one ad_statistics row
 * per request and one ad_statistics_apps row per app id in it. The tests that send many requests
 * number them: Page turns a number into its own list of ids, PostNumberedAsync posts that list and
 * tells whether the reply was a "Y", and AssertRecorded builds the same list again to find the
 * stored rows. The page text is thus the key between a reply and its rows. Rows come from the
 * running server's Query, from Read once the server is gone, or from the PostgreSQL database.
 */
using System.Text;
using Microsoft.Data.Sqlite;

namespace Shimmora.Servers.Tests;

public sealed class StatisticsTests
{
    /// <summary>
    /// Inside this class the name hides System.IO.Path, which therefore has to be written in full
    /// where files are handled.
    /// </summary>
    private const string Path = "/qelvoAd/statistics";

    [Fact]
    public async Task Every_statistics_request_is_recorded_with_its_ids_in_page_order()
    {
        await using var server = await TestServer.StartAsync();
        string[] bodies =
        [
            "appId=9002&adType=front&actionType=View&os=Android",
            // a page of icons: every id followed by ",", as a form encoder writes it
            "appId=9003%2C9001%2C9002%2C&adType=main&actionType=View&os=Android",
        ];

        foreach (var body in bodies)
        {
            using var response = await server.PostAsync(Path, body);
            Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
        }

        var rows = server.Query("SELECT stat_id, received_at, app_ids, ad_type, action_type, os, raw_form FROM ad_statistics ORDER BY stat_id;");
        Assert.Equal(2, rows.Count);
        // The range [1..] leaves out stat_id, which the database hands out. The time is the fixed
        // TestServer.Now, and the last column must equal the body exactly as it was sent, still
        // percent-encoded.
        Assert.Equal(["2026-03-15T12:34:56.0000000+00:00", "9002", "front", "View", "Android", bodies[0]], rows[0][1..]);
        Assert.Equal(["2026-03-15T12:34:56.0000000+00:00", "9003,9001,9002,", "main", "View", "Android", bodies[1]], rows[1][1..]);

        var ids = server.Query("SELECT stat_id, position, app_id FROM ad_statistics_apps ORDER BY stat_id, position;");
        // The second body decodes to "9003,9001,9002,", and the comma at its end must not add a
        // fourth row: positions run 0, 1, 2.
        Assert.Equal(
            [[rows[0][0], 0L, "9002"], [rows[1][0], 0L, "9003"], [rows[1][0], 1L, "9001"], [rows[1][0], 2L, "9002"]],
            ids);
    }

    [Fact]
    public async Task A_row_id_is_never_given_again_after_its_row_was_deleted()
    {
        await using var server = await TestServer.StartAsync();
        Assert.True(await PostNumberedAsync(server.Http, 1));
        Assert.True(await PostNumberedAsync(server.Http, 2));
        // The row with the highest id is the one to delete: an SQLite key that is simply the
        // current maximum plus one would then hand out the same number again, which the strict
        // comparison below catches.
        var newest = (long)server.Query("SELECT MAX(stat_id) FROM ad_statistics;")[0][0]!;
        server.Query($"DELETE FROM ad_statistics_apps WHERE stat_id = {newest};");
        server.Query($"DELETE FROM ad_statistics WHERE stat_id = {newest};");

        Assert.True(await PostNumberedAsync(server.Http, 3));

        var rows = server.Query("SELECT stat_id, app_ids FROM ad_statistics ORDER BY stat_id;");
        Assert.Equal([Page(1), Page(3)], rows.Select(r => (string)r[1]!));
        Assert.True((long)rows[1][0]! > newest, $"id {rows[1][0]} given again");
        AssertRecorded(server.Query("SELECT s.app_ids, a.position, a.app_id FROM ad_statistics s JOIN ad_statistics_apps a ON a.stat_id = s.stat_id;"),
            [1, 3], exactly: true);
    }

    [Fact]
    public async Task Hundreds_of_requests_at_once_are_each_recorded_once_with_their_own_ids()
    {
        await using var server = await TestServer.StartAsync();

        // WhenAll runs through the lazy Select at once, so the 300 posts are started without
        // waiting for one another.
        var replies = await Task.WhenAll(Enumerable.Range(0, 300).Select(n => PostNumberedAsync(server.Http, n)));

        Assert.All(replies, Assert.True);
        AssertRecorded(server.Query("SELECT s.app_ids, a.position, a.app_id FROM ad_statistics s JOIN ad_statistics_apps a ON a.stat_id = s.stat_id;"),
            Enumerable.Range(0, 300), exactly: true);
    }

    [Fact]
    public async Task Requests_running_when_the_server_stops_are_recorded_before_it_is_gone()
    {
        var folder = TestServer.NewFolder();
        var server = await TestServer.StartAsync(folder);
        // ToList starts the requests here and keeps them in order, so that index n in the list,
        // and later in replies, is request number n.
        var sending = Enumerable.Range(0, 200).Select(n => PostNumberedAsync(server.Http, n)).ToList();
        var dataFile = server.DataFile;

        // the first has been answered, so the others are on their way when the stop begins
        await Task.WhenAny(sending);
        await server.Server.StopAsync();
        // A connection broken by the stop counts as not answered rather than failing the test;
        // WhenAll keeps the order of the tasks.
        var replies = await Task.WhenAll(sending.Select(async s =>
        {
            try
            {
                return await s;
            }
            catch (HttpRequestException)
            {
                return false;
            }
        }));
        // The folder was passed in, so disposing leaves it in place and the data file can still be
        // read; the test deletes it at the end.
        await server.DisposeAsync();

        Assert.Contains(true, replies);
        // Not exact, because a request may have been stored although its reply never reached the
        // client.
        AssertRecorded(Read(dataFile), Enumerable.Range(0, 200).Where(n => replies[n]), exactly: false);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task A_request_answered_Y_is_on_the_disk_even_when_the_server_is_killed_right_after()
    {
        var folder = TestServer.NewFolder();
        var dataFile = System.IO.Path.Combine(folder, "servers.db");
        var seed = System.IO.Path.Combine(folder, "ads.json");
        await File.WriteAllTextAsync(seed, TestServer.Seed);
        var answered = new System.Collections.Concurrent.ConcurrentBag<int>();
        await using (var server = await ServerProcess.StartAsync("--data", dataFile, "--seed", seed))
        {
            // Released once per "Y", so the loop below lets the kill come after 50 recorded
            // answers, while others of the 400 may still be running.
            using var enough = new SemaphoreSlim(0);
            var sending = Enumerable.Range(0, 400).Select(async n =>
            {
                try
                {
                    if (await PostNumberedAsync(server.Http, n))
                    {
                        answered.Add(n);
                        enough.Release();
                    }
                }
                catch (HttpRequestException)
                {
                    // cut off by the kill
                }
            }).ToList();
            for (var i = 0; i < 50; i++)
            {
                await enough.WaitAsync();
            }
            await server.KillAsync();
            // Waiting for the senders makes the bag final: an answer that arrived just before the
            // kill is still added before the rows are compared.
            await Task.WhenAll(sending);
        }

        AssertRecorded(Read(dataFile), answered.ToList(), exactly: false);
        Directory.Delete(folder, recursive: true);
    }

    [PostgresFact]
    public async Task Hundreds_of_requests_at_once_are_each_recorded_once_on_PostgreSQL()
    {
        await using var database = await PostgresDatabase.CreateAsync();
        await using var server = await TestServer.StartAsync(postgres: database.ConnectionString);

        var replies = await Task.WhenAll(Enumerable.Range(0, 300).Select(n => PostNumberedAsync(server.Http, n)));

        Assert.All(replies, Assert.True);
        AssertRecorded(await database.QueryAsync("SELECT s.app_ids, a.position, a.app_id FROM ad_statistics s JOIN ad_statistics_apps a ON a.stat_id = s.stat_id;"),
            Enumerable.Range(0, 300), exactly: true);
    }

    // n as five ids of the seed's four apps (base 4), so that every request sends a page no other sends
    private static string Page(int n)
    {
        var page = new StringBuilder();
        // Base-4 digits, lowest first: n = 6 gives 2, 1, 0, 0, 0 and so
        // "9002,9001,9000,9000,9000,". Five digits keep pages distinct for n from 0 to 1023; from
        // 1024 on they repeat.
        for (var d = 0; d < 5; d++, n /= 4)
        {
            page.Append(9000 + n % 4).Append(',');
        }
        return page.ToString();
    }

    private static async Task<bool> PostNumberedAsync(HttpClient http, int n)
    {
        // Escaping sends each comma as %2C, the form a form encoder writes.
        using var content = new StringContent($"appId={Uri.EscapeDataString(Page(n))}&adType=mid&actionType=View&os=Android",
            Encoding.ASCII, "application/x-www-form-urlencoded");
        using var response = await http.PostAsync(new Uri(Path.TrimStart('/'), UriKind.Relative), content);
        // Both are needed for true: a success status and a quoted Y in the body.
        return response.IsSuccessStatusCode && (await response.Content.ReadAsStringAsync()).Contains("\"Y\"", StringComparison.Ordinal);
    }

    private static List<object?[]> Read(string dataFile)
    {
        // Without pooling, disposing the connection really closes the file, so that the folder can
        // be deleted afterwards.
        using var connection = new SqliteConnection($"Data Source={dataFile};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT s.app_ids, a.position, a.app_id FROM ad_statistics s JOIN ad_statistics_apps a ON a.stat_id = s.stat_id;";
        using var reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            rows.Add([reader.GetString(0), reader.GetInt64(1), reader.GetString(2)]);
        }
        return rows;
    }

    /// <summary>Every request numbered in <paramref name="numbers"/> has its one row, with its ids in page order;
    /// <paramref name="exactly"/>: and no other request has one.</summary>
    private static void AssertRecorded(List<object?[]> rows, IEnumerable<int> numbers, bool exactly)
    {
        // Grouping by page text puts the rows of a request stored twice into one list, where the
        // doubled positions then fail the comparison below.
        var byPage = rows.GroupBy(r => (string)r[0]!).ToDictionary(g => g.Key, g => g.ToList());
        var expected = numbers.ToList();
        foreach (var n in expected)
        {
            var page = Page(n);
            Assert.True(byPage.TryGetValue(page, out var ids), $"request {n} ({page}) is not recorded");
            // The queries have no ORDER BY, so the rows are sorted by position here. Convert takes
            // the position as int or long, whichever the database driver returns.
            Assert.Equal(page.Split(',', StringSplitOptions.RemoveEmptyEntries).Select((id, i) => ((long)i, id)),
                ids.Select(r => (Convert.ToInt64(r[1], System.Globalization.CultureInfo.InvariantCulture), (string)r[2]!)).OrderBy(p => p.Item1));
        }
        if (exactly)
        {
            // Since each expected page was found above, equal counts mean that no other page is
            // stored.
            Assert.Equal(expected.Count, byPage.Count);
        }
    }
}
