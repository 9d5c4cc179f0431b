using System.Numerics;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;

namespace Shimmora.Game.Settings;

/// <summary>
/// A horizontal slider from 0 to 1 on its own rectangle: a press or a drag puts the value where the
/// pointer is along it; the fill grows from the left edge to the knob.
/// </summary>
public sealed class VolumeSlider : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    private float _value;

    /// <summary>The part of the track up to the value, anchored at the track's left edge.</summary>
    public RectTransform? mFill;

    /// <summary>The knob, moved along the track.</summary>
    public RectTransform? mKnob;

    /// <summary>Called with the new value when the player moves the slider.</summary>
    public Action<float>? OnValueChanged;

    public float Value => _value;

    /// <summary>Shows a value without telling <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value)
    {
        _value = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
        var width = ((RectTransform)Transform).Rect.Width;
        if (mFill is not null)
            mFill.SizeDelta = new Vector2(width * _value, mFill.SizeDelta.Y);
        if (mKnob is not null)
            mKnob.AnchoredPosition = new Vector2(width * (_value - 0.5f), mKnob.AnchoredPosition.Y);
    }

    public void OnPointerDown(PointerEventData eventData) => Follow(eventData);

    // taking the drag keeps it from the dialog behind, and lets the knob follow the pointer
    public void OnBeginDrag(PointerEventData eventData) => Follow(eventData);

    public void OnDrag(PointerEventData eventData) => Follow(eventData);

    private void Follow(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var track = (RectTransform)Transform;
        if (!track.ScreenToLocal(eventData.Position, out var local))
            return;
        var rect = track.Rect;
        var value = rect.Width > 0 ? (local.X - rect.X) / rect.Width : 0f;
        var before = _value;
        SetValueWithoutNotify(value);
        if (_value != before)
            OnValueChanged?.Invoke(_value);
    }
}
