using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>The limb-physics switch every enemy with a body shares.</summary>
internal static class EnemyRagdoll
{
    /// <summary>
    /// Limbs follow the animation (kinematic, triggers: the physics keeps them as hit volumes) while
    /// alive; at death they fall and collide as a jointed ragdoll.
    /// </summary>
    public static void Set(bool isEnabled, Rigidbody?[]? bodies, Collider?[]? colliders)
    {
        if (bodies != null)
            foreach (var rb in bodies) if (rb != null) rb.IsKinematic = isEnabled;
        if (colliders != null)
            foreach (var c in colliders) if (c != null) c.IsTrigger = isEnabled;
    }
}
