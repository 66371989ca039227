using System.Globalization;
using System.Numerics;
using System.Text;

namespace Candlelit.Engine.Input;

/// <summary>
/// Writes a run's device events as an input script, frame by frame, with the frame time each frame
/// was stepped by, so `--input` replays the run exactly. The file is valid JSON after every frame
/// (the closing brackets are written each time and written over by the next frame), so a recording
/// of a run that crashed can still be played.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly FileStream file;
    private readonly StringBuilder line = new(256);
    private readonly byte[] closing = Encoding.ASCII.GetBytes("\n] }\n");
    private byte[] bytes = new byte[4096];
    private long frame;
    private bool any;
    private Vector2 mouseDelta;
    private Vector2? mousePosition;
    private bool closed;

    public InputRecorder(string path)
    {
        file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        Append("{ \"events\": [");
        Flush();
    }

    /// <summary>Starts a frame: <paramref name="dt"/> is the time the frame is stepped by.</summary>
    public void BeginFrame(long frameNumber, float dt)
    {
        frame = frameNumber;
        Event().Append("\"dt\": ").Append(dt.ToString("R", CultureInfo.InvariantCulture)).Append(" }");
    }

    /// <summary>Ends a frame's events and makes the file a whole script again.</summary>
    public void EndFrame()
    {
        // Motion and position of one frame are one event, as a script applies them together.
        if (mouseDelta != Vector2.Zero || mousePosition != null)
        {
            var sb = Event().Append("\"mouse\": { ");
            bool comma = false;
            if (mouseDelta != Vector2.Zero)
            {
                sb.Append("\"dx\": ").Append(F(mouseDelta.X)).Append(", \"dy\": ").Append(F(mouseDelta.Y));
                comma = true;
            }
            if (mousePosition is { } p) sb.Append(comma ? ", " : "").Append("\"x\": ").Append(F(p.X)).Append(", \"y\": ").Append(F(p.Y));
            sb.Append(" } }");
            mouseDelta = Vector2.Zero;
            mousePosition = null;
        }
        Flush();
    }

    internal void Key(string name, bool down) =>
        Event().Append("\"key\": \"").Append(name).Append("\", \"down\": ").Append(down ? "true" : "false").Append(" }");

    internal void MouseButton(MouseButton button, bool down) =>
        Event().Append("\"button\": \"").Append(Mouse.ButtonName(button)).Append("\", \"down\": ").Append(down ? "true" : "false").Append(" }");

    // A script's motion without a position moves the free cursor as the window's own report would.
    internal void MouseMove(Vector2 delta, bool moveCursor) => mouseDelta += delta;

    internal void MousePosition(Vector2 position) => mousePosition = position;

    internal void Wheel(Vector2 notches)
    {
        if (notches.Y != 0) Event().Append("\"wheel\": ").Append(F(notches.Y)).Append(" }");
    }

    internal void Gamepad(string control, Vector2 value) =>
        Event().Append("\"gamepad\": { \"").Append(control).Append("\": [").Append(F(value.X)).Append(", ").Append(F(value.Y)).Append("] } }");

    internal void GamepadButton(string name, bool down) =>
        Event().Append("\"gamepad\": { \"").Append(name).Append("\": ").Append(down ? "true" : "false").Append(" } }");

    internal void GamepadTrigger(bool left, float value) =>
        Event().Append("\"gamepad\": { \"").Append(left ? "leftTrigger" : "rightTrigger").Append("\": ").Append(F(value)).Append(" } }");

    internal void Touch(int id, TouchPhase phase, Vector2 position) =>
        Event().Append("\"touch\": { \"id\": ").Append(id).Append(", \"phase\": \"").Append(PhaseName(phase))
            .Append("\", \"x\": ").Append(F(position.X)).Append(", \"y\": ").Append(F(position.Y)).Append(" } }");

    public void Dispose()
    {
        EndFrame();
        file.Dispose();
    }

    private StringBuilder Event()
    {
        line.Append(any ? ",\n  " : "\n  ").Append("{ \"frame\": ").Append(frame).Append(", ");
        any = true;
        return line;
    }

    private void Append(string s) => line.Append(s);

    private void Flush()
    {
        if (line.Length == 0 && closed) return;
        // Write over the previous frame's closing brackets.
        if (closed) file.Position -= closing.Length;
        foreach (var chunk in line.GetChunks())
        {
            int n = Encoding.UTF8.GetMaxByteCount(chunk.Length);
            if (bytes.Length < n) bytes = new byte[Math.Max(n, bytes.Length * 2)];
            file.Write(bytes, 0, Encoding.UTF8.GetBytes(chunk.Span, bytes));
        }
        line.Clear();
        file.Write(closing);
        closed = true;
        file.Flush();
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string PhaseName(TouchPhase p) => p switch
    {
        TouchPhase.Began => "began",
        TouchPhase.Moved => "moved",
        TouchPhase.Stationary => "stationary",
        TouchPhase.Ended => "ended",
        _ => "canceled",
    };
}

/// <summary>A feed whose events are written down by an <see cref="InputRecorder"/> as it samples.</summary>
public sealed class RecordedFeed(IDeviceFeed inner, InputRecorder recorder) : IDeviceFeed
{
    public void Sample(DeviceEvents events, long frame)
    {
        events.Recorder = recorder;
        try { inner.Sample(events, frame); }
        finally { events.Recorder = null; }
    }

    public void ApplyPointer(bool locked, bool visible) => inner.ApplyPointer(locked, visible);
}
