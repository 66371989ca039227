namespace Candlelit.Game;

/// <summary>
/// The sandbox gun: a press fires only when no reload runs and a full shot interval has passed
/// since the last attempt, and it writes diagnostic lines along the way.
/// </summary>
public class GunScript : GunBase
{
    protected override bool PassesGate() => CanShoot();

    protected override void OnGatePassed() => Log.Info("not null");

    protected override void OnRayHit() => Log.Info("not TransformProblem");

    protected override void CheckReferences()
    {
        if (muzzle == null || muzzle.IsDestroyed) Log.Info("muzzle is not there");
    }
}
