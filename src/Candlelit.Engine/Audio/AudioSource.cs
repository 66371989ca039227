using System.Numerics;

namespace Candlelit.Engine;

/// <summary>How a 3D sound fades between <see cref="AudioSource.MinDistance"/> and <see cref="AudioSource.MaxDistance"/>.</summary>
public enum AudioRolloff
{
    /// <summary>Inverse distance, like a real sound, bent to reach silence at the far distance.</summary>
    Logarithmic,

    /// <summary>A straight line from full volume to silence.</summary>
    Linear,
}

/// <summary>
/// Plays clips from its object. <see cref="Play"/> runs the source's own <see cref="Clip"/> (one at a
/// time, looping if <see cref="Loop"/>) and follows the object as it moves. <see cref="PlayOneShot"/>
/// adds a clip on top of whatever is playing; it stays where the object was when it was called.
/// Volume, pitch and distance settings apply to everything the source plays, as they change.
/// Disabling the source, or its object, stops all of it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    // Properties rather than fields, so dumps show the settings once and no engine internals.
    private AudioSystem? Audio { get; set; }
    private bool Warned { get; set; }

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    [Setting] public AudioClip? Clip { get; set; }

    /// <summary>0 to 1.</summary>
    [Setting] public float Volume { get; set => field = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); } = 1f;

    /// <summary>Playback rate: 1 as made, 2 an octave up and twice as fast. Kept from 0.05 to 4.</summary>
    [Setting] public float Pitch { get; set => field = Math.Clamp(float.IsNaN(value) ? 1f : value, 0.05f, 4f); } = 1f;

    /// <summary>Whether <see cref="Play"/> repeats the clip until stopped. One-shots never loop.</summary>
    [Setting] public bool Loop { get; set; }

    /// <summary>Starts <see cref="Clip"/> when the source is enabled.</summary>
    [Setting] public bool PlayOnAwake { get; set; }

    /// <summary>0 plays flat (no distance, no pan), 1 fully placed in the world.</summary>
    [Setting] public float SpatialBlend { get; set => field = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); } = 1f;

    /// <summary>Within this distance the sound is at full volume.</summary>
    [Setting] public float MinDistance { get; set => field = Math.Max(0.01f, float.IsNaN(value) ? 1f : value); } = 1f;

    /// <summary>At and beyond this distance the sound is silent.</summary>
    [Setting] public float MaxDistance { get; set => field = Math.Max(0.02f, float.IsNaN(value) ? 20f : value); } = 20f;

    [Setting] public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

    /// <summary>
    /// 0 to 1: how wide a looped clip plays. Wide, the right ear hears the loop half a length on
    /// from the left, so a mono bed fills the space between the speakers instead of sitting in the middle.
    /// </summary>
    [Setting] public float Width { get; set => field = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }

    /// <summary>
    /// One-shots still playing move with the source. A shared emitter that is carried to each
    /// caller wants this: the sound it is still playing is heard from where it was moved to.
    /// </summary>
    [Setting] public bool OneShotsFollow { get; set; }

    /// <summary>The source plays music: the music volume scales it, the effects volume does not.</summary>
    [Setting] public bool Music { get; set; }

    /// <summary>True while anything this source started is still sounding.</summary>
    public bool IsPlaying => Audio != null && Audio.IsPlaying(this);

    /// <summary>Starts <see cref="Clip"/> from the beginning, replacing an earlier <see cref="Play"/>; one-shots go on.</summary>
    public void Play()
    {
        if (!CanPlay(Clip, nameof(Play))) return;
        Audio!.StartVoice(this, Clip!, 1f, follow: true, loop: Loop);
    }

    /// <summary>Stops everything the source plays, one-shots included.</summary>
    public void Stop() => Audio?.StopSource(this);

    /// <summary>Plays <paramref name="clip"/> once on top of whatever is playing, at the object's position now, at <see cref="Volume"/> times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip, nameof(PlayOneShot))) return;
        Audio!.StartVoice(this, clip!, Math.Max(0f, float.IsNaN(volumeScale) ? 0f : volumeScale), follow: false, loop: false);
    }

    /// <summary>Where the sound comes from now.</summary>
    public Vector3 Position => Transform.Position;

    private bool CanPlay(AudioClip? clip, string what)
    {
        if (clip == null) { WarnOnce($"{what} on '{GameObject.Path}' has no clip; nothing plays."); return false; }
        if (!IsActiveAndEnabled) { WarnOnce($"{what} on '{GameObject.Path}': the source is disabled; nothing plays."); return false; }
        Audio ??= Runtime.GetService<AudioSystem>();
        return Audio != null;
    }

    // Once per source, so a scene that keeps calling a broken source does not flood the log.
    private void WarnOnce(string text)
    {
        if (Warned) return;
        Warned = true;
        Log.Warning(text);
    }

    protected internal override void OnEnable()
    {
        Audio = Runtime.GetService<AudioSystem>();
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable() => Audio?.StopSource(this);
}

/// <summary>Where sounds are heard from. Without one, the main camera listens.</summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => Runtime.GetService<AudioSystem>()?.listeners.Add(this);
    protected internal override void OnDisable() => Runtime.GetService<AudioSystem>()?.listeners.Remove(this);
}
