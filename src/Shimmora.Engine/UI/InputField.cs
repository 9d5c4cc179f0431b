using System.Globalization;
using System.Text;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.UI;

/// <summary>
/// A single-line text entry. A press focuses it (the event system selects it); while focused it takes
/// the typed text (Unicode as the input method composed it; control characters are dropped),
/// Backspace and Delete remove a whole character (a surrogate pair, a grapheme), Left, Right, Home and
/// End move the caret, and a blinking caret shows in <see cref="TextComponent"/>. Enter, Escape (which
/// also takes the back key for itself), a press elsewhere or disabling the field end the edit and raise
/// <see cref="OnEndEdit"/> once. A field that is not interactable takes neither focus nor typing.
/// </summary>
public sealed class InputField : Component, ISelectHandler, IDeselectHandler, IPointerDownHandler, IUpdateSelectedHandler
{
    private const double RepeatDelay = 0.5;
    private const double RepeatInterval = 0.05;

    private static readonly KeyCode[] RepeatingKeys = [KeyCode.Backspace, KeyCode.Delete, KeyCode.Left, KeyCode.Right];

    private readonly StringBuilder _typed = new();
    private string _value = "";
    private Text? _text;
    private Graphic? _placeholder;
    private int _caret;
    private double _blinkStart;
    private KeyCode _repeatKey;
    private double _repeatAt;

    /// <summary>Shows the value and the caret.</summary>
    public Text? TextComponent
    {
        get => _text;
        set
        {
            if (_text is not null && !ReferenceEquals(_text, value))
                _text.CaretIndex = -1;
            _text = value;
            Refresh();
        }
    }

    /// <summary>Shown (enabled) while the field is empty and not focused.</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            Refresh();
        }
    }

    /// <summary>The text; setting it raises <see cref="OnValueChanged"/> when it differs (null reads as empty).</summary>
    public string Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    /// <summary>Longest value typing may make, in Unicode characters; 0 for no limit. Values set from
    /// code are not cut.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Refuses typing that <see cref="TextComponent"/> could not show whole in its rectangle
    /// (<see cref="Text.Fits"/>: at its smallest size when it shrinks to fit, within its line limit).
    /// Of text typed at once, the characters that still fit are taken. Values set from code are not cut.</summary>
    public bool LimitToFit { get; set; }

    public bool Interactable { get; set; } = true;

    public bool IsFocused { get; private set; }

    /// <summary>Where typing goes, as an index into <see cref="Value"/>.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = SnapToBoundary(_value, Math.Clamp(value, 0, _value.Length));
            _blinkStart = Now;
            Refresh();
        }
    }

    /// <summary>Seconds of one on-and-off cycle of the caret.</summary>
    public double CaretBlinkPeriod { get; set; } = 1.0;

    /// <summary>Width of the caret, in the text's units.</summary>
    public float CaretWidth { get; set; } = 2f;

    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the value when an edit ends (Enter, Escape, a press elsewhere, disabling).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(string? value) => SetValue(value, notify: false);

    /// <summary>Interactable, enabled on an active object, and no group above forbids it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group is { Enabled: true, Interactable: false })
                return false;
        }
        return true;
    }

    /// <summary>Focuses the field from code, with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable() || IsFocused)
            return;
        IsFocused = true;
        _caret = _value.Length;
        _blinkStart = Now;
        _repeatKey = KeyCode.None;
        Refresh();
        var events = Runtime.Require().UI.Events;
        if (!ReferenceEquals(events.CurrentSelected, GameObject))
            events.SetSelected(GameObject);
    }

    /// <summary>Ends the edit from code (raises <see cref="OnEndEdit"/> when the field was focused).</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused)
            return;
        IsFocused = false;
        _repeatKey = KeyCode.None;
        Refresh();
        var events = Runtime.Current?.UI.Events;
        // let go of the focus, so that the next press selects (and focuses) the field again
        if (events is not null && ReferenceEquals(events.CurrentSelected, GameObject))
            events.SetSelected(null);
        OnEndEdit.Invoke(_value);
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        DeactivateInputField();
        Refresh();
    }

    public void OnSelect() => ActivateInputField();

    public void OnDeselect() => DeactivateInputField();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
            return;
        // a field that kept the selection without the focus (it was not interactable then) takes it now
        ActivateInputField();
        if (_text is not null && _text.RectTransform.ScreenToLocal(eventData.Position, out var local))
            CaretPosition = _text.Layout.GetIndexAt(local);
    }

    public void OnUpdateSelected()
    {
        if (!IsFocused)
            return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        var runtime = Runtime.Require();
        var input = runtime.Input;
        var now = runtime.Time.UnscaledTime;
        var before = _value;
        var caretBefore = _caret;

        if (input.TypedText.Length > 0)
            Insert(input.TypedText);
        foreach (var key in RepeatingKeys)
        {
            if (!input.GetKeyDown(key))
                continue;
            Edit(key);
            _repeatKey = key;
            _repeatAt = now + RepeatDelay;
        }
        if (_repeatKey != KeyCode.None)
        {
            if (!input.GetKey(_repeatKey))
            {
                _repeatKey = KeyCode.None;
            }
            else
            {
                for (; now >= _repeatAt; _repeatAt += RepeatInterval)
                    Edit(_repeatKey);
            }
        }
        if (input.GetKeyDown(KeyCode.Home))
            _caret = 0;
        if (input.GetKeyDown(KeyCode.End))
            _caret = _value.Length;

        if (!ReferenceEquals(before, _value) || caretBefore != _caret)
        {
            _blinkStart = now;
            Refresh();
        }
        if (!string.Equals(before, _value, StringComparison.Ordinal))
            OnValueChanged.Invoke(_value);

        if (input.GetKeyDown(KeyCode.Escape))
        {
            // the back key is Escape too: this frame it belongs to the field, not to the screen behind it
            input.ConsumeBack();
            DeactivateInputField();
            return;
        }
        if (input.GetKeyDown(KeyCode.Return))
        {
            DeactivateInputField();
            return;
        }
        if (_text is not null)
        {
            var period = CaretBlinkPeriod > 0 ? CaretBlinkPeriod : 1.0;
            var phase = (now - _blinkStart) % period;
            _text.CaretVisible = phase < period / 2;
            // the loop may sleep until the caret's next blink
            runtime.RequestFrameIn((phase < period / 2 ? period / 2 : period) - phase);
        }
    }

    private void Insert(string typed)
    {
        _typed.Clear();
        var count = CharacterLimit > 0 ? CountCharacters(_value) : 0;
        Span<char> units = stackalloc char[2];
        foreach (var rune in typed.EnumerateRunes())
        {
            if (Rune.IsControl(rune))
                continue;
            if (CharacterLimit > 0 && count >= CharacterLimit)
                break;
            _typed.Append(units[..rune.EncodeToUtf16(units)]);
            count++;
        }
        if (_typed.Length == 0)
            return;
        var inserted = _typed.ToString();
        if (LimitToFit && _text is not null)
            inserted = Fitting(inserted);
        if (inserted.Length == 0)
            return;
        _value = _value.Insert(_caret, inserted);
        _caret += inserted.Length;
    }

    /// <summary>The longest start of <paramref name="typed"/> (whole characters) that the text still shows whole.</summary>
    private string Fitting(string typed)
    {
        if (_text!.Fits(_value.Insert(_caret, typed)))
            return typed;
        var length = 0;
        while (length < typed.Length)
        {
            var next = NextBoundary(typed, length);
            if (!_text.Fits(_value.Insert(_caret, typed[..next])))
                break;
            length = next;
        }
        return typed[..length];
    }

    private void Edit(KeyCode key)
    {
        switch (key)
        {
            case KeyCode.Backspace when _caret > 0:
                var start = PreviousBoundary(_value, _caret);
                _value = _value.Remove(start, _caret - start);
                _caret = start;
                break;
            case KeyCode.Delete when _caret < _value.Length:
                _value = _value.Remove(_caret, NextBoundary(_value, _caret) - _caret);
                break;
            case KeyCode.Left when _caret > 0:
                _caret = PreviousBoundary(_value, _caret);
                break;
            case KeyCode.Right when _caret < _value.Length:
                _caret = NextBoundary(_value, _caret);
                break;
        }
    }

    private void SetValue(string? value, bool notify)
    {
        value ??= "";
        if (string.Equals(value, _value, StringComparison.Ordinal))
            return;
        _value = value;
        _caret = IsFocused ? SnapToBoundary(_value, Math.Min(_caret, _value.Length)) : _value.Length;
        Refresh();
        if (notify)
            OnValueChanged.Invoke(_value);
    }

    private void Refresh()
    {
        if (_text is not null)
        {
            _text.Value = _value;
            _text.CaretIndex = IsFocused ? _caret : -1;
            _text.CaretWidth = CaretWidth;
            _text.CaretVisible = IsFocused;
        }
        if (_placeholder is not null)
            _placeholder.Enabled = _value.Length == 0 && !IsFocused;
    }

    private static double Now => Runtime.Current?.Time.UnscaledTime ?? 0;

    private static int CountCharacters(string s)
    {
        var count = 0;
        foreach (var _ in s.EnumerateRunes())
            count++;
        return count;
    }

    /// <summary>The start of the grapheme that ends at or contains the position before <paramref name="index"/>.</summary>
    internal static int PreviousBoundary(string s, int index)
    {
        var position = 0;
        var last = 0;
        while (position < index)
        {
            last = position;
            position += Math.Max(StringInfo.GetNextTextElementLength(s.AsSpan(position)), 1);
        }
        return last;
    }

    internal static int NextBoundary(string s, int index) =>
        Math.Min(s.Length, index + Math.Max(StringInfo.GetNextTextElementLength(s.AsSpan(index)), 1));

    /// <summary>The last grapheme boundary at or before <paramref name="index"/>.</summary>
    internal static int SnapToBoundary(string s, int index)
    {
        var position = 0;
        while (position < index)
        {
            var next = position + Math.Max(StringInfo.GetNextTextElementLength(s.AsSpan(position)), 1);
            if (next > index)
                break;
            position = next;
        }
        return position;
    }
}
