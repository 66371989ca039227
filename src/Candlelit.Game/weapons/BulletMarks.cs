using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// Leaves a dark hole where a shot lands, riding the thing it struck (a falling board takes its
/// holes with it). The oldest mark is reused past <see cref="count"/>, so a long fight leaves no pile.
/// </summary>
public class BulletMarks : Behaviour
{
    [Setting] public int count = 32;
    [Setting] public float size = 0.03f;
    [Setting] public Color color = new(0.06f, 0.045f, 0.035f);
    private SceneObject?[] marks = Array.Empty<SceneObject?>();
    private int next;

    protected override void Start() => marks = new SceneObject?[Math.Max(1, count)];

    /// <summary>Marks the struck surface at the hit; enemies and the player bleed instead, and are left alone.</summary>
    public void Leave(in RaycastHit hit)
    {
        var struck = hit.Collider.GameObject;
        if (marks.Length == 0) return; // not started yet
        if (struck.CompareTag("Enemy") || struck.CompareTag("Player")) return;
        var mark = marks[next];
        if (mark == null || mark.IsDestroyed)
        {
            // Made on first use (or after its surface was destroyed with it), so a steady fight makes nothing new.
            mark = Runtime.CreateObject("Bullet Mark", struck.Transform);
            var r = mark.AddComponent<MeshRenderer>();
            r.Shape = PrimitiveShape.Cylinder;
            r.Size = new Vector3(size, 0.002f, size);
            r.Color = color;
            marks[next] = mark;
        }
        next = (next + 1) % marks.Length;
        var t = mark.Transform;
        t.SetParent(struck.Transform, worldPositionStays: true);
        var n = hit.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(hit.Normal) : -Transform.Forward;
        // Just proud of the surface, its flat face along it.
        t.Position = hit.Point + n * 0.002f;
        t.Rotation = FromUp(n);
        mark.SetActive(true);
    }

    private static Quaternion FromUp(Vector3 n)
    {
        float d = Vector3.Dot(Vector3.UnitY, n);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
