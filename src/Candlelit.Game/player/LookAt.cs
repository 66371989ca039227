using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>Keeps its object facing a target, world up as the up hint.</summary>
public class LookAt : Behaviour
{
    public Transform? targetTransform;

    protected override void Update()
    {
        var t = targetTransform;
        if (t == null || t.GameObject.IsDestroyed) return;
        Transform.LookAt(t.Position, Vector3.UnitY);
    }
}
