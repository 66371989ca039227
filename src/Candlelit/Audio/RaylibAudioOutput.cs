using System.Runtime.InteropServices;
using Candlelit.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Candlelit.Audio;

/// <summary>
/// Plays voices on the sound device through raylib. Each clip is uploaded once; overlapping plays of
/// a clip use aliases of its sound (shared samples), kept for reuse. Looping voices are streamed,
/// so a loop has no gap at its seam. Volume, pan and pitch follow the voice every frame.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    // Frames per stream refill: about 0.19 s at the clip rate, several frames of slack at any sane frame rate.
    private const int StreamChunk = 4096;

    private sealed class ClipSounds
    {
        public Sound Base;
        public readonly List<Sound> Aliases = new(); // [0] is the base sound itself
        public readonly List<bool> Busy = new();
    }

    private sealed class LoopStream
    {
        public AudioStream Stream;
        public AudioClip? Clip;
        public int Read;
        public bool Busy;
    }

    private struct Slot
    {
        public int Id;
        public ClipSounds? Sounds;
        public int Alias;
        public LoopStream? Loop;
        public float Volume, Pan, Pitch;
    }

    private readonly Dictionary<AudioClip, ClipSounds> clips = new();
    private readonly List<LoopStream> streams = new();
    private readonly float[] chunk = new float[StreamChunk];
    private Slot[] slots = new Slot[32];
    private bool disposed;

    private RaylibAudioOutput() { }

    /// <summary>
    /// Opens the sound device. Without one (no hardware, no server) it logs one line and returns a
    /// <see cref="SilentOutput"/>, and the game runs the same.
    /// </summary>
    public static IAudioOutput Open(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        InitAudioDevice();
        if (IsAudioDeviceReady())
        {
            SetAudioStreamBufferSizeDefault(StreamChunk);
            return new RaylibAudioOutput();
        }
        CloseAudioDevice();
        log.Warning("No sound device is ready; playing without sound.");
        return new SilentOutput();
    }

    /// <summary>Clips uploaded to the device.</summary>
    public int UploadedClips => clips.Count;

    /// <summary>Sounds that have played, over all clips: a clip's own sound once it has played, and one alias for each further overlapping play.</summary>
    public int SoundCount
    {
        get
        {
            int n = 0;
            foreach (var c in clips.Values) n += c.Aliases.Count;
            return n;
        }
    }

    /// <summary>Whether every uploaded sound and alias is usable by the device.</summary>
    public bool AllSoundsValid
    {
        get
        {
            foreach (var c in clips.Values)
                foreach (var a in c.Aliases)
                    if (!IsSoundValid(a)) return false;
            return true;
        }
    }

    /// <summary>Whether the device is sounding the voice in this slot now.</summary>
    public bool IsSounding(int slot)
    {
        if (slot < 0 || slot >= slots.Length || slots[slot].Id == 0) return false;
        ref var s = ref slots[slot];
        if (s.Loop != null) return IsAudioStreamPlaying(s.Loop.Stream);
        return s.Sounds != null && IsSoundPlaying(s.Sounds.Aliases[s.Alias]);
    }

    public void Prepare(AudioClip clip)
    {
        if (!disposed && !clips.ContainsKey(clip)) Upload(clip);
    }

    public void Play(in AudioVoice voice)
    {
        if (disposed) return;
        if (voice.Slot >= slots.Length) Array.Resize(ref slots, Math.Max(voice.Slot + 1, slots.Length * 2));
        ref var s = ref slots[voice.Slot];
        if (s.Id != 0) Release(ref s);
        s.Id = voice.Id;
        s.Volume = voice.Volume;
        s.Pan = voice.Pan;
        s.Pitch = voice.Pitch;
        float pan = DevicePan(voice.Pan);

        if (voice.Loop)
        {
            var ls = RentStream();
            ls.Clip = voice.Clip;
            ls.Read = (int)(voice.Playhead * AudioClip.SampleRate) % voice.Clip.SampleCount;
            Feed(ls);
            SetAudioStreamVolume(ls.Stream, voice.Volume);
            SetAudioStreamPan(ls.Stream, pan);
            SetAudioStreamPitch(ls.Stream, voice.Pitch);
            PlayAudioStream(ls.Stream);
            s.Loop = ls;
            return;
        }

        if (!clips.TryGetValue(voice.Clip, out var cs)) cs = Upload(voice.Clip);
        int a = cs.Busy.IndexOf(false);
        if (a < 0)
        {
            a = cs.Aliases.Count;
            cs.Aliases.Add(a == 0 ? cs.Base : LoadSoundAlias(cs.Base));
            cs.Busy.Add(false);
        }
        cs.Busy[a] = true;
        s.Sounds = cs;
        s.Alias = a;
        var sound = cs.Aliases[a];
        SetSoundVolume(sound, voice.Volume);
        SetSoundPan(sound, pan);
        SetSoundPitch(sound, voice.Pitch);
        PlaySound(sound);
    }

    public void Update(in AudioVoice voice)
    {
        if (disposed || voice.Slot >= slots.Length) return;
        ref var s = ref slots[voice.Slot];
        if (s.Id != voice.Id) return;
        // Only changed values go to the device; most voices sit still.
        bool vol = voice.Volume != s.Volume, pan = voice.Pan != s.Pan, pitch = voice.Pitch != s.Pitch;
        s.Volume = voice.Volume; s.Pan = voice.Pan; s.Pitch = voice.Pitch;
        if (s.Loop != null)
        {
            Feed(s.Loop);
            var st = s.Loop.Stream;
            if (vol) SetAudioStreamVolume(st, voice.Volume);
            if (pan) SetAudioStreamPan(st, DevicePan(voice.Pan));
            if (pitch) SetAudioStreamPitch(st, voice.Pitch);
        }
        else if (s.Sounds != null)
        {
            var sound = s.Sounds.Aliases[s.Alias];
            if (vol) SetSoundVolume(sound, voice.Volume);
            if (pan) SetSoundPan(sound, DevicePan(voice.Pan));
            if (pitch) SetSoundPitch(sound, voice.Pitch);
        }
    }

    public void Stop(in AudioVoice voice)
    {
        if (disposed || voice.Slot >= slots.Length) return;
        ref var s = ref slots[voice.Slot];
        if (s.Id == voice.Id) Release(ref s);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var ls in streams)
        {
            StopAudioStream(ls.Stream);
            UnloadAudioStream(ls.Stream);
        }
        streams.Clear();
        foreach (var cs in clips.Values)
        {
            for (int i = cs.Aliases.Count - 1; i >= 1; i--) { StopSound(cs.Aliases[i]); UnloadSoundAlias(cs.Aliases[i]); }
            StopSound(cs.Base);
            UnloadSound(cs.Base);
        }
        clips.Clear();
        CloseAudioDevice();
    }

    // Engine pan is -1 left to +1 right; raylib's is 0 to 1 with 0.5 centre and 1 on the left.
    // Kept off the extremes so a sound beside the player still reaches both ears a little.
    private static float DevicePan(float pan) => 0.5f - Math.Clamp(pan, -1f, 1f) * 0.4f;

    private void Release(ref Slot s)
    {
        if (s.Loop != null)
        {
            StopAudioStream(s.Loop.Stream);
            s.Loop.Busy = false;
            s.Loop.Clip = null;
        }
        else if (s.Sounds != null)
        {
            StopSound(s.Sounds.Aliases[s.Alias]);
            s.Sounds.Busy[s.Alias] = false;
        }
        s = default;
    }

    private ClipSounds Upload(AudioClip clip)
    {
        int n = clip.SampleCount;
        // raylib frees the wave with free(), so its data must come from the C heap.
        short* data = (short*)NativeMemory.Alloc((nuint)(n * sizeof(short)));
        var src = clip.Samples;
        for (int i = 0; i < n; i++) data[i] = (short)Math.Clamp((int)MathF.Round(src[i] * 32767f), -32768, 32767);
        var wave = new Wave { SampleCount = (uint)n, SampleRate = AudioClip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
        var sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        var cs = new ClipSounds { Base = sound };
        clips[clip] = cs;
        return cs;
    }

    private LoopStream RentStream()
    {
        foreach (var ls in streams)
            if (!ls.Busy) { ls.Busy = true; return ls; }
        var fresh = new LoopStream { Stream = LoadAudioStream(AudioClip.SampleRate, 32, 1), Busy = true };
        streams.Add(fresh);
        return fresh;
    }

    private void Feed(LoopStream ls)
    {
        var samples = ls.Clip!.Samples;
        int n = samples.Length;
        for (int guard = 0; guard < 4 && IsAudioStreamProcessed(ls.Stream); guard++)
        {
            for (int i = 0; i < StreamChunk; i++)
            {
                chunk[i] = samples[ls.Read];
                if (++ls.Read >= n) ls.Read = 0;
            }
            fixed (float* p = chunk) UpdateAudioStream(ls.Stream, p, StreamChunk);
        }
    }
}
