namespace Candlelit;

/// <summary>
/// The window's pause while it is in the background, as a phone app's: losing the focus pauses the
/// game (no frame is stepped, the sound stops, the pointer is let go); with the focus back it waits
/// for a click or a key, and plays on once that is let go, so the press never reaches the game.
/// Only a window that had the focus can lose it: a window the desktop never focused plays on.
/// </summary>
public sealed class FocusPause
{
    private enum State { Playing, Away, Waiting, Releasing }

    private State state;
    private bool hadFocus;

    public bool Paused => state != State.Playing;

    /// <summary>Back in front and waiting for the player's click or key.</summary>
    public bool WaitingForPlayer => state is State.Waiting or State.Releasing;

    /// <summary>One window frame: whether it has the focus, whether a key or button went down, whether any is held.</summary>
    public bool Update(bool focused, bool pressed, bool held)
    {
        switch (state)
        {
            case State.Playing:
                if (focused) hadFocus = true;
                else if (hadFocus) state = State.Away;
                break;
            case State.Away:
                if (focused) state = State.Waiting;
                break;
            case State.Waiting:
                if (!focused) state = State.Away;
                else if (pressed) state = held ? State.Releasing : State.Playing;
                break;
            case State.Releasing:
                if (!focused) state = State.Away;
                else if (!held) state = State.Playing;
                break;
        }
        return Paused;
    }
}
