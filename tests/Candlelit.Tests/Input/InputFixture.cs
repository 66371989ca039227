using System.Numerics;
using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Game;

namespace Candlelit.Tests.Input;

/// <summary>A runtime with the input system, the player's asset (OnFoot enabled) and a feed the test writes into frame by frame.</summary>
internal sealed class InputFixture : IDeviceFeed
{
    public const float Dt = 1f / 60f;
    private readonly List<Action<DeviceEvents>> pending = new();

    /// <summary>A bare runtime with the input system only, or the input of a <paramref name="booted"/> game.</summary>
    public InputFixture(bool enableOnFoot = true, Runtime? booted = null)
    {
        Runtime = booted ?? new Runtime();
        Input = booted != null ? booted.RequireService<InputSystem>() : InputSystem.Install(Runtime);
        Input.AddFeed(this);
        Player = new Player_Input(Input);
        if (enableOnFoot) Player.OnFoot.Enable();
    }

    public Runtime Runtime { get; }
    public InputSystem Input { get; }
    public Player_Input Player { get; }
    public Player_Input.OnFootActions OnFoot => Player.OnFoot;
    public DeviceInput Direct => Input.Direct;

    /// <summary>Runs one frame in whose input stage <paramref name="events"/> is applied.</summary>
    public void Frame(Action<DeviceEvents>? events = null)
    {
        if (events != null) pending.Add(events);
        Runtime.Tick(Dt);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    public void Sample(DeviceEvents events, long frame)
    {
        foreach (var a in pending) a(events);
        pending.Clear();
    }
}

/// <summary>Counts an action's events.</summary>
internal sealed class EventCounter
{
    public int Started, Performed, Canceled;
    public readonly List<Vector2> Values = new();

    public EventCounter(InputAction a)
    {
        a.Started += _ => Started++;
        a.Performed += c => { Performed++; if (c.Action.Kind == InputAction.ValueKind.Vector2) Values.Add(c.ReadValue<Vector2>()); };
        a.Canceled += _ => Canceled++;
    }
}
