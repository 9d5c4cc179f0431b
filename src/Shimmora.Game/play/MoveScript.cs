using System.Globalization;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Play;

/// <summary>
/// The move panel: nudges the item of one category of one character with four arrows and puts it
/// back with reset. It only relays; the character does the step, the limit and the storing. The
/// enabled flag of <see cref="btn_bg"/> is the panel's open state.
/// </summary>
public class MoveScript : Component
{
    public const string OpenClip = "MoveAnim";
    public const string CloseClip = "MoveAnim_out";

    /// <summary>Plays <see cref="OpenClip"/> and <see cref="CloseClip"/>.</summary>
    public Animation? mAni;

    /// <summary>The panel's backdrop; enabled while the panel is open.</summary>
    public Image? Image_bg;

    /// <summary>The backdrop's button; enabled while the panel is open.</summary>
    public Button? btn_bg;

    /// <summary>Icon of the item being moved.</summary>
    public Image? Image_icon;

    public Text? Text_Reset;
    public Text? Text_Cancel;

    /// <summary>The character being edited (set when the panel opens).</summary>
    public GameObject? mPlayChar;

    /// <summary>The category being moved (set when the panel opens).</summary>
    public int mCategoryNum;

    public bool IsOpen => btn_bg is { Enabled: true };

    protected override void Start()
    {
        LocalizedText.Set(Text_Reset, Strings.TEXT_MENT_31);
        LocalizedText.Set(Text_Cancel, Strings.TEXT_MENT_32);
        SetOpen(false);
    }

    /// <summary>Opens the panel for a category of a character, loading the offsets stored for it so
    /// that the steps continue from there; closes it instead when it is open.</summary>
    public void MoveItemSetting(int categoryNum, int leftRight, GameObject PlayChar)
    {
        ArgumentNullException.ThrowIfNull(PlayChar);
        if (IsOpen)
        {
            MoveCancel();
            return;
        }
        SetOpen(true);
        mAni?.Play(OpenClip);
        mCategoryNum = categoryNum;
        mPlayChar = PlayChar;

        var character = PlayChar.GetComponent<preCharacter>();
        if (character is null)
            return;
        var gender = character.Gender_Type.ToString();
        var x = Prefs.GetInt(Prefs.Name(Prefs.MOVE_X_SAVE, leftRight, gender, categoryNum));
        var y = Prefs.GetInt(Prefs.Name(Prefs.MOVE_Y_SAVE, leftRight, gender, categoryNum));
        character.SetMovePosition(x, y);

        if (Image_icon is null)
            return;
        var girl = character.Gender_Type == DataManager.Gender_Type.Girl;
        var item = girl ? character.GetItemName_Girl(categoryNum) : character.GetItemName_Man(categoryNum);
        Image_icon.Sprite = item.Length == 0
            ? null
            : Resources.Load<Sprite>(string.Format(CultureInfo.InvariantCulture, girl ? "Icon/Girl/{0}" : "Icon/Man/{0}", item));
        // without an icon the image would be a blank box
        Image_icon.Enabled = Image_icon.Sprite is not null;
    }

    /// <summary>The panel's text buttons, told apart by name.</summary>
    public void OnClick(GameObject button)
    {
        ArgumentNullException.ThrowIfNull(button);
        switch (button.Name)
        {
            case "btn_reset":
                if (Character is { } moved)
                {
                    moved.Move_Reset(mCategoryNum);
                    GetComponentInParent<Edit.StyleEditor>()?.Moved(moved, mCategoryNum, button.Name);
                }
                break;
            case "btn_x":
                MoveCancel();
                break;
        }
    }

    /// <summary>The arrows: the button's name is the direction.</summary>
    public void OnClick_Move(GameObject button)
    {
        ArgumentNullException.ThrowIfNull(button);
        Step(button.Name);
    }

    /// <summary>One step of an arrow, by its name (also from the arrow keys).</summary>
    public void Step(string direction)
    {
        var character = Character;
        if (character is null)
            return;
        if (character.Gender_Type == DataManager.Gender_Type.Girl)
            character.Move_Girl(mCategoryNum, direction);
        else
            character.Move_Man(mCategoryNum, direction);
        GetComponentInParent<Edit.StyleEditor>()?.Moved(character, mCategoryNum, direction);
    }

    /// <summary>Closes the panel when it is open.</summary>
    public void MoveCancel()
    {
        if (!IsOpen)
            return;
        SetOpen(false);
        mAni?.Play(CloseClip);
    }

    private preCharacter? Character =>
        mPlayChar is { IsDestroyed: false } character ? character.GetComponent<preCharacter>() : null;

    private void SetOpen(bool open)
    {
        if (Image_bg is not null)
            Image_bg.Enabled = open;
        if (btn_bg is not null)
            btn_bg.Enabled = open;
    }
}
