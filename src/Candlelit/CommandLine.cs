/*
 * Turns the argument array into an immutable Options record, or into null and one message for the
 * user. Parse walks the arguments once, left to right: each flag swaps the record for a changed
 * copy, and flags with a value fetch it through local readers that move the same loop index on. A
 * bad value is raised as a FormatException, by those readers, the private parsers or
 * PlayerPlacement.Parse, and Parse turns it into the message. Rules that tie several options
 * together are checked after the loop, so they hold whatever order the flags came in.
 */
using System.Globalization;

namespace Candlelit;

/// <summary>What the command line asked for.</summary>
public sealed record Options
{
    /// <summary>
    /// Kept as typed: parsing neither tells a name from an index nor checks that the scene exists.
    /// </summary>
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null means the flag was not given, which is different from 0: `--frames 0` is accepted. The
    /// nullable options leave the choice of a default to whoever reads them, since it can depend on
    /// Headless.
    /// </summary>
    public int? Frames { get; init; }
    public float? Dt { get; init; }
    public int Seed { get; init; }
    public string? Input { get; init; }
    public string? Record { get; init; }
    public string? Dump { get; init; }
    public string? Screenshot { get; init; }

    /// <summary>--shot-frames: with --screenshot, also save the frames listed here (FILE_f120.png, ...), so one scripted run shows every station.</summary>
    public IReadOnlyList<int> ShotFrames { get; init; } = Array.Empty<int>();
    public string? AudioOut { get; init; }
    public int? Stall { get; init; }
    public string? Settings { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int? Quality { get; init; }
    public bool Touch { get; init; }
    public bool Offline { get; init; }
    public Candlelit.Engine.AdsMode Ads { get; init; } = Candlelit.Engine.AdsMode.Fill;
    public bool Check { get; init; }

    /// <summary>
    /// --at: where the player stands at the start (the player object's position) and which way it
    /// faces. Given more than once with --screenshot, the window visits each in turn and saves one
    /// screenshot per place.
    /// </summary>
    public IReadOnlyList<PlayerPlacement> At { get; init; } = Array.Empty<PlayerPlacement>();
    /// <summary>
    /// Parsing only notes this flag and carries on, so a bad argument beside it still yields an
    /// error instead of options.
    /// </summary>
    public bool Help { get; init; }
    public bool Version { get; init; }
    public string? Stats { get; init; }
    public bool Uncapped { get; init; }
}

public static class CommandLine
{
    /// <summary>
    /// Nothing ties this text to the parser: a new flag needs a property in Options, an arm in
    /// Parse's switch and a line here. The indent of the closing quotes is stripped from every
    /// line.
    /// </summary>
    public const string Usage = """
        usage: candlelit [--scene NAME|INDEX] [--headless] [--frames N] [--dt SECONDS] [--seed N]
                         [--input FILE] [--record FILE] [--dump FILE] [--screenshot FILE] [--settings FILE]
                         [--width W] [--height H] [--quality 0|1|2] [--touch] [--offline]
                         [--ads fill|nofill|fail-open|slow]
                         [--at X,Y,Z[,YAW]] [--shot-frames N,N,...] [--check] [--help] [--version]
                         [--audio-out FILE] [--stall FRAME]
                         [--stats FILE] [--uncapped]

          --scene NAME|INDEX  start in this scene (default: build index 0, the start screen)
          --headless          no window and no sound device; fixed frame time
          --frames N          run N frames, then exit (headless default: 600)
          --dt SECONDS        fixed frame time (headless default 1/60; the window: real time)
          --seed N            seed for the game's random numbers (default 0)
          --input FILE        play a script of device events by frame (a recorded one at its own frame times)
          --record FILE       write this run's device events and frame times as an input script
          --dump FILE         write the world as JSON at exit
          --screenshot FILE   save a PNG of the last frame (window only)
          --settings FILE     stored settings file (default: the user's config folder)
          --width W --height H  window or virtual screen size (default 1280x720)
          --quality 0|1|2     graphics level Low, Medium or High for this run
          --touch             on-screen stick and buttons, as on a phone
          --offline           behave as if there were no network
          --ads MODE          how the adverts answer: fill (default), nofill, fail-open, slow
          --at X,Y,Z[,YAW]    put the player there (its centre, 1 above the floor) facing YAW degrees;
                              repeated with --screenshot: one screenshot per place, FILE_1.png, FILE_2.png, ...
          --shot-frames N,N,... with --screenshot: also save those frames, FILE_fN.png each
          --check             load every content file strictly and list each problem
          --audio-out FILE    write the run's mixed sound to a WAV, frame by frame (headless only)
          --stall FRAME       hold the game thread for one second after this frame, as a scene load does (window only)
          --help, --version
          --stats FILE        write the run's frame-time figures as JSON at exit
          --uncapped          lift the window's 60 fps cap (for measuring)
        """;

    /// <summary>Parses the arguments; on failure returns null and a message for the user.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        error = null;
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next()
            {
                // Two leading dashes mark the next flag, so `--scene --headless` is reported as a
                // missing value and does not swallow the second flag. A single dash passes, which
                // lets `--seed -5` and `--at -2,1,0` through.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{a} needs a value");
                // Moves the loop's own index, so the value is not read again as a flag. Each call
                // consumes one argument: call it once per value.
                return args[++i];
            }
            string FileName()
            {
                var f = Next();
                // Next lets an empty argument through, so it is caught here, where the message can
                // name the flag.
                if (f.Length == 0) throw new FormatException($"{a} needs a file name, not an empty one");
                // .NET's file calls throw an ArgumentException on such a path, which would surface
                // far from the flag that caused it.
                if (f.Contains('\0')) throw new FormatException($"{a}: a file name cannot hold a NUL character");
                return f;
            }
            int Int(int min, int max)
            {
                var s = Next();
                // A number too large for an int fails TryParse, so overflow gets the same message
                // as text or a value out of range. Both bounds are inclusive.
                if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
                    throw new FormatException($"{a} expects a whole number from {min} to {max}, not '{s}'");
                return v;
            }
            try
            {
                // A repeated flag overwrites its earlier value, except --at, which appends to the
                // list. When a reader throws, the assignment does not happen and parsing ends.
                o = a switch
                {
                    "--scene" => o with { Scene = Next() },
                    "--headless" => o with { Headless = true },
                    "--frames" => o with { Frames = Int(0, int.MaxValue) },
                    "--dt" => o with { Dt = ParseDt(Next()) },
                    "--seed" => o with { Seed = Int(int.MinValue, int.MaxValue) },
                    "--input" => o with { Input = FileName() },
                    "--record" => o with { Record = FileName() },
                    "--dump" => o with { Dump = FileName() },
                    "--screenshot" => o with { Screenshot = FileName() },
                    "--audio-out" => o with { AudioOut = FileName() },
                    "--stall" => o with { Stall = Int(1, int.MaxValue) },
                    "--settings" => o with { Settings = FileName() },
                    "--width" => o with { Width = Int(64, 16384) },
                    "--height" => o with { Height = Int(64, 16384) },
                    "--quality" => o with { Quality = Int(0, 2) },
                    "--touch" => o with { Touch = true },
                    "--offline" => o with { Offline = true },
                    "--ads" => o with { Ads = ParseAds(Next()) },
                    "--at" => o with { At = [.. o.At, PlayerPlacement.Parse(Next())] },
                    "--shot-frames" => o with { ShotFrames = ParseFrames(a, Next()) },
                    "--check" => o with { Check = true },
                    "--help" or "-h" => o with { Help = true },
                    "--version" => o with { Version = true },
                    "--stats" => o with { Stats = FileName() },
                    "--uncapped" => o with { Uncapped = true },
                    _ => throw new FormatException($"unknown argument '{a}'"),
                };
            }
            catch (FormatException e)
            {
                // Only FormatException becomes a message; a value parser that throws anything else
                // would escape Parse. The first bad argument wins and the later ones are not
                // looked at.
                error = e.Message;
                return null;
            }
        }
        if (o.Headless && o.Screenshot != null) { error = "--screenshot needs a window; leave out --headless"; return null; }
        // A single --at is fine without a screenshot: it just sets where the player starts.
        if (o.At.Count > 1 && o.Screenshot == null) { error = "--at given more than once needs --screenshot (one per place)"; return null; }
        // Count above 0 is enough to show the flag was given, because ParseFrames either returns
        // at least one frame or throws.
        if (o.ShotFrames.Count > 0 && o.Screenshot == null) { error = "--shot-frames needs --screenshot (where to save them)"; return null; }
        if (o.ShotFrames.Count > 0 && o.At.Count > 1) { error = "--shot-frames takes one run; leave out the extra --at places"; return null; }
        // The window's sound follows the device's clock; only a fixed-step run can render frame by frame.
        if (!o.Headless && o.AudioOut != null) { error = "--audio-out renders offline; add --headless"; return null; }
        if (o.Headless && o.Stall != null) { error = "--stall holds the window's game thread; leave out --headless"; return null; }
        return o;
    }

    /// <summary>
    /// Keeps the frames in the order typed, duplicates included: `120,30` gives 120 then 30. An
    /// empty part fails the whole list, so `30,,120` is refused. NumberStyles.None takes digits
    /// only, with no sign or spaces.
    /// </summary>
    private static int[] ParseFrames(string flag, string s)
    {
        var parts = s.Split(',');
        var frames = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out frames[i]) || frames[i] < 1)
                throw new FormatException($"{flag} expects frame numbers from 1 separated by commas, not '{s}'");
        return frames;
    }

    /// <summary>
    /// The match is exact and case-sensitive: `Fill` is refused.
    /// </summary>
    private static Candlelit.Engine.AdsMode ParseAds(string s) => s switch
    {
        "fill" => Candlelit.Engine.AdsMode.Fill,
        "nofill" => Candlelit.Engine.AdsMode.NoFill,
        "fail-open" => Candlelit.Engine.AdsMode.FailOpen,
        "slow" => Candlelit.Engine.AdsMode.Slow,
        _ => throw new FormatException($"--ads expects fill, nofill, fail-open or slow, not '{s}'"),
    };

    private static float ParseDt(string s)
    {
        // Written as !(v > 0) so that NaN, which float parsing accepts and which fails every
        // comparison, is refused too. A fraction such as `1/60` does not parse; it has to be given
        // as a decimal.
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !(v > 0) || v > 1)
            throw new FormatException($"--dt expects seconds above 0 and at most 1, not '{s}'");
        return v;
    }
}

/// <summary>Where --at puts the player: a position in the scene and a turn about the vertical, in degrees.</summary>
public readonly record struct PlayerPlacement(float X, float Y, float Z, float Yaw)
{
    public static PlayerPlacement Parse(string s)
    {
        var parts = s.Split(',');
        // Four slots whatever was typed, so a missing YAW stays 0: `2,1,-3` faces 0 degrees.
        var v = new float[4];
        // Has to come before the loop, which would otherwise write past v on a fifth part.
        if (parts.Length is < 3 or > 4) throw new FormatException($"--at expects X,Y,Z or X,Y,Z,YAW, not '{s}'");
        for (int i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]))
                throw new FormatException($"--at expects numbers X,Y,Z[,YAW], not '{s}'");
        // The same bound the content check puts on every object: beyond it physics has no precision left.
        const float far = Candlelit.Engine.Content.GeometryCheck.FarAway;
        // Measures the straight distance from the origin, not each axis alone, and the bound
        // itself is allowed. Huge finite coordinates overflow to an infinite length, which is
        // still refused.
        if (new System.Numerics.Vector3(v[0], v[1], v[2]).Length() > far)
            throw new FormatException($"--at {s} lies outside the world (more than {far:0} units from its centre)");
        // The angle is bounded but not normalised: -90 and 270 stay different values. Reading
        // parts[3] cannot fail, because with three parts v[3] is 0 and this test is false.
        if (Math.Abs(v[3]) > 360f) throw new FormatException($"--at expects YAW in degrees from -360 to 360, not {parts[3]}");
        return new PlayerPlacement(v[0], v[1], v[2], v[3]);
    }
}
