using System.Collections;
using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// The final stretch's cut-scene: its lamps stutter and die one after another, nearest first,
/// while a figure crosses the far end; then the figure is gone and the cut-scene switches off.
/// </summary>
public class LightsOutCutScene : Behaviour
{
    /// <summary>The lamps in the order they fail.</summary>
    public Light[] lights = Array.Empty<Light>();
    /// <summary>Seconds between one lamp dying and the next starting to stutter.</summary>
    public float interval = 0.7f;
    [Required] public SceneObject? figure;
    [Required] public Transform? figureFrom;
    [Required] public Transform? figureTo;
    /// <summary>Seconds the figure takes to cross.</summary>
    public float crossTime = 2.5f;
    public AudioClip? failSound;
    private SoundManager? soundManager;

    protected override void Awake() => soundManager = Runtime.FindFirst<SoundManager>();

    protected override void OnEnable()
    {
        StartRoutine(Lights());
        StartRoutine(Cross());
    }

    private IEnumerator Lights()
    {
        double started = Time.Time;
        foreach (var lamp in lights)
        {
            // The bulb's glow goes with its light.
            var glow = lamp.GetComponent<MeshRenderer>();
            for (int k = 0; k < 3; k++)
            {
                Set(lamp, glow, false);
                yield return new WaitForSeconds(0.06f);
                Set(lamp, glow, true);
                yield return new WaitForSeconds(0.05f + 0.04f * k);
            }
            Set(lamp, glow, false);
            if (failSound != null) soundManager?.Jumpscare(lamp.Transform, failSound);
            yield return new WaitForSeconds(interval);
        }
        // Long enough for the figure to be gone before the cut-scene ends.
        while (Time.Time - started < crossTime + 0.5f) yield return null;
        GameObject.SetActive(false);
    }

    private static void Set(Light lamp, MeshRenderer? glow, bool on)
    {
        lamp.Enabled = on;
        if (glow != null) glow.Enabled = on;
    }

    private IEnumerator Cross()
    {
        var body = figure!;
        Vector3 from = figureFrom!.Position, to = figureTo!.Position;
        body.Transform.Position = from;
        body.Transform.LookAt(new Vector3(to.X, from.Y, to.Z), Vector3.UnitY);
        body.SetActive(true);
        for (float t = 0; t < crossTime; t += Time.DeltaTime)
        {
            body.Transform.Position = Vector3.Lerp(from, to, t / crossTime);
            yield return null;
        }
        body.SetActive(false);
    }
}
