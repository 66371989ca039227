using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// A scare figure that, the moment it is shown, flies from where it waits to just in front of the
/// player's eyes and stays there, face to face, until it is taken away. Wherever the player is
/// looking, it ends up filling the view.
/// </summary>
public class LeapingFigure : Behaviour
{
    /// <summary>Seconds from its hiding place to the player's face.</summary>
    public float leapTime = 0.18f;

    /// <summary>How far in front of the eyes it stops.</summary>
    public float stopDistance = 0.55f;

    /// <summary>How far below the eye line its origin stops, so its face meets the eyes.</summary>
    public float faceHeight = 0.25f;

    private Transform? eye;
    private Vector3 from;
    private float clock;

    protected override void OnEnable()
    {
        // The camera that is drawn: the eyes the player sees through.
        eye ??= Runtime.GetService<RenderWorld>()?.MainCamera?.Transform;
        from = Transform.Position;
        clock = 0f;
        Follow();
    }

    protected override void Update()
    {
        clock += Time.DeltaTime;
        Follow();
    }

    private void Follow()
    {
        if (eye == null) return;
        var look = eye.Forward;
        var flat = new Vector3(look.X, 0, look.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var target = eye.Position + look * stopDistance - Vector3.UnitY * faceHeight;
        // Eases in: it gathers for a moment, then it is on you.
        float s = leapTime <= 0 ? 1f : MathX.Clamp01(clock / leapTime);
        s *= s;
        Transform.Position = Vector3.Lerp(from, target, s);
        Transform.LookAt(Transform.Position - flat, Vector3.UnitY);
    }
}
