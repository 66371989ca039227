using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// Captions for a player who cannot hear the house (the preference, off by default): a short line
/// low on the screen for each sound that matters, with the side it came from where that helps.
/// An enemy's steps are captioned only nearby, a door only when it moves out of view; a line heard
/// again is kept up rather than repeated. Volumes do not matter: a muted game is captioned too.
/// </summary>
public class Captions : Behaviour
{
    /// <summary>The lines, lowest first; each sits on a dark backing (its parent), shown only while it has text.</summary>
    public Text[] lines = Array.Empty<Text>();

    /// <summary>How far away an enemy's steps are still worth a caption.</summary>
    public float nearbyDistance = 10f;

    /// <summary>Seconds a caption stays up after its sound last started.</summary>
    public float seconds = 3f;

    /// <summary>Half the angle in front of the listener that counts as in view.</summary>
    public float viewHalfAngle = 50f;

    private enum Rule { Always, Nearby, OutOfView }

    private readonly record struct Cue(string Clip, string Text, bool Side, Rule Rule);

    // The sounds that carry news. Names are clip names (variants "_1".. "_N" share one cue).
    private static readonly Cue[] Cues =
    {
        new("enemy_step", "Footsteps", true, Rule.Nearby),
        new("attack_cry", "A scream", true, Rule.Always),
        new("scare_violin", "Strings shriek", false, Rule.Always),
        new("scare_hit", "A crash", true, Rule.Always),
        new("scare_whisper", "A whisper", true, Rule.Always),
        new("bone_crack", "Bones crack", true, Rule.Always),
        new("boulder", "Stone rumbles", true, Rule.Always),
        new("door_open", "A door opens", true, Rule.OutOfView),
        new("door_creak", "A door creaks", true, Rule.OutOfView),
        new("door_close", "A door shuts", true, Rule.OutOfView),
        new("tv_static", "Static hisses", true, Rule.OutOfView),
        new("heartbeat", "Your heart pounds", false, Rule.Always),
        new("voice", "Someone speaks", true, Rule.Always),
        new("gun_empty", "Click. Out of bullets", false, Rule.Always),
    };

    private enum Side { None, Ahead, Left, Right, Behind }

    // Every caption's text made once, by cue and side, so showing one allocates nothing.
    private string[,] texts = new string[0, 0];
    private readonly List<(int Cue, Side Side, float Until)> shown = new();
    private AudioSystem? audio;
    private Action<AudioSource, AudioClip>? heard;
    private int drawnVersion = -1, version;

    protected override void Awake()
    {
        texts = new string[Cues.Length, 5];
        for (int i = 0; i < Cues.Length; i++)
        {
            var t = Cues[i].Text;
            texts[i, (int)Side.None] = t;
            texts[i, (int)Side.Ahead] = t + " ahead";
            texts[i, (int)Side.Left] = "\u2190 " + t;
            texts[i, (int)Side.Right] = t + " \u2192";
            texts[i, (int)Side.Behind] = t + " behind you";
        }
        heard = Heard;
    }

    protected override void OnEnable()
    {
        audio = Runtime.GetService<AudioSystem>();
        if (audio != null) audio.SoundStarted += heard;
        Draw(force: true);
    }

    protected override void OnDisable()
    {
        if (audio != null) audio.SoundStarted -= heard;
    }

    /// <summary>The captions up now, lowest first, for tests and the dump.</summary>
    public IEnumerable<string> Showing
    {
        get { for (int i = shown.Count - 1; i >= 0; i--) yield return texts[shown[i].Cue, (int)shown[i].Side]; }
    }

    private void Heard(AudioSource source, AudioClip clip)
    {
        if (!Runtime.Preferences.Captions) return;
        int cue = CueOf(clip.Name);
        if (cue < 0) return;
        var c = Cues[cue];
        var side = Side.None;
        if (audio != null && audio.TryGetListener(out var at, out var right) && source.SpatialBlend > 0f)
        {
            var d = source.Transform.Position - at;
            var flat = new Vector2(d.X, d.Z);
            float dist = d.Length();
            if (c.Rule == Rule.Nearby && dist > nearbyDistance) return;
            // Forward is right turned a quarter about up (the engine's space is left-handed).
            var fwd = new Vector2(-right.Z, right.X);
            var r = new Vector2(right.X, right.Z);
            float angle = flat.LengthSquared() < 1e-6f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(flat), Vector2.Normalize(fwd)), -1f, 1f)) * 180f / MathF.PI;
            if (c.Rule == Rule.OutOfView && angle <= viewHalfAngle) return;
            if (c.Side) side = angle < 45f ? Side.Ahead : angle > 135f ? Side.Behind : Vector2.Dot(flat, r) < 0 ? Side.Left : Side.Right;
        }
        float until = (float)Runtime.Time.Time + seconds;
        for (int i = 0; i < shown.Count; i++)
        {
            if (shown[i].Cue != cue) continue;
            // Heard again: one line, kept up, on the newest side.
            shown.RemoveAt(i);
            break;
        }
        shown.Add((cue, side, until));
        while (shown.Count > Math.Max(1, lines.Length)) shown.RemoveAt(0);
        version++;
    }

    private static int CueOf(string clip)
    {
        for (int i = 0; i < Cues.Length; i++)
        {
            var name = Cues[i].Clip;
            if (clip.StartsWith(name, StringComparison.Ordinal) && (clip.Length == name.Length || clip[name.Length] == '_')) return i;
        }
        return -1;
    }

    protected override void Update()
    {
        float now = (float)Runtime.Time.Time;
        for (int i = shown.Count - 1; i >= 0; i--)
            if (shown[i].Until <= now) { shown.RemoveAt(i); version++; }
        if (!Runtime.Preferences.Captions && shown.Count > 0) { shown.Clear(); version++; }
        Draw(force: false);
    }

    private void Draw(bool force)
    {
        if (!force && version == drawnVersion) return;
        drawnVersion = version;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line == null) continue;
            // The newest caption sits lowest.
            int k = shown.Count - 1 - i;
            bool on = k >= 0;
            if (on) line.Value = texts[shown[k].Cue, (int)shown[k].Side];
            var backing = line.Transform.Parent?.GameObject ?? line.GameObject;
            if (backing.ActiveSelf != on) backing.SetActive(on);
        }
    }
}
