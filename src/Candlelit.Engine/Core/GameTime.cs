namespace Candlelit.Engine;

/// <summary>The runtime's clock. The host sets the frame time; everything else reads it.</summary>
public sealed class GameTime
{
    /// <summary>Length of a physics step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Seconds the current frame advanced game time by: 0 while the game is held.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds the current frame lasted, held or not: what a countdown over a held game runs on.</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Frame seconds since launch, held frames included, at the start of the current frame.</summary>
    public double RealTime { get; private set; }

    /// <summary>Whether this frame is held (<see cref="Runtime.Hold"/>): game time stands still.</summary>
    public bool Held { get; private set; }

    /// <summary>Frames begun since launch; 1 during the first frame.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Game seconds since launch, at the start of the current frame.</summary>
    public double Time { get; private set; }

    /// <summary>Game seconds since the active scene was loaded.</summary>
    public double TimeSinceSceneLoad => Time - sceneLoadTime;

    private double sceneLoadTime;

    internal void BeginFrame(float dt, bool held = false)
    {
        Held = held;
        RealDeltaTime = dt;
        RealTime += dt;
        DeltaTime = held ? 0f : dt;
        FrameCount++;
        Time += DeltaTime;
    }

    internal void MarkSceneLoad() => sceneLoadTime = Time;
}
