using System.Numerics;

namespace Candlelit.Engine;

/// <summary>What a ray struck: the collider, the point, the surface normal (facing the ray's origin) and the distance.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance;
    }

    public Collider Collider { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }

    /// <summary>The rigid body the struck collider belongs to, if any.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The struck object: the rigid body's object when the collider belongs to one, else the collider's own.</summary>
    public SceneObject GameObject => Collider.AttachedRigidbody?.GameObject ?? Collider.GameObject;

    public Transform Transform => GameObject.Transform;
}
