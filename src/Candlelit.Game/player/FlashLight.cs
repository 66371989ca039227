using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>Trails a target pose: position and rotation ease at separate rates, so the beam lags quick turns.</summary>
public class FlashLight : Behaviour
{
    public Transform? flashLightPos;
    public float posSpeed;
    public float speed = 0.01f;

    /// <summary>Puts the light on its target pose at once: after the player is moved, so it does not sweep across the house.</summary>
    public void Snap()
    {
        var target = flashLightPos;
        if (target == null) return;
        Transform.Position = target.Position;
        Transform.Rotation = target.Rotation;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var target = flashLightPos!;
        float t = MathX.Clamp01(posSpeed * dt);
        var pos = Transform.Position;
        Transform.Position = pos + (target.Position - pos) * t;
        float r = MathX.Clamp01(dt * speed);
        Transform.Rotation = Quaternion.Lerp(Transform.Rotation, target.Rotation, r);
    }
}
