/*
 * Turns a folder of JSON sound descriptions into clips in an asset library. Each file's text is
 * parsed into a recipe through small reader objects, the recipes are rendered in parallel, and the
 * clips are added in file order, or rebuilt from a cache when one is given. Problems do not stop
 * the reading: they gather in one list passed down through the parsing, so a single run reports
 * them together, and a file that added a problem gives no recipe. The readers note each key that
 * is asked for, so a field must be read, even if unused, before the closing check reports the rest
 * as unknown.
 */
using System.Globalization;
using System.Text.Json;

namespace Candlelit.Engine;

/// <summary>A recipe folder that failed to load; <see cref="Errors"/> names each file and field.</summary>
public sealed class SoundRecipeException : Exception
{
    /// <summary>
    /// The message puts each problem on its own line, so a log of the exception alone shows them;
    /// the list itself stays available for code that wants to go through them.
    /// </summary>
    public SoundRecipeException(IReadOnlyList<string> errors)
        : base("Sound recipes failed to load:" + Environment.NewLine + string.Join(Environment.NewLine, errors)) => Errors = errors;

    public IReadOnlyList<string> Errors { get; }
}

/// <summary>
/// Builds clips from recipe files (one JSON file per sound, named after the file), so the game ships
/// no recorded audio. A recipe is a list of layers (noise, tones, melodies) with envelopes, effects
/// and repeats, mixed and levelled. Loading is strict: an unknown field, a value of the wrong kind or
/// out of range is an error naming the file and the field.
/// </summary>
/// <remarks>
/// Top level: <c>length</c> (s, required), <c>layers</c> (required), <c>effects</c>, <c>seed</c>,
/// <c>gain</c>, <c>peak</c> (normalise to this peak), <c>loop</c> (fold tails onto the start),
/// <c>variants</c> with <c>variation</c> (clips name_1..name_N, each with its own noise and a
/// slight pitch shift), <c>duck</c> (dB: a sting, under which the rest of the mix dips), <c>about</c>.
/// A layer has exactly one of <c>noise</c> (white, pink, brown, crackle + <c>density</c>),
/// <c>tone</c> (sine, square, saw, triangle + <c>freq</c>, <c>to</c>, <c>sweep</c>, <c>sweepTime</c>,
/// <c>vibrato</c>, <c>voices</c>, <c>detune</c>, <c>fm</c>) or <c>melody</c> (a wave + <c>bpm</c>,
/// <c>ring</c>, <c>notes</c> such as "G4/0.75 r/1 C4+E4/2/0.6"), and <c>start</c>, <c>duration</c>, <c>gain</c>,
/// <c>envelope</c> (attack, decay, sustain, release, curve), <c>effects</c>, <c>repeat</c> (count,
/// interval, jitter, gain, pitch).
/// An effect has exactly one of <c>lowpass</c>, <c>highpass</c>, <c>bandpass</c> (Hz, with
/// <c>to</c>, <c>q</c>, <c>poles</c>), <c>distort</c> (drive, <c>mix</c>), <c>delay</c> (s, with
/// <c>feedback</c>, <c>mix</c>, <c>damp</c>), <c>reverb</c> (size, with <c>damp</c>, <c>mix</c>),
/// <c>tremolo</c> (Hz, with <c>depth</c>) or <c>gain</c>.
/// </remarks>
public static class SoundRecipes
{
    /// <summary>
    /// Half the sample rate is the highest frequency that sampled audio can hold, so frequency
    /// fields are capped here and a note must lie below it.
    /// </summary>
    private const float MaxFreq = AudioClip.SampleRate / 2f;

    /// <summary>Every problem in the folder's recipes; empty when all of them load.</summary>
    public static IReadOnlyList<string> Check(string folder)
    {
        var errors = new List<string>();
        // Parsing alone finds the problems, clip name clashes between files included; nothing is
        // rendered and the recipes are dropped.
        ParseFolder(folder, errors);
        return errors;
    }

    /// <summary>
    /// Builds every recipe in the folder and adds the clips to the library. Throws with all errors if
    /// any recipe is bad; then nothing is added, unless <paramref name="skipBad"/> (the content check,
    /// which lists the errors itself) asks for the good ones anyway. With a cache, clips made from the
    /// same recipes by the same engine build are read back instead of synthesised.
    /// </summary>
    public static IReadOnlyList<AudioClip> LoadAll(string folder, AssetLibrary assets, bool skipBad = false, RecipeCache? cache = null)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var errors = new List<string>();
        var recipes = ParseFolder(folder, errors);
        // Thrown before any rendering and before the first Add, so a failed load leaves the
        // library as it was.
        if (errors.Count > 0 && !skipBad) throw new SoundRecipeException(errors);
        // Only a clean folder is cached: its key stands for every recipe in it.
        if (errors.Count > 0) cache = null;
        if (cache != null)
        {
            // Sample data and scale are stored together because both are needed to rebuild a clip
            // below. The fits test turns down a stored list if an entry has no samples or a scale
            // of 0 or less.
            var stored = cache.GetOrMake("sounds", RecipeCache.KeyOf("sounds", folder),
                () => Synthesise(recipes).ConvertAll(c => new RecipeCache.Entry(c.Name, 0, 0, null, c.Samples, Scale: c.Scale)),
                fits: s => s.TrueForAll(e => e.Samples is { Length: > 0 } && e.Scale > 0f));
            // The samples come from the cache; what the mixer reads beside them comes from the recipes as they are.
            var duck = new Dictionary<string, float>(StringComparer.Ordinal);
            // Cached entries are matched to their recipes by clip name alone, so ClipNames has to
            // give exactly the names that Build gives. A name not found here would get a duck of
            // 0.
            foreach (var r in recipes) foreach (var name in ClipNames(r)) duck[name] = r.Duck;
            var cached = stored.ConvertAll(e => new AudioClip(e.Name, e.Samples!, e.Scale) { DuckDb = duck.GetValueOrDefault(e.Name) });
            foreach (var c in cached) assets.Add(c);
            return cached;
        }
        var clips = Synthesise(recipes);
        foreach (var c in clips) assets.Add(c);
        return clips;
    }

    private static List<AudioClip> Synthesise(List<Recipe> recipes)
    {
        // Recipes are independent and each has its own seed, so rendering them side by side gives the same clips.
        var built = new List<AudioClip>[recipes.Count];
        // Each pass writes only its own slot of the array, so no lock is needed. Joining the slots
        // afterwards keeps recipe order, whichever render finishes first.
        Parallel.For(0, recipes.Count, i => built[i] = Build(recipes[i]));
        var clips = new List<AudioClip>();
        foreach (var list in built) clips.AddRange(list);
        return clips;
    }

    /// <summary>The problems of one recipe given as text.</summary>
    public static IReadOnlyList<string> CheckText(string fileName, string json)
    {
        var errors = new List<string>();
        // The file name is not opened; it labels the messages and gives the recipe its name.
        Parse(fileName, json, errors);
        return errors;
    }

    /// <summary>Builds the clips of one recipe given as text; throws if it is bad.</summary>
    public static IReadOnlyList<AudioClip> BuildText(string fileName, string json)
    {
        var errors = new List<string>();
        var r = Parse(fileName, json, errors);
        // Parse gives null whenever it has added an error, so the exception has something to list.
        if (r == null || errors.Count > 0) throw new SoundRecipeException(errors);
        return Build(r);
    }

    /// <summary>
    /// A single clip keeps the plain recipe name and renders as variant 0. With more, numbering
    /// starts at 1: a recipe "step" with 3 variants gives step_1, step_2 and step_3. Change the
    /// naming here and in ClipNames together.
    /// </summary>
    private static List<AudioClip> Build(Recipe r)
    {
        var list = new List<AudioClip>();
        if (r.Variants == 1) list.Add(new AudioClip(r.Name, Synth.Render(r, 0)) { DuckDb = r.Duck });
        else for (int v = 1; v <= r.Variants; v++) list.Add(new AudioClip($"{r.Name}_{v}", Synth.Render(r, v)) { DuckDb = r.Duck });
        return list;
    }

    /// <summary>
    /// Gives the names Build will use without rendering anything, for the clash check and for
    /// matching cached clips.
    /// </summary>
    private static IEnumerable<string> ClipNames(Recipe r)
    {
        if (r.Variants == 1) yield return r.Name;
        else for (int v = 1; v <= r.Variants; v++) yield return $"{r.Name}_{v}";
    }

    /// <summary>
    /// Returns the recipes that parsed even when others failed; the caller decides from the error
    /// list whether to use them. A missing folder is reported and gives an empty list.
    /// </summary>
    private static List<Recipe> ParseFolder(string folder, List<string> errors)
    {
        var recipes = new List<Recipe>();
        if (!Directory.Exists(folder)) { errors.Add($"{folder}: sound folder not found"); return recipes; }
        var files = Directory.GetFiles(folder, "*.json");
        // The file system promises no order. Sorting by ordinal value makes clip order, error
        // order and the file blamed for a name clash the same on every machine.
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0) errors.Add($"{folder}: no sound recipes");
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in files)
        {
            string file = Path.GetFileName(path);
            if (Content.ContentText.Read(path, file, errors) is not { } text) continue;
            var r = Parse(file, text, errors);
            if (r == null) continue;
            foreach (var name in ClipNames(r))
            {
                // Clashes can arise between differently named files: step.json with 2 variants
                // makes step_1, which step_1.json makes too. The later file in sorted order is the
                // one reported.
                if (names.TryGetValue(name, out var other)) errors.Add($"{file}: clip name '{name}' is also made by {other}");
                else names[name] = file;
            }
            recipes.Add(r);
        }
        return recipes;
    }

    private static Recipe? Parse(string file, string json, List<string> errors)
    {
        // The list may already hold errors from earlier files, so success is judged by whether it
        // grew during this call and not by whether it is empty.
        int before = errors.Count;
        var doc = ContentJson.TryParse(json, file, errors);
        if (doc == null) return null;
        // The elements held by the reader objects point into the document, so reading must finish
        // before it is disposed. The recipe keeps only plain values copied out of it.
        using (doc)
        {
            var ctx = new Ctx(file, errors);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { ctx.Error("", "a recipe must be a JSON object"); return null; }
            var o = new Obj(ctx, doc.RootElement, "");
            var r = new Recipe { Name = Path.GetFileNameWithoutExtension(file) };
            // Read before the layers, because a layer's start may not lie beyond it.
            r.Length = o.Num("length", 0, 0.001f, 60f, required: true);
            r.Seed = o.Int("seed", 0, int.MinValue, int.MaxValue);
            r.Gain = o.Num("gain", 1f, 0f, 16f);
            // The default of 0 lies below the smallest value a file may give, so 0 later means
            // that no peak was set.
            r.Peak = o.Num("peak", 0f, 0.01f, 1f);
            r.Variants = o.Int("variants", 1, 1, 16);
            r.Variation = o.Num("variation", 0f, 0f, 0.5f);
            r.Loop = o.Bool("loop", false);
            r.Duck = o.Num("duck", 0f, 0f, 40f);
            // The text is thrown away; the call marks the field as known, so that Done does not
            // report it, and still insists on a string.
            o.Str("about");
            var layers = o.Array("layers", required: true);
            if (layers != null)
            {
                if (layers.Count == 0) ctx.Error("layers", "needs at least one layer");
                // A layer that comes back null has already added an error, so leaving it out
                // cannot let a recipe through with a layer missing.
                foreach (var l in layers) { var made = Layer(l, r.Length); if (made != null) r.Layers.Add(made); }
            }
            r.Effects = Effects(o);
            o.Done();
            return errors.Count == before ? r : null;
        }
    }

    /// <summary>
    /// Gives null only when the kind cannot be settled. Other bad fields fall back to defaults so
    /// that the rest of the layer is still checked, and Parse then rejects the recipe because of
    /// the recorded errors.
    /// </summary>
    private static LayerSpec? Layer(Obj o, float length)
    {
        var l = new LayerSpec();
        string? kind = o.OneOf("a layer", "noise", "tone", "melody");
        if (kind == null) { o.Done(); return null; }
        l.Start = o.Num("start", 0f, 0f, length);
        // As with peak, 0 cannot be written in the file and stands for "not given".
        l.Duration = o.Num("duration", 0f, 0.001f, 60f);
        l.Gain = o.Num("gain", 1f, 0f, 16f);
        // Each case reads only the fields of its own kind, so a freq on a noise layer is left
        // unread and Done reports it as unknown.
        switch (kind)
        {
            case "noise":
                l.Kind = LayerKind.Noise;
                l.Color = o.Enum("noise", NoiseColor.White, ("white", NoiseColor.White), ("pink", NoiseColor.Pink), ("brown", NoiseColor.Brown), ("crackle", NoiseColor.Crackle));
                l.Density = o.Num("density", 200f, 0.1f, 20000f);
                break;
            case "tone":
                l.Kind = LayerKind.Tone;
                // The key that names the kind also holds the wave: "tone": "saw" both makes this a
                // tone layer and picks its waveform.
                l.Wave = Wave(o, "tone");
                l.Freq = o.Num("freq", 0f, 1f, MaxFreq, required: true);
                // Left at 0 when no end frequency is given; a file cannot write 0, since the range
                // starts at 1.
                l.FreqEnd = o.Num("to", 0f, 1f, MaxFreq);
                l.ExpSweep = o.Enum("sweep", true, ("exp", true), ("linear", false));
                l.SweepTime = o.Num("sweepTime", 0f, 0.001f, 60f);
                Voice(o, l);
                break;
            default:
                l.Kind = LayerKind.Melody;
                l.Wave = Wave(o, "melody");
                l.Bpm = o.Num("bpm", 120f, 10f, 400f);
                l.Ring = o.Num("ring", 0f, 0f, 10f);
                var notes = o.Str("notes", required: true);
                if (notes != null) l.Notes = Notes(o, notes);
                Voice(o, l);
                break;
        }
        // Without an envelope object the layer keeps the envelope it was created with. Inside one,
        // a missing attack or release also keeps that value, while a missing decay or sustain
        // becomes 0 or 1.
        if (o.Child("envelope") is { } env)
        {
            var e = l.Envelope;
            e.Attack = env.Num("attack", e.Attack, 0f, 30f);
            e.Decay = env.Num("decay", 0f, 0f, 30f);
            e.Sustain = env.Num("sustain", 1f, 0f, 1f);
            e.Release = env.Num("release", e.Release, 0f, 30f);
            e.Exponential = env.Enum("curve", false, ("linear", false), ("exp", true));
            env.Done();
        }
        if (o.Child("repeat") is { } rep)
        {
            var r = l.Repeat;
            // Count and interval are required only once a repeat object is present; a layer
            // without one keeps the repeat it was created with.
            r.Count = rep.Int("count", 1, 1, 512, required: true);
            r.Interval = rep.Num("interval", 0f, 0f, 60f, required: true);
            r.Jitter = rep.Num("jitter", 0f, 0f, 10f);
            // Inside repeat, the fields gain and pitch are amounts of random spread, unlike the
            // layer's own gain, which is a level.
            r.GainJitter = rep.Num("gain", 0f, 0f, 1f);
            r.PitchJitter = rep.Num("pitch", 0f, 0f, 0.9f);
            rep.Done();
        }
        l.Effects = Effects(o);
        o.Done();
        return l;
    }

    private static Waveform Wave(Obj o, string key) =>
        o.Enum(key, Waveform.Sine, ("sine", Waveform.Sine), ("square", Waveform.Square), ("saw", Waveform.Saw), ("triangle", Waveform.Triangle));

    /// <summary>
    /// Shared by tone and melody layers. Noise never comes here, so voices, detune, vibrato and fm
    /// are unknown fields on a noise layer.
    /// </summary>
    private static void Voice(Obj o, LayerSpec l)
    {
        l.Voices = o.Int("voices", 1, 1, 8);
        l.Detune = o.Num("detune", 0f, 0f, 100f);
        // The object's presence matters: an empty vibrato object sets rate 5 and depth 0.2, while
        // leaving it out keeps the layer's initial values.
        if (o.Child("vibrato") is { } v)
        {
            l.VibratoRate = v.Num("rate", 5f, 0f, 50f);
            l.VibratoDepth = v.Num("depth", 0.2f, 0f, 12f);
            v.Done();
        }
        if (o.Child("fm") is { } fm)
        {
            l.FmRatio = fm.Num("ratio", 1f, 0f, 16f);
            l.FmIndex = fm.Num("index", 1f, 0f, 50f);
            // Falls back to the index read on the line before, so the order counts: index 3
            // without "to" ends at 3 as well.
            l.FmIndexEnd = fm.Num("to", l.FmIndex, 0f, 50f);
            fm.Done();
        }
    }

    /// <summary>
    /// A name's position is its number of semitones above C, which NoteFreq relies on. Only sharps
    /// are listed; flats are worked out from the natural below which they lie.
    /// </summary>
    private static readonly string[] NoteNames = { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };

    /// <summary>
    /// Splits the text into tokens and reads each as names, beats and an optional velocity:
    /// "C4+E4/2/0.6" is two pitches for 2 beats at velocity 0.6. A bad token is reported with its
    /// position counted from 1 and skipped, so later ones are still checked.
    /// </summary>
    private static List<NoteSpec> Notes(Obj o, string text)
    {
        var list = new List<NoteSpec>();
        // A null separator list makes Split cut at any white space, so notes may be spaced out
        // over tabs or line breaks.
        var tokens = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length == 0) o.Ctx.Error(o.PathOf("notes"), "needs at least one note");
        for (int i = 0; i < tokens.Length; i++)
        {
            string tok = tokens[i];
            var parts = tok.Split('/');
            var n = new NoteSpec();
            // Beats must be above 0 and at most 64, velocity from 0 to 4. The comparisons also
            // turn down NaN, which the number parser accepts. With only two parts the velocity
            // keeps the value it starts with.
            bool ok = parts.Length is 2 or 3
                && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out n.Beats) && n.Beats > 0 && n.Beats <= 64
                && (parts.Length == 2 || (float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out n.Velocity) && n.Velocity >= 0 && n.Velocity <= 4));
            // A rest, written "r", takes no pitches and leaves Freqs as the new note had it.
            if (ok && parts[0] != "r")
            {
                var pitches = parts[0].Split('+');
                n.Freqs = new float[pitches.Length];
                for (int p = 0; p < pitches.Length && ok; p++)
                {
                    ok = NoteFreq(pitches[p], out n.Freqs[p]);
                }
            }
            if (!ok) { o.Ctx.Error(o.PathOf("notes"), $"note {i + 1} '{tok}' must be NAME/BEATS[/VELOCITY] (such as G4/0.5, C#5+E5/1/0.7 or r/1)"); continue; }
            list.Add(n);
        }
        return list;
    }

    /// <summary>
    /// Reads a note name with its octave, such as G4, C#5 or Bb3, into hertz. Returns false for an
    /// unknown name, an octave outside 0 to 8, or a pitch too high for the sample rate.
    /// </summary>
    private static bool NoteFreq(string s, out float freq)
    {
        freq = 0;
        if (s.Length < 2) return false;
        // Walks back from the end over digits and minus signs to find where the octave starts:
        // index 1 in "G4", 2 in "C#5". Taking the minus along makes "C-1" fail as octave -1
        // instead of as a strange name.
        int octavePos = s.Length - 1;
        while (octavePos > 0 && (char.IsDigit(s[octavePos - 1]) || s[octavePos - 1] == '-')) octavePos--;
        if (!int.TryParse(s.AsSpan(octavePos), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave) || octave < 0 || octave > 8) return false;
        string name = s[..octavePos];
        // A flat is one semitone below its natural: Bb is 11 - 1 = 10, the same as A#. For Cb this
        // gives -1, which the sum in Set carries into the octave below, so Cb4 equals B3.
        if (name.Length == 2 && name[1] == 'b')
        {
            int natural = Array.IndexOf(NoteNames, name[..1]);
            if (natural < 0) return false;
            return Set(natural - 1, octave, out freq);
        }
        int idx = Array.IndexOf(NoteNames, name);
        return idx >= 0 && Set(idx, octave, out freq);

        static bool Set(int semitone, int octave, out float f)
        {
            // MIDI numbering, 12 per octave with A4 as 69: A4 is (4 + 1) * 12 + 9 = 69, exactly
            // 440 Hz, and C4 is 60, about 261.6 Hz.
            int midi = (octave + 1) * 12 + semitone;
            f = 440f * MathF.Pow(2f, (midi - 69) / 12f);
            return f < MaxFreq;
        }
    }

    /// <summary>
    /// Serves the whole recipe and single layers alike. The list keeps the order of the file, and
    /// is empty when the field is absent.
    /// </summary>
    private static List<EffectSpec> Effects(Obj o)
    {
        var list = new List<EffectSpec>();
        var arr = o.Array("effects");
        if (arr == null) return list;
        foreach (var e in arr)
        {
            var kind = e.OneOf("an effect", "lowpass", "highpass", "bandpass", "distort", "delay", "reverb", "tremolo", "gain");
            var fx = new EffectSpec();
            switch (kind)
            {
                case "lowpass": case "highpass": case "bandpass":
                    fx.Kind = kind == "lowpass" ? EffectKind.LowPass : kind == "highpass" ? EffectKind.HighPass : EffectKind.BandPass;
                    // The kind's key holds its main value, as in "lowpass": 800. OneOf has already
                    // found the key, so the default is returned only for a bad value, which is
                    // reported and rejects the recipe.
                    fx.Freq = e.Num(kind, 1000f, 10f, MaxFreq);
                    fx.FreqEnd = e.Num("to", 0f, 10f, MaxFreq);
                    fx.Q = e.Num("q", 0.707f, 0.1f, 30f);
                    fx.Poles = e.Int("poles", 2, 1, 2);
                    // Checked apart because the allowed range of poles depends on the kind: 1 is
                    // fine for low-pass and high-pass only.
                    if (fx.Poles == 1 && fx.Kind == EffectKind.BandPass) e.Ctx.Error(e.PathOf("poles"), "a band-pass needs 2 poles");
                    break;
                case "distort":
                    fx.Kind = EffectKind.Distort;
                    fx.Drive = e.Num(kind, 2f, 1f, 100f);
                    fx.Mix = e.Num("mix", 1f, 0f, 1f);
                    break;
                case "delay":
                    fx.Kind = EffectKind.Delay;
                    fx.Time = e.Num(kind, 0.25f, 0.001f, 4f);
                    fx.Feedback = e.Num("feedback", 0.3f, 0f, 0.95f);
                    fx.Mix = e.Num("mix", 0.4f, 0f, 1f);
                    fx.Damp = e.Num("damp", 0.3f, 0f, 1f);
                    break;
                case "reverb":
                    fx.Kind = EffectKind.Reverb;
                    fx.Size = e.Num(kind, 0.5f, 0f, 1f);
                    fx.Damp = e.Num("damp", 0.4f, 0f, 1f);
                    fx.Mix = e.Num("mix", 0.3f, 0f, 1f);
                    break;
                case "tremolo":
                    fx.Kind = EffectKind.Tremolo;
                    fx.Rate = e.Num(kind, 5f, 0.01f, 100f);
                    fx.Depth = e.Num("depth", 0.5f, 0f, 1f);
                    break;
                case "gain":
                    fx.Kind = EffectKind.Gain;
                    fx.Amount = e.Num(kind, 1f, 0f, 16f);
                    break;
            }
            e.Done();
            // With no kind, no case above ran and the effect is still blank, so it is left out;
            // OneOf has reported it.
            if (kind != null) list.Add(fx);
        }
        return list;
    }

    // ---- strict reading of JSON objects ----

    private sealed class Ctx
    {
        public Ctx(string file, List<string> errors) { File = file; Errors = errors; }
        public string File { get; }
        public List<string> Errors { get; }
        /// <summary>
        /// Messages read "door.json: layers[0].freq: missing"; a problem with the root object has
        /// an empty path, and that part is left out.
        /// </summary>
        public void Error(string path, string message) => Errors.Add(path.Length == 0 ? $"{File}: {message}" : $"{File}: {path}: {message}");
    }

    /// <summary>
    /// Reads one JSON object strictly. A bad value is reported and replaced by the default, so
    /// callers read on without checks and one pass finds the other problems too. Tracking covers
    /// this object's own fields only, so each nested reader needs its own Done.
    /// </summary>
    private sealed class Obj
    {
        private readonly JsonElement e;
        private readonly string path;
        private readonly HashSet<string> used = new(StringComparer.Ordinal);

        public Obj(Ctx ctx, JsonElement e, string path) { Ctx = ctx; this.e = e; this.path = path; }

        public Ctx Ctx { get; }

        public string PathOf(string key) => path.Length == 0 ? key : $"{path}.{key}";

        private bool TryGet(string key, out JsonElement v)
        {
            // Marked before the lookup, whatever the value turns out to be, so a field of the
            // wrong kind is reported once and not again as unknown.
            used.Add(key);
            return e.TryGetProperty(key, out v);
        }

        private bool Missing(string key, bool required)
        {
            if (required) Ctx.Error(PathOf(key), "missing");
            return false;
        }

        /// <summary>
        /// The default is returned without a range check, which lets callers pass a 0 below the
        /// minimum to mean "not given". The range is tested as a double, before narrowing to float.
        /// </summary>
        public float Num(string key, float def, float min, float max, bool required = false)
        {
            if (!TryGet(key, out var v)) { Missing(key, required); return def; }
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d)) { Ctx.Error(PathOf(key), $"must be a number (was {Show(v)})"); return def; }
            if (d < min || d > max || double.IsNaN(d)) { Ctx.Error(PathOf(key), $"must be from {Fmt(min)} to {Fmt(max)} (was {Fmt(d)})"); return def; }
            return (float)d;
        }

        public int Int(string key, int def, int min, int max, bool required = false)
        {
            if (!TryGet(key, out var v)) { Missing(key, required); return def; }
            // Read as 64 bits so that a number too big for int, such as 3000000000, gets the
            // message about the range and not the one about whole numbers. A fraction such as 2.5
            // fails here.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long d)) { Ctx.Error(PathOf(key), $"must be a whole number (was {Show(v)})"); return def; }
            if (d < min || d > max) { Ctx.Error(PathOf(key), $"must be from {min} to {max} (was {d})"); return def; }
            return (int)d;
        }

        public bool Bool(string key, bool def)
        {
            if (!TryGet(key, out var v)) return def;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Ctx.Error(PathOf(key), $"must be true or false (was {Show(v)})");
            return def;
        }

        /// <summary>
        /// Null means either absent or of the wrong kind; an absent field adds an error only if it
        /// is required.
        /// </summary>
        public string? Str(string key, bool required = false)
        {
            if (!TryGet(key, out var v)) { Missing(key, required); return null; }
            if (v.ValueKind == JsonValueKind.String) return v.GetString();
            Ctx.Error(PathOf(key), $"must be a string (was {Show(v)})");
            return null;
        }

        public T Enum<T>(string key, T def, params (string Name, T Value)[] choices)
        {
            if (!TryGet(key, out var v)) return def;
            // Names must match exactly, case included. An unknown name and a value that is no
            // string both fall through to the same message listing the choices.
            if (v.ValueKind == JsonValueKind.String)
                foreach (var (name, value) in choices) if (name == v.GetString()) return value;
            var names = new string[choices.Length];
            for (int i = 0; i < choices.Length; i++) names[i] = choices[i].Name;
            Ctx.Error(PathOf(key), $"must be one of {string.Join(", ", names)} (was {Show(v)})");
            return def;
        }

        /// <summary>The one key of <paramref name="keys"/> present, which names what the object is.</summary>
        public string? OneOf(string what, params string[] keys)
        {
            string? found = null;
            foreach (var k in keys)
            {
                // Looks the key up without marking it as used; the caller marks it by reading its
                // value afterwards.
                if (!e.TryGetProperty(k, out _)) continue;
                if (found != null) { Ctx.Error(path, $"{what} takes only one of {string.Join(", ", keys)} (has {found} and {k})"); return null; }
                found = k;
            }
            if (found == null)
            {
                Ctx.Error(path, $"{what} needs one of {string.Join(", ", keys)}");
                foreach (var k in keys) used.Add(k);
                // The other fields are not worth reporting when the kind is unknown.
                foreach (var p in e.EnumerateObject()) used.Add(p.Name);
            }
            return found;
        }

        public Obj? Child(string key)
        {
            if (!TryGet(key, out var v)) return null;
            // The child carries the full path, such as layers[0].envelope, so its errors point to
            // the exact place. The caller must call Done on it.
            if (v.ValueKind == JsonValueKind.Object) return new Obj(Ctx, v, PathOf(key));
            Ctx.Error(PathOf(key), $"must be an object (was {Show(v)})");
            return null;
        }

        public List<Obj>? Array(string key, bool required = false)
        {
            if (!TryGet(key, out var v)) { Missing(key, required); return null; }
            if (v.ValueKind != JsonValueKind.Array) { Ctx.Error(PathOf(key), $"must be a list (was {Show(v)})"); return null; }
            var list = new List<Obj>();
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                // The index counts items that are not objects too, so paths match the file even
                // though such items are left out of the list: in [5, {}] the one reader returned
                // has the path ending in [1].
                string p = $"{PathOf(key)}[{i++}]";
                if (item.ValueKind == JsonValueKind.Object) list.Add(new Obj(Ctx, item, p));
                else Ctx.Error(p, $"must be an object (was {Show(item)})");
            }
            return list;
        }

        /// <summary>Reports every field that nothing read.</summary>
        public void Done()
        {
            // Call it after the last read of this object, since a field read later would already
            // have been reported here.
            foreach (var p in e.EnumerateObject())
                if (!used.Contains(p.Name)) Ctx.Error(PathOf(p.Name), "unknown field");
        }

        /// <summary>
        /// Objects and lists are only named, which keeps messages short; numbers, true, false and
        /// null appear as written in the file.
        /// </summary>
        private static string Show(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.String => $"\"{v.GetString()}\"",
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            _ => v.GetRawText(),
        };

        /// <summary>
        /// Limits arrive as floats widened to double, where 0.9 becomes 0.89999998; rounding to
        /// three decimals shows 0.9 again. The invariant culture keeps a dot as the decimal sign on
        /// every machine.
        /// </summary>
        private static string Fmt(double d) => d.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
