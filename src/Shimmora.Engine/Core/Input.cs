using System.Numerics;

namespace Shimmora.Engine.Core;

/// <summary>This frame's input of the current runtime.</summary>
public static class Input
{
    private static InputState State => Runtime.Require().Input;

    public static bool GetKey(KeyCode key) => State.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    /// <summary>The device back key (Escape, mouse back, Alt+Left) went down this frame.</summary>
    public static bool BackPressed => State.BackPressed;

    public static Vector2 PointerPosition => State.PointerPosition;

    public static bool PointerHeld => State.PointerHeld;
}
