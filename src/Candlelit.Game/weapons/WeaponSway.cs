using System.Numerics;
using Candlelit.Engine;
using Candlelit.Engine.Input;

namespace Candlelit.Game;

/// <summary>Tilts the gun holder with the pointer's motion; with the pointer still it eases back to no tilt.</summary>
public class WeaponSway : Behaviour
{
    [Setting] private float smooth;
    [Setting] private float multiplier;
    private DeviceInput? devices;

    protected override void Start() => devices = Runtime.GetService<DeviceInput>();

    protected override void Update()
    {
        float mx = devices!.GetAxisRaw("Mouse X") * multiplier;
        float my = devices.GetAxisRaw("Mouse Y") * multiplier;
        var qx = MathX.AngleAxis(-my, Vector3.UnitX);
        var qy = MathX.AngleAxis(-mx, Vector3.UnitY);
        var target = qx * qy;
        Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, target, MathX.Clamp01(smooth * Time.DeltaTime));
    }
}
