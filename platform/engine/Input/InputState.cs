using System.Numerics;

namespace LaunchShell.Engine;

/// <summary>Keys the engine knows. Values are our own; backends map to them.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Left, Right, Up, Down,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// Key and mouse state of the current frame. A backend writes the raw held state before each frame;
/// tests do the same through <see cref="Press"/>, <see cref="Release"/> and <see cref="Tap"/>.
/// </summary>
public sealed class InputState
{
    // Flags by key value rather than sets of keys: plain arrays need no code compiled for a new element type at start.
    private const int KeyCount = (int)Key.Down + 1;
    private readonly bool[] m_Held = new bool[KeyCount], m_Prev = new bool[KeyCount], m_Next = new bool[KeyCount];
    private readonly bool[] m_Buttons = new bool[3], m_PrevButtons = new bool[3], m_NextButtons = new bool[3];
    private readonly bool[] m_TapKeys = new bool[KeyCount];
    private readonly bool[] m_TapButtons = new bool[3];

    public Vector2 MousePosition { get; set; }

    public bool IsKeyHeld(Key key) => Known(key) && m_Held[(int)key];
    public bool IsKeyPressed(Key key) => Known(key) && m_Held[(int)key] && !m_Prev[(int)key];
    public bool IsKeyReleased(Key key) => Known(key) && !m_Held[(int)key] && m_Prev[(int)key];

    public bool IsButtonHeld(MouseButton b) => m_Buttons[(int)b];
    public bool IsButtonPressed(MouseButton b) => m_Buttons[(int)b] && !m_PrevButtons[(int)b];
    public bool IsButtonReleased(MouseButton b) => !m_Buttons[(int)b] && m_PrevButtons[(int)b];

    /// <summary>Holds a key from the next frame on.</summary>
    public void Press(Key key) => SetNext(key, true);
    public void Release(Key key) => SetNext(key, false);
    public void Press(MouseButton b) => m_NextButtons[(int)b] = true;
    public void Release(MouseButton b) => m_NextButtons[(int)b] = false;

    /// <summary>Down for exactly the next frame, up on the one after.</summary>
    public void Tap(Key key)
    {
        if (!Known(key)) return;
        m_Next[(int)key] = true;
        m_TapKeys[(int)key] = true;
    }

    public void Tap(MouseButton b) { m_NextButtons[(int)b] = true; m_TapButtons[(int)b] = true; }

    /// <summary>Backends report the raw state they read for the coming frame.</summary>
    public void SetRaw(Key key, bool held) => SetNext(key, held);
    public void SetRaw(MouseButton b, bool held) => m_NextButtons[(int)b] = held;

    /// <summary>Moves the pending state in as this frame's state.</summary>
    internal void BeginFrame()
    {
        Array.Copy(m_Held, m_Prev, KeyCount);
        Array.Copy(m_Next, m_Held, KeyCount);
        Array.Copy(m_Buttons, m_PrevButtons, 3);
        Array.Copy(m_NextButtons, m_Buttons, 3);
        for (int k = 0; k < KeyCount; k++)
        {
            if (!m_TapKeys[k]) continue;
            m_Next[k] = false;
            m_TapKeys[k] = false;
        }
        for (int b = 0; b < 3; b++)
        {
            if (!m_TapButtons[b]) continue;
            m_NextButtons[b] = false;
            m_TapButtons[b] = false;
        }
    }

    /// <summary>A value that names no key is never held.</summary>
    private static bool Known(Key key) => (uint)key < KeyCount;

    private void SetNext(Key key, bool held)
    {
        if (Known(key)) m_Next[(int)key] = held;
    }
}
