using System.Numerics;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.UI;

/// <summary>
/// A scroll view: dragging anywhere on it (also on the buttons inside) moves <see cref="Content"/>
/// within <see cref="Viewport"/>, the content glides on after release (<see cref="Inertia"/>), the
/// wheel scrolls it, and it is kept inside the viewport (<see cref="MovementType"/>). Positions are
/// worked in the content's parent space, so the view follows the finger under any canvas scale,
/// rotation or mirroring.
/// </summary>
public sealed class ScrollRect : Component,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _viewport;
    private Vector2 _velocity;
    private bool _dragging;
    private bool _scrolling;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Rect _viewBounds;
    private Rect _contentBounds;
    private bool _hasPrevious;
    private Vector2 _previousPosition;
    private Rect _previousViewBounds;
    private Rect _previousContentBounds;

    /// <summary>What scrolls; a child of <see cref="Viewport"/> (directly or further down).</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible window onto the content; the scroll view's own rectangle when not set.</summary>
    public RectTransform Viewport
    {
        get => _viewport ?? (RectTransform)Transform;
        set => _viewport = value;
    }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    /// <summary>How the content is kept inside the viewport.</summary>
    public MovementType MovementType { get; set; } = MovementType.Clamped;

    /// <summary>Seconds an elastic content takes to spring back (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>The content glides on after a drag ends.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the gliding speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Content units moved per wheel notch. A wheel turned up (positive) shows what lies above,
    /// turned down what lies below; a horizontal-only view goes right when turned down.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Gliding speed in the content's parent units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    /// <summary>Raised in LateUpdate of a frame in which the content moved or changed size, with
    /// <see cref="NormalizedPosition"/>.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Both axes of the position, 0–1 each: x 0 = left edge shown, y 1 = top edge shown.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>0 = the content's left edge is shown, 1 = its right edge.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!UpdateBounds())
                return 0f;
            return Normalized(_viewBounds.XMin, _viewBounds.Width, _contentBounds.XMin, _contentBounds.Width);
        }
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 = the content's bottom edge is shown, 1 = its top edge.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!UpdateBounds())
                return 0f;
            return Normalized(_viewBounds.YMin, _viewBounds.Height, _contentBounds.YMin, _contentBounds.Height);
        }
        set => SetNormalizedPosition(value, 1);
    }

    private static float Normalized(float viewMin, float viewSize, float contentMin, float contentSize)
    {
        var hidden = contentSize - viewSize;
        if (hidden <= 0.0001f)
            return viewMin > contentMin + 0.0001f ? 1f : 0f;
        return (viewMin - contentMin) / hidden;
    }

    /// <summary>Stops the gliding at once.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content is null || !UpdateBounds())
            return;
        var viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        var viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        var contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        var contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        var wantedMin = viewMin - value * (contentSize - viewSize);
        var position = Content.AnchoredPosition;
        if (axis == 0)
        {
            position.X += wantedMin - contentMin;
            _velocity.X = 0;
        }
        else
        {
            position.Y += wantedMin - contentMin;
            _velocity.Y = 0;
        }
        Content.AnchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>Moves the content to an anchored position, on the enabled axes only, kept inside the
    /// viewport unless the movement is unrestricted.</summary>
    public void SetContentPosition(Vector2 anchoredPosition)
    {
        if (Content is null || !UpdateBounds())
            return;
        var position = Restrict(anchoredPosition);
        if (MovementType != MovementType.Unrestricted)
            position += CalculateOffset(position - Content.AnchoredPosition);
        Move(position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content?.Parent is not RectTransform parent)
            return;
        // from the press, not from where the threshold was passed: the content stays under the finger
        if (!parent.ScreenToLocal(eventData.PressPosition, out _pointerStartLocal))
            return;
        UpdateBounds();
        _contentStartPosition = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsActiveAndEnabled || Content?.Parent is not RectTransform parent)
            return;
        if (!parent.ScreenToLocal(eventData.Position, out var local) || !UpdateBounds())
            return;
        var position = Restrict(_contentStartPosition + (local - _pointerStartLocal));
        if (MovementType != MovementType.Unrestricted)
        {
            var offset = CalculateOffset(position - Content.AnchoredPosition);
            position += offset;
            if (MovementType == MovementType.Elastic)
            {
                // pulled past an edge, the content follows ever less
                if (offset.X != 0)
                    position.X -= RubberDelta(offset.X, _viewBounds.Width);
                if (offset.Y != 0)
                    position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
            }
        }
        Move(position);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null || !UpdateBounds())
            return;
        var amount = eventData.ScrollDelta * ScrollSensitivity;
        var delta = Vector2.Zero;
        if (Vertical)
            delta.Y = -amount;
        else if (Horizontal)
            delta.X = amount;
        var position = Content.AnchoredPosition + delta;
        if (MovementType != MovementType.Unrestricted)
            position += CalculateOffset(position - Content.AnchoredPosition);
        _scrolling = true;
        Move(position);
    }

    protected override void OnDisable()
    {
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (Content is null || !UpdateBounds())
            return;
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            position.X = Glide(position.X, offset.X, ref _velocity.X, dt);
            position.Y = Glide(position.Y, offset.Y, ref _velocity.Y, dt);
            if (MovementType == MovementType.Clamped)
            {
                var clamp = CalculateOffset(position - Content.AnchoredPosition);
                position += clamp;
                // run into an edge: stop there instead of pressing on
                if (clamp.X != 0)
                    _velocity.X = 0;
                if (clamp.Y != 0)
                    _velocity.Y = 0;
            }
            Move(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var current = (Content.AnchoredPosition - _previousPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, current, MathF.Min(dt * 10f, 1f));
        }
        _scrolling = false;
        // gliding or springing back moves the content every frame until it rests
        if (_dragging || _velocity != Vector2.Zero || Content.AnchoredPosition != _previousPosition)
            Runtime.Require().RequestFrame();

        if (_hasPrevious && (Content.AnchoredPosition != _previousPosition || _viewBounds != _previousViewBounds
            || _contentBounds != _previousContentBounds))
        {
            OnValueChanged.Invoke(NormalizedPosition);
        }
        _hasPrevious = true;
        _previousPosition = Content.AnchoredPosition;
        _previousViewBounds = _viewBounds;
        _previousContentBounds = _contentBounds;
    }

    private float Glide(float position, float offset, ref float speed, float dt)
    {
        if (MovementType == MovementType.Elastic && offset != 0)
        {
            var smoothTime = _scrolling ? Elasticity * 3f : Elasticity;
            position = SmoothDamp(position, position + offset, ref speed, smoothTime, dt);
            if (MathF.Abs(speed) < 1f)
                speed = 0;
            return position;
        }
        if (Inertia)
        {
            speed *= MathF.Pow(DecelerationRate, dt);
            if (MathF.Abs(speed) < 1f)
                speed = 0;
            return position + speed * dt;
        }
        speed = 0;
        return position;
    }

    private Vector2 Restrict(Vector2 position)
    {
        var current = Content!.AnchoredPosition;
        if (!Horizontal)
            position.X = current.X;
        if (!Vertical)
            position.Y = current.Y;
        return position;
    }

    private void Move(Vector2 position)
    {
        var content = Content!;
        position = Restrict(position);
        if (position == content.AnchoredPosition)
            return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>Works out the viewport and content rectangles in the content's parent space; false when
    /// there is no content under a rectangle parent.</summary>
    private bool UpdateBounds()
    {
        if (Content?.Parent is not RectTransform parent)
            return false;
        var viewport = Viewport;
        if (ReferenceEquals(viewport, parent))
        {
            _viewBounds = viewport.Rect;
        }
        else
        {
            if (!Matrix3x2.Invert(CanvasSpace(parent), out var toParent))
                return false;
            _viewBounds = UISystem.Bounds(viewport.Rect, CanvasSpace(viewport) * toParent);
        }
        var bounds = UISystem.Bounds(Content.Rect, Content.LocalMatrix);
        // a content smaller than the view counts as view-sized, placed by its pivot
        var excessX = _viewBounds.Width - bounds.Width;
        if (excessX > 0)
        {
            bounds.X -= excessX * Content.Pivot.X;
            bounds.Width = _viewBounds.Width;
        }
        var excessY = _viewBounds.Height - bounds.Height;
        if (excessY > 0)
        {
            bounds.Y -= excessY * Content.Pivot.Y;
            bounds.Height = _viewBounds.Height;
        }
        _contentBounds = bounds;
        return true;
    }

    /// <summary>A rectangle transform's own space to its canvas root's space (the root's own space is canvas space).</summary>
    internal static Matrix3x2 CanvasSpace(RectTransform rt) => rt.RootSize is null ? rt.CanvasMatrix : Matrix3x2.Identity;

    /// <summary>How far the content, moved by <paramref name="delta"/>, must shift to sit inside the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted)
            return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > _viewBounds.XMin)
                offset.X = _viewBounds.XMin - min.X;
            else if (max.X < _viewBounds.XMax)
                offset.X = _viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < _viewBounds.YMax)
                offset.Y = _viewBounds.YMax - max.Y;
            else if (min.Y > _viewBounds.YMin)
                offset.Y = _viewBounds.YMin - min.Y;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring from <paramref name="current"/> toward <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * decay;
        var output = target + (change + temp) * decay;
        // never overshoot the target
        if (target - current > 0 == output > target)
        {
            output = target;
            speed = 0;
        }
        return output;
    }
}

/// <summary>How a scroll view keeps its content inside the viewport.</summary>
public enum MovementType
{
    /// <summary>The content may leave the viewport.</summary>
    Unrestricted,

    /// <summary>The content can be pulled past an edge and springs back.</summary>
    Elastic,

    /// <summary>The content stops at the edges.</summary>
    Clamped,
}
