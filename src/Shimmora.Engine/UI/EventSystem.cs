using System.Numerics;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.UI;

/// <summary>
/// Turns the pointer into UI events at the start of each frame: down/up/click on the topmost raycast
/// target's handlers, begin-drag/drag/end-drag once the pointer moved past <see cref="DragThreshold"/>
/// (the press then stops being a click, so dragging a button inside a scroll view scrolls), the wheel
/// to the scroll handler under the pointer, and the keyboard focus to what was pressed (which then
/// reads the keys, <see cref="IUpdateSelectedHandler"/>).
/// </summary>
public sealed class EventSystem : IFrameStage
{
    private readonly UISystem _ui;
    private readonly InputState _input;
    private readonly PointerEventData _data = new();
    private GameObject? _clickTarget;
    private Vector2 _lastPosition;

    internal EventSystem(UISystem ui, InputState input)
    {
        _ui = ui;
        _input = input;
    }

    /// <summary>Screen pixels the pointer must move, while held, before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The object with the keyboard focus (an input field), or null.</summary>
    public GameObject? CurrentSelected { get; private set; }

    public void RunStage()
    {
        var position = _input.PointerPosition;
        _data.Delta = position - _lastPosition;
        _lastPosition = position;
        _data.Position = position;

        if (_input.PointerPressed)
            Press(position);
        else if (_input.PointerHeld)
            Move(position);
        if (_input.PointerReleased)
            Release(position);
        if (_input.Wheel != 0)
            Scroll(position, _input.Wheel);
        if (CurrentSelected is { IsDestroyed: false } selected)
            Find<IUpdateSelectedHandler>(selected)?.OnUpdateSelected();
    }

    private void Press(Vector2 position)
    {
        _data.Reset();
        _data.PressPosition = position;
        _data.Delta = Vector2.Zero;
        var hit = _ui.Raycast(position)?.GameObject;
        _data.PointerEnter = hit;

        SetSelected((Find<ISelectHandler>(hit) as Component)?.GameObject);

        var down = Find<IPointerDownHandler>(hit);
        down?.OnPointerDown(_data);
        var click = Find<IPointerClickHandler>(hit);
        _clickTarget = (click as Component)?.GameObject;
        _data.PointerPress = (down as Component)?.GameObject ?? _clickTarget;
        _data.EligibleForClick = true;

        var drag = Find<IDragHandler>(hit);
        _data.PointerDrag = (drag as Component)?.GameObject;
        if (_data.PointerDrag is not null)
            Find<IInitializePotentialDragHandler>(_data.PointerDrag)?.OnInitializePotentialDrag(_data);
    }

    private void Move(Vector2 position)
    {
        var dragObject = _data.PointerDrag;
        if (dragObject is null || dragObject.IsDestroyed)
            return;
        if (!_data.Dragging)
        {
            if (Vector2.Distance(position, _data.PressPosition) < DragThreshold)
                return;
            _data.Dragging = true;
            Find<IBeginDragHandler>(dragObject)?.OnBeginDrag(_data);
            if (_data.PointerPress is not null && !ReferenceEquals(_data.PointerPress, dragObject))
            {
                // the drag takes over: the pressed button is released without a click
                Find<IPointerUpHandler>(_data.PointerPress)?.OnPointerUp(_data);
                _data.PointerPress = null;
                _clickTarget = null;
            }
            _data.EligibleForClick = false;
        }
        if (_data.Delta != Vector2.Zero)
            Find<IDragHandler>(dragObject)?.OnDrag(_data);
    }

    private void Release(Vector2 position)
    {
        var hit = _ui.Raycast(position)?.GameObject;
        _data.PointerEnter = hit;
        if (_data.PointerPress is { IsDestroyed: false } press)
            Find<IPointerUpHandler>(press)?.OnPointerUp(_data);
        if (_data.EligibleForClick && _clickTarget is { IsDestroyed: false } target)
        {
            var releasedOn = (Find<IPointerClickHandler>(hit) as Component)?.GameObject;
            if (ReferenceEquals(releasedOn, target))
                Find<IPointerClickHandler>(target)?.OnPointerClick(_data);
        }
        if (_data.Dragging && _data.PointerDrag is { IsDestroyed: false } drag)
            Find<IEndDragHandler>(drag)?.OnEndDrag(_data);
        _data.Reset();
        _clickTarget = null;
    }

    private void Scroll(Vector2 position, float amount)
    {
        var hit = _ui.Raycast(position)?.GameObject;
        _data.ScrollDelta = amount;
        Find<IScrollHandler>(hit)?.OnScroll(_data);
        _data.ScrollDelta = 0;
    }

    /// <summary>Gives the keyboard focus to an object (null: nobody); the old holder is told first.</summary>
    public void SetSelected(GameObject? selected)
    {
        if (ReferenceEquals(selected, CurrentSelected))
            return;
        var old = CurrentSelected;
        CurrentSelected = selected;
        if (old is { IsDestroyed: false })
            Find<IDeselectHandler>(old)?.OnDeselect();
        if (selected is not null)
            Find<ISelectHandler>(selected)?.OnSelect();
    }

    /// <summary>The first active, enabled component of type T on the object or up its parents.</summary>
    public static T? Find<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T handler && components[i].IsActiveAndEnabled)
                    return handler;
            }
        }
        return null;
    }
}
