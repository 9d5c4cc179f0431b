using Shimmora.Engine.Testing;
using System.Reflection;
using Shimmora.Game.Foundation;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Tests.Foundation;

public sealed class StringsTests
{
    public static TheoryData<string, int, string, string> VideoLists => new()
    {
        { nameof(Strings.Video_Man), 184, "top_0_10_2", "bg_33" },
        { nameof(Strings.Video_Girl), 188, "top_0_17_2", "bg_33" },
    };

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
        Assert.Equal(["top_0_19_1", "eye_l_17_1", "eye_l_17_2"], Strings.Video_Man[9..12]);
        Assert.Equal(["eye_l_17_12", "eye_l_18_1"], Strings.Video_Man[21..23]);
        Assert.Equal(["acc_5_22_1", "acc_6_1_6", "acc_6_1_7", "acc_6_1_8", "acc_6_9_1"], Strings.Video_Man[147..152]);
        Assert.Equal(["top_0_21_6", "top_0_22_3"], Strings.Video_Girl[11..13]);
        Assert.Equal(["acc_4_22_4", "acc_5_13", "acc_5_14", "acc_5_15", "acc_5_16", "acc_5_17", "acc_5_24"], Strings.Video_Girl[145..152]);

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
        Assert.Equal(Strings.Category_Name_Man.Length - 1, Strings.Basic_man.Length);
        Assert.Equal(Strings.Category_Name_Girl.Length - 1, Strings.Basic_gril.Length);
        Assert.Equal("top_0_2_1", Strings.Basic_man[0]);
        Assert.Equal("hair_f_1_1", Strings.Basic_man[6]);
        Assert.All(Strings.Basic_man[7..], n => Assert.Equal("", n));
        Assert.Equal("top_0_1_1", Strings.Basic_gril[0]);
        Assert.Equal(["hair_l_1_1", "hair_r_1_1", "hair_b_1_1"], Strings.Basic_gril[7..10]);
        Assert.All(Strings.Basic_gril[10..], n => Assert.Equal("", n));
    }

    [Fact]
    public void Every_text_has_a_Korean_and_an_English_form()
    {
        var texts = typeof(Strings).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.Name.StartsWith("TEXT_MENT_", StringComparison.Ordinal))
            .Select(f => (string[])f.GetValue(null)!)
            .ToList();

        Assert.Equal(24, texts.Count);
        Assert.All(texts, pair =>
        {
            Assert.Equal(2, pair.Length);
            Assert.Contains(pair[0], c => c is >= '\uAC00' and <= '\uD7A3');
            Assert.DoesNotContain(pair[1], c => c is >= '\uAC00' and <= '\uD7A3');
        });
    }

    [Fact]
    public void Message_and_scene_names()
    {
        Assert.Equal(
            ["mes_item_list", "mes_item_video", "mes_char_left_right", "GameScene", "LogoScene"],
            [Strings.MESSAGE_ITEM_LIST, Strings.MESSAGE_ITEM_VIDEO, Strings.MESSAGE_CHAR_LEFT_RIGHT, Strings.GAME_SCENE, Strings.LOGO_SCENE]);
    }
}

[Collection(RuntimeCollection.Name)]
public sealed class LanguageTypeTests
{
    [Theory]
    [InlineData(0, "캐릭터를 선택해주세요.", "취소")]
    [InlineData(1, "Please select a character.", "No")]
    public void Texts_are_read_at_the_language_index(int language, string mention1, string mention4)
    {
        using var rt = TestDriver.Start();
        BaseScene.LANGUAGE_TYPE = language;

        Assert.Equal(mention1, Strings.TEXT_MENT_1[BaseScene.LANGUAGE_TYPE]);
        Assert.Equal(mention4, Strings.TEXT_MENT_4[BaseScene.LANGUAGE_TYPE]);
    }

    [Fact]
    public void A_new_runtime_starts_in_Korean()
    {
        using (TestDriver.Start())
            BaseScene.LANGUAGE_TYPE = 1;

        using var rt = TestDriver.Start();

        Assert.Equal(0, BaseScene.LANGUAGE_TYPE);
    }
}
