using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Polls the window's mouse and keyboard once per frame and hands the changes to <see cref="Input"/>
/// through the same injection calls tests use. Call <see cref="Poll"/> just before <see cref="Input.NewFrame"/>.
/// </summary>
public sealed class RaylibInput
{
    private static readonly (KeyCode Key, KeyboardKey Rl)[] Keys = BuildKeys();
    private readonly bool[] _buttons = new bool[Input.MouseButtonCount];
    private readonly bool[] _keys = new bool[Keys.Length];
    private Vector2 _mouse = new(float.NaN, float.NaN);

    /// <summary>False while something else feeds the engine's mouse (scripted runs): then only keys and text are read.</summary>
    public bool ReadsMouse { get; set; } = true;

    public void Poll()
    {
        if (ReadsMouse) PollMouse();
        PollKeys();
    }

    private void PollMouse()
    {
        var pos = Raylib.GetMousePosition();
        if (pos != _mouse)
        {
            _mouse = pos;
            Input.InjectMousePosition(pos);
        }
        for (int b = 0; b < Input.MouseButtonCount; b++)
        {
            bool down = Raylib.IsMouseButtonDown((MouseButton)b);
            // A press and release between two polls still counts as a click.
            if (!down && !_buttons[b] && Raylib.IsMouseButtonPressed((MouseButton)b))
            {
                Input.InjectMouseButton(b, true);
                Input.InjectMouseButton(b, false);
                continue;
            }
            if (down == _buttons[b]) continue;
            _buttons[b] = down;
            Input.InjectMouseButton(b, down);
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.InjectScroll(wheel);
    }

    private void PollKeys()
    {
        for (int i = 0; i < Keys.Length; i++)
        {
            bool down = Raylib.IsKeyDown(Keys[i].Rl);
            if (down != _keys[i])
            {
                _keys[i] = down;
                Input.InjectKey(Keys[i].Key, down);
            }
        }
        // Typed text, with backspace and return as characters the way text fields expect them.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c <= 0xFFFF) Input.InjectChar((char)c);
            else Input.InjectText(char.ConvertFromUtf32(c));
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) Input.InjectChar('\b');
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) Input.InjectChar('\n');
    }

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
