using System.Globalization;
using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Play;

/// <summary>
/// A speech bubble of a character: the player types its text and drags it over the stage. It sits on
/// the bubble's slot image, so dragging it moves the slot; text and position are stored per character
/// number and gender at the end of each edit and each drag. Its text keeps to the inside of the
/// outline of whichever bubble image the slot shows.
/// </summary>
public class preTalkBox : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The smallest size the bubble's text shrinks to, in the character's units: smaller is not
    /// read on a phone-sized stage even if three lines would fit only then.</summary>
    public const float MinTextSize = 10f;

    /// <summary>Most lines a bubble holds.</summary>
    public const int MaxLines = 3;

    /// <summary>The bubble's text entry (the character's InputField_1 or InputField_2).</summary>
    public InputField? mInput;

    public Text? Text_placeholder;

    /// <summary>The bubble's local position when the drag began.</summary>
    public Vector3 StartPosition;

    /// <summary>The pointer's screen position (pixels, y down) when the drag began (at its press).</summary>
    public Vector3 defaultposition;

    /// <summary>The character's mirror angle, 0 or 180 (a drag reads the facing from the transforms themselves).</summary>
    public int Resersal;

    public int mLeftRight;

    public DataManager.Gender_Type Gender_Type;

    /// <summary>The bubble's category index (16/17 on a man, 18/19 on a woman).</summary>
    public int mCategory;

    /// <summary>"tap_bubble1" or "tap_bubble2".</summary>
    public string mCategoryName = "";

    /// <summary>Where the text goes in the bubble image of a name: a rectangle from the image's top-left
    /// corner (x right, y down, in the image's pixels). Null keeps the text where the template put it.</summary>
    public Func<string, Rect>? TextArea;

    private Image? _bubble;
    private Sprite? _styledFor;

    public void SetResersal(int reversal) => Resersal = reversal;

    public void DataSetting(int leftRight, DataManager.Gender_Type gender_Type)
    {
        mLeftRight = leftRight;
        Gender_Type = gender_Type;
    }

    protected override void Start()
    {
        LocalizedText.Set(Text_placeholder, Strings.TEXT_MENT_6);
        mInput?.OnEndEdit.AddListener(OnEndEdit);
        FitTextToBubble();
    }

    // the character changes the slot's image without telling the talk box
    protected override void LateUpdate() => FitTextToBubble();

    protected override void OnDestroy() => mInput?.OnEndEdit.RemoveListener(OnEndEdit);

    public void OnBeginDrag(PointerEventData eventData)
    {
        // no typing while the bubble moves
        if (mInput is not null)
            mInput.Enabled = false;
        StartPosition = LocalPosition;
        // from the press, not from where the pointer passed the drag threshold: the bubble then stays
        // under the pointer instead of lagging that distance behind it
        defaultposition = new Vector3(eventData.PressPosition, 0);
    }

    public void OnDrag(PointerEventData eventData)
    {
        // the pointer's way measured in the character's frame, through the canvas scale, the
        // character's scale and its mirroring, so that the bubble stays under the pointer
        if (Transform.Parent is not RectTransform frame
            || !frame.ScreenToLocal(new Vector2(defaultposition.X, defaultposition.Y), out var from)
            || !frame.ScreenToLocal(eventData.Position, out var to))
            return;
        var position = new Vector2(StartPosition.X, StartPosition.Y) + (to - from);
        LocalPosition = new Vector3(KeepOnStage(position), StartPosition.Z);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (mInput is not null)
            mInput.Enabled = true;
        var position = LocalPosition;
        Prefs.SetInt(Key(Prefs.MOVE_X_SAVE, mCategory), (int)position.X);
        Prefs.SetInt(Key(Prefs.MOVE_Y_SAVE, mCategory), (int)position.Y);
        GetComponentInParent<Edit.StyleEditor>()?.Commit("bubble");
    }

    // an emptied field is stored too, so that the deleted text does not come back on a rebuild
    private void OnEndEdit(string text)
    {
        Prefs.SetString(Key(Prefs.MOVE_TEXT_SAVE, mCategoryName), text ?? "");
        GetComponentInParent<Edit.StyleEditor>()?.Commit("text");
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

    /// <summary>The position (character's frame) moved the least so that the whole bubble lies inside
    /// the stage, the masked area the character is seen in; unchanged where there is none.</summary>
    private Vector2 KeepOnStage(Vector2 position)
    {
        var stage = Transform.Parent?.GameObject.GetComponentInParent<RectMask2D>()?.GameObject.RectTransform;
        if (stage is null || Transform.Parent is not RectTransform frame
            || !Matrix3x2.Invert(stage.CanvasMatrix, out var canvasToStage))
            return position;
        var rt = (RectTransform)Transform;
        var kept = rt.AnchoredPosition;
        rt.AnchoredPosition = position;
        var toStage = rt.CanvasMatrix * canvasToStage;
        rt.AnchoredPosition = kept;

        var r = rt.Rect;
        Span<Vector2> corners = [new(r.X, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.Y)];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = Vector2.Transform(corner, toStage);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var bounds = stage.Rect;
        var shift = new Vector2(Shift(min.X, max.X, bounds.X, bounds.XMax), Shift(min.Y, max.Y, bounds.Y, bounds.YMax));
        if (shift == Vector2.Zero)
            return position;
        // the shift back in the character's frame (scaled and maybe mirrored against the stage)
        var frameToStage = frame.CanvasMatrix * canvasToStage;
        if (!Matrix3x2.Invert(frameToStage, out var stageToFrame))
            return position;
        return position + Vector2.TransformNormal(shift, stageToFrame);
    }

    private static float Shift(float min, float max, float lower, float upper)
    {
        if (max - min > upper - lower)
            return ((lower + upper) / 2f) - ((min + max) / 2f);
        if (min < lower)
            return lower - min;
        return max > upper ? upper - max : 0f;
    }

    /// <summary>Puts the text and the placeholder inside the outline of the bubble image shown, sized
    /// so that three lines fit at the smallest size.</summary>
    private void FitTextToBubble()
    {
        _bubble ??= GetComponent<Image>();
        var sprite = _bubble?.Sprite;
        if (sprite is null || ReferenceEquals(sprite, _styledFor) || TextArea is null || mInput is null)
            return;
        _styledFor = sprite;
        var area = TextArea(sprite.Name);
        var field = mInput.GameObject.RectTransform!;
        field.AnchorMin = new Vector2(0, 1);
        field.AnchorMax = new Vector2(0, 1);
        field.AnchoredPosition = new Vector2(area.X + (area.Width / 2f), -(area.Y + (area.Height / 2f)));
        field.SizeDelta = new Vector2(area.Width, area.Height);
        foreach (var text in new[] { mInput.TextComponent, Text_placeholder })
        {
            if (text is null)
                continue;
            var font = text.Font;
            var threeLines = area.Height / ((font.Ascent + font.Descent + ((MaxLines - 1) * font.LineHeight * text.LineSpacing)) * 1.001f);
            text.MinFontSize = MathF.Min(text.FontSize, MathF.Max(MinTextSize, threeLines));
            text.MaxLineCount = MaxLines;
            text.BestFit = true;
        }
    }

    private string Key(string format, object last) =>
        string.Format(CultureInfo.InvariantCulture, format, mLeftRight, Gender_Type.ToString(), last);
}
