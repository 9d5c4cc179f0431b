/*
 * Drives the couple-mode, reset and notice dialogs in a small scene without a game screen. Each
 * test builds its own PopWorld, pushes a dialog with Open, which also runs the frame in which it
 * starts, then taps by button name or presses back through the driver. Results are read from the
 * dialog's texts, from IsOpen, from the stored play mode and from UnderClicks, which counts the
 * taps that got past the dialogs. Whatever a dialog reads on opening, such as the stored mode or
 * the notice's question, has to be set before Open.
 */
using Shimmora.Engine.Core;
using Shimmora.Game.Foundation;

namespace Shimmora.Game.Tests.Data;

/// <summary>
/// Tests of one xUnit collection run one after another. That matters here because PopWorld writes
/// static state, such as BaseScene.LANGUAGE_TYPE and the Prefs values.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class PopDialogTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Each_dialog_shows_its_texts_in_the_language_of_the_run(int language)
    {
        using var world = new PopWorld(language, gameStarted: true);

        // No play mode is stored in this new world, so the dialog asks the TEXT_MENT_8 question.
        world.Open(world.CoupleMode);
        Assert.Equal(Strings.TEXT_MENT_8[language], world.CoupleMode.Text_ment!.Value);
        Assert.Equal(Strings.TEXT_MENT_10[language], world.CoupleMode.Text_btn_solo!.Value);
        Assert.Equal(Strings.TEXT_MENT_11[language], world.CoupleMode.Text_btn_couple!.Value);
        world.CoupleMode.EndLayer();

        world.Open(world.Reset);
        Assert.Equal(Strings.TEXT_MENT_3[language], world.Reset.Text_ment!.Value);
        Assert.Equal(Strings.TEXT_MENT_4[language], world.Reset.Text_cancel!.Value);
        Assert.Equal(Strings.TEXT_MENT_5[language], world.Reset.Text_reset!.Value);
        world.Reset.EndLayer();

        // The question is handed over before the dialog starts, so this also checks that starting
        // does not overwrite it.
        world.Notice.NoticePopSetting(Strings.TEXT_MENT_38[language], 2, 0);
        world.Open(world.Notice);
        Assert.Equal(Strings.TEXT_MENT_38[language], world.Notice.Text_ment!.Value);
        Assert.Equal(Strings.TEXT_MENT_4[language], world.Notice.Text_cancel!.Value);
        Assert.Equal(Strings.TEXT_MENT_5[language], world.Notice.Text_iden!.Value);
    }

    [Theory]
    [InlineData(0, "btn_couple")]
    [InlineData(1, "btn_couple")]
    [InlineData(2, "btn_solo")]
    public void The_couple_dialog_offers_only_the_way_out_of_the_stored_mode(int storedMode, string offered)
    {
        using var world = new PopWorld(gameStarted: true);
        // Mode 0 is not written at all, so that row covers a missing key. The last assertion still
        // holds for it, because GetInt gives 0 when nothing is stored.
        if (storedMode > 0)
            Prefs.SetInt(Prefs.PLAY_MODE, storedMode);
        var dialog = world.CoupleMode;

        world.Open(dialog);

        Assert.Equal((offered == "btn_solo" ? Strings.TEXT_MENT_9 : Strings.TEXT_MENT_8)[0], dialog.Text_ment!.Value);
        Assert.Equal(offered == "btn_solo", PopWorld.Shown(dialog.btn_solo));
        Assert.Equal(offered == "btn_couple", PopWorld.Shown(dialog.btn_couple));
        world.Driver.Click(offered);
        Assert.False(world.IsOpen(dialog));
        // Only the solo button stores a mode here: 2 becomes 1. Tapping the couple button closes
        // the dialog and leaves 0 or 1 as it was.
        Assert.Equal(offered == "btn_solo" ? 1 : storedMode, Prefs.GetInt(Prefs.PLAY_MODE));
    }

    [Fact]
    public void The_couple_dialog_reads_the_mode_again_every_time_it_opens()
    {
        using var world = new PopWorld(gameStarted: true);
        var dialog = world.CoupleMode;
        world.Open(dialog);
        world.Driver.Click("btn_x");
        Assert.False(world.IsOpen(dialog));

        // The mode changes while the dialog is closed, so texts and buttons kept from the first
        // opening would fail the checks below.
        Prefs.SetInt(Prefs.PLAY_MODE, 2);
        world.Open(dialog);

        Assert.Equal(Strings.TEXT_MENT_9[0], dialog.Text_ment!.Value);
        Assert.True(PopWorld.Shown(dialog.btn_solo));
        Assert.False(PopWorld.Shown(dialog.btn_couple));
    }

    [Theory]
    [InlineData("btn_cancel")]
    [InlineData("btn_iden")]
    [InlineData("back")]
    public void The_notice_keeps_its_question_and_closes_on_either_answer_or_the_back_key(string answer)
    {
        using var world = new PopWorld(gameStarted: true);
        var dialog = world.Notice;
        dialog.NoticePopSetting("Load slot 3?", 3, 1);
        world.Open(dialog);
        Assert.Equal("Load slot 3?", dialog.Text_ment!.Value);
        Assert.Equal((3, 1), (dialog.mIndex, dialog.mType));

        // "back" names no button; it stands for the key, which has to close the notice just as the
        // two buttons do.
        if (answer == "back")
            world.Driver.PressBack();
        else
            world.Driver.Click(answer);

        Assert.False(world.IsOpen(dialog));
        Assert.Equal(0, world.Scene.GetLayerCount());
    }

    [Theory]
    [InlineData("btn_cancel")]
    [InlineData("btn_reset")]
    public void The_reset_question_closes_on_either_answer(string answer)
    {
        using var world = new PopWorld(gameStarted: true);
        world.Open(world.Reset);

        world.Driver.Click(answer);

        Assert.False(world.IsOpen(world.Reset));
    }

    [Fact]
    public void A_dialog_takes_every_tap_and_the_back_key_closes_only_the_top_one()
    {
        using var world = new PopWorld(gameStarted: true);
        world.Open(world.Reset);
        world.Open(world.Notice);

        // a tap beside the panel lands on the backdrop, not on what lies under the dialog
        world.Driver.ClickAt(new System.Numerics.Vector2(40, 60));
        Assert.Equal(0, world.UnderClicks);

        // Each press may end one layer only: the first takes the notice, pushed last, and the
        // reset question under it needs a second.
        world.Driver.PressBack();
        Assert.False(world.IsOpen(world.Notice));
        Assert.True(world.IsOpen(world.Reset));
        world.Driver.PressBack();
        Assert.False(world.IsOpen(world.Reset));

        // with no dialog left the same tap reaches the screen underneath
        world.Driver.ClickAt(new System.Numerics.Vector2(40, 60));
        Assert.Equal(1, world.UnderClicks);
        Assert.Empty(world.Driver.Log.Messages(LogType.Error));
    }
    [Fact]
    public void A_dialog_eases_in_and_out_without_holding_up_its_taps_or_its_end()
    {
        using var world = new PopWorld(gameStarted: true);
        var dialog = world.Reset;
        var group = dialog.GameObject.GetComponent<Engine.UI.CanvasGroup>()!;
        var panel = dialog.Transform.Find("Panel")!;

        world.Open(dialog);
        // 0.05 seconds lands in the middle of the opening, where alpha and scale must both have
        // left their start without reaching 1. The wide ranges leave room for the exact curve.
        world.Driver.Seconds(0.05);
        Assert.InRange(group.Alpha, 0.1f, 0.6f);
        Assert.InRange(panel.LocalScale.X, 0.86f, 0.99f);
        world.Driver.Seconds(0.25);
        Assert.Equal((1f, 1f), (group.Alpha, panel.LocalScale.X));

        // opened again, its buttons answer from the first frame
        dialog.EndLayer();
        // Lets the closing fade run out, so that the next opening starts from a hidden dialog.
        world.Driver.Seconds(0.3);
        world.Open(dialog);
        world.Driver.Click("btn_cancel");
        Assert.False(world.Scene.IsActiveLayer(dialog));

        // ended at once: it still fades out, but taps already reach the screen under it
        Assert.True(dialog.GameObject.ActiveSelf);
        world.Driver.ClickAt(new System.Numerics.Vector2(40, 60));
        Assert.Equal(1, world.UnderClicks);
        // An alpha strictly between 0 and 1 shows the fade is still running when the tap has
        // already reached the button below.
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        world.Driver.Seconds(0.3);
        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.Empty(world.Driver.Log.Messages(LogType.Error));
    }
}
