/*
 * Puts something unusable, or a crash image, where servers.db should be, then starts a TestServer
 * on that folder or runs the coupon command on the file. Afterwards the tests compare what lies at
 * the aside name, what the database in use holds and what was logged. Files are read back and
 * deleted after the server has been disposed, because until then it holds the database open. A
 * folder passed to StartAsync outlives the server, so each test deletes its own folders at the
 * end.
 */
using Microsoft.Extensions.Logging;

namespace Shimmora.Servers.Tests;

/// <summary>A damaged SQLite file is moved aside, never deleted, and the server starts from a fresh seeded database.</summary>
public sealed class DamagedDatabaseTests
{
    // the test servers' clock, as the moved file's name gives it
    private const string Stamp = "20260315-123456";

    /// <summary>
    /// This row for app 9001 is the marker of old data: finding it after a start means that the
    /// existing database was kept, and a count of zero means that a fresh one took its place.
    /// </summary>
    private const string Stat = "appId=9001&adType=front&actionType=View&os=Android";

    /// <summary>A database the server wrote and closed, holding one statistics row.</summary>
    private static async Task<string> FolderWithDatabaseAsync()
    {
        var folder = TestServer.NewFolder();
        // The server is disposed as this method returns, so the caller gets a closed database that
        // it can overwrite. The folder is then the caller's to delete.
        await using var server = await TestServer.StartAsync(folder);
        using var response = await server.PostAsync("/qelvoAd/statistics", Stat);
        Assert.True(response.IsSuccessStatusCode);
        return folder;
    }

    public static TheoryData<string> Damages => ["truncated", "zeroed", "flipped", "empty"];

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_file_is_moved_aside_as_it_was_and_the_server_starts_from_the_seed(string damage)
    {
        var folder = await FolderWithDatabaseAsync();
        var file = Path.Combine(folder, "servers.db");
        var good = await File.ReadAllBytesAsync(file);
        // "truncated" keeps the first half and "zeroed" keeps the length but not the content;
        // "empty" falls to the last arm and gives zero bytes. In "flipped" the condition i >= 4096
        // holds for both ranges, so the first 4096 bytes stay as written and the changes start
        // with bytes 4096 to 4103 and 4196 to 4235, repeating every 4096 bytes.
        var bad = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "zeroed" => new byte[good.Length],
            // every b-tree page's header and some of its cells
            "flipped" => [.. good.Select((b, i) => i >= 100 && i % 4096 is >= 100 and < 140 or < 8 && i >= 4096 ? (byte)(b ^ 0x5A) : b)],
            _ => [],
        };
        await File.WriteAllBytesAsync(file, bad);
        var lines = new List<(LogLevel, string)>();

        await using (var server = await TestServer.StartAsync(folder, log: (level, line) => lines.Add((level, line))))
        {
            // The path is the same as before: the fresh database takes the old name once the
            // damaged file has left it.
            Assert.Equal(file, server.DataFile);
            Assert.Equal("9000", (await server.ListAsync("EN")).GetProperty("appId").GetString());
            // The listing above shows the seed is there; zero rows show that nothing was carried
            // over from the damaged file.
            Assert.Equal([[0L]], server.Query("SELECT COUNT(*) FROM ad_statistics;"));
        }

        var aside = file + ".damaged-" + Stamp;
        Assert.Equal(bad, await File.ReadAllBytesAsync(aside));
        // Single also fails on a second line, so the damage must be reported by exactly one entry
        // of level Warning or above, and that entry has to be an Error.
        var line = Assert.Single(lines, l => l.Item1 >= LogLevel.Warning);
        Assert.Equal(LogLevel.Error, line.Item1);
        Assert.Contains(file + " is damaged", line.Item2, StringComparison.Ordinal);
        Assert.Contains("moved it to " + aside, line.Item2, StringComparison.Ordinal);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task A_damaged_file_goes_aside_with_its_wal_and_shm_so_the_set_stays_together()
    {
        // The first server runs in one folder while its files are copied into the other, and the
        // second server is started on that copy.
        var folder = TestServer.NewFolder();
        var image = TestServer.NewFolder();
        var file = Path.Combine(image, "servers.db");
        await using (var server = await TestServer.StartAsync(folder))
        {
            // the seed into the database itself, so that the -wal holds the row and not every page
            server.Query("PRAGMA wal_checkpoint(TRUNCATE);");
            using var response = await server.PostAsync("/qelvoAd/statistics", Stat);
            // the files as a crash would leave them: the row is in the -wal, not yet in the database
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                File.Copy(server.DataFile + suffix, file + suffix);
            }
        }
        // Only the database is zeroed, at its old length. The copied -wal still holds the row, so
        // the count of zero below shows that an old -wal is not replayed into the fresh database.
        await File.WriteAllBytesAsync(file, new byte[new FileInfo(file).Length]);
        // These bytes must be read before the next start, because that start renames the files.
        var before = new[] { "", "-wal" }.Select(s => File.ReadAllBytes(file + s)).ToList();
        var lines = new List<string>();

        await using (var server = await TestServer.StartAsync(image, log: (level, line) => lines.Add(line)))
        {
            Assert.Equal([[0L]], server.Query("SELECT COUNT(*) FROM ad_statistics;"));
        }

        // The suffixes come after the stamp, as in servers.db.damaged-20260315-123456-wal. SQLite
        // looks for a -wal under the database's full name plus that suffix, so the moved set still
        // belongs together.
        var aside = file + ".damaged-" + Stamp;
        Assert.Equal(before, new[] { "", "-wal" }.Select(s => File.ReadAllBytes(aside + s)).ToList());
        // the -shm is only an index SQLite rebuilds from the -wal whenever it reads them: it goes along with them
        Assert.True(File.Exists(aside + "-shm"));
        Assert.Contains($"moved it to {aside}, {aside}-wal, {aside}-shm", Assert.Single(lines, l => l.Contains("damaged", StringComparison.Ordinal)), StringComparison.Ordinal);
        Directory.Delete(folder, recursive: true);
        Directory.Delete(image, recursive: true);
    }

    [Fact]
    public async Task A_crash_image_with_its_rows_still_in_the_wal_is_good_data_and_is_left_as_it_is()
    {
        var folder = TestServer.NewFolder();
        var image = TestServer.NewFolder();
        var file = Path.Combine(image, "servers.db");
        await using (var server = await TestServer.StartAsync(folder))
        {
            using var response = await server.PostAsync("/qelvoAd/statistics", Stat);
            // The copy has to be made while the server runs: SQLite normally folds the -wal into
            // the database and removes it when the last connection closes.
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                File.Copy(server.DataFile + suffix, file + suffix);
            }
        }
        var lines = new List<string>();

        await using (var server = await TestServer.StartAsync(image, log: (level, line) => lines.Add(line)))
        {
            // The row can be read only if the start took up the -wal beside the database, since a
            // fresh database would give no rows here.
            Assert.Equal([["9001"]], server.Query("SELECT app_ids FROM ad_statistics;"));
        }

        Assert.Empty(Directory.GetFileSystemEntries(image, "*damaged*"));
        // A start on good data must not log a line with the word "database", so recovering from a
        // -wal raises no alarm.
        Assert.DoesNotContain(lines, l => l.Contains("database", StringComparison.Ordinal));
        Directory.Delete(folder, recursive: true);
        Directory.Delete(image, recursive: true);
    }

    [Fact]
    public async Task A_link_to_nothing_is_moved_aside_and_what_it_names_is_never_created()
    {
        var folder = TestServer.NewFolder();
        var file = Path.Combine(folder, "servers.db");
        var nowhere = Path.Combine(folder, "elsewhere", "servers.db");
        // The target's folder is made on purpose. Without it, opening the link could not create
        // the target anyway, and the check that it does not exist would prove nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(nowhere)!);
        File.CreateSymbolicLink(file, nowhere);
        var lines = new List<string>();

        await using (var server = await TestServer.StartAsync(folder, log: (level, line) => lines.Add(line)))
        {
            Assert.Equal("9000", (await server.ListAsync("EN")).GetProperty("appId").GetString());
        }

        var aside = file + ".damaged-" + Stamp;
        // LinkTarget is read from the moved entry itself: the link was renamed with its target
        // unchanged. The null on the next line shows that the name servers.db no longer holds a
        // link.
        Assert.Equal(nowhere, new FileInfo(aside).LinkTarget);
        Assert.Null(new FileInfo(file).LinkTarget);
        Assert.False(File.Exists(nowhere));
        Assert.Contains($"{file} is damaged (it is a link to {nowhere}, which does not exist); moved it to {aside}",
            Assert.Single(lines, l => l.Contains("damaged", StringComparison.Ordinal)), StringComparison.Ordinal);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task A_folder_in_the_way_is_left_alone_and_the_run_keeps_its_data_in_a_fresh_file_that_it_names()
    {
        var folder = TestServer.NewFolder();
        var file = Path.Combine(folder, "servers.db");
        Directory.CreateDirectory(file);
        await File.WriteAllTextAsync(Path.Combine(file, "notes.txt"), "mine");
        var lines = new List<string>();
        string used;

        await using (var server = await TestServer.StartAsync(folder, log: (level, line) => lines.Add(line)))
        {
            // The path is noted while the server is in scope, because the fallback file has a name
            // that this test cannot work out in advance.
            used = server.DataFile;
            using var response = await server.PostAsync("/qelvoAd/statistics", Stat);
            Assert.True(response.IsSuccessStatusCode);
        }

        Assert.Equal("mine", await File.ReadAllTextAsync(Path.Combine(file, "notes.txt")));
        // Still one entry: neither a database nor a side file was put into the folder that stood
        // in the way.
        Assert.Single(Directory.GetFileSystemEntries(file));
        Assert.NotEqual(file, used);
        Assert.True(new FileInfo(used).Length > 0);
        Assert.Contains($"{file} is a folder, not a database file; left it alone; this run keeps its data in a fresh, seeded database {used}",
            Assert.Single(lines, l => l.Contains(file, StringComparison.Ordinal)), StringComparison.Ordinal);
        // File.Delete does nothing when the file is absent, so it does not matter whether closing
        // the database already removed the -wal and -shm.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            File.Delete(used + suffix);
        }
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task A_second_damage_in_the_same_second_takes_a_name_of_its_own()
    {
        var folder = TestServer.NewFolder();
        var file = Path.Combine(folder, "servers.db");
        // Both starts see the same clock and so want the same aside name; the second one gets "-2"
        // added instead of overwriting the first. The server is disposed at the end of each pass,
        // which frees the file for the next write.
        for (var i = 0; i < 2; i++)
        {
            await File.WriteAllTextAsync(file, "not a database " + i);
            await using var server = await TestServer.StartAsync(folder);
        }

        Assert.Equal("not a database 0", await File.ReadAllTextAsync(file + ".damaged-" + Stamp));
        Assert.Equal("not a database 1", await File.ReadAllTextAsync(file + ".damaged-" + Stamp + "-2"));
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task The_coupon_verb_on_a_damaged_file_says_so_and_leaves_the_file_as_it_is()
    {
        var folder = TestServer.NewFolder();
        var file = Path.Combine(folder, "servers.db");
        await File.WriteAllTextAsync(file, "not a database");
        using var output = new StringWriter();
        using var error = new StringWriter();

        // The command runs inside the test process and writes to the given writers, so its exit
        // code and message can be checked directly.
        var code = await Rewards.RewardCommands.RunAsync(["coupon", "add", "PARTY", "--reward", "0:5", "--data", file], output, error);

        Assert.Equal(1, code);
        Assert.Contains($"not added: the database {file} cannot be used", error.ToString(), StringComparison.Ordinal);
        // Unlike a server start, the command moves nothing: the file keeps its name and its text,
        // and the failure shows in exit code 1 and the error output.
        Assert.Equal("not a database", await File.ReadAllTextAsync(file));
        Directory.Delete(folder, recursive: true);
    }
}
