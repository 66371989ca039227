using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Candlelit.Engine.Input;

/// <summary>A script that cannot be played; the message names the source, the event index and the field.</summary>
public sealed class InputScriptException : FormatException
{
    public InputScriptException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>What one script event does.</summary>
public enum InputScriptEventKind { Key, Mouse, Button, Wheel, Gamepad, Touch, FrameTime }

/// <summary>One device event of a script, applied in the input stage of its frame.</summary>
public sealed class InputScriptEvent
{
    /// <summary>
    /// Zero-based place in the file's list; it names the event in error messages and breaks ties
    /// between events of one frame.
    /// </summary>
    public int Index { get; init; }
    public long Frame { get; init; }
    public InputScriptEventKind Kind { get; init; }

    /// <summary>Key or button name.</summary>
    public string Name { get; init; } = "";
    /// <summary>
    /// Set for key and button events; gamepad buttons carry their own states in Buttons.
    /// </summary>
    public bool Down { get; init; }
    /// <summary>
    /// Mouse motion for a mouse event; for a wheel event the notches are in Y and X stays 0.
    /// </summary>
    public Vector2 Delta { get; init; }
    /// <summary>
    /// Null on a mouse event that gives motion alone; ParseEvent requires a position for touches.
    /// </summary>
    public Vector2? Position { get; init; }
    /// <summary>
    /// For this and the other nullable gamepad fields, null means the script did not mention the
    /// control, so Apply leaves it alone; a zero is sent as a real value.
    /// </summary>
    public Vector2? LeftStick { get; init; }
    public Vector2? RightStick { get; init; }
    public Vector2? Dpad { get; init; }
    public float? LeftTrigger { get; init; }
    public float? RightTrigger { get; init; }
    public IReadOnlyList<KeyValuePair<string, bool>> Buttons { get; init; } = Array.Empty<KeyValuePair<string, bool>>();
    public int TouchId { get; init; }

    /// <summary>For a frame-time event: the seconds the frame was stepped by when it was recorded.</summary>
    public float Seconds { get; init; }
    public TouchPhase Phase { get; init; }

    /// <summary>
    /// Relies on ParseEvent having checked names and ranges, and does no checking of its own.
    /// </summary>
    public void Apply(DeviceEvents e)
    {
        switch (Kind)
        {
            case InputScriptEventKind.Key: e.Key(Name, Down); break;
            // The result of TryParseButton is ignored because ParseEvent has already refused names
            // it does not accept.
            case InputScriptEventKind.Button: Mouse.TryParseButton(Name, out var b); e.MouseButton(b, Down); break;
            case InputScriptEventKind.Wheel: e.MouseWheel(Delta); break;
            case InputScriptEventKind.Mouse:
                // Position goes first, and motion that comes with a position is sent with
                // moveCursor false, since the position already says where the cursor ends up.
                // Motion alone, such as dx 5, is sent with moveCursor true.
                if (Position is { } p) e.MousePosition(p);
                if (Delta != Vector2.Zero) e.MouseMove(Delta, moveCursor: Position == null);
                break;
            case InputScriptEventKind.Gamepad:
                // Sent before any control, so a script needs no separate connect event; an empty
                // "gamepad" object passes the parser and does just this.
                e.GamepadConnected(true);
                if (LeftStick is { } l) e.GamepadLeftStick(l);
                if (RightStick is { } r) e.GamepadRightStick(r);
                if (Dpad is { } d) e.GamepadDpad(d);
                if (LeftTrigger is { } lt) e.GamepadTrigger(true, lt);
                if (RightTrigger is { } rt) e.GamepadTrigger(false, rt);
                foreach (var kv in Buttons) e.GamepadButton(kv.Key, kv.Value);
                break;
            case InputScriptEventKind.Touch: e.Touch(TouchId, Phase, Position ?? Vector2.Zero); break;
            case InputScriptEventKind.FrameTime: break; // the host reads it before the frame runs
        }
    }
}

/// <summary>
/// A list of device events by frame, read from JSON (see docs/INPUT.md):
/// <c>{ "events": [ { "frame": 10, "key": "w", "down": true }, ... ] }</c>.
/// Parsing is strict: unknown fields, unknown key or button names and wrong value kinds are errors.
/// A script loaded from a file is checked whole when it is loaded, then played from the same open
/// file a little at a time, so an hour's recording never sits in memory. A source that can only be
/// read once (a pipe, standard input) is read whole into memory when it loads.
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// Both spellings of the last phase are accepted and end up as TouchPhase.Canceled in
    /// ParseEvent.
    /// </summary>
    private static readonly string[] Phases = { "began", "moved", "stationary", "ended", "canceled", "cancelled" };

    // Either the events in memory (a script given as text, or a file whose frames are out of order),
    // or the file to stream them from.
    private List<InputScriptEvent>? events;
    private readonly string? path;
    // The file checked at load, kept open to play from: a file replaced meanwhile does not change the run.
    private FileStream? file;

    /// <summary>
    /// Expects the list in frame order already, because InputScriptFeed stops at the first event
    /// that is not due yet.
    /// </summary>
    private InputScript(List<InputScriptEvent> events, long lastFrame)
    {
        this.events = events;
        LastFrame = lastFrame;
        Count = events.Count;
    }

    private InputScript(string path, FileStream file, long lastFrame, int count)
    {
        this.path = path;
        this.file = file;
        LastFrame = lastFrame;
        Count = count;
    }

    /// <summary>The events in frame order (events of one frame keep the file's order). Reads a streamed script whole.</summary>
    public IReadOnlyList<InputScriptEvent> Events => events ??= ReadAll();

    /// <summary>How many events the script holds.</summary>
    public int Count { get; }

    /// <summary>The frame of the last event, or 0 for an empty script.</summary>
    public long LastFrame { get; }

    /// <summary>True when events are read from the file as they are played rather than held in memory.</summary>
    public bool Streams => events == null;

    public static InputScript Load(string path)
    {
        string where = $"Input script \"{path}\"";
        if (FileKind.Of(path) == PathKind.Directory) throw new InputScriptException($"{where}: is a folder, not a script.");
        FileStream fs;
        try { fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"{where}: cannot be read: {e.Message}", e);
        }
        try
        {
            // A pipe or a terminal gives its bytes once: the script is kept as it is read.
            if (!fs.CanSeek) return Sorted(ReadEvents(fs, where));
            long last = 0, count = 0;
            bool ordered = true;
            // The whole file is checked now, so a bad event is refused before the run, not in its middle.
            using (var reader = new EventReader(fs, where, ownsStream: false))
            {
                while (reader.Next() is { } e)
                {
                    if (e.Frame < last) ordered = false;
                    last = Math.Max(last, e.Frame);
                    count++;
                }
            }
            fs.Position = 0;
            if (ordered) return new InputScript(Path.GetFullPath(path), fs, last, (int)count);
            // A hand-written script may list frames in any order; such scripts are small.
            using (fs) return Sorted(ReadEvents(fs, where));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fs.Dispose();
            throw new InputScriptException($"{where}: cannot be read: {e.Message}", e);
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    private static List<InputScriptEvent> ReadEvents(Stream stream, string where)
    {
        var all = new List<InputScriptEvent>();
        using var reader = new EventReader(stream, where, ownsStream: false);
        while (reader.Next() is { } e) all.Add(e);
        return all;
    }

    public static InputScript Parse(string json, string source = "input script")
    {
        string where = $"Input script \"{source}\"";
        var all = new List<InputScriptEvent>();
        using (var reader = new EventReader(new MemoryStream(Encoding.UTF8.GetBytes(json)), where, ownsStream: true)) while (reader.Next() is { } e) all.Add(e);
        return Sorted(all);
    }

    /// <summary>
    /// Orders by frame and then by Index, so a press and release written in one frame stay in that
    /// order. An empty list gives LastFrame 0.
    /// </summary>
    private static InputScript Sorted(List<InputScriptEvent> all)
    {
        // Stable: events of the same frame keep their written order.
        var sorted = all.OrderBy(e => e.Frame).ThenBy(e => e.Index).ToList();
        return new InputScript(sorted, sorted.Count == 0 ? 0 : sorted[^1].Frame);
    }

    /// <summary>
    /// Runs while events is still null, so Open picks the file. The Events getter then stores the
    /// list, after which Streams turns false and later calls to Open read from memory.
    /// </summary>
    private List<InputScriptEvent> ReadAll()
    {
        var all = new List<InputScriptEvent>(Count);
        using var reader = Open();
        while (reader.Next() is { } e) all.Add(e);
        return all;
    }

    /// <summary>The events one by one, in frame order; a streamed script reads its file as it goes (one reader at a time).</summary>
    internal IEventSource Open()
    {
        if (events != null) return new ListSource(events);
        string where = $"Input script \"{path}\"";
        // The file checked at load plays first; a second reading opens it again.
        var stream = Interlocked.Exchange(ref file, null);
        if (stream == null) return new EventReader(path!, where);
        stream.Position = 0;
        return new EventReader(stream, where, ownsStream: true);
    }

    /// <summary>
    /// A forward-only run of events: Next returns null at the end, and whoever called Open must
    /// dispose the source.
    /// </summary>
    internal interface IEventSource : IDisposable
    {
        InputScriptEvent? Next();
    }

    /// <summary>
    /// Keeps its own position over the script's shared list, so several feeds can play one script
    /// independently.
    /// </summary>
    private sealed class ListSource(List<InputScriptEvent> list) : IEventSource
    {
        private int next;
        public InputScriptEvent? Next() => next < list.Count ? list[next++] : null;
        public void Dispose() { }
    }

    /// <summary>
    /// Reads <c>{ "events": [ ... ] }</c> an event at a time from a stream, through a buffer that holds
    /// a little more than the longest event, and checks each as it comes.
    /// </summary>
    private sealed class EventReader : IEventSource
    {
        private readonly Stream stream;
        private readonly bool ownsStream;
        private readonly string where;
        /// <summary>
        /// Grows by doubling in Refill when a single event does not fit, and is not shrunk again.
        /// </summary>
        private byte[] buffer = new byte[16 * 1024];
        /// <summary>
        /// The unread bytes are those from start up to, but not including, end.
        /// </summary>
        private int start, end;
        /// <summary>
        /// Set once the stream returns no more bytes; it tells Utf8JsonReader that a cut-off token
        /// is an error and not a reason to wait.
        /// </summary>
        private bool finalBlock;
        /// <summary>
        /// Utf8JsonReader is a ref struct and cannot be kept in a field, so its nesting and
        /// position in the grammar are carried from one reader to the next here.
        /// </summary>
        private JsonReaderState state = new(new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        private int stage; // 0 before the object, 1 inside "events", 2 done
        /// <summary>
        /// Number of the next event; it moves on only when a whole event is parsed, so retries
        /// after a refill do not skew it.
        /// </summary>
        private int index;

        public EventReader(string path, string where)
            : this(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan), where, ownsStream: true) { }

        public EventReader(Stream stream, string where, bool ownsStream)
        {
            this.stream = stream;
            this.where = where;
            this.ownsStream = ownsStream;
        }

        public void Dispose() { if (ownsStream) stream.Dispose(); }

        /// <summary>
        /// Builds a fresh reader over the unread bytes and lets Step try to finish one unit. After
        /// the end is reached, stage stays 2 and further calls return null without touching the
        /// stream.
        /// </summary>
        public InputScriptEvent? Next()
        {
            while (true)
            {
                var reader = new Utf8JsonReader(buffer.AsSpan(start, end - start), finalBlock, state);
                var result = Step(ref reader, out var e);
                // The reader's progress is thrown away here: start and state stay as they were, so
                // the same step is retried from its beginning with more bytes.
                if (result == StepResult.NeedMore)
                {
                    if (finalBlock) throw new InputScriptException($"{where}: not valid JSON: the file ends inside the script.");
                    Refill();
                    continue;
                }
                // Both must be saved together, as the state describes the JSON exactly up to the
                // consumed byte.
                start += (int)reader.BytesConsumed;
                state = reader.CurrentState;
                if (result == StepResult.Progress) continue;
                if (result == StepResult.Done) return null;
                return e;
            }
        }

        /// <summary>
        /// Progress means the header was consumed but there is no event to return yet.
        /// </summary>
        private enum StepResult { Event, Done, NeedMore, Progress }

        /// <summary>
        /// Leaves stage and index unchanged whenever it returns NeedMore, which is what lets Next
        /// repeat the call. JSON syntax errors are turned into InputScriptException.
        /// </summary>
        private StepResult Step(ref Utf8JsonReader reader, out InputScriptEvent? e)
        {
            e = null;
            try
            {
                if (stage == 0)
                {
                    // The four header tokens must be read in one attempt; stage changes after the
                    // last of them, so a buffer ending halfway sends the retry back to the opening
                    // brace.
                    if (!reader.Read()) return StepResult.NeedMore;
                    if (reader.TokenType != JsonTokenType.StartObject) throw new InputScriptException($"{where}: the top level must be an object with \"events\".");
                    if (!reader.Read()) return StepResult.NeedMore;
                    if (reader.TokenType != JsonTokenType.PropertyName) throw new InputScriptException($"{where}: field \"events\" must be a list.");
                    var name = reader.GetString();
                    // "events" has to be the first top-level field, and the check after the array
                    // refuses any other behind it.
                    if (name != "events") throw new InputScriptException($"{where}: unknown top-level field \"{name}\".");
                    if (!reader.Read()) return StepResult.NeedMore;
                    if (reader.TokenType != JsonTokenType.StartArray) throw new InputScriptException($"{where}: field \"events\" must be a list.");
                    stage = 1;
                    return StepResult.Progress; // the header is read; keep what was consumed

                }
                if (stage == 2) return StepResult.Done;
                // Copying the reader struct gives a way to look ahead without consuming anything
                // from the real one.
                var probe = reader;
                if (!probe.Read()) return StepResult.NeedMore;
                if (probe.TokenType == JsonTokenType.EndArray)
                {
                    if (!probe.Read()) return StepResult.NeedMore;
                    if (probe.TokenType == JsonTokenType.PropertyName) throw new InputScriptException($"{where}: unknown top-level field \"{probe.GetString()}\".");
                    if (probe.TokenType != JsonTokenType.EndObject) throw new InputScriptException($"{where}: not valid JSON after the events.");
                    if (probe.Read()) throw new InputScriptException($"{where}: not valid JSON: more follows the script.");
                    // A false Read may just mean that the buffer ran out. With "] }" at the very
                    // end of the buffer, one more refill is needed to show that nothing follows
                    // before the script is accepted.
                    if (!probe.IsFinalBlock) return StepResult.NeedMore;
                    reader = probe;
                    stage = 2;
                    return StepResult.Done;
                }
                // The whole event must be in the buffer before it is parsed.
                var skip = reader;
                // A second copy skips over the entire event to prove it is complete, because
                // ParseValue throws on a partial one.
                if (!skip.Read() || !skip.TrySkip()) return StepResult.NeedMore;
                // Steps onto the event's first token, since ParseValue starts from the token the
                // reader stands on.
                reader.Read();
                // The document is disposed on return, so ParseEvent must copy out strings and
                // numbers and keep no JsonElement in the event.
                using var doc = JsonDocument.ParseValue(ref reader);
                e = ParseEvent(doc.RootElement, index++, where);
                return StepResult.Event;
            }
            catch (JsonException x) { throw new InputScriptException($"{where}: not valid JSON: {x.Message}", x); }
        }

        /// <summary>
        /// With 16384 bytes buffered and start at 16000, the 384 unread bytes move to the front and
        /// up to 16000 new ones follow. With start at 0 and the buffer full, it doubles to 32768
        /// first.
        /// </summary>
        private void Refill()
        {
            // Keep what is not consumed yet at the front, grow when one event fills the buffer.
            int left = end - start;
            if (start > 0) Buffer.BlockCopy(buffer, start, buffer, 0, left);
            start = 0;
            end = left;
            // Without this a full buffer would ask for zero bytes, get zero back and be mistaken
            // for the end of the stream.
            if (end == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
            int n = stream.Read(buffer, end, buffer.Length - end);
            if (n == 0) finalBlock = true;
            end += n;
        }
    }

    private static InputScriptEvent ParseEvent(JsonElement el, int index, string where)
    {
        string at = $"{where}: event {index}";
        if (el.ValueKind != JsonValueKind.Object) throw new InputScriptException($"{at}: must be an object.");
        if (!el.TryGetProperty("frame", out var frameEl)) throw new InputScriptException($"{at}: field \"frame\" is missing.");
        if (frameEl.ValueKind != JsonValueKind.Number || !frameEl.TryGetInt64(out long frame) || frame < 1)
            throw new InputScriptException($"{at}: field \"frame\" must be a whole number of 1 or more (frame 1 is the first).");

        string? kind = null;
        NoKeyTwice(el, at, null);
        foreach (var p in el.EnumerateObject())
        {
            if (p.Name is "key" or "mouse" or "button" or "wheel" or "gamepad" or "touch" or "dt")
            {
                if (kind != null) throw new InputScriptException($"{at}: has both \"{kind}\" and \"{p.Name}\"; one device event per entry.");
                kind = p.Name;
            }
            else if (p.Name is not ("frame" or "down"))
                throw new InputScriptException($"{at}: unknown field \"{p.Name}\".");
        }
        if (kind == null) throw new InputScriptException($"{at}: needs one of \"key\", \"mouse\", \"button\", \"wheel\", \"gamepad\", \"touch\", \"dt\".");
        bool needsDown = kind is "key" or "button";
        if (!needsDown && el.TryGetProperty("down", out _)) throw new InputScriptException($"{at}: field \"down\" belongs only to key and button events.");

        switch (kind)
        {
            case "key":
            {
                string name = Text(el.GetProperty("key"), at, "key");
                if (!Keyboard.IsKeyName(name))
                    throw new InputScriptException($"{at}: field \"key\": \"{name}\" is not a key name (use control names such as \"w\", \"space\", \"leftCtrl\", \"escape\").");
                return new InputScriptEvent { Index = index, Frame = frame, Kind = InputScriptEventKind.Key, Name = name, Down = Down(el, at) };
            }
            case "button":
            {
                string name = Text(el.GetProperty("button"), at, "button");
                if (!Mouse.TryParseButton(name, out _))
                    throw new InputScriptException($"{at}: field \"button\": \"{name}\" is not left, right, middle, forward or back.");
                return new InputScriptEvent { Index = index, Frame = frame, Kind = InputScriptEventKind.Button, Name = name, Down = Down(el, at) };
            }
            case "dt":
            {
                float dt = Number(el.GetProperty("dt"), at, "dt");
                if (dt is <= 0 or > 1) throw new InputScriptException($"{at}: field \"dt\" must be a frame time above 0 and at most 1 second.");
                return new InputScriptEvent { Index = index, Frame = frame, Kind = InputScriptEventKind.FrameTime, Seconds = dt };
            }
            case "wheel":
                return new InputScriptEvent { Index = index, Frame = frame, Kind = InputScriptEventKind.Wheel, Delta = new Vector2(0, Number(el.GetProperty("wheel"), at, "wheel")) };
            case "mouse":
            {
                var m = Obj(el.GetProperty("mouse"), at, "mouse", "dx", "dy", "x", "y");
                float dx = Opt(m, "dx", at, "mouse.dx") ?? 0, dy = Opt(m, "dy", at, "mouse.dy") ?? 0;
                float? x = Opt(m, "x", at, "mouse.x"), y = Opt(m, "y", at, "mouse.y");
                if ((x == null) != (y == null)) throw new InputScriptException($"{at}: field \"mouse\": give both \"x\" and \"y\" or neither.");
                if (x == null && dx == 0 && dy == 0) throw new InputScriptException($"{at}: field \"mouse\": needs \"dx\"/\"dy\" or \"x\"/\"y\".");
                return new InputScriptEvent
                {
                    Index = index, Frame = frame, Kind = InputScriptEventKind.Mouse, Delta = new Vector2(dx, dy),
                    Position = x == null ? null : new Vector2(x.Value, y!.Value),
                };
            }
            case "gamepad":
            {
                var allowed = new List<string> { "leftStick", "rightStick", "dpad", "leftTrigger", "rightTrigger" };
                allowed.AddRange(Gamepad.ButtonNames);
                var g = Obj(el.GetProperty("gamepad"), at, "gamepad", allowed.ToArray());
                var buttons = new List<KeyValuePair<string, bool>>();
                foreach (var p in g.EnumerateObject())
                {
                    if (!Contains(Gamepad.ButtonNames, p.Name)) continue;
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw new InputScriptException($"{at}: field \"gamepad.{p.Name}\" must be true or false.");
                    buttons.Add(new(p.Name, p.Value.GetBoolean()));
                }
                return new InputScriptEvent
                {
                    Index = index, Frame = frame, Kind = InputScriptEventKind.Gamepad,
                    LeftStick = Vec(g, "leftStick", at, 1f), RightStick = Vec(g, "rightStick", at, 1f), Dpad = Vec(g, "dpad", at, 1f),
                    LeftTrigger = Unit(g, "leftTrigger", at), RightTrigger = Unit(g, "rightTrigger", at), Buttons = buttons,
                };
            }
            default:
            {
                var t = Obj(el.GetProperty("touch"), at, "touch", "id", "phase", "x", "y");
                if (!t.TryGetProperty("id", out var idEl) || idEl.ValueKind != JsonValueKind.Number || !idEl.TryGetInt32(out int id) || id < 0)
                    throw new InputScriptException($"{at}: field \"touch.id\" must be a whole number of 0 or more.");
                if (id is >= LookDragEmulator.FirstFingerId and <= LookDragEmulator.LastFingerId || id == InputSystem.MouseFingerId)
                    throw new InputScriptException($"{at}: field \"touch.id\": {id} is kept for the engine's own fingers ({InputSystem.MouseFingerId}, {LookDragEmulator.FirstFingerId}-{LookDragEmulator.LastFingerId}).");
                if (!t.TryGetProperty("phase", out var phEl)) throw new InputScriptException($"{at}: field \"touch.phase\" is missing.");
                string ph = Text(phEl, at, "touch.phase");
                if (!Contains(Phases, ph)) throw new InputScriptException($"{at}: field \"touch.phase\": \"{ph}\" is not began, moved, stationary, ended or canceled.");
                float? x = Opt(t, "x", at, "touch.x"), y = Opt(t, "y", at, "touch.y");
                if (x == null || y == null) throw new InputScriptException($"{at}: field \"touch\": needs \"x\" and \"y\".");
                var phase = ph switch
                {
                    "began" => TouchPhase.Began, "moved" => TouchPhase.Moved, "stationary" => TouchPhase.Stationary,
                    "ended" => TouchPhase.Ended, _ => TouchPhase.Canceled,
                };
                return new InputScriptEvent { Index = index, Frame = frame, Kind = InputScriptEventKind.Touch, TouchId = id, Phase = phase, Position = new Vector2(x.Value, y.Value) };
            }
        }
    }

    /// <summary>
    /// There is no default: leaving out "down" is an error, not a release.
    /// </summary>
    private static bool Down(JsonElement el, string at)
    {
        if (!el.TryGetProperty("down", out var d)) throw new InputScriptException($"{at}: field \"down\" is missing.");
        if (d.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new InputScriptException($"{at}: field \"down\" must be true or false.");
        return d.GetBoolean();
    }

    private static string Text(JsonElement v, string at, string field)
    {
        if (v.ValueKind != JsonValueKind.String) throw new InputScriptException($"{at}: field \"{field}\" must be text.");
        return v.GetString()!;
    }

    /// <summary>
    /// Accepts -1000000 to 1000000 inclusive; the limit is tested on the double, before precision
    /// is lost in the conversion to float.
    /// </summary>
    private static float Number(JsonElement v, string at, string field)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new InputScriptException($"{at}: field \"{field}\" must be a number.");
        double d = v.GetDouble();
        if (double.IsNaN(d) || double.IsInfinity(d) || Math.Abs(d) > 1e6) throw new InputScriptException($"{at}: field \"{field}\" is out of range.");
        return (float)d;
    }

    /// <summary>A key written twice in one object is refused: which of the two was meant cannot be known.</summary>
    private static void NoKeyTwice(JsonElement obj, string at, string? field)
    {
        int i = 0;
        foreach (var p in obj.EnumerateObject())
        {
            int j = 0;
            foreach (var q in obj.EnumerateObject())
            {
                if (j++ >= i) break;
                if (q.Name == p.Name)
                    throw new InputScriptException(field == null
                        ? $"{at}: field \"{p.Name}\" is written twice."
                        : $"{at}: field \"{field}.{p.Name}\" is written twice.");
            }
            i++;
        }
    }

    private static JsonElement Obj(JsonElement v, string at, string field, params string[] allowed)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new InputScriptException($"{at}: field \"{field}\" must be an object.");
        NoKeyTwice(v, at, field);
        foreach (var p in v.EnumerateObject())
            if (!Contains(allowed, p.Name)) throw new InputScriptException($"{at}: field \"{field}\": unknown field \"{p.Name}\".");
        return v;
    }

    /// <summary>
    /// Null means the field is absent; a field written as JSON null is an error, because Number
    /// demands a number.
    /// </summary>
    private static float? Opt(JsonElement obj, string name, string at, string field) =>
        obj.TryGetProperty(name, out var v) ? Number(v, at, field) : null;

    private static float? Unit(JsonElement obj, string name, string at)
    {
        var f = Opt(obj, name, at, "gamepad." + name);
        // The pattern does not match null, so an absent trigger passes through as null.
        if (f is < 0 or > 1) throw new InputScriptException($"{at}: field \"gamepad.{name}\" must lie in 0..1.");
        return f;
    }

    private static Vector2? Vec(JsonElement obj, string name, string at, float limit)
    {
        if (!obj.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
            throw new InputScriptException($"{at}: field \"gamepad.{name}\" must be a list of two numbers [x, y].");
        float x = Number(v[0], at, $"gamepad.{name}[0]"), y = Number(v[1], at, $"gamepad.{name}[1]");
        // Each axis is limited on its own, so [1, 1] is accepted although its length is about
        // 1.41.
        if (Math.Abs(x) > limit || Math.Abs(y) > limit) throw new InputScriptException($"{at}: field \"gamepad.{name}\" must lie in -1..1.");
        return new Vector2(x, y);
    }

    /// <summary>
    /// Compares exactly, including case, so "Began" is not accepted for "began".
    /// </summary>
    private static bool Contains(IReadOnlyList<string> list, string s)
    {
        foreach (var x in list) if (x == s) return true;
        return false;
    }
}

/// <summary>
/// Plays an <see cref="InputScript"/> into the devices: each event in the input stage of its frame.
/// A recorded script also carries each frame's time, which the host takes before the frame runs.
/// </summary>
public sealed class InputScriptFeed : IDeviceFeed, IDisposable
{
    private readonly InputScript.IEventSource source;
    /// <summary>
    /// The next event not yet played; null before Start has run and after the last event, which is
    /// why started is kept separately.
    /// </summary>
    private InputScriptEvent? pending;
    private bool started;

    /// <summary>
    /// Opens a streamed script's file at once but parses nothing yet. The file stays open until the
    /// last event is played or the feed is disposed.
    /// </summary>
    public InputScriptFeed(InputScript script) => source = script.Open();

    /// <summary>True once every event has been played, or the script broke off.</summary>
    public bool Finished { get; private set; }

    /// <summary>Why the script stopped before its end (its file cut short or changed while it played); null while it plays well.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// The recorded time of <paramref name="frame"/>, if the script has one; call before the frame's
    /// tick. Times of frames already past are skipped.
    /// </summary>
    public bool TryTakeFrameTime(long frame, out float dt)
    {
        // Looks no further than the pending event, so a frame's time must precede its other
        // events, as InputRecorder.BeginFrame writes it. With a key event of frame 7 pending, a
        // "dt" for frame 7 behind it is not found; the result is false and Sample later passes
        // over it.
        dt = 0;
        Start();
        while (pending is { Kind: InputScriptEventKind.FrameTime } t && t.Frame < frame) Advance();
        if (pending is { Kind: InputScriptEventKind.FrameTime } now && now.Frame == frame)
        {
            dt = now.Seconds;
            Advance();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Plays everything due up to and including the frame, so events of a frame that was never
    /// sampled arrive late instead of being lost.
    /// </summary>
    public void Sample(DeviceEvents events, long frame)
    {
        if (Finished) return;
        Start();
        while (pending != null && pending.Frame <= frame)
        {
            pending.Apply(events);
            Advance();
        }
    }

    /// <summary>
    /// Fetches the first event on first use, whichever of TryTakeFrameTime and Sample comes first.
    /// </summary>
    private void Start()
    {
        if (started) return;
        started = true;
        Advance();
    }

    private void Advance()
    {
        if (Finished) { pending = null; return; }
        try { pending = source.Next(); }
        catch (InputScriptException e) { Failure = e.Message; pending = null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Failure = $"the input script could not be read on: {e.Message}";
            pending = null;
        }
        if (pending == null) { Finished = true; source.Dispose(); }
    }

    public void Dispose() => source.Dispose();
}
