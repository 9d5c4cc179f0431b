using System.Numerics;
using Raylib_cs;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.Raylib;

/// <summary>
/// Reads raylib's input of the last poll into an <see cref="InputState"/> for the coming frame: the mouse
/// as the one pointer, the wheel, typed text, the keys the game reads, and the back key (Escape, the mouse
/// back button, Alt+Left).
/// </summary>
public static class RaylibInput
{
    private static readonly (KeyboardKey Key, KeyCode Code)[] Keys =
    [
        (KeyboardKey.Escape, KeyCode.Escape),
        (KeyboardKey.Enter, KeyCode.Return),
        (KeyboardKey.KpEnter, KeyCode.Return),
        (KeyboardKey.Backspace, KeyCode.Backspace),
        (KeyboardKey.Delete, KeyCode.Delete),
        (KeyboardKey.Tab, KeyCode.Tab),
        (KeyboardKey.Left, KeyCode.Left),
        (KeyboardKey.Right, KeyCode.Right),
        (KeyboardKey.Up, KeyCode.Up),
        (KeyboardKey.Down, KeyCode.Down),
        (KeyboardKey.Home, KeyCode.Home),
        (KeyboardKey.End, KeyCode.End),
        (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
        (KeyboardKey.RightAlt, KeyCode.RightAlt),
        (KeyboardKey.LeftShift, KeyCode.LeftShift),
        (KeyboardKey.RightShift, KeyCode.RightShift),
        (KeyboardKey.LeftControl, KeyCode.LeftControl),
        (KeyboardKey.RightControl, KeyCode.RightControl),
        (KeyboardKey.F11, KeyCode.F11),
        (KeyboardKey.Space, KeyCode.Space),
        (KeyboardKey.F1, KeyCode.F1),
        (KeyboardKey.PageUp, KeyCode.PageUp),
        (KeyboardKey.PageDown, KeyCode.PageDown),
        (KeyboardKey.M, KeyCode.M),
        (KeyboardKey.P, KeyCode.P),
        (KeyboardKey.R, KeyCode.R),
        (KeyboardKey.S, KeyCode.S),
        (KeyboardKey.Y, KeyCode.Y),
        (KeyboardKey.Z, KeyCode.Z),
    ];

    // per-frame scratch: a key pressed and released within one poll still counts as down for a frame
    private static readonly bool[] Tapped = new bool[(int)KeyCode.Count];

    /// <summary>Feeds the input of the last poll. <paramref name="pointerScale"/> turns window coordinates
    /// into render pixels (see <see cref="RaylibWindow.PointerScale"/>).</summary>
    public static void Read(InputState input, Vector2 pointerScale)
    {
        ArgumentNullException.ThrowIfNull(input);

        input.SetPointer(Raylib_cs.Raylib.GetMousePosition() * pointerScale, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left));
        var wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        if (wheel != 0)
            input.AddWheel(wheel);

        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
            AddCodepoint(input, c);

        Array.Clear(Tapped);
        for (var k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed())
        {
            var code = CodeOf((KeyboardKey)k);
            if (code != KeyCode.None)
                Tapped[(int)code] = true;
        }

        Array.Clear(Down);
        foreach (var (key, code) in Keys)
            Down[(int)code] |= Raylib_cs.Raylib.IsKeyDown(key) || Tapped[(int)code];
        for (var i = 1; i < Down.Length; i++)
        {
            if ((KeyCode)i != KeyCode.Back)
                input.SetKey((KeyCode)i, Down[i]);
        }

        var alt = Down[(int)KeyCode.LeftAlt] || Down[(int)KeyCode.RightAlt];
        // the side button is the back button of most mice under X11
        var mouseBack = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Side) || Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Back)
            || Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Side) || Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Back);
        input.SetKey(KeyCode.Back, BackDown(Down[(int)KeyCode.Escape], mouseBack, alt, Down[(int)KeyCode.Left]));
    }

    private static readonly bool[] Down = new bool[(int)KeyCode.Count];

    /// <summary>Whether the back key is held: Escape, the mouse back button, or Alt with Left.</summary>
    public static bool BackDown(bool escape, bool mouseBack, bool alt, bool left) => escape || mouseBack || (alt && left);

    private static KeyCode CodeOf(KeyboardKey key)
    {
        foreach (var (k, code) in Keys)
        {
            if (k == key)
                return code;
        }
        return KeyCode.None;
    }

    /// <summary>Adds one typed Unicode code point (as a surrogate pair beyond the basic plane).</summary>
    public static void AddCodepoint(InputState input, int codepoint)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (codepoint is < 0x20 or (>= 0x7F and < 0xA0) or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF))
            return;
        if (codepoint <= 0xFFFF)
        {
            input.AddText((char)codepoint);
            return;
        }
        // per char, so typing makes no string
        var v = codepoint - 0x10000;
        input.AddText((char)(0xD800 + (v >> 10)));
        input.AddText((char)(0xDC00 + (v & 0x3FF)));
    }
}
