/*
 * Drives the stage's input between frames and reads it after each RunFrame. The two State helpers
 * turn the held, pressed and released flags into a string such as "HP-", so a test can compare a
 * whole sequence of frames at once.
 */
using LaunchShell.Engine;

namespace LaunchShell.Engine.Tests;

/// <summary>Held, pressed and released keys and buttons move with the frames; a tap lasts one frame.</summary>
public sealed class InputStateTests : IDisposable
{
    private readonly Stage m_Stage = new(new ManualClock());

    public void Dispose() => m_Stage.Dispose();

    private string State(Key key) => $"{(m_Stage.Input.IsKeyHeld(key) ? "H" : "-")}{(m_Stage.Input.IsKeyPressed(key) ? "P" : "-")}{(m_Stage.Input.IsKeyReleased(key) ? "R" : "-")}";

    private string State(MouseButton b) => $"{(m_Stage.Input.IsButtonHeld(b) ? "H" : "-")}{(m_Stage.Input.IsButtonPressed(b) ? "P" : "-")}{(m_Stage.Input.IsButtonReleased(b) ? "R" : "-")}";

    [Fact]
    public void A_pressed_key_is_pressed_one_frame_held_until_released_and_released_one_frame()
    {
        var seen = new List<string>();
        m_Stage.Input.Press(Key.Down);
        m_Stage.RunFrame(); seen.Add(State(Key.Down));
        m_Stage.RunFrame(); seen.Add(State(Key.Down));
        m_Stage.Input.Release(Key.Down);
        m_Stage.RunFrame(); seen.Add(State(Key.Down));
        m_Stage.RunFrame(); seen.Add(State(Key.Down));
        // Pressed and released each show in a single frame, and held is already off in the frame
        // that reports the release.
        Assert.Equal(["HP-", "H--", "--R", "---"], seen);
        Assert.Equal("---", State(Key.A));
    }

    [Fact]
    public void A_tap_holds_for_exactly_one_frame_and_leaves_other_keys_held()
    {
        var seen = new List<string>();
        m_Stage.Input.Press(Key.A);
        // Key.None can be tapped like other keys. No Release follows the taps, yet the second
        // frame must report one, while A, which was pressed and not tapped, stays held.
        m_Stage.Input.Tap(Key.None);
        m_Stage.Input.Tap(MouseButton.Middle);
        m_Stage.RunFrame(); seen.Add($"{State(Key.None)} {State(MouseButton.Middle)} {State(Key.A)}");
        m_Stage.RunFrame(); seen.Add($"{State(Key.None)} {State(MouseButton.Middle)} {State(Key.A)}");
        m_Stage.RunFrame(); seen.Add($"{State(Key.None)} {State(MouseButton.Middle)} {State(Key.A)}");
        Assert.Equal(["HP- HP- HP-", "--R --R H--", "--- --- H--"], seen);
    }

    [Fact]
    public void Raw_state_from_a_backend_and_a_value_that_names_no_key()
    {
        m_Stage.Input.SetRaw(Key.Space, true);
        m_Stage.Input.SetRaw(MouseButton.Right, true);
        // The value lies outside the named keys: pressing it must not throw, and it reads as
        // untouched.
        m_Stage.Input.Press((Key)999);
        m_Stage.RunFrame();
        Assert.Equal(("HP-", "HP-", "---"), (State(Key.Space), State(MouseButton.Right), State((Key)999)));
        // SetRaw states whether the key is down, so the release comes from the change from true to
        // false.
        m_Stage.Input.SetRaw(Key.Space, false);
        m_Stage.RunFrame();
        Assert.Equal("--R", State(Key.Space));
    }
}
