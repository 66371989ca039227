using System.Numerics;

namespace Candlelit.Engine;

/// <summary>One sounding clip as the output sees it: what, from where, how loud, how far in.</summary>
public readonly struct AudioVoice
{
    private readonly SceneObject? source;

    internal AudioVoice(int id, int slot, AudioClip clip, SceneObject? source, Vector3 position, float volume, float pan,
        float pitch, bool loop, double playhead, double startTime, long startFrame, float muffle = 0f, float width = 0f)
    {
        Id = id; Slot = slot; Clip = clip; this.source = source; Position = position; Volume = volume; Pan = pan;
        Pitch = pitch; Loop = loop; Playhead = playhead; StartTime = startTime; StartFrame = startFrame; Muffle = muffle; Width = width;
    }

    /// <summary>0 mono to 1 fully wide: a looped bed's right ear hears another stretch of it.</summary>
    public float Width { get; }

    /// <summary>Unique for the life of the system.</summary>
    public int Id { get; }

    /// <summary>Index from 0 to <see cref="AudioSystem.MaxVoices"/> - 1, reused once the voice ends; outputs may key arrays by it.</summary>
    public int Slot { get; }
    public AudioClip Clip { get; }

    /// <summary>Path of the source's object, made when asked: starting a voice builds no string.</summary>
    public string SourcePath => source?.Path ?? "";

    /// <summary>Where the sound is in the world.</summary>
    public Vector3 Position { get; }

    /// <summary>Final gain, 0 to 1: source volume, scale, master volume and distance falloff.</summary>
    public float Volume { get; }

    /// <summary>-1 fully left, 0 centre, 1 fully right, as heard by the listener.</summary>
    public float Pan { get; }
    public float Pitch { get; }

    /// <summary>0 clear to 1 dull: how much of the top end is lost, by being behind the listener or far off.</summary>
    public float Muffle { get; }
    public bool Loop { get; }

    /// <summary>Seconds into the clip.</summary>
    public double Playhead { get; }

    /// <summary>Game time of the play call.</summary>
    public double StartTime { get; }
    public long StartFrame { get; }
}

/// <summary>Where voices go: a sound device, nothing, or a test's record.</summary>
public interface IAudioOutput
{
    /// <summary>Gets a clip ready ahead of its first play (a device uploads it). Optional; playing an unprepared clip prepares it.</summary>
    void Prepare(AudioClip clip);

    /// <summary>A voice starts, with its first volume and pan.</summary>
    void Play(in AudioVoice voice);

    /// <summary>Called every frame for every playing voice after the one it started in.</summary>
    void Update(in AudioVoice voice);

    /// <summary>A voice ended: finished, stopped, or dropped for a louder one.</summary>
    void Stop(in AudioVoice voice);

    /// <summary>The frame's voices are all handed over; <paramref name="dt"/> is the frame's time. An offline render mixes that much here.</summary>
    void EndFrame(float dt) { }

    /// <summary>The game is held (or goes on again): its sound stands still where it was, and resumes from there.</summary>
    void Hold(bool held) { }
}

/// <summary>Plays nothing: headless runs and machines without a sound device. The game runs the same.</summary>
public sealed class SilentOutput : IAudioOutput
{
    public void Prepare(AudioClip clip) { }
    public void Play(in AudioVoice voice) { }
    public void Update(in AudioVoice voice) { }
    public void Stop(in AudioVoice voice) { }
}

/// <summary>One play, as a <see cref="RecordingOutput"/> lists it.</summary>
public sealed record AudioPlay(int Id, string Clip, string Source, Vector3 Position, float Volume, float Pan, double Time, long Frame);

/// <summary>Remembers every play and the latest state of every voice, for tests and checks.</summary>
public sealed class RecordingOutput : IAudioOutput
{
    private readonly Dictionary<int, AudioVoice> live = new();

    /// <summary>Every play in order.</summary>
    public List<AudioPlay> Plays { get; } = new();

    /// <summary>Ids of the voices that ended, in order.</summary>
    public List<int> Stopped { get; } = new();

    /// <summary>The voices sounding now, by id, as last updated.</summary>
    public IReadOnlyDictionary<int, AudioVoice> Live => live;

    public void Prepare(AudioClip clip) { }

    public void Play(in AudioVoice v)
    {
        Plays.Add(new AudioPlay(v.Id, v.Clip.Name, v.SourcePath, v.Position, v.Volume, v.Pan, v.StartTime, v.StartFrame));
        live[v.Id] = v;
    }

    public void Update(in AudioVoice v) => live[v.Id] = v;

    public void Stop(in AudioVoice v)
    {
        live.Remove(v.Id);
        Stopped.Add(v.Id);
    }

    /// <summary>The plays of one clip.</summary>
    public List<AudioPlay> Of(string clip) => Plays.FindAll(p => p.Clip == clip);
}

/// <summary>
/// Tracks every sounding voice: advances it by game time, places it against the listener (an
/// enabled <see cref="AudioListener"/>, else the main camera; with neither, everything is heard
/// flat), and hands it to the <see cref="Output"/> in the present stage of the frame. At most
/// <see cref="MaxVoices"/> sound at once; a new voice past that replaces the quietest, or is
/// dropped if it would be the quietest itself.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private struct Voice
    {
        public bool Live, Handed, Follow, Track, Loop;
        public int Id;
        public AudioClip Clip;
        public AudioSource? Source;
        public Vector3 Position;
        public float Scale, Volume, Pan, Pitch, Muffle;
        public double Playhead, StartTime;
        public long StartFrame;
    }

    internal readonly List<AudioListener> listeners = new();
    private readonly Voice[] voices;
    private int nextId = 1;
    private RenderWorld? renderWorld;
    private IAudioOutput output;

    public AudioSystem(IAudioOutput? output = null, int maxVoices = 32)
    {
        if (maxVoices < 1) throw new ArgumentOutOfRangeException(nameof(maxVoices));
        this.output = output ?? new SilentOutput();
        voices = new Voice[maxVoices];
    }

    /// <summary>The device, silence, or a record. Changing it ends the voices on the old one.</summary>
    public IAudioOutput Output
    {
        get => output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, output)) return;
            StopAll();
            output = value;
        }
    }

    public int MaxVoices => voices.Length;

    /// <summary>Scales every voice, 0 to 1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Scales the voices of sources marked as music, 0 to 1 (the player's music volume).</summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>Scales every other voice, 0 to 1 (the player's effects volume).</summary>
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Voices sounding now.</summary>
    public int ActiveVoices { get; private set; }

    /// <summary>Voices refused or cut because too many sounded at once.</summary>
    public int DroppedVoices { get; private set; }

    /// <summary>Hands clips to the output ahead of their first play (uploads them to a device).</summary>
    public void Prepare(IEnumerable<AudioClip> clips)
    {
        foreach (var c in clips) output.Prepare(c);
    }

    /// <summary>Where sounds are heard from now, and its right-hand direction; false when nothing listens.</summary>
    public bool TryGetListener(out Vector3 position, out Vector3 right) => TryGetListener(out position, out right, out _);

    private bool TryGetListener(out Vector3 position, out Vector3 right, out Vector3 forward)
    {
        Transform? t = null;
        for (int i = 0; i < listeners.Count; i++)
            if (listeners[i].IsActiveAndEnabled) { t = listeners[i].Transform; break; }
        if (t == null)
        {
            renderWorld ??= Runtime?.GetService<RenderWorld>();
            t = renderWorld?.MainCamera?.Transform;
        }
        if (t == null) { position = default; right = Vector3.UnitX; forward = Vector3.UnitZ; return false; }
        position = t.Position;
        right = t.Right;
        forward = t.Forward;
        return true;
    }

    internal bool IsPlaying(AudioSource s)
    {
        for (int i = 0; i < voices.Length; i++) if (voices[i].Live && voices[i].Source == s) return true;
        return false;
    }

    /// <summary>Raised as a source starts a clip, before any voice limit, whatever the volumes: what captions listen to.</summary>
    public event Action<AudioSource, AudioClip>? SoundStarted;

    internal void StartVoice(AudioSource source, AudioClip clip, float scale, bool follow, bool loop)
    {
        SoundStarted?.Invoke(source, clip);
        if (follow)
            for (int i = 0; i < voices.Length; i++)
                if (voices[i].Live && voices[i].Follow && voices[i].Source == source) End(i);

        var v = new Voice
        {
            Live = true, Follow = follow, Track = follow || source.OneShotsFollow, Loop = loop, Id = nextId++, Clip = clip, Source = source,
            Position = source.Transform.Position, Scale = scale,
            StartTime = Runtime.Time.Time, StartFrame = Runtime.Time.FrameCount,
        };
        bool hasListener = TryGetListener(out var lp, out var lr, out var lf);
        Place(ref v, hasListener, lp, lr, lf);

        int slot = -1;
        for (int i = 0; i < voices.Length; i++) if (!voices[i].Live) { slot = i; break; }
        if (slot < 0)
        {
            int quietest = 0;
            for (int i = 1; i < voices.Length; i++) if (voices[i].Volume < voices[quietest].Volume) quietest = i;
            DroppedVoices++;
            if (v.Volume <= voices[quietest].Volume) return;
            End(quietest);
            slot = quietest;
        }
        voices[slot] = v;
        ActiveVoices++;
    }

    internal void StopSource(AudioSource s)
    {
        for (int i = 0; i < voices.Length; i++) if (voices[i].Live && voices[i].Source == s) End(i);
    }

    /// <summary>Ends every voice.</summary>
    public void StopAll()
    {
        for (int i = 0; i < voices.Length; i++) if (voices[i].Live) End(i);
    }

    private void End(int i)
    {
        ref var v = ref voices[i];
        if (v.Handed) output.Stop(View(i));
        v = default;
        ActiveVoices--;
    }

    private void Place(ref Voice v, bool hasListener, Vector3 lp, Vector3 lr, Vector3 lf)
    {
        var s = v.Source;
        float blend = s?.SpatialBlend ?? 0f;
        v.Pitch = s?.Pitch ?? 1f;
        float kind = s is { Music: true } ? MusicVolume : EffectsVolume;
        float gain = (s?.Volume ?? 1f) * v.Scale * Math.Clamp(MasterVolume, 0f, 1f) * Math.Clamp(kind, 0f, 1f);
        v.Pan = 0;
        v.Muffle = 0;
        if (hasListener && blend > 0 && s != null)
        {
            var d = v.Position - lp;
            float dist = d.Length();
            float att = Falloff(dist, s.MinDistance, s.MaxDistance, s.Rolloff);
            gain *= 1f + (att - 1f) * blend;
            if (dist > 1e-4f)
            {
                var dir = d / dist;
                v.Pan = Math.Clamp(Vector3.Dot(dir, lr), -1f, 1f) * blend;
                // Left and right alone cannot tell ahead from behind: the head shades what is behind it,
                // and distance dulls too, so both take off some of the top end.
                float behind = Math.Max(0f, -Vector3.Dot(dir, lf));
                float far = s.MaxDistance > s.MinDistance ? Math.Clamp((dist - s.MinDistance) / (s.MaxDistance - s.MinDistance), 0f, 1f) : 0f;
                v.Muffle = Math.Clamp(0.8f * behind + 0.4f * far, 0f, 1f) * blend;
            }
        }
        v.Volume = Math.Clamp(gain, 0f, 1f);
    }

    /// <summary>Gain at <paramref name="distance"/>: 1 up to <paramref name="min"/>, 0 from <paramref name="max"/> on.</summary>
    public static float Falloff(float distance, float min, float max, AudioRolloff rolloff)
    {
        if (distance <= min) return 1f;
        if (distance >= max || max <= min) return 0f;
        if (rolloff == AudioRolloff.Linear) return 1f - (distance - min) / (max - min);
        // min/d, shifted and scaled so it meets 0 at max without a jump.
        float atMax = min / max;
        return (min / distance - atMax) / (1f - atMax);
    }

    private AudioVoice View(int i)
    {
        ref var v = ref voices[i];
        return new AudioVoice(v.Id, i, v.Clip, v.Source?.GameObject, v.Position, v.Volume, v.Pan, v.Pitch, v.Loop, v.Playhead, v.StartTime, v.StartFrame, v.Muffle, v.Source?.Width ?? 0f);
    }

    private bool outputHeld;

    /// <summary>Frame stage 6: advance, place and hand over every voice.</summary>
    public override void Present()
    {
        float dt = Runtime.Time.DeltaTime;
        bool held = Runtime.Time.Held;
        if (held != outputHeld)
        {
            outputHeld = held;
            output.Hold(held);
        }
        bool hasListener = TryGetListener(out var lp, out var lr, out var lf);
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (!v.Live) continue;
            var s = v.Source;
            if (s != null && !s.IsActiveAndEnabled) { End(i); continue; }
            if (v.Handed)
            {
                v.Playhead += dt * v.Pitch;
                float length = v.Clip.Length;
                if (v.Playhead >= length)
                {
                    if (!v.Loop) { End(i); continue; }
                    v.Playhead %= length;
                }
            }
            if (v.Track && s != null) v.Position = s.Transform.Position;
            Place(ref v, hasListener, lp, lr, lf);
            if (v.Handed) output.Update(View(i));
            else
            {
                v.Handed = true;
                output.Play(View(i));
            }
        }
        output.EndFrame(dt);
    }
}
