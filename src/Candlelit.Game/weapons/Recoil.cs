using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// Kicks the gun holder up, sideways and back on each shot and eases it home. The targets decay
/// by the frame time; the current values follow them by the fixed step length, once a frame.
/// </summary>
public class Recoil : Behaviour
{
    private Vector3 currentRotation;
    private Vector3 targetRotation;
    private Vector3 targetPosition;
    private Vector3 currentPosition;
    private Vector3 initialGunPosition;
    [Setting] private float recoilX;
    [Setting] private float recoilY;
    [Setting] private float recoilZ;
    [Setting] private float kickBackZ;
    public float snappiness;
    public float returnAmount;

    protected override void Start() => initialGunPosition = Transform.LocalPosition;

    protected override void Update()
    {
        float r = MathX.Clamp01(returnAmount * Time.DeltaTime);
        targetRotation += (Vector3.Zero - targetRotation) * r;
        float s = snappiness * Time.FixedDeltaTime;
        currentRotation = Slerp(currentRotation, targetRotation, s);
        Transform.LocalRotation = MathX.Euler(currentRotation);

        targetPosition += (initialGunPosition - targetPosition) * r;
        currentPosition += (targetPosition - currentPosition) * MathX.Clamp01(s);
        Transform.LocalPosition = currentPosition;
    }

    public void RecoilD()
    {
        targetPosition.Z -= kickBackZ;
        float yaw = Runtime.Random.Range(-recoilY, recoilY);
        float roll = Runtime.Random.Range(-recoilZ, recoilZ);
        targetRotation += new Vector3(recoilX, yaw, roll);
    }

    /// <summary>
    /// Turns <paramref name="a"/> towards <paramref name="b"/> by <paramref name="t"/> of the angle
    /// between them while the length moves linearly; straight interpolation where the angle is
    /// undefined (a zero vector) or the two are parallel or opposite.
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = MathX.Clamp01(t);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var ua = a / la;
        var ub = b / lb;
        float cos = Math.Clamp(Vector3.Dot(ua, ub), -1f, 1f);
        float angle = MathF.Acos(cos);
        float sin = MathF.Sin(angle);
        if (sin < 1e-5f) return Vector3.Lerp(a, b, t);
        var dir = ua * (MathF.Sin((1 - t) * angle) / sin) + ub * (MathF.Sin(t * angle) / sin);
        return dir * (la + (lb - la) * t);
    }
}
