/*
 * Checks how Prefs keeps typed values in PlayerPrefs under derived names and as encrypted text. A
 * write turns the value into text, appends its hash and encrypts the whole; a read undoes this and
 * gives the default when the entry is missing, damaged or empty. Tests reach past Prefs with
 * StoredName and PlayerPrefs to plant or inspect raw entries. Each test starts its own TestDriver,
 * whose log shows which reads gave a warning.
 */
using Shimmora.Engine.Testing;
using System.Text;
using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;
using Shimmora.Game.Foundation;

namespace Shimmora.Game.Tests.Foundation;

/// <summary>
/// Keeps these tests from running beside the other classes of the collection, as PlayerPrefs is
/// reached through static members.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class PrefsStoreTests
{
    [Fact]
    public void Stored_names_and_values_match_the_independent_computation()
    {
        using var rt = TestDriver.Start();
        var entries = PrefsFixture.Load().Entries;

        // entries written elsewhere read back here
        foreach (var e in entries)
            PlayerPrefs.SetString(e.StoredName, e.StoredValue);
        // Entries with empty text are left out, since they would read as "default" and not as
        // their value.
        foreach (var e in entries.Where(e => e.Value.Length > 0))
            Assert.Equal(e.Value, Prefs.GetString(e.Name, "default"));

        // and entries written here are stored byte for byte the same
        PlayerPrefs.DeleteAll();
        // The store was just cleared, so a match can only come from what SetString writes here.
        foreach (var e in entries)
        {
            Prefs.SetString(e.Name, e.Value);
            Assert.Equal(e.StoredValue, PlayerPrefs.GetString(e.StoredName));
        }
    }

    [Fact]
    public void A_stored_text_changed_behind_the_store_is_read_anew_not_from_the_last_reading()
    {
        using var rt = TestDriver.Start();
        Prefs.SetString(Prefs.BG, "bg_2");
        Prefs.SetString(Prefs.PLAY_MODE, "2");
        // This first reading matters: it gives Prefs a result that it could wrongly hand out again
        // after the stored text has changed.
        Assert.Equal("bg_2", Prefs.GetString(Prefs.BG));

        // another value's stored text put in its place, as a restored copy of the file would
        PlayerPrefs.SetString(Prefs.StoredName(Prefs.BG), PlayerPrefs.GetString(Prefs.StoredName(Prefs.PLAY_MODE)));
        // The suffix is a hash of the value alone, so the text taken from PLAY_MODE passes its
        // check under BG too and reads as "2".
        Assert.Equal("2", Prefs.GetString(Prefs.BG));
        PlayerPrefs.DeleteKey(Prefs.StoredName(Prefs.BG));
        Assert.Equal("bg_1", Prefs.GetString(Prefs.BG, "bg_1"));
    }

    [Theory]
    [InlineData("wrong suffix")]
    [InlineData("upper-case suffix")]
    [InlineData("shorter than a hash")]
    [InlineData("suffix only, of another value")]
    [InlineData("emptied")]
    public void A_value_failing_its_check_reads_as_absent_stays_and_is_reported_once_with_its_file(string kind)
    {
        using var rt = TestDriver.Start();
        // A good text is the value followed by MakeHash(value) in lower case. "suffix only" is 32
        // characters with no value before them, and they are the hash of "x", not of empty text.
        // "emptied" also falls into the last arm, but its text is not used.
        var text = kind switch
        {
            "wrong suffix" => "top_0_2_1" + Prefs.MakeHash("top_0_2_2"),
            "upper-case suffix" => "top_0_2_1" + Prefs.MakeHash("top_0_2_1").ToUpperInvariant(),
            "shorter than a hash" => "top_0_2_1",
            _ => Prefs.MakeHash("x"),
        };
        // The emptied entry skips encryption, so the store holds no text at all under an existing
        // name.
        var stored = kind == "emptied" ? "" : Prefs.Encrypt(text);
        var storedName = Prefs.StoredName(Prefs.BG);
        PlayerPrefs.SetString(storedName, stored);

        Assert.Equal("bg_1", Prefs.GetString(Prefs.BG, "bg_1"));
        // A second read of the same damaged entry, through another type; the log must still hold a
        // single warning afterwards.
        Assert.Equal(7, Prefs.GetInt(Prefs.BG, 7));
        // The damaged text stays in the store unchanged; a read neither deletes nor repairs it.
        Assert.Equal(stored, PlayerPrefs.GetString(storedName));
        var warning = Assert.Single(rt.Log.Messages(LogType.Warning));
        // The warning gives the plain name, not the derived one, so a reader of the log can tell
        // which setting it concerns.
        Assert.Contains("'bg_save'", warning, StringComparison.Ordinal);
        Assert.Contains(rt.Runtime.Prefs.FilePath, warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_value_never_stored_reads_as_absent_without_a_word()
    {
        using var rt = TestDriver.Start();

        Assert.Equal("bg_1", Prefs.GetString(Prefs.BG, "bg_1"));
        Assert.Empty(rt.Log.Messages(LogType.Warning));
    }

    [Theory]
    [InlineData("not Base64")]
    [InlineData("Base64 without its padding")]
    [InlineData("not a whole block")]
    [InlineData("bad cipher padding")]
    public void A_damaged_value_reads_as_absent_with_one_warning_and_stays(string kind)
    {
        using var rt = TestDriver.Start();
        // Each kind fails at a later step. "QUJDRA" has 6 characters, not a multiple of 4; "AAAA"
        // decodes to 3 bytes, short of a block of 16. In the last, 16 bytes of text encrypt to 32,
        // and keeping the first 16 cuts off the padding block.
        var damaged = kind switch
        {
            "not Base64" => "%%this is not Base64%%",
            "Base64 without its padding" => "QUJDRA",
            "not a whole block" => "AAAA",
            // the first block alone ends in 'x', which is no valid padding
            _ => Convert.ToBase64String(Prefs.Encrypt(Encoding.UTF8.GetBytes("0123456789abcdex"))[..16]),
        };
        var key = string.Format(Prefs.STYLE_SAVE, 1, 0);
        var storedName = Prefs.StoredName(key);
        PlayerPrefs.SetString(storedName, damaged);

        var value = Prefs.GetString(key, "top_0_2_1");

        Assert.Equal("top_0_2_1", value);
        var warning = Assert.Single(rt.Log.Messages(LogType.Warning));
        Assert.Contains("'Style_save_1_0'", warning, StringComparison.Ordinal);
        // The salt goes into the derivation of stored names and must not reach the log.
        Assert.DoesNotContain(Prefs._saltForKey, warning, StringComparison.Ordinal);
        Assert.Equal(damaged, PlayerPrefs.GetString(storedName));
        Assert.Equal(-3, Prefs.GetInt(key, -3));
    }

    [Fact]
    public void Names_differ_by_letter_case_and_by_gender()
    {
        using var rt = TestDriver.Start();
        var man = string.Format(Prefs.MOVE_X_SAVE, 1, "Man", 4);
        var girl = string.Format(Prefs.MOVE_X_SAVE, 1, "Girl", 4);

        // The two names differ only in their first letter, so folding the case before deriving the
        // stored name would make the second write replace the first.
        Prefs.SetString("Style_save_1_0", "upper");
        Prefs.SetString("style_save_1_0", "lower");
        Prefs.SetInt(man, -12);
        Prefs.SetInt(girl, 6);

        Assert.Equal("upper", Prefs.GetString("Style_save_1_0"));
        Assert.Equal("lower", Prefs.GetString("style_save_1_0"));
        Assert.Equal(-12, Prefs.GetInt(man));
        Assert.Equal(6, Prefs.GetInt(girl));
        Assert.Equal(Prefs.StoredName("Style_save_1_0"), Prefs.StoredName("Style_save_1_0"));
    }

    [Fact]
    public void Booleans_are_stored_as_True_and_False()
    {
        using var rt = TestDriver.Start();

        Prefs.SetBool(Prefs.GAME_START, true);
        // GetSecurityValue returns the decrypted text as it was stored, which shows the exact
        // spelling that GetBool would hide.
        Assert.Equal("True", Prefs.GetSecurityValue(Prefs.GAME_START));
        Assert.True(Prefs.GetBool(Prefs.GAME_START));

        Prefs.SetBool(Prefs.GAME_START, false);
        Assert.Equal("False", Prefs.GetSecurityValue(Prefs.GAME_START));
        // The default is true, so false can only have come from the stored entry.
        Assert.False(Prefs.GetBool(Prefs.GAME_START, true));
    }

    [Theory]
    [InlineData("true", false, true)]
    [InlineData("TRUE", false, true)]
    [InlineData("fAlSe", true, false)]
    [InlineData("yes", false, false)]
    [InlineData("yes", true, true)]
    [InlineData("1", true, true)]
    [InlineData("", true, true)]
    public void GetBool_reads_True_and_False_in_any_case(string stored, bool defaultValue, bool expected)
    {
        // "yes" runs with both defaults to show that unknown text gives back the default and not a
        // fixed false; "1" is not taken as true either.
        using var rt = TestDriver.Start();
        Prefs.SetString("flag", stored);

        Assert.Equal(expected, Prefs.GetBool("flag", defaultValue));
    }

    [Theory]
    [InlineData(" 42 ", 42)]
    [InlineData("-7", -7)]
    [InlineData("+7", 7)]
    [InlineData("abc", 5)]
    [InlineData("4.5", 5)]
    [InlineData("99999999999", 5)]
    [InlineData("", 5)]
    public void GetInt_parses_signed_decimals_or_falls_back(string stored, int expected)
    {
        using var rt = TestDriver.Start();
        // Stored as text so that forms SetInt would never write can be tried. "99999999999" is
        // above int.MaxValue, 2147483647, and falls back to 5 instead of wrapping round.
        Prefs.SetString(Prefs.RAST_CHAR, stored);

        Assert.Equal(expected, Prefs.GetInt(Prefs.RAST_CHAR, 5));
        Assert.Equal(5L, Prefs.GetLong("never written", 5L));
    }

    [Fact]
    public void Typed_values_read_back()
    {
        using var rt = TestDriver.Start();

        // The extreme values show that nothing is narrowed on the way: long.MaxValue would not
        // survive a pass through int or float.
        Prefs.SetInt("i", int.MinValue);
        Prefs.SetLong("l", long.MaxValue);
        Prefs.SetFloat("f", -0.1f);
        Prefs.SetString("s", "안녕하세요!\n반가워요");

        Assert.Equal(int.MinValue, Prefs.GetInt("i", 1));
        Assert.Equal(long.MaxValue, Prefs.GetLong("l", 1));
        // Compared without a tolerance, so the text form of a float must carry enough digits to
        // give back the same number.
        Assert.Equal(-0.1f, Prefs.GetFloat("f", 1));
        Assert.Equal("9223372036854775807", Prefs.GetSecurityValue("l"));
        Assert.Equal("안녕하세요!\n반가워요", Prefs.GetString("s"));
        Assert.Equal(3.5f, Prefs.GetFloat("s", 3.5f));
    }

    [Fact]
    public void Empty_text_is_stored_but_reads_as_the_default()
    {
        using var rt = TestDriver.Start();

        Prefs.SetString(Prefs.BG, "");

        Assert.True(PlayerPrefs.HasKey(Prefs.StoredName(Prefs.BG)));
        Assert.Equal("bg_1", Prefs.GetString(Prefs.BG, "bg_1"));
        // GetSecurityValue tells stored empty text apart from the default, which GetString does
        // not.
        Assert.Equal("", Prefs.GetSecurityValue(Prefs.BG));
    }

    [Fact]
    public void DeleteKey_removes_one_entry_and_DeleteAll_the_whole_store()
    {
        using var rt = TestDriver.Start();
        Prefs.SetInt(Prefs.PLAY_MODE, 2);
        Prefs.SetInt(Prefs.RAST_CHAR, 2);
        // Written without Prefs, under a plain name, to show how far DeleteAll reaches.
        PlayerPrefs.SetString("front", "plain");

        Prefs.DeleteKey(Prefs.PLAY_MODE);

        Assert.Equal(1, Prefs.GetInt(Prefs.PLAY_MODE, 1));
        Assert.False(PlayerPrefs.HasKey(Prefs.StoredName(Prefs.PLAY_MODE)));
        Assert.Equal(2, Prefs.GetInt(Prefs.RAST_CHAR, 1));

        Prefs.DeleteAll();

        Assert.Equal(1, Prefs.GetInt(Prefs.RAST_CHAR, 1));
        // DeleteAll empties the whole of PlayerPrefs, so entries that Prefs did not write go too.
        Assert.False(PlayerPrefs.HasKey("front"));
    }

    [Fact]
    public void The_name_table_formats_as_stored_data_expects()
    {
        // The spelling of these names, odd ones such as "resersal_save" included, feeds the stored
        // name. One changed letter would point to another entry, and values already saved would
        // read as absent.
        Assert.Equal("Style_save_2_3", string.Format(Prefs.STYLE_SAVE, 2, 3));
        Assert.Equal("moveY_2_Girl_3", string.Format(Prefs.MOVE_Y_SAVE, 2, "Girl", 3));
        Assert.Equal("move_Text_2_Girl_tap_bubble1", string.Format(Prefs.MOVE_TEXT_SAVE, 2, "Girl", "tap_bubble1"));
        Assert.Equal("char_gender_1", string.Format(Prefs.CHAR_GENDER, 1));
        Assert.Equal("resersal_save_2", string.Format(Prefs.REVERSAL_SAVE, 2));
        Assert.Equal(
            ["game_start", "rocal_save", "slot_num", "rast_char", "play_mode", "bg_save", "moveX_1_Man_0"],
            [Prefs.GAME_START, Prefs.ROCAL_SAVE, Prefs.SLOT_NUM, Prefs.RAST_CHAR, Prefs.PLAY_MODE, Prefs.BG,
                string.Format(Prefs.MOVE_X_SAVE, 1, "Man", 0)]);
    }
}
