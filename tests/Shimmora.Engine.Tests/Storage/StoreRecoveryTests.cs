/*
 * Puts PreferenceStore and SaveFileStore through damaged, missing and blocked files, and
 * AtomicFile through an interrupted write. Most tests open a store through AnyStore, which sends
 * each call to one of the two kinds, then break something on disk, flush, and reopen the path to
 * see what survived. The log is checked along the way, since trouble must be reported once and not
 * on every flush. Crashes are staged through AtomicFile's static hooks, which a test has to clear
 * again before it ends.
 */
using System.Text;
using System.Text.RegularExpressions;
using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;

namespace Shimmora.Engine.Tests.Storage;

/// <summary>Crashes, damaged files and failing disks, for both stores.</summary>
public sealed class StoreRecoveryTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly CapturingLogSink _log = new();

    /// <summary>
    /// Sinks are registered statically, so Dispose has to take this one out again or it would go on
    /// collecting messages after its test.
    /// </summary>
    public StoreRecoveryTests() => Debug.AddSink(_log);

    public void Dispose()
    {
        Debug.RemoveSink(_log);
        _folder.Dispose();
    }

    [Theory]
    [InlineData("prefs")]
    [InlineData("save")]
    public void A_link_to_nowhere_in_the_file_s_place_is_named_in_one_line_kept_and_never_written_over(string kind)
    {
        var path = _folder.File(kind + ".json");
        // The target lies in a folder that is not there, so the link exists while the file it
        // leads to does not.
        var nowhere = path + ".gone/none";
        File.CreateSymbolicLink(path, nowhere);

        var store = AnyStore.Open(kind, path);
        store.SetInt("b", 5);
        store.Flush();

        // Opening and flushing both meet the broken link, yet they may log only one error between
        // them.
        var error = Assert.Single(ErrorsAbout(path));
        Assert.Contains($"is a link to {nowhere}, which does not exist", error, StringComparison.Ordinal);
        // A write that ended in a rename over the path would have replaced the link with a plain
        // file, so the unchanged target shows that no such write took place.
        Assert.Equal(nowhere, new FileInfo(path).LinkTarget);
    }

    /// <summary>
    /// Pairs both kinds with all seven sorts of damage, which makes fourteen cases.
    /// </summary>
    public static TheoryData<string, string> DamagedCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "prefs", "save" })
        {
            foreach (var damage in new[] { "truncated", "not json", "empty", "wrong type for an entry", "unknown type tag", "not an object", "invalid UTF-8" })
                data.Add(kind, damage);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedCases))]
    public void A_damaged_file_is_moved_aside_logged_once_and_the_store_starts_empty_and_writable(string kind, string damage)
    {
        var path = _folder.File(kind + ".json");
        // Must come before the write below: the truncated case saves a real store at this very
        // path, and its file is then overwritten with the damaged bytes. That store flushes only
        // once, so it leaves no previous copy that the store under test could fall back to.
        var bytes = DamagedContent(kind, path, damage);
        File.WriteAllBytes(path, bytes);

        var store = AnyStore.Open(kind, path);

        Assert.False(store.Has("a"));
        var error = Assert.Single(ErrorsAbout(path));
        var damaged = Assert.Single(DamagedCopies(path));
        Assert.Contains(damaged, error, StringComparison.Ordinal);
        Assert.Contains("empty values", error, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(damaged));
        // The damaged file was moved and not copied, so the path stays free until the next flush.
        Assert.False(File.Exists(path));

        store.SetInt("b", 5);
        store.Flush();
        var reopened = AnyStore.Open(kind, path);
        Assert.Equal(5, reopened.GetInt("b"));
        // Reopening adds no error, so the file written after the recovery was read as a good one.
        Assert.Single(ErrorsAbout(path));
        Assert.Equal(bytes, File.ReadAllBytes(damaged));
    }

    [Theory]
    [InlineData("prefs", "damaged")]
    [InlineData("save", "damaged")]
    [InlineData("prefs", "missing")]
    [InlineData("save", "missing")]
    public void A_damaged_or_missing_file_falls_back_to_its_previous_copy(string kind, string trouble)
    {
        // Two flushes are needed for a previous copy. The first writes a = 1; the second writes a
        // = 2 and turns the file holding 1 into the backup. A restored store therefore gives 1,
        // and the newer 2 is lost with the main file.
        var path = _folder.File(kind + ".json");
        var store = AnyStore.Open(kind, path);
        store.SetInt("a", 1);
        store.Flush();
        store.SetInt("a", 2);
        store.Flush();
        if (trouble == "damaged")
            File.WriteAllText(path, "{\"version\":1,\"entr");
        else
            File.Delete(path);

        var restored = AnyStore.Open(kind, path);

        Assert.Equal(1, restored.GetInt("a"));
        // Searches messages of every level, so damaged and missing files alike must produce
        // exactly one line about the path.
        var line = Assert.Single(_log.Messages(), m => m.Contains(path, StringComparison.Ordinal));
        Assert.Contains(AtomicFile.BackupPath(path), line, StringComparison.Ordinal);
        // Only a damaged file leaves something to put aside; a missing one must not produce an
        // empty copy.
        Assert.Equal(trouble == "damaged" ? 1 : 0, DamagedCopies(path).Length);
        // the restored values become the file again at the next flush
        restored.Flush();
        Assert.Equal(1, restored.WriteCount);
        // With the backup gone, only the main file can supply the 1, which proves that the flush
        // wrote the restored values there.
        File.Delete(AtomicFile.BackupPath(path));
        Assert.Equal(1, AnyStore.Open(kind, path).GetInt("a"));
    }

    [Fact]
    public void When_the_previous_copy_is_damaged_too_both_are_kept_aside_and_the_store_starts_empty()
    {
        var path = _folder.File("save.json");
        var backup = AtomicFile.BackupPath(path);
        File.WriteAllText(path, "not json");
        // This is valid JSON but not an object, so it counts as damaged too. Its content differs
        // from the main file's, which lets the checks below tell the two copies apart.
        File.WriteAllText(backup, "[]");

        var store = AnyStore.Open("save", path);

        Assert.False(store.Has("a"));
        // The backup's path begins with the main path, so this search finds the errors about both
        // files.
        Assert.Equal(2, ErrorsAbout(path).Count);
        Assert.Equal("not json", File.ReadAllText(Assert.Single(DamagedCopies(path))));
        Assert.Equal("[]", File.ReadAllText(Assert.Single(DamagedCopies(backup))));
        store.SetInt("a", 3);
        store.Flush();
        Assert.Equal(3, AnyStore.Open("save", path).GetInt("a"));
    }

    [Theory]
    [InlineData("prefs", true)]
    [InlineData("save", true)]
    [InlineData("prefs", false)]
    [InlineData("save", false)]
    public void A_crash_before_the_rename_loses_nothing_that_was_written(string kind, bool hadFile)
    {
        var path = _folder.File(kind + ".json");
        var store = AnyStore.Open(kind, path);
        if (hadFile)
        {
            store.SetInt("a", 1);
            store.Flush();
        }
        // This value is only in memory when the crash comes, so the reopened store is not expected
        // to know it.
        store.SetInt("a", 2);

        // The hook runs when the temporary file is complete but has not yet taken the place of the
        // real one. Throwing here leaves the disk as a process that died at that moment would.
        AtomicFile.AfterTempWritten = target => throw new SimulatedCrashException(target);
        try
        {
            Assert.Throws<SimulatedCrashException>(store.Flush);
        }
        finally
        {
            // The hook is static, so if it stayed set, later writes by other tests would crash as
            // well.
            AtomicFile.AfterTempWritten = null;
        }

        Assert.True(File.Exists(AtomicFile.TempPath(path)));
        var afterCrash = AnyStore.Open(kind, path);
        // The default of -1 tells a missing key from a stored number: 1 comes from the earlier
        // flush, and -1 means that no file was ever put in place.
        Assert.Equal(hadFile ? 1 : -1, afterCrash.GetInt("a", -1));
        // A leftover temporary file is no damage, so opening the store reports nothing.
        Assert.Empty(ErrorsAbout(path));

        // The leftover temporary file is still there and must not stop the next write.
        afterCrash.SetInt("b", 3);
        afterCrash.Flush();
        var later = AnyStore.Open(kind, path);
        Assert.Equal(3, later.GetInt("b"));
        Assert.Equal(hadFile ? 1 : -1, later.GetInt("a", -1));
    }

    [Theory]
    [InlineData("prefs")]
    [InlineData("save")]
    public void A_failing_write_is_logged_once_kept_in_memory_and_retried_every_few_seconds(string kind)
    {
        // a file where the store's folder should be: every write fails until it is gone
        var blocker = _folder.File("blocked");
        File.WriteAllText(blocker, "");
        var path = Path.Combine(blocker, kind + ".json");
        var clock = new ManualClock();
        var store = AnyStore.Open(kind, path, clock);
        store.SetInt("a", 1);

        // Three retry intervals hold one immediate try and one more after each full interval, so
        // three or four in all, depending on how the last one falls against the rounding of the
        // clock. A try on each frame would give far more.
        FlushFrames(store, clock, StoreFile.RetrySeconds * 3);

        Assert.Equal(0, store.WriteCount);
        Assert.InRange(store.WriteAttempts, 3, 4);
        var error = Assert.Single(ErrorsAbout(path));
        Assert.Contains($"({blocker} is a file)", error, StringComparison.Ordinal);
        // The failed writes did not cost the value; it is still pending in memory.
        Assert.Equal(1, store.GetInt("a"));

        File.Delete(blocker);
        // The last failure may be only a moment old, so it takes a whole interval to be sure that
        // a retry falls due.
        FlushFrames(store, clock, StoreFile.RetrySeconds);
        Assert.Equal(1, store.WriteCount);
        // No folder exists at the blocker's place after the delete, so the successful write must
        // have created it.
        Assert.Equal(1, AnyStore.Open(kind, path).GetInt("a"));
        Assert.Contains(_log.Messages(LogType.Info), m => m.Contains(path, StringComparison.Ordinal));

        // a new failure after the recovery is reported again
        Directory.Delete(blocker, recursive: true);
        File.WriteAllText(blocker, "");
        store.SetInt("a", 2);
        // One second is enough here: the last write succeeded, so the changed value is tried at
        // once and not after a retry interval.
        FlushFrames(store, clock, 1);
        Assert.Equal(2, ErrorsAbout(path).Count);
        Assert.Equal(2, store.GetInt("a"));

        // quitting does not wait for the next try
        File.Delete(blocker);
        // The failure above was less than a retry interval ago, so a plain flush could still hold
        // back. This one has to write straight away.
        store.FlushAtQuit();
        Assert.Equal(2, AnyStore.Open(kind, path).GetInt("a"));
    }

    [Theory]
    [InlineData("prefs", true)]
    [InlineData("save", true)]
    [InlineData("prefs", false)]
    [InlineData("save", false)]
    public void A_store_path_that_is_a_directory_is_reported_once_and_tried_again_every_few_seconds(string kind, bool hasBackup)
    {
        var path = _folder.File(kind + ".json");
        if (hasBackup)
        {
            // The two flushes leave a = 2 in the main file and a = 1 in the backup. Deleting the
            // main file then leaves only the 1 to be restored.
            var earlier = AnyStore.Open(kind, path);
            earlier.SetInt("a", 1);
            earlier.Flush();
            earlier.SetInt("a", 2);
            earlier.Flush();
            File.Delete(path);
        }
        // The inner folder stands for content that is not the store's; it is checked later to show
        // that the directory was not cleared to make room.
        Directory.CreateDirectory(Path.Combine(path, "someone's folder"));
        var clock = new ManualClock();

        var store = AnyStore.Open(kind, path, clock);
        store.SetInt("b", 3);
        FlushFrames(store, clock, StoreFile.RetrySeconds * 3);

        Assert.Equal(hasBackup ? 1 : 0, store.GetInt("a"));
        // The failed read and the repeated failed writes share this single line, whatever its
        // level.
        var line = Assert.Single(_log.Messages(), m => m.Contains(path, StringComparison.Ordinal));
        Assert.Contains($"({path} is a directory)", line, StringComparison.Ordinal);
        // The backup is named only when values were really restored from it.
        Assert.Equal(hasBackup, line.Contains(AtomicFile.BackupPath(path), StringComparison.Ordinal));
        Assert.InRange(store.WriteAttempts, 3, 4);
        Assert.Equal(0, store.WriteCount);
        Assert.True(Directory.Exists(Path.Combine(path, "someone's folder")));

        Directory.Delete(path, recursive: true);
        FlushFrames(store, clock, StoreFile.RetrySeconds);
        Assert.Equal(1, store.WriteCount);
        var reopened = AnyStore.Open(kind, path);
        // The recovered write holds the restored value together with the new one. Without a
        // backup, a was never stored and reads as the default 0.
        Assert.Equal((hasBackup ? 1 : 0, 3), (reopened.GetInt("a"), reopened.GetInt("b")));
    }

    /// <summary>Flushes once per 60 Hz frame for <paramref name="seconds"/> of the clock.</summary>
    private static void FlushFrames(AnyStore store, ManualClock clock, double seconds)
    {
        // One second makes 60 flushes. The clock moves before each flush, so the store sees time
        // pass between its tries.
        for (var frame = 0; frame < seconds * 60; frame++)
        {
            clock.BeginFrame();
            store.Flush();
        }
    }

    [Fact]
    public void Replacing_a_file_keeps_the_content_it_held_as_the_backup()
    {
        var path = _folder.File("settings.json");

        AtomicFile.WriteAllBytes(path, "one"u8);
        // The first write replaces nothing, so there is no earlier content to keep.
        Assert.False(File.Exists(AtomicFile.BackupPath(path)));
        AtomicFile.WriteAllBytes(path, "two"u8);

        Assert.Equal("two", File.ReadAllText(path));
        Assert.Equal("one", File.ReadAllText(AtomicFile.BackupPath(path)));
        // The full listing also shows that no temporary file is left behind.
        Assert.Equal(["settings.json", "settings.json.bak"], _folder.FileNames());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_folder_is_synced_after_the_rename_so_a_power_cut_keeps_the_new_file(bool replacing)
    {
        var path = _folder.File("prefs.json");
        if (replacing)
            AtomicFile.WriteAllBytes(path, "old"u8);
        // The hooks are set only after the old content is written, so the list records the steps
        // of the second write alone.
        var steps = new List<string>();
        AtomicFile.AfterTempWritten = target => steps.Add("temp " + File.Exists(AtomicFile.TempPath(target)));
        // Reads the file from inside the hook. Finding the new content there proves that the
        // rename came before the sync, an order the finished file could not show.
        AtomicFile.AfterFolderSynced = (folder, synced) => steps.Add($"synced {synced} {folder == _folder.FullPath} {File.ReadAllText(path)}");
        try
        {
            AtomicFile.WriteAllBytes(path, "new"u8);
        }
        finally
        {
            AtomicFile.AfterTempWritten = null;
            AtomicFile.AfterFolderSynced = null;
        }

        Assert.Equal(["temp True", "synced True True new"], steps);
    }

    /// <summary>
    /// The sink hears messages from the whole process, so they are picked by path. Each test has a
    /// folder with a unique name, which keeps messages of other tests out. Errors about the backup
    /// match too, as its path starts with this one.
    /// </summary>
    private List<string> ErrorsAbout(string path) =>
        [.. _log.Messages(LogType.Error).Where(m => m.Contains(path, StringComparison.Ordinal))];

    private static string[] DamagedCopies(string path)
    {
        // Matches names such as save.json.damaged-12345678-123456, with an optional counter at the
        // end. The anchors and the escaped name keep damaged copies of the backup, whose own name
        // has more after save.json, out of the main file's count.
        var name = new Regex("^" + Regex.Escape(Path.GetFileName(path)) + @"\.damaged-\d{8}-\d{6}(-\d+)?$");
        return [.. Directory.GetFiles(Path.GetDirectoryName(path)!).Where(f => name.IsMatch(Path.GetFileName(f)))];
    }

    private static byte[] DamagedContent(string kind, string path, string damage)
    {
        switch (damage)
        {
            case "truncated":
                var store = AnyStore.Open(kind, path);
                store.SetInt("a", 1);
                store.SetInt("another", 2);
                store.Flush();
                var whole = File.ReadAllBytes(path);
                // Half of a real file ends in the middle of the JSON, as a write that was cut off
                // would.
                return whole[..(whole.Length / 2)];
            case "not json":
                return "Ad_Free=1\n"u8.ToArray();
            case "empty":
                return [];
            // The JSON is sound and the tag is known, but the value does not match the tag.
            case "wrong type for an entry":
                return """{"version":1,"entries":{"a":{"type":"int","value":"abc"}}}"""u8.ToArray();
            case "unknown type tag":
                return """{"version":1,"entries":{"a":{"type":"long","value":1}}}"""u8.ToArray();
            case "not an object":
                return "[1,2,3]"u8.ToArray();
            default:
                var text = Encoding.UTF8.GetBytes("""{"version":1,"entries":{"a":{"type":"string","value":"#"}}}""");
                // 0xC3 starts a two-byte UTF-8 sequence, but the closing quote that follows cannot
                // continue it. The placeholder is swapped in the bytes because a C# string could
                // not be encoded into this.
                text[Array.IndexOf(text, (byte)'#')] = 0xC3;
                return text;
        }
    }

    /// <summary>
    /// A type of its own, because Assert.Throws wants the exact type: a real I/O error cannot pass
    /// for the staged crash.
    /// </summary>
    private sealed class SimulatedCrashException(string target) : Exception("simulated crash writing " + target);

    /// <summary>The part both stores share, so every recovery case runs against both.</summary>
    private sealed class AnyStore
    {
        /// <summary>
        /// Exactly one of the two fields is set, which Open ensures. The null-forgiving operators
        /// below depend on it.
        /// </summary>
        private readonly PreferenceStore? _prefs;
        private readonly SaveFileStore? _save;

        private AnyStore(PreferenceStore? prefs, SaveFileStore? save)
        {
            _prefs = prefs;
            _save = save;
        }

        /// <summary>
        /// Only "prefs" selects the preference store; any other kind opens a save file.
        /// </summary>
        public static AnyStore Open(string kind, string path, IClock? clock = null) =>
            kind == "prefs" ? new AnyStore(new PreferenceStore(path, clock), null) : new AnyStore(null, new SaveFileStore(path, clock));

        /// <summary>
        /// The left side is null only when there is no preference store, so a count of 0 is
        /// returned as it is and does not fall through to the save file. Has and GetInt rely on the
        /// same rule for false and 0.
        /// </summary>
        public int WriteCount => _prefs?.WriteCount ?? _save!.WriteCount;

        public int WriteAttempts => _prefs?.WriteAttempts ?? _save!.WriteAttempts;

        public bool Has(string key) => _prefs?.HasKey(key) ?? _save!.KeyExists(key);

        public int GetInt(string key, int defaultValue = 0) => _prefs?.GetInt(key, defaultValue) ?? _save!.Load(key, defaultValue);

        public void SetInt(string key, int value)
        {
            if (_prefs is not null)
                _prefs.SetInt(key, value);
            else
                _save!.Save(key, value);
        }

        public void Flush()
        {
            if (_prefs is not null)
                _prefs.Flush();
            else
                _save!.Flush();
        }

        public void FlushAtQuit()
        {
            if (_prefs is not null)
                _prefs.FlushAtQuit();
            else
                _save!.FlushAtQuit();
        }
    }
}
