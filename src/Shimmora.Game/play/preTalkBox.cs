using System.Globalization;
using System.Numerics;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Play;

/// <summary>
/// A speech bubble of a character: the player types its text and drags it anywhere. It sits on the
/// bubble's slot image, so dragging it moves the slot; text and position are stored per character
/// number and gender at the end of each edit and each drag.
/// </summary>
public class preTalkBox : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The bubble's text entry (the character's InputField_1 or InputField_2).</summary>
    public InputField? mInput;

    public Text? Text_placeholder;

    /// <summary>The bubble's local position when the drag began.</summary>
    public Vector3 StartPosition;

    /// <summary>The pointer's screen position (pixels, y up) when the drag began (at its press).</summary>
    public Vector3 defaultposition;

    /// <summary>The character's mirror angle, 0 or 180.</summary>
    public int Resersal;

    public int mLeftRight;

    public DataManager.Gender_Type Gender_Type;

    /// <summary>The bubble's category index (16/17 on a man, 18/19 on a woman).</summary>
    public int mCategory;

    /// <summary>"tap_bubble1" or "tap_bubble2".</summary>
    public string mCategoryName = "";

    public void SetResersal(int reversal) => Resersal = reversal;

    public void DataSetting(int leftRight, DataManager.Gender_Type gender_Type)
    {
        mLeftRight = leftRight;
        Gender_Type = gender_Type;
    }

    protected override void Start()
    {
        if (Text_placeholder is not null)
            Text_placeholder.Value = Strings.TEXT_MENT_6[BaseScene.LANGUAGE_TYPE];
        mInput?.OnEndEdit.AddListener(OnEndEdit);
    }

    protected override void OnDestroy() => mInput?.OnEndEdit.RemoveListener(OnEndEdit);

    public void OnBeginDrag(PointerEventData eventData)
    {
        // no typing while the bubble moves
        if (mInput is not null)
            mInput.Enabled = false;
        StartPosition = LocalPosition;
        // from the press, not from where the pointer passed the drag threshold: the bubble then stays
        // under the pointer instead of lagging that distance behind it
        defaultposition = new Vector3(ScreenUp(eventData.PressPosition), 0);
    }

    public void OnDrag(PointerEventData eventData)
    {
        var pointer = ScreenUp(eventData.Position);
        var d = new Vector2(defaultposition.X - pointer.X, defaultposition.Y - pointer.Y);
        // the mirrored character's frame is turned, so its x runs against the screen's
        var x = Resersal == 180 ? StartPosition.X + d.X : StartPosition.X - d.X;
        LocalPosition = new Vector3(x, StartPosition.Y - d.Y, StartPosition.Z);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (mInput is not null)
            mInput.Enabled = true;
        var position = LocalPosition;
        Prefs.SetInt(Key(Prefs.MOVE_X_SAVE, mCategory), (int)position.X);
        Prefs.SetInt(Key(Prefs.MOVE_Y_SAVE, mCategory), (int)position.Y);
    }

    // an emptied field stores nothing: the text stored before stays and comes back on a rebuild
    private void OnEndEdit(string text)
    {
        if (!string.IsNullOrEmpty(text))
            Prefs.SetString(Key(Prefs.MOVE_TEXT_SAVE, mCategoryName), text);
    }

    /// <summary>The bubble's position in the character's frame: the slot's anchored position.</summary>
    private Vector3 LocalPosition
    {
        get
        {
            var rt = (RectTransform)Transform;
            return new Vector3(rt.AnchoredPosition, Transform.LocalPosition.Z);
        }
        set => ((RectTransform)Transform).AnchoredPosition = new Vector2(value.X, value.Y);
    }

    // pointer events come in pixels with y down; the bubble's frame has y up
    private static Vector2 ScreenUp(Vector2 position) =>
        new(position.X, Runtime.Require().UI.ScreenSize.Y - position.Y);

    private string Key(string format, object last) =>
        string.Format(CultureInfo.InvariantCulture, format, mLeftRight, Gender_Type.ToString(), last);
}
