/*
 * Drives the gender choice dialog through real clicks and back presses and checks what it shows
 * and what it stores. A click on a picture only changes the selection; the start button writes it
 * to Prefs, as 0 for a man and 1 for a woman, while -1 is read before a choice is stored.
 * CoupleMove and NewCharacter are called before opening and decide which question is asked.
 * AssertChosen compares the selection and both pictures in each test.
 */
using System.Numerics;
using Shimmora.Game.Foundation;
using static Shimmora.Game.Data.DataManager;

namespace Shimmora.Game.Tests.Data;

[Collection(RuntimeCollection.Name)]
public sealed class PopCharChoiceTests
{
    private static void AssertChosen(PopWorld world, Gender_Type chosen, string language = "kr")
    {
        var dialog = world.CharChoice;
        var man = language == "kr" ? dialog.sp_Man_kr : dialog.sp_Man_en;
        var girl = language == "kr" ? dialog.sp_Girl_kr : dialog.sp_Girl_en;
        // Index 1 is the selected sprite and index 0 the unselected one. Choosing the man gives
        // man[1] and girl[0]; choosing the woman gives man[0] and girl[1].
        var manIndex = chosen == Gender_Type.Man ? 1 : 0;
        Assert.Equal(chosen, dialog.mGender_Type);
        Assert.Same(man[manIndex], dialog.Image_man!.Sprite);
        Assert.Same(girl[1 - manIndex], dialog.Image_girl!.Sprite);
        // each picture takes its sprite's own size
        var manSize = PopWorld.PictureSize("Man", language, manIndex);
        var girlSize = PopWorld.PictureSize("Girl", language, 1 - manIndex);
        Assert.Equal(new Vector2(manSize, manSize), dialog.Image_man.RectTransform.Size);
        Assert.Equal(new Vector2(girlSize, girlSize), dialog.Image_girl.RectTransform.Size);
    }

    [Fact]
    public void The_first_choice_cannot_be_dismissed_and_its_start_stores_the_gender_and_the_game_start()
    {
        using var world = new PopWorld();
        var dialog = world.CharChoice;

        world.Open(dialog);

        Assert.True(world.IsOpen(dialog));
        Assert.False(PopWorld.Shown(dialog.btn_x));
        Assert.Equal(Strings.TEXT_MENT_1[0], dialog.Text_ment!.Value);
        Assert.Equal(Strings.TEXT_MENT_2[0], dialog.Text_btn!.Value);
        AssertChosen(world, Gender_Type.Man);
        // before the first character exists the back key closes nothing
        world.Driver.PressBack();
        Assert.True(world.IsOpen(dialog));

        world.Driver.Click("btn_girl");
        Assert.True(world.IsOpen(dialog));
        AssertChosen(world, Gender_Type.Girl);
        // Selecting alone stores nothing, so the first character still has no gender.
        Assert.Equal(-1, PopWorld.CharGender(1));

        world.Driver.Click("btn_start");
        Assert.False(world.IsOpen(dialog));
        // hidden once it has faded out
        world.Driver.Seconds(0.3);
        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.Equal(1, PopWorld.CharGender(1));
        Assert.True(Prefs.GetBool(Prefs.GAME_START));
        // The first choice must leave the second character unset.
        Assert.Equal(-1, PopWorld.CharGender(2));
        Assert.Equal(0, world.Scene.GetLayerCount());
    }

    [Fact]
    public void The_couple_choice_stores_only_the_second_character_and_its_close_button_changes_nothing()
    {
        using var world = new PopWorld(gameStarted: true);
        // The first character is stored as a man beforehand, so a start that wrote to the wrong
        // character would turn this 0 into 1.
        Prefs.SetInt(string.Format(System.Globalization.CultureInfo.InvariantCulture, Prefs.CHAR_GENDER, 1), 0);
        var dialog = world.CharChoice;

        // Must come before opening: it makes the dialog ask the couple question and store the
        // answer for character 2.
        dialog.CoupleMove();
        world.Open(dialog);
        Assert.Equal(Strings.TEXT_MENT_7[0], dialog.Text_ment!.Value);
        Assert.True(PopWorld.Shown(dialog.btn_x));
        world.Driver.Click("btn_girl");
        world.Driver.Click("btn_start");

        Assert.False(world.IsOpen(dialog));
        Assert.Equal(1, PopWorld.CharGender(2));
        Assert.Equal(0, PopWorld.CharGender(1));

        // the last choice stays selected; closing with the cross stores nothing
        dialog.CoupleMove();
        world.Open(dialog);
        AssertChosen(world, Gender_Type.Girl);
        // The selection moves to the man, yet character 2 must still read 1 after the cross, since
        // only the start button stores.
        world.Driver.Click("btn_man");
        world.Driver.Click("btn_x");
        Assert.False(world.IsOpen(dialog));
        Assert.Equal(1, PopWorld.CharGender(2));
        Assert.Equal(0, PopWorld.CharGender(1));

        // a new first character: the first question again, with the close button, the choice kept
        dialog.NewCharacter();
        world.Open(dialog);
        Assert.Equal(Strings.TEXT_MENT_1[0], dialog.Text_ment.Value);
        Assert.True(PopWorld.Shown(dialog.btn_x));
        // The man was clicked before the cross closed the dialog, so the selection outlives a
        // dismissed dialog although it was never stored.
        AssertChosen(world, Gender_Type.Man);
        // Here the back key does close the dialog, unlike at the very first choice, because the
        // game has already started.
        world.Driver.PressBack();
        Assert.False(world.IsOpen(dialog));
        Assert.Equal(0, PopWorld.CharGender(1));
    }

    [Fact]
    public void The_English_dialog_shows_the_English_texts_and_artwork()
    {
        // Language 1 picks the second entry of each text array; the other tests read entry 0 and
        // compare with the kr sprites.
        using var world = new PopWorld(language: 1);
        var dialog = world.CharChoice;

        world.Open(dialog);
        Assert.Equal(Strings.TEXT_MENT_1[1], dialog.Text_ment!.Value);
        Assert.Equal(Strings.TEXT_MENT_2[1], dialog.Text_btn!.Value);
        AssertChosen(world, Gender_Type.Man, "en");
        world.Driver.Click("btn_girl");
        // Checked again after a click, because a new selection swaps both sprites and must stay
        // with the English set.
        AssertChosen(world, Gender_Type.Girl, "en");
    }
}
