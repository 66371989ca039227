using System.Numerics;

namespace Candlelit.Engine.Input;

/// <summary>What the game asks of the pointer.</summary>
public enum PointerLockMode { Free, Locked }

/// <summary>
/// The desktop pointer. The game asks for a lock (<see cref="LockMode"/>); the player can free it
/// with Escape and take it back with a left click (that click does not reach the game); while a
/// UI layer says it wants the pointer (<see cref="UiWantsPointer"/>, buttons on screen) it stays
/// free. Touch mode never locks: there the mouse is a finger.
/// </summary>
public sealed class PointerState
{
    /// <summary>What the game asked for.</summary>
    public PointerLockMode LockMode { get; set; }

    /// <summary>Whether the game wants the cursor shown while the pointer is free.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Set by a UI layer while it shows buttons to click; keeps the pointer free.</summary>
    public bool UiWantsPointer { get; set; }

    /// <summary>The player pressed Escape; cleared by the next left click.</summary>
    public bool ReleasedByUser { get; internal set; }

    /// <summary>Whether the pointer is captured now (updated at the start of each frame).</summary>
    public bool IsLocked { get; internal set; }

    /// <summary>Whether the cursor is drawn now. A pointer the player or a panel freed is always shown.</summary>
    public bool IsVisible => !IsLocked && (Visible || ReleasedByUser || UiWantsPointer);
}

/// <summary>
/// While the pointer is locked, turns pointer motion (and the gamepad's look stick) into one finger
/// dragging on the right half of the touchscreen, so touch look turns the view on the desktop. The
/// finger lands at the centre of the right half when motion starts, moves with the motion, and
/// lifts a short while after motion stops. The first frame's motion is carried into the first
/// move, so a drag starts without loss. Near an edge the finger lifts and lands again at the
/// centre: no delta ever shows the jump back, and that one frame's motion is not reported (touch
/// look keeps its last movement through the frame a finger lands, so the turn stays even).
/// </summary>
public sealed class LookDragEmulator
{
    /// <summary>Finger ids used by the emulated finger (a fresh id each time it lands).</summary>
    public const int FirstFingerId = 100, LastFingerId = 199;

    private int fingerId = -1;
    private int nextId = FirstFingerId;
    private Vector2 position;
    private Vector2 carry;
    private float idle;

    /// <summary>Seconds without motion before the finger lifts.</summary>
    public float LiftDelay { get; set; } = 0.1f;

    /// <summary>The finger's id while it is down, else -1.</summary>
    public int FingerId => fingerId;

    /// <summary>The frame time at which the finger travels exactly as far as the pointer did.</summary>
    public const float ReferenceFrameTime = 1f / 60f;

    internal void Update(Touchscreen touch, Vector2 motion, float dt, int width, int height)
    {
        // Touch look turns by pixels × sensitivity × frame time, so a finger that copied the
        // pointer would turn faster the slower the frames come. Scaling its travel by the
        // reference frame time over this one makes the turn follow the mouse at any rate.
        if (dt > 0f) motion *= ReferenceFrameTime / dt;
        float half = width / 2f;
        float margin = Math.Max(4f, Math.Min(half, height) * 0.1f);
        var centre = new Vector2(half + half / 2f, height / 2f);
        if (motion != Vector2.Zero)
        {
            idle = 0f;
            if (fingerId < 0)
            {
                Land(touch, centre);
                carry = motion;
                return;
            }
            var target = position + carry + motion;
            carry = Vector2.Zero;
            if (target.X < half + margin || target.X > width - margin || target.Y < margin || target.Y > height - margin)
            {
                touch.Apply(fingerId, TouchPhase.Ended, position);
                Land(touch, centre);
                return;
            }
            position = target;
            touch.Apply(fingerId, TouchPhase.Moved, position);
            return;
        }
        if (fingerId < 0) return;
        if (carry != Vector2.Zero)
        {
            position += carry;
            carry = Vector2.Zero;
            touch.Apply(fingerId, TouchPhase.Moved, position);
            return;
        }
        idle += dt;
        if (idle >= LiftDelay) Lift(touch);
    }

    /// <summary>Lifts the finger at once (the pointer was freed).</summary>
    internal void Lift(Touchscreen touch)
    {
        if (fingerId < 0) return;
        touch.Apply(fingerId, TouchPhase.Ended, position);
        fingerId = -1;
        carry = Vector2.Zero;
        idle = 0f;
    }

    private void Land(Touchscreen touch, Vector2 at)
    {
        fingerId = nextId;
        nextId = nextId == LastFingerId ? FirstFingerId : nextId + 1;
        position = at;
        idle = 0f;
        touch.Apply(fingerId, TouchPhase.Began, at);
    }
}
