using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// The house between its events: every so often, at a random moment, one of its sounds (a board
/// settling, a knock somewhere else, a gust) from a random direction a few metres off, so that
/// the bed under it, loops of unequal lengths, never comes round the same way twice.
/// </summary>
public class AmbientSounds : Behaviour
{
    /// <summary>Placed, so each sound pans and dulls by where it lands; moved before each play.</summary>
    [Required] public AudioSource? source;
    public AudioClip[] clips = Array.Empty<AudioClip>();
    public float minInterval = 7f;
    public float maxInterval = 20f;
    public float minDistance = 5f;
    public float maxDistance = 11f;
    private double next;
    private int last = -1;
    private AudioSystem? audio;

    protected override void Start()
    {
        audio = Runtime.GetService<AudioSystem>();
        next = Runtime.Time.Time + Runtime.Random.Range(minInterval, maxInterval);
    }

    protected override void Update()
    {
        if (clips.Length == 0 || Runtime.Time.Time < next) return;
        next = Runtime.Time.Time + Runtime.Random.Range(minInterval, Math.Max(minInterval, maxInterval));
        if (audio == null || !audio.TryGetListener(out var ear, out _)) return;
        // Never the same one twice running: a repeat is what the ear catches first.
        int pick = Runtime.Random.Range(0, clips.Length);
        if (pick == last && clips.Length > 1) pick = (pick + 1) % clips.Length;
        last = pick;
        float angle = Runtime.Random.Range(0f, MathF.Tau);
        float d = Runtime.Random.Range(minDistance, Math.Max(minDistance, maxDistance));
        var at = ear + new Vector3(MathF.Cos(angle) * d, Runtime.Random.Range(-0.5f, 1.5f), MathF.Sin(angle) * d);
        var s = source!;
        s.Transform.Position = at;
        s.PlayOneShot(clips[pick], Runtime.Random.Range(0.6f, 1f));
    }
}
