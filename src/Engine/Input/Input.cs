using System.Numerics;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or injected pointer) in the current frame.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>
/// Pointer and keyboard state of the current frame. Positions are screen pixels, origin top-left,
/// y down (the same space as draw lists). Everything arrives through the Inject* calls — the desktop
/// backend polls the window and injects, tests inject directly — and takes effect at the next
/// <see cref="NewFrame"/>, which the frame loop calls first thing in each frame. So a press and a
/// release injected between two frames are both seen (down and up in the same frame). Main thread only.
/// </summary>
public static class Input
{
    public const int MouseButtonCount = 3;

    private enum Kind { MouseMove, MouseButton, Scroll, Key, Text, Touch, Composition }

    private struct Pending
    {
        public Kind Kind;
        public Vector2 Vec;
        public int Code;
        public bool Down;
        public TouchPhase Phase;
        public string? Text;
    }

    private static readonly List<Pending> Queue = new();
    private static readonly bool[] Buttons = new bool[MouseButtonCount];
    private static readonly bool[] ButtonsDown = new bool[MouseButtonCount];
    private static readonly bool[] ButtonsUp = new bool[MouseButtonCount];
    private static readonly HashSet<KeyCode> Keys = new();
    private static readonly HashSet<KeyCode> KeysDown = new();
    private static readonly HashSet<KeyCode> KeysUp = new();
    private static readonly List<Touch> Touches = new();
    private static readonly System.Text.StringBuilder Chars = new();
    private static readonly object Gate = new();

    /// <summary>The mouse position of this frame.</summary>
    public static Vector2 MousePosition { get; private set; }

    /// <summary>Mouse movement since the last frame.</summary>
    public static Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel movement this frame (y: positive away from the user).</summary>
    public static Vector2 MouseScrollDelta { get; private set; }

    /// <summary>True when a mouse is there (the desktop); the injected pointers are touches.</summary>
    public static bool MousePresent { get; set; } = true;

    /// <summary>Characters typed this frame, in order (control characters '\b', '\n' included as typed).</summary>
    public static string InputString { get; private set; } = "";

    /// <summary>The input method's composition text (empty when not composing).</summary>
    public static string CompositionString { get; private set; } = "";

    public static int TouchCount => Touches.Count;
    public static Touch GetTouch(int index) => Touches[index];

    public static bool GetMouseButton(int button) => (uint)button < MouseButtonCount && Buttons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < MouseButtonCount && ButtonsDown[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < MouseButtonCount && ButtonsUp[button];

    public static bool GetKey(KeyCode key) => Keys.Contains(key);
    public static bool GetKeyDown(KeyCode key) => KeysDown.Contains(key);
    public static bool GetKeyUp(KeyCode key) => KeysUp.Contains(key);
    public static bool AnyKey => Keys.Count > 0 || Buttons[0] || Buttons[1] || Buttons[2];

    // Injection: callable from any thread; applied at the next NewFrame.

    public static void InjectMousePosition(Vector2 position) => Enqueue(new Pending { Kind = Kind.MouseMove, Vec = position });
    public static void InjectMouseButton(int button, bool down) => Enqueue(new Pending { Kind = Kind.MouseButton, Code = button, Down = down });
    public static void InjectScroll(Vector2 delta) => Enqueue(new Pending { Kind = Kind.Scroll, Vec = delta });
    public static void InjectKey(KeyCode key, bool down) => Enqueue(new Pending { Kind = Kind.Key, Code = (int)key, Down = down });
    public static void InjectText(string text) { if (!string.IsNullOrEmpty(text)) Enqueue(new Pending { Kind = Kind.Text, Text = text }); }
    public static void InjectChar(char c) => Enqueue(new Pending { Kind = Kind.Text, Code = c });
    public static void InjectComposition(string text) => Enqueue(new Pending { Kind = Kind.Composition, Text = text ?? "" });

    /// <summary>A touch (or test pointer): Began, then Moved/Stationary, then Ended or Canceled.</summary>
    public static void InjectTouch(int fingerId, Vector2 position, TouchPhase phase) =>
        Enqueue(new Pending { Kind = Kind.Touch, Code = fingerId, Vec = position, Phase = phase });

    private static void Enqueue(Pending p)
    {
        lock (Gate) Queue.Add(p);
    }

    /// <summary>Starts a frame of input: drops last frame's edges, then applies everything injected since.</summary>
    public static void NewFrame()
    {
        Array.Clear(ButtonsDown);
        Array.Clear(ButtonsUp);
        KeysDown.Clear();
        KeysUp.Clear();
        Chars.Clear();
        var lastMouse = MousePosition;
        var scroll = Vector2.Zero;

        // Ended and canceled touches are gone one frame after they were reported.
        for (int i = Touches.Count - 1; i >= 0; i--)
        {
            var t = Touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { Touches.RemoveAt(i); continue; }
            t.Phase = TouchPhase.Stationary;
            t.DeltaPosition = Vector2.Zero;
            Touches[i] = t;
        }

        lock (Gate)
        {
            foreach (var p in Queue)
            {
                switch (p.Kind)
                {
                    case Kind.MouseMove: MousePosition = p.Vec; break;
                    case Kind.MouseButton:
                        if ((uint)p.Code >= MouseButtonCount) break;
                        if (p.Down && !Buttons[p.Code]) { Buttons[p.Code] = true; ButtonsDown[p.Code] = true; }
                        else if (!p.Down && Buttons[p.Code]) { Buttons[p.Code] = false; ButtonsUp[p.Code] = true; }
                        break;
                    case Kind.Scroll: scroll += p.Vec; break;
                    case Kind.Key:
                        var k = (KeyCode)p.Code;
                        if (p.Down && Keys.Add(k)) KeysDown.Add(k);
                        else if (!p.Down && Keys.Remove(k)) KeysUp.Add(k);
                        break;
                    case Kind.Text:
                        if (p.Text != null) Chars.Append(p.Text); else Chars.Append((char)p.Code);
                        break;
                    case Kind.Composition: CompositionString = p.Text ?? ""; break;
                    case Kind.Touch: ApplyTouch(p); break;
                }
            }
            Queue.Clear();
        }
        MouseDelta = MousePosition - lastMouse;
        MouseScrollDelta = scroll;
        InputString = Chars.Length == 0 ? "" : Chars.ToString();
    }

    private static void ApplyTouch(in Pending p)
    {
        int i = -1;
        for (int j = 0; j < Touches.Count; j++) if (Touches[j].FingerId == p.Code) { i = j; break; }
        if (i < 0)
        {
            // A finger first seen in any phase but Began is taken as beginning now (keeps tests short).
            var phase = p.Phase is TouchPhase.Moved or TouchPhase.Stationary ? TouchPhase.Began : p.Phase;
            Touches.Add(new Touch { FingerId = p.Code, Position = p.Vec, Phase = phase });
            return;
        }
        var t = Touches[i];
        if (t.Phase == TouchPhase.Began && p.Phase is TouchPhase.Moved or TouchPhase.Stationary)
        {
            // Began and a move in one frame: still Began this frame, at the newest position.
            t.DeltaPosition += p.Vec - t.Position;
            t.Position = p.Vec;
        }
        else
        {
            t.DeltaPosition += p.Vec - t.Position;
            t.Position = p.Vec;
            t.Phase = p.Phase;
        }
        Touches[i] = t;
    }

    /// <summary>Back to no buttons, keys, touches or pending input (tests).</summary>
    public static void Reset()
    {
        lock (Gate) Queue.Clear();
        Array.Clear(Buttons); Array.Clear(ButtonsDown); Array.Clear(ButtonsUp);
        Keys.Clear(); KeysDown.Clear(); KeysUp.Clear();
        Touches.Clear();
        Chars.Clear();
        MousePosition = MouseDelta = MouseScrollDelta = Vector2.Zero;
        InputString = "";
        CompositionString = "";
        MousePresent = true;
    }
}
