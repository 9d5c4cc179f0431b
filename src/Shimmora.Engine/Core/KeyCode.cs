namespace Shimmora.Engine.Core;

/// <summary>Keys and buttons the game reads. The back key is its own code: the backend maps Escape,
/// the mouse back button and Alt+Left onto it.</summary>
public enum KeyCode
{
    None,
    Back,
    Escape,
    Return,
    Backspace,
    Delete,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    LeftAlt,
    RightAlt,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    F11,
    Space,
    Count,
}
