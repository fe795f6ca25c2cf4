/*
 * Names the keys that input events carry; None marks events without one.
 */
namespace Mavo.Engine;

public enum KeyCode
{
    None,
    Escape, Return, KeypadEnter, Tab, Backspace, Delete,
    LeftArrow, RightArrow, UpArrow, DownArrow, Home, End,
    LeftShift, RightShift, LeftControl, RightControl,
    A, C, L, V, X, Space,
}
