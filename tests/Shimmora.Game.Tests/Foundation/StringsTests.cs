/*
 * Pins the contents of the static string tables and checks that game code shows and sends the
 * expected texts and names. The first class reads the tables alone and needs no runtime. The
 * second opens dialogs, loads a scene and clicks components, so it joins the runtime collection,
 * since listeners and the language setting are static. Expected values are literals, so a
 * deliberate change to a table has to be repeated here.
 */
using Shimmora.Engine.Core;
using Shimmora.Engine.Messaging;
using Shimmora.Engine.Testing;
using System.Reflection;
using Shimmora.Game.Foundation;
using Shimmora.Game.Layout;
using Shimmora.Game.Play;
using Shimmora.Game.Scenes;
using Shimmora.Game.Tests.Data;

namespace Shimmora.Game.Tests.Foundation;

public sealed class StringsTests
{
    /// <summary>
    /// Each row gives a field name, the entry count, and the first and last entries. Using nameof
    /// ties the rows to the fields, so a rename is caught by the compiler.
    /// </summary>
    public static TheoryData<string, int, string, string> VideoLists => new()
    {
        { nameof(Strings.Video_Man), 184, "top_0_10_2", "bg_33" },
        { nameof(Strings.Video_Girl), 188, "top_0_17_2", "bg_33" },
    };

    /// <summary>
    /// Finds a public static field only. If a table became a property, GetField would return null
    /// and the call would throw before any assertion ran.
    /// </summary>
    private static string[] Table(string name) =>
        (string[])typeof(Strings).GetField(name, BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;

    [Theory]
    [MemberData(nameof(VideoLists))]
    public void Video_lists_have_their_full_length_and_no_repeats(string name, int count, string first, string last)
    {
        var list = Table(name);

        Assert.Equal(count, list.Length);
        Assert.Equal(count, list.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(first, list[0]);
        Assert.Equal(last, list[^1]);
        Assert.All(list, n => Assert.False(string.IsNullOrWhiteSpace(n)));
    }

    [Fact]
    public void Video_runs_expand_in_order()
    {
        // Range ends are exclusive, so 9..12 reads indexes 9, 10 and 11. The slices lie where one
        // numbered run stops and the next starts: eye_l_17_1 is at 10, so eye_l_17_12 is at 21 and
        // eye_l_18_1 follows at 22.
        Assert.Equal(["top_0_19_1", "eye_l_17_1", "eye_l_17_2"], Strings.Video_Man[9..12]);
        Assert.Equal(["eye_l_17_12", "eye_l_18_1"], Strings.Video_Man[21..23]);
        Assert.Equal(["acc_5_22_1", "acc_6_1_6", "acc_6_1_7", "acc_6_1_8", "acc_6_9_1"], Strings.Video_Man[147..152]);
        Assert.Equal(["top_0_21_6", "top_0_22_3"], Strings.Video_Girl[11..13]);
        Assert.Equal(["acc_4_22_4", "acc_5_13", "acc_5_14", "acc_5_15", "acc_5_16", "acc_5_17", "acc_5_24"], Strings.Video_Girl[145..152]);

        // The arguments are a start and a count: 23 names from bg_11 to bg_33, which is why the
        // last 23 entries are compared.
        string[] backgrounds = [.. Enumerable.Range(11, 23).Select(n => "bg_" + n)];
        Assert.Equal(backgrounds, Strings.Video_Man[^23..]);
        Assert.Equal(backgrounds, Strings.Video_Girl[^23..]);
    }

    [Fact]
    public void Category_lists_end_with_the_bubbles_and_the_background()
    {
        Assert.Equal(19, Strings.Category_Name_Man.Length);
        Assert.Equal(21, Strings.Category_Name_Girl.Length);
        Assert.Equal(["tap_bubble1", "tap_bubble2", "tap_bg"], Strings.Category_Name_Man[^3..]);
        Assert.Equal(["tap_bubble1", "tap_bubble2", "tap_bg"], Strings.Category_Name_Girl[^3..]);
        Assert.Contains("acc_8", Strings.Category_Name_Man);
        Assert.DoesNotContain("acc_8", Strings.Category_Name_Girl);
        Assert.Equal(["tap_hair_f", "tap_hair_l", "tap_hair_r", "tap_hair_b"], Strings.Category_Name_Girl[6..10]);
        Assert.Equal(Strings.Category_Name_Man.Length, Strings.Category_Name_Man.Distinct().Count());
        Assert.Equal(Strings.Category_Name_Girl.Length, Strings.Category_Name_Girl.Distinct().Count());
    }

    [Fact]
    public void Default_styles_cover_every_category_but_the_background()
    {
        Assert.Equal(18, Strings.Basic_man.Length);
        Assert.Equal(20, Strings.Basic_gril.Length);
        // One fewer than the categories, because the closing tap_bg has no default: 19 - 1 = 18
        // here and 21 - 1 = 20 below.
        Assert.Equal(Strings.Category_Name_Man.Length - 1, Strings.Basic_man.Length);
        Assert.Equal(Strings.Category_Name_Girl.Length - 1, Strings.Basic_gril.Length);
        Assert.Equal("top_0_2_1", Strings.Basic_man[0]);
        Assert.Equal("hair_f_1_1", Strings.Basic_man[6]);
        Assert.All(Strings.Basic_man[7..], n => Assert.Equal("", n));
        Assert.Equal("top_0_1_1", Strings.Basic_gril[0]);
        // Indexes line up with the category list: tap_hair_l is category 7 and hair_l_1_1 is
        // default 7. Inserting a category means inserting a default at the same place.
        Assert.Equal(["hair_l_1_1", "hair_r_1_1", "hair_b_1_1"], Strings.Basic_gril[7..10]);
        Assert.All(Strings.Basic_gril[10..], n => Assert.Equal("", n));
    }

    [Fact]
    public void Every_text_has_a_Korean_and_an_English_form()
    {
        // Fields are picked by prefix, so a new text is checked without being listed, but the
        // count below must be raised with it.
        var texts = typeof(Strings).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.Name.StartsWith("TEXT_MENT_", StringComparison.Ordinal))
            .Select(f => (string[])f.GetValue(null)!)
            .ToList();

        Assert.Equal(24, texts.Count);
        Assert.All(texts, pair =>
        {
            Assert.Equal(2, pair.Length);
            // The range covers the precomposed Hangul syllables. One is enough in the first form,
            // and none may appear in the second.
            Assert.Contains(pair[0], c => c is >= '\uAC00' and <= '\uD7A3');
            Assert.DoesNotContain(pair[1], c => c is >= '\uAC00' and <= '\uD7A3');
        });
    }
}

/// <summary>The texts and names of the string tables as the game's own code uses them.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class LanguageTypeTests
{
    [Theory]
    [InlineData(0, "캐릭터를 선택해주세요.", "꾸미기 시작", "취소")]
    [InlineData(1, "Please select a character.", "Dress Up!", "No")]
    public void Dialogs_show_their_texts_at_the_language_index(int language, string question, string start, string cancel)
    {
        using var world = new PopWorld(language, gameStarted: true);

        world.Open(world.CharChoice);
        world.Open(world.Reset);

        Assert.Equal((question, start), (world.CharChoice.Text_ment!.Value, world.CharChoice.Text_btn!.Value));
        Assert.Equal(cancel, world.Reset.Text_cancel!.Value);
    }

    [Fact]
    public void The_game_registers_its_scenes_and_sends_its_messages_under_their_names()
    {
        using var driver = TestDriver.Start();
        var scenes = driver.Runtime.Scenes;
        var received = new List<string>();
        // Listeners are added before anything is clicked, and all three write to one list, so the
        // final comparison also checks the order across message types.
        foreach (var type in new[] { "mes_item_list", "mes_item_video", "mes_char_left_right" })
            MessageDispatcher.AddListener(type, m => received.Add(m.Type + " " + m.Data));

        // Registration comes first because the scene is then loaded by name.
        GameScenes.Register(scenes);
        scenes.LoadScene("LogoScene", LoadSceneMode.Additive);
        var cell = new GameObject("cell").AddComponent<MyGridItemViewsHolder_Mypage>();
        // The name is set before the clicks, as both messages carry it as their data.
        cell.SetItemName("top_0_2_1");
        cell.OnClick_item();
        cell.OnClick_video();
        var character = new GameObject("character").AddComponent<preCharacter>();
        character.mLeftRight = 1;
        character.OnClick();

        Assert.True(scenes.IsRegistered("GameScene"));
        // the stack finds a scene by a root object named like it
        Assert.NotNull(driver.Find("LogoScene"));
        Assert.Equal(["mes_item_list top_0_2_1", "mes_item_video top_0_2_1", "mes_char_left_right 1"], received);
    }

    [Fact]
    public void A_new_runtime_starts_in_Korean()
    {
        // The first runtime is disposed before the second starts. Without a reset of the static
        // field, English would carry over into later tests.
        using (TestDriver.Start())
            BaseScene.LANGUAGE_TYPE = 1;

        using var rt = TestDriver.Start();

        Assert.Equal(0, BaseScene.LANGUAGE_TYPE);
    }
}
