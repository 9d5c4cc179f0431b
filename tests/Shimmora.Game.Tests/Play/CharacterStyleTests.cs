/*
 * Checks how a preCharacter dresses itself, moves its items, mirrors, resets and reports taps, on
 * a CharacterWorld with small generated images. Values that should come back from storage go into
 * Prefs before world.Create, because Create applies the stored reversal and then runs the gender's
 * Init method. The four helpers pick the man's or the girl's members, so that one test body can
 * serve both genders. One category index addresses the slot array, the position table, the basic
 * item list and the storage keys alike.
 */
using System.Numerics;
using Shimmora.Engine.Core;
using Shimmora.Engine.Messaging;
using Shimmora.Engine.UI;
using Shimmora.Game.Foundation;
using Shimmora.Game.Play;
using static Shimmora.Game.Data.DataManager;
using static Shimmora.Game.Tests.Play.CharacterWorld;

namespace Shimmora.Game.Tests.Play;

/// <summary>
/// xUnit does not run tests of one collection in parallel. That matters here because Prefs and
/// MessageDispatcher are reached statically, so two worlds running at once would share them.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class CharacterStyleTests
{
    /// <summary>
    /// The null-forgiving mark means that a slot missing from the template shows up as a null
    /// reference in the test that touches it.
    /// </summary>
    private static Image Slot(preCharacter c, int index) =>
        (c.Gender_Type == Gender_Type.Man ? c.Char_Man : c.Char_Gril)[index]!;

    private static string ItemName(preCharacter c, int index) =>
        c.Gender_Type == Gender_Type.Man ? c.GetItemName_Man(index) : c.GetItemName_Girl(index);

    /// <summary>
    /// Reads the x and y columns of the character's own table, so expectations built on it follow
    /// the table when a base position is changed there.
    /// </summary>
    private static Vector2 Base(preCharacter c, int index)
    {
        var table = c.Gender_Type == Gender_Type.Man ? c.Pos_man : c.Pos_gril;
        return new Vector2(table[index, 0], table[index, 1]);
    }

    private static string[] Basic(Gender_Type g) => g == Gender_Type.Man ? Strings.Basic_man : Strings.Basic_gril;

    [Theory]
    [InlineData(Gender_Type.Man)]
    [InlineData(Gender_Type.Girl)]
    public void A_stored_null_empties_the_slot_while_an_absent_or_empty_value_keeps_the_basic_item(Gender_Type gender)
    {
        using var world = new CharacterWorld();
        // 6 front hair removed, 0 top emptied by a reset, 1 left eye changed, the rest never touched
        Prefs.SetString(Format(Prefs.STYLE_SAVE, 1, 6), "null");
        Prefs.SetString(Format(Prefs.STYLE_SAVE, 1, 0), "");
        // The man's value comes from CharacterWorld.ExtraMan, so an image for it exists in the
        // generated assets folder.
        var eye = gender == Gender_Type.Man ? "eye_l_6_1" : "eye_l_1_1";
        Prefs.SetString(Format(Prefs.STYLE_SAVE, 1, 1), eye);

        var c = world.Create(gender);

        Assert.False(Slot(c, 6).GameObject.ActiveSelf);
        Assert.Equal("", ItemName(c, 6));
        Assert.True(Slot(c, 0).GameObject.ActiveSelf);
        Assert.Equal(Basic(gender)[0], ItemName(c, 0));
        Assert.Equal(eye, ItemName(c, 1));
        Assert.Equal(Basic(gender)[2], ItemName(c, 2));
        // a category without a basic item stays hidden
        Assert.False(Slot(c, 12).GameObject.ActiveSelf);
        Assert.Equal("", ItemName(c, 12));
        // Create was called without a number, so the character takes its default of 1, the same
        // number the keys above were written under.
        Assert.Equal(1, c.mLeftRight);
        Assert.Equal(gender, c.Gender_Type);
    }

    [Fact]
    public void Style_shows_an_item_at_its_own_size_bubbles_from_their_folder_and_an_empty_name_removes_it()
    {
        using var world = new CharacterWorld();
        var c = world.Create(Gender_Type.Man);

        c.Style_Man(6, "hair_f_2_1");
        Assert.Equal("hair_f_2_1", c.GetItemName_Man(6));
        // The world writes this one item 12 pixels wide and the others 8, so a width of 12 shows
        // that the slot took the size of the new image instead of keeping its earlier one.
        Assert.Equal(new Vector2(12, ItemSize), Slot(c, 6).RectTransform.Size);
        // Each image is filled with one colour computed from its folder and name, so a single
        // pixel is enough to tell which file was loaded.
        Assert.Equal(ColorOf("Character/Man/hair_f_2_1"), Slot(c, 6).Sprite!.Texture.GetPixels32()[0]);

        c.Style_Man(16, "bubble1_1");
        Assert.True(Slot(c, 16).GameObject.ActiveSelf);
        // The expected colour is that of the path under bubble, not under Character/Man, although
        // the call is the same Style_Man.
        Assert.Equal(ColorOf("bubble/bubble1_1"), Slot(c, 16).Sprite!.Texture.GetPixels32()[0]);

        // Both spellings empty a slot when passed to Style_Man. This differs from a stored empty
        // text, which keeps the basic item when the character is created.
        c.Style_Man(6, "");
        c.Style_Man(0, "null");
        Assert.False(Slot(c, 6).GameObject.ActiveSelf);
        Assert.False(Slot(c, 0).GameObject.ActiveSelf);
        Assert.Null(Slot(c, 0).Sprite);
        // showing does not store: the game screen stores the choice
        Assert.Equal("", Prefs.GetString(Format(Prefs.STYLE_SAVE, 1, 6)));
    }

    [Theory]
    [InlineData("btn_right", 5, 10, 0)]
    [InlineData("btn_right", 21, 40, 0)]
    [InlineData("btn_left", 21, -40, 0)]
    [InlineData("btn_top", 3, 0, 6)]
    [InlineData("btn_bottom", 30, 0, -40)]
    [InlineData("btn_x", 3, 0, 0)]
    public void Arrow_steps_move_by_two_within_forty_and_store_the_offset(string arrow, int presses, int x, int y)
    {
        using var world = new CharacterWorld();
        var c = world.Create(Gender_Type.Girl, leftRight: 2);
        // Starts the running offset at zero, so the expected values are simply presses times two,
        // cut at forty: 5 presses give 10, while 21 would give 42 and stop at 40.
        c.SetMovePosition(0, 0);

        for (var i = 0; i < presses; i++)
            c.Move_Girl(5, arrow);

        Assert.Equal((x, y), (c.PosX, c.PosY));
        // The slot is placed at base plus offset, so the offset itself stays relative and can be
        // stored without the base.
        Assert.Equal(Base(c, 5) + new Vector2(x, y), Slot(c, 5).RectTransform.AnchoredPosition);
        // stored under the character's number and gender; an unknown name stores nothing
        var storedX = Prefs.GetInt("moveX_2_Girl_5", 99);
        // The fallback 99 lies outside the range of -40 to 40, so reading it back means that
        // nothing was written. A horizontal arrow writes only the x key and a vertical one only
        // the y key.
        var storedY = Prefs.GetInt("moveY_2_Girl_5", 99);
        Assert.Equal(arrow is "btn_left" or "btn_right" ? x : 99, storedX);
        Assert.Equal(arrow is "btn_top" or "btn_bottom" ? y : 99, storedY);
        Assert.Equal(99, Prefs.GetInt("moveX_2_Man_5", 99));
    }

    [Fact]
    public void Steps_keep_the_other_axis_and_Move_Reset_puts_the_item_back()
    {
        using var world = new CharacterWorld();
        var c = world.Create(Gender_Type.Man);
        // The offset starts at (6, -4). One step up makes y -2 and one step right makes x 8, which
        // gives the (8, -2) expected below; a step that dropped the other axis would fail here.
        c.SetMovePosition(6, -4);
        c.Move_Man(3, "btn_top");
        c.Move_Man(3, "btn_right");
        Assert.Equal(Base(c, 3) + new Vector2(8, -2), Slot(c, 3).RectTransform.AnchoredPosition);

        c.Move_Reset(3);

        Assert.Equal((0, 0), (c.PosX, c.PosY));
        Assert.Equal(Base(c, 3), Slot(c, 3).RectTransform.AnchoredPosition);
        // Reading 0 instead of the fallback 99 shows that the reset writes zeros to storage and
        // does not merely move the item on screen.
        Assert.Equal(0, Prefs.GetInt("moveX_1_Man_3", 99));
        Assert.Equal(0, Prefs.GetInt("moveY_1_Man_3", 99));
    }

    /// <summary>
    /// For a bubble, a stored (120, -300) is the position itself, while a stored (0, 0) leads to a
    /// position of its own, such as (6, 125) for the man's slot 17. For other items the stored pair
    /// is added to the base: (4, -6) ends at (-217, 610), so that base is (-221, 616).
    /// </summary>
    [Theory]
    [InlineData(Gender_Type.Man, 16, 120, -300, 120, -300)]
    [InlineData(Gender_Type.Girl, 19, 120, -300, 120, -300)]
    [InlineData(Gender_Type.Man, 17, 0, 0, 6, 125)]
    [InlineData(Gender_Type.Girl, 18, 0, 0, -190, -436)]
    [InlineData(Gender_Type.Man, 6, 4, -6, -217, 610)]
    [InlineData(Gender_Type.Girl, 6, -40, 40, -353, 37)]
    public void Restoring_puts_a_dragged_bubble_at_its_own_position_and_other_items_at_base_plus_offset(
        Gender_Type gender, int index, int storedX, int storedY, int x, int y)
    {
        using var world = new CharacterWorld();
        Prefs.SetInt(Format(Prefs.MOVE_X_SAVE, 1, gender, index), storedX);
        Prefs.SetInt(Format(Prefs.MOVE_Y_SAVE, 1, gender, index), storedY);

        var c = world.Create(gender);

        Assert.Equal(new Vector2(x, y), Slot(c, index).RectTransform.AnchoredPosition);
    }

    [Fact]
    public void Bubble_texts_come_back_from_storage_and_the_talk_boxes_learn_whose_they_are()
    {
        using var world = new CharacterWorld();
        Prefs.SetString("move_Text_2_Girl_tap_bubble1", "hello");
        Prefs.SetString("move_Text_2_Girl_tap_bubble2", "안녕");
        // Same number and bubble but the other gender. If the gender were left out of the key,
        // this text could turn up in the girl's field.
        Prefs.SetString("move_Text_2_Man_tap_bubble1", "not hers");
        Prefs.SetString(Format(Prefs.STYLE_SAVE, 2, 18), "bubble1_1");

        var c = world.Create(Gender_Type.Girl, leftRight: 2);

        Assert.Equal("hello", c.InputField_1!.Value);
        Assert.Equal("안녕", c.InputField_2!.Value);
        Assert.True(Slot(c, 18).GameObject.ActiveSelf);
        Assert.False(Slot(c, 19).GameObject.ActiveSelf);
        // A talk box needs the number, gender and category to address its own stored text, so all
        // of them are checked on both boxes.
        foreach (var box in new[] { c.preTalkBox1!, c.preTalkBox2! })
            Assert.Equal((2, Gender_Type.Girl), (box.mLeftRight, box.Gender_Type));
        Assert.Equal((18, "tap_bubble1"), (c.preTalkBox1!.mCategory, c.preTalkBox1.mCategoryName));
        Assert.Equal((19, "tap_bubble2"), (c.preTalkBox2!.mCategory, c.preTalkBox2.mCategoryName));
    }

    [Fact]
    public void StyleCancel_on_the_second_bubble_empties_only_its_field_and_its_stored_text()
    {
        using var world = new CharacterWorld();
        Prefs.SetString("move_Text_1_Man_tap_bubble1", "one");
        Prefs.SetString("move_Text_1_Man_tap_bubble2", "two");
        // The character is created after the texts are stored, so both fields are already filled
        // when one bubble is cancelled.
        var c = world.Create(Gender_Type.Man);
        c.Style_Man(16, "bubble1_1");
        c.Style_Man(17, "bubble2_1");

        c.StyleCancel_Man(17);

        Assert.Equal("", c.InputField_2!.Value);
        Assert.Equal("", Prefs.GetString("move_Text_1_Man_tap_bubble2"));
        Assert.False(Slot(c, 17).GameObject.ActiveSelf);
        Assert.Equal("one", c.InputField_1!.Value);
        Assert.Equal("one", Prefs.GetString("move_Text_1_Man_tap_bubble1"));
        Assert.True(Slot(c, 16).GameObject.ActiveSelf);
    }

    [Fact]
    public void Mirroring_and_turning_back_restores_the_character_and_keeps_its_texts_readable()
    {
        using var world = new CharacterWorld();
        var c = world.Create(Gender_Type.Man);
        c.Style_Man(16, "bubble1_1");
        c.InputField_1!.Value = "hi";
        // The reference matrices are read after this frame, so they belong to the bubble and text
        // set just above.
        world.Frame();
        var text = c.Text_bubble1!.RectTransform;
        var eye = Slot(c, 1).RectTransform;
        var eyeBefore = eye.ScreenMatrix;
        var textBefore = text.ScreenMatrix;

        c.CharResersal(180);

        Assert.Equal(180, c.Transform.LocalEulerAngles.Y);
        Assert.Equal(180, c.preTalkBox1!.Resersal);
        Assert.Equal(180, c.preTalkBox2!.Resersal);
        // the eye's corner lands mirrored about the character's origin (screen x 360)
        var corner = Vector2.Transform(Vector2.Zero, eye.ScreenMatrix);
        // Mirroring about x 360 turns x into 720 - x: a corner at 300 would land at 420. The
        // comparison allows for rounding at three decimals.
        Assert.Equal(360 - (Vector2.Transform(Vector2.Zero, eyeBefore).X - 360), corner.X, 3);
        // the texts and the tap area are turned back in their own frames: they read left to right
        foreach (var rt in new[] { c.Text_bubble1.RectTransform, c.Text_bubble2!.RectTransform, c.Text_bubble_defult1!.RectTransform, c.Text_bubble_defult2!.RectTransform, c.Button! })
        {
            Assert.Equal(180, rt.LocalEulerAngles.Y);
            // Two half turns about y, the character's and the element's own, cancel out. A
            // positive M11 means that the element's x axis still points right on the screen.
            Assert.True(rt.ScreenMatrix.M11 > 0, rt.GameObject.Name);
        }

        c.CharResersal(0);

        Assert.Equal(Vector3.Zero, c.Transform.LocalEulerAngles);
        Assert.Equal(0, c.preTalkBox1.Resersal);
        // Compared without tolerance, so turning back must give exactly the earlier matrix and
        // leave no rounding error behind.
        Assert.Equal(eyeBefore, eye.ScreenMatrix);
        Assert.Equal(textBefore, text.ScreenMatrix);
        Assert.Equal(Vector3.Zero, c.Button!.LocalEulerAngles);
    }

    [Fact]
    public void DataReset_on_a_man_leaves_the_seven_basic_slots_showing_at_base_and_clears_the_stored_style()
    {
        using var world = new CharacterWorld();
        Prefs.SetString(Format(Prefs.STYLE_SAVE, 1, 0), "top_0_3_1");
        Prefs.SetString(Format(Prefs.STYLE_SAVE, 1, 7), "hand_l_1");
        Prefs.SetString(Format(Prefs.STYLE_SAVE, 1, 16), "bubble1_1");
        Prefs.SetString(Format(Prefs.STYLE_SAVE, 1, 6), "null");
        Prefs.SetInt("moveX_1_Man_0", 12);
        Prefs.SetInt("moveY_1_Man_16", -300);
        Prefs.SetString("move_Text_1_Man_tap_bubble1", "hi");
        // The reversal key takes only the character's number, unlike the move and text keys, which
        // also hold the gender.
        Prefs.SetInt(Format(Prefs.REVERSAL_SAVE, 1), 180);
        var c = world.Create(Gender_Type.Man);
        Assert.Equal(180, c.Transform.LocalEulerAngles.Y);

        c.DataReset(1);

        for (var i = 0; i < Strings.Basic_man.Length; i++)
        {
            var basic = Strings.Basic_man[i];
            // An empty entry in the basic list means that the category has no basic item, so its
            // slot has to be hidden after the reset.
            Assert.Equal(basic.Length > 0, Slot(c, i).GameObject.ActiveSelf);
            Assert.Equal(basic, c.GetItemName_Man(i));
            Assert.Equal(Base(c, i), Slot(c, i).RectTransform.AnchoredPosition);
            // The fallback 99 tells a stored zero from a missing key.
            Assert.Equal(0, Prefs.GetInt(Format(Prefs.MOVE_X_SAVE, 1, "Man", i), 99));
            Assert.Equal(0, Prefs.GetInt(Format(Prefs.MOVE_Y_SAVE, 1, "Man", i), 99));
            // stored as the empty text, which reads as absent
            Assert.Equal("absent", Prefs.GetString(Format(Prefs.STYLE_SAVE, 1, i), "absent"));
        }
        Assert.Equal(7, Enumerable.Range(0, 18).Count(i => Slot(c, i).GameObject.ActiveSelf));
        Assert.Equal("", c.InputField_1!.Value);
        Assert.Equal("", Prefs.GetString("move_Text_1_Man_tap_bubble1"));
        Assert.Equal(0, Prefs.GetInt(Format(Prefs.REVERSAL_SAVE, 1), 99));
        Assert.Equal(Vector3.Zero, c.Transform.LocalEulerAngles);

        // and a rebuild shows the same basic look
        c = world.Rebuild(c);
        Assert.Equal(Strings.Basic_man, Enumerable.Range(0, 18).Select(c.GetItemName_Man).ToArray());
    }

    [Fact]
    public void Tapping_the_character_sends_its_number()
    {
        using var world = new CharacterWorld();
        var received = new List<object?>();
        // The listener is added before the tap and collects the data of each message, so the final
        // comparison also fails if one tap sends the number twice.
        MessageDispatcher.AddListener(Strings.MESSAGE_CHAR_LEFT_RIGHT, m => received.Add(m.Data));
        var c = world.Create(Gender_Type.Girl, leftRight: 2);
        world.Frame();

        world.Driver.Click(c.Button!.GameObject.Name);

        Assert.Equal([2], received);
    }
}
