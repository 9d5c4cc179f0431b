/*
 * Runs the real game in a GameWorld and checks what a language switch does to the words and worded
 * pictures already created. Index 0 of a text pair is Korean and index 1 English, the same numbers
 * that BaseScene.SwitchLanguage takes. The long test switches through the settings dialog's
 * buttons and so covers saving too, while the others call SwitchLanguage directly. VisibleTexts
 * gathers what a player could read at that moment, using Opacity to drop faded texts, and
 * AssertAllIn rejects whatever belongs to the other language.
 */
using System.Reflection;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Ads.Promo;
using Shimmora.Game.Foundation;
using Shimmora.Game.Scenes;
using Shimmora.Game.Settings;
using static Shimmora.Game.Tests.Play.GameWorld;

namespace Shimmora.Game.Tests.Play;

/// <summary>The language switched in the settings dialog while the game runs.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class LanguageSwitchTests : IDisposable
{
    private readonly GameWorld _world = new();
    private readonly MemorySettingsStore _store = new();

    /// <summary>
    /// Field initializers run before this body, so the world already exists when the store is
    /// replaced. It has to be replaced before a language button is clicked, because the test reads
    /// Language and Saves from this instance.
    /// </summary>
    public LanguageSwitchTests() => PopSettings.Store = _store;

    public void Dispose() => _world.Dispose();

    private Engine.Testing.TestDriver Driver => _world.Driver;

    /// <summary>Every text pair of the game whose two languages differ.</summary>
    private static readonly string[][] Pairs = typeof(Strings).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.FieldType == typeof(string[]) && f.Name.StartsWith("TEXT_", StringComparison.Ordinal))
        .Select(f => (string[])f.GetValue(null)!)
        .Where(p => p.Length == 2 && p[0] != p[1])
        .ToArray();

    /// <summary>
    /// Covers three states a text can be in when the language changes: on the screen, in an open
    /// dialog, and in a dialog that was shown once and is closed at the time.
    /// </summary>
    [Fact]
    public void Every_text_on_screen_and_in_open_dialogs_follows_the_language_switch_both_ways()
    {
        _world.ChooseFirstCharacter("Girl");
        _world.EnterCoupleMode("Man");
        // a dialog seen once and closed again before the switch, to be seen again after it
        Driver.Click("GameScene/TopBar/btn_reset");
        Driver.Click(InDialog("PopReset", "btn_cancel"));
        // two dialogs open at once: the saved styles, and the settings over them
        Driver.Click("GameScene/TopBar/btn_save");
        Driver.Seconds(0.3);
        _world.Game.AddLayer(_world.Game.PopSettings!);
        Driver.Seconds(0.3);
        var english = VisibleTexts();
        Assert.Contains(Strings.TEXT_SETTINGS_TITLE[1], english);
        Assert.Contains(Strings.TEXT_MENT_13[1], english);
        Assert.Contains(Strings.TEXT_SWITCH[1], english);
        // Counts the texts that equal the English half of a pair. The minimum of 8 keeps the later
        // comparison meaningful, since 0 texts before and 0 after would also be equal.
        var localized = english.Count(t => Pairs.Any(p => p[1] == t));
        Assert.True(localized >= 8, "only these texts are localized: " + string.Join(" | ", english));

        Driver.Click(InDialog("PopSettings", PopSettings.LanguageKo));

        var korean = VisibleTexts();
        AssertAllIn(0, korean);
        // The same number of texts must now equal a Korean half. A label that went blank or
        // vanished in the switch would pass AssertAllIn but lower this count.
        Assert.Equal(localized, korean.Count(t => Pairs.Any(p => p[0] == t)));
        Assert.Equal(("ko", 1), (_store.Language, _store.Saves));
        // The settings are closed by their own button and the dialog beneath by the back key,
        // which leaves the top bar free for the next click.
        Driver.Click(InDialog("PopSettings", "btn_x"));
        Driver.PressBack();
        Driver.Seconds(0.3);
        Driver.Click("GameScene/TopBar/btn_reset");
        Driver.Seconds(0.3);
        // The reset dialog was last shown in English and was closed during the switch, so Korean
        // words here prove that hidden labels are updated as well.
        Assert.Contains(Strings.TEXT_MENT_3[0], VisibleTexts());
        AssertAllIn(0, VisibleTexts());

        Driver.Click(InDialog("PopReset", "btn_cancel"));
        Driver.Click("GameScene/TopBar/btn_settings");
        Driver.Seconds(0.3);
        Driver.Click(InDialog("PopSettings", PopSettings.LanguageEn));

        var back = VisibleTexts();
        AssertAllIn(1, back);
        Assert.Contains(Strings.TEXT_SETTINGS_TITLE[1], back);
        // Saves counts both switches of this test, one write for each language button clicked.
        Assert.Equal(("en", 2), (_store.Language, _store.Saves));
    }

    [Fact]
    public void The_character_choice_pictures_carry_the_words_of_the_new_language()
    {
        var choice = _world.Game.PopCharChoice!;
        Assert.Same(choice.sp_Man_en[1], choice.Image_man!.Sprite);

        BaseScene.SwitchLanguage(0);

        Assert.Same(choice.sp_Man_kr[1], choice.Image_man.Sprite);
        Assert.Same(choice.sp_Girl_kr[0], choice.Image_girl!.Sprite);
        Assert.Equal(Strings.TEXT_MENT_2[0], choice.Text_btn!.Value);
    }

    [Fact]
    public void The_ad_librarys_worded_sprites_follow_the_switch()
    {
        var lib = QelvoADLib.Instance!;
        var box = lib.mEndPortImage[2]!;
        var english = Resources.Load<Sprite>(lib.domainResPath + "EN/btn_endpopup_cancel");
        var korean = Resources.Load<Sprite>(lib.domainResPath + "KO/btn_endpopup_cancel");
        Assert.NotNull(english);
        // If both paths gave one sprite, the two Same checks around the switch would pass without
        // any change of picture.
        Assert.NotSame(english, korean);
        Assert.Same(english, box.Sprite);

        BaseScene.SwitchLanguage(0);

        Assert.Equal("KO", lib.mLanguage);
        Assert.Same(korean, box.Sprite);
    }

    [Fact]
    public void A_label_written_directly_after_its_pair_keeps_what_it_was_given()
    {
        _world.ChooseFirstCharacter("Girl");
        var toast = _world.Game.Text_Tost!;
        // Ties the label to a pair first, then TostMes writes plain words over it. The switch must
        // notice that the label no longer shows its pair and leave it alone.
        LocalizedText.Set(toast, Strings.TEXT_MENT_18);
        _world.Game.TostMes("typed by the player");

        BaseScene.SwitchLanguage(0);

        Assert.Equal("typed by the player", toast.Value);
    }

    /// <summary>The words shown: texts of active objects, not faded out, with something in them.</summary>
    private static List<string> VisibleTexts() => EngineObject.FindObjectsOfType<Text>()
        .Where(t => t.IsActiveAndEnabled && !string.IsNullOrWhiteSpace(t.Value) && t.Color.A > 0 && Opacity(t.Transform) > 0)
        .Select(t => t.Value)
        .ToList();

    private static float Opacity(Transform? at)
    {
        // Multiplies the alphas of the CanvasGroups from the object up to the root, so one fully
        // faded ancestor hides everything below it: 1 * 0.5 * 0 gives 0.
        var alpha = 1f;
        for (; at is not null; at = at.Parent)
        {
            if (at.GameObject.GetComponent<CanvasGroup>() is { } group)
                alpha *= group.Alpha;
        }
        return alpha;
    }

    /// <summary>No text in the other language: none of its halves of the pairs, and none of its script
    /// beyond the language buttons' own names and the pictures folder.</summary>
    private static void AssertAllIn(int language, List<string> texts)
    {
        var other = 1 - language;
        foreach (var text in texts)
        {
            // Runs before the exemptions below, so even an exempt text fails if it is the wrong
            // half of a pair.
            Assert.False(Pairs.Any(p => p[other] == text), $"'{text}' is still in the other language");
            if (text is "한국어" or "English" || text.StartsWith('/'))
                continue;
            // The range holds the precomposed Hangul syllables. A single such letter fails an
            // English text and a single ASCII letter fails a Korean one, while digits and
            // punctuation pass in both.
            var hangul = text.Any(c => c is >= '\uAC00' and <= '\uD7A3');
            var latin = text.Any(char.IsAsciiLetter);
            Assert.False(language == 1 ? hangul : latin, $"'{text}' is not in the language chosen ({string.Join(" | ", texts)})");
        }
    }
}
