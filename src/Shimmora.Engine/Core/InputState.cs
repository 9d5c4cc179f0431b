using System.Numerics;
using System.Text;

namespace Shimmora.Engine.Core;

/// <summary>
/// One frame's input and the last: the pointer (the mouse is the one pointer), keys, the wheel and the
/// text typed. Filled by the backend or the test driver before the frame runs; read through <see cref="Input"/>.
/// Pointer positions are in window pixels with y pointing down.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _keys = new bool[(int)KeyCode.Count];
    private readonly bool[] _previousKeys = new bool[(int)KeyCode.Count];
    private readonly StringBuilder _typed = new();
    private readonly StringBuilder _nextTyped = new();
    private bool _pointerDown;
    private bool _previousPointerDown;
    private bool _nextPointerDown;
    private readonly bool[] _nextKeys = new bool[(int)KeyCode.Count];
    private Vector2 _nextPointer;
    private float _nextWheel;
    private bool _backConsumed;

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Wheel movement this frame; positive scrolls content up (away from the player).</summary>
    public float Wheel { get; private set; }

    /// <summary>Text typed this frame (Unicode, as the input method delivered it).</summary>
    public string TypedText { get; private set; } = "";

    public bool PointerHeld => _pointerDown;
    public bool PointerPressed => _pointerDown && !_previousPointerDown;
    public bool PointerReleased => !_pointerDown && _previousPointerDown;

    public bool GetKey(KeyCode key) => _keys[(int)key];
    public bool GetKeyDown(KeyCode key) => _keys[(int)key] && !_previousKeys[(int)key] && !(key == KeyCode.Back && _backConsumed);
    public bool GetKeyUp(KeyCode key) => !_keys[(int)key] && _previousKeys[(int)key];

    /// <summary>The back key went down this frame and nothing (a text field) took it.</summary>
    public bool BackPressed => GetKeyDown(KeyCode.Back);

    /// <summary>A focused text field takes the back key for itself: Escape ends the edit instead.</summary>
    public void ConsumeBack() => _backConsumed = true;

    // --- fed by the backend or the test driver for the coming frame ---

    public void SetPointer(Vector2 position, bool down)
    {
        _nextPointer = position;
        _nextPointerDown = down;
    }

    public void SetKey(KeyCode key, bool down) => _nextKeys[(int)key] = down;

    public void AddWheel(float amount) => _nextWheel += amount;

    public void AddText(string text) => _nextTyped.Append(text);

    public void AddText(char c) => _nextTyped.Append(c);

    /// <summary>What was fed for the coming frame differs from this frame's input: the pointer moved,
    /// went down or up, a key changed, the wheel turned or text was typed.</summary>
    public bool HasPendingChange
    {
        get
        {
            if (_nextPointerDown != _pointerDown || _nextPointer != PointerPosition || _nextWheel != 0 || _nextTyped.Length > 0)
                return true;
            return !_nextKeys.AsSpan().SequenceEqual(_keys);
        }
    }

    /// <summary>The pointer or a key is held this frame (a drag, a key that repeats).</summary>
    public bool AnyHeld => _pointerDown || _keys.AsSpan().Contains(true);

    /// <summary>Makes what was fed the state of the frame that now starts.</summary>
    internal void BeginFrame()
    {
        Array.Copy(_keys, _previousKeys, _keys.Length);
        Array.Copy(_nextKeys, _keys, _keys.Length);
        _previousPointerDown = _pointerDown;
        _pointerDown = _nextPointerDown;
        PointerPosition = _nextPointer;
        Wheel = _nextWheel;
        _nextWheel = 0;
        _backConsumed = false;
        if (_nextTyped.Length > 0 || _typed.Length > 0)
        {
            _typed.Clear();
            _typed.Append(_nextTyped);
            _nextTyped.Clear();
            // only a frame that typed something makes a string
            TypedText = _typed.Length == 0 ? "" : _typed.ToString();
        }
    }
}
