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
    private readonly HashSet<Key> m_Held = new(), m_Prev = new(), m_Next = new();
    private readonly bool[] m_Buttons = new bool[3], m_PrevButtons = new bool[3], m_NextButtons = new bool[3];
    private readonly HashSet<Key> m_TapKeys = new();
    private readonly HashSet<MouseButton> m_TapButtons = new();

    public Vector2 MousePosition { get; set; }

    public bool IsKeyHeld(Key key) => m_Held.Contains(key);
    public bool IsKeyPressed(Key key) => m_Held.Contains(key) && !m_Prev.Contains(key);
    public bool IsKeyReleased(Key key) => !m_Held.Contains(key) && m_Prev.Contains(key);

    public bool IsButtonHeld(MouseButton b) => m_Buttons[(int)b];
    public bool IsButtonPressed(MouseButton b) => m_Buttons[(int)b] && !m_PrevButtons[(int)b];
    public bool IsButtonReleased(MouseButton b) => !m_Buttons[(int)b] && m_PrevButtons[(int)b];

    /// <summary>Holds a key from the next frame on.</summary>
    public void Press(Key key) => m_Next.Add(key);
    public void Release(Key key) => m_Next.Remove(key);
    public void Press(MouseButton b) => m_NextButtons[(int)b] = true;
    public void Release(MouseButton b) => m_NextButtons[(int)b] = false;

    /// <summary>Down for exactly the next frame, up on the one after.</summary>
    public void Tap(Key key) { m_Next.Add(key); m_TapKeys.Add(key); }
    public void Tap(MouseButton b) { m_NextButtons[(int)b] = true; m_TapButtons.Add(b); }

    /// <summary>Backends report the raw state they read for the coming frame.</summary>
    public void SetRaw(Key key, bool held) { if (held) m_Next.Add(key); else m_Next.Remove(key); }
    public void SetRaw(MouseButton b, bool held) => m_NextButtons[(int)b] = held;

    /// <summary>Moves the pending state in as this frame's state.</summary>
    internal void BeginFrame()
    {
        m_Prev.Clear();
        m_Prev.UnionWith(m_Held);
        m_Held.Clear();
        m_Held.UnionWith(m_Next);
        Array.Copy(m_Buttons, m_PrevButtons, 3);
        Array.Copy(m_NextButtons, m_Buttons, 3);
        foreach (var k in m_TapKeys) m_Next.Remove(k);
        foreach (var b in m_TapButtons) m_NextButtons[(int)b] = false;
        m_TapKeys.Clear();
        m_TapButtons.Clear();
    }
}
