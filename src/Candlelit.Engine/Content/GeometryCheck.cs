using System.Numerics;

namespace Candlelit.Engine.Content;

/// <summary>
/// Checks of a built scene's shapes that a loader cannot see: boxes whose faces lie in one plane
/// (they flicker against each other), and carried things that start buried in another box.
/// </summary>
public static class GeometryCheck
{
    /// <summary>Faces closer than this along their normal count as one plane.</summary>
    public const float PlaneTolerance = 0.001f;

    private readonly record struct Face(int Box, int Axis, float Plane, Vector2 Min, Vector2 Max);

    private sealed record Box(MeshRenderer Renderer, Vector3 Min, Vector3 Max);

    /// <summary>
    /// Pairs of boxes (axis-aligned in the world) with two faces that look the same way, lie in one
    /// plane and overlap: the depth test cannot tell them apart, so they show as dashes that crawl.
    /// Boxes of one object and its own children are left out (a prefab's parts that are meant to touch
    /// are still reported, since they flicker all the same).
    /// </summary>
    public static IEnumerable<ContentError> CoplanarFaces(Scene scene, string file)
    {
        // A prefab alone has open sides that its uses close, so shapes are judged where they are placed.
        if (!file.StartsWith("scenes/", StringComparison.Ordinal)) yield break;
        var boxes = AlignedBoxes(scene);
        var faces = new List<Face>[6];
        for (int i = 0; i < 6; i++) faces[i] = new List<Face>();
        for (int b = 0; b < boxes.Count; b++)
        {
            var (min, max) = (boxes[b].Min, boxes[b].Max);
            for (int axis = 0; axis < 3; axis++)
            {
                var (u, v) = Others(axis);
                var rmin = new Vector2(Get(min, u), Get(min, v));
                var rmax = new Vector2(Get(max, u), Get(max, v));
                faces[axis * 2].Add(new Face(b, axis, Get(min, axis), rmin, rmax));
                faces[axis * 2 + 1].Add(new Face(b, axis, Get(max, axis), rmin, rmax));
            }
        }
        var seen = new HashSet<(int, int)>();
        foreach (var list in faces)
        {
            list.Sort((a, b) => a.Plane.CompareTo(b.Plane));
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count && list[j].Plane - list[i].Plane <= PlaneTolerance; j++)
                {
                    var (f, g) = (list[i], list[j]);
                    var w = Math.Min(f.Max.X, g.Max.X) - Math.Max(f.Min.X, g.Min.X);
                    var h = Math.Min(f.Max.Y, g.Max.Y) - Math.Max(f.Min.Y, g.Min.Y);
                    if (w <= PlaneTolerance || h <= PlaneTolerance) continue;
                    var (a, b) = (Math.Min(f.Box, g.Box), Math.Max(f.Box, g.Box));
                    if (seen.Contains((a, b))) continue;
                    // A shared plane that another box covers (a wall's end inside the wall it meets) is never seen.
                    var centre = new Vector2((Math.Max(f.Min.X, g.Min.X) + Math.Min(f.Max.X, g.Max.X)) / 2, (Math.Max(f.Min.Y, g.Min.Y) + Math.Min(f.Max.Y, g.Max.Y)) / 2);
                    var outward = list == faces[f.Axis * 2] ? -1 : 1;
                    // Every floor is at zero: an underside at or below it faces the ground, where no one looks.
                    if (f.Axis == 1 && outward < 0 && f.Plane <= 0.02f) continue;
                    if (Covered(boxes, Point(f.Axis, f.Plane + outward * 2 * PlaneTolerance, centre), a, b)) continue;
                    seen.Add((a, b));
                    var ra = boxes[a].Renderer; var rb = boxes[b].Renderer;
                    yield return new ContentError(file, ra.GameObject.Path, "MeshRenderer",
                        $"a face lies in one plane with a face of '{rb.GameObject.Path}' ({"XYZ"[f.Axis]} = {f.Plane:0.###}) and will flicker");
                }
        }
    }

    /// <summary>
    /// Objects on <paramref name="layer"/> with a rigid body (the things a player carries) whose centre
    /// starts inside another box that is not part of them: they cannot be seen, only found by prompt.
    /// Only boxes that move with the body count: a key in a closed drawer is inside the cabinet until
    /// the drawer slides out, but never inside the drawer's own parts.
    /// </summary>
    public static IEnumerable<ContentError> BuriedBodies(Scene scene, string file, int layer)
    {
        if (!file.StartsWith("scenes/", StringComparison.Ordinal)) yield break;
        var renderers = Shown<MeshRenderer>(scene);
        var bodies = Shown<Rigidbody>(scene);
        foreach (var body in bodies)
        {
            var t = body.Transform;
            if (body.GameObject.Layer != layer) continue;
            var centre = t.Position;
            if (body.GameObject.GetComponent<Collider>() is BoxCollider c) centre = t.TransformPoint(c.Center);
            var carrier = AnimatedAncestor(t);
            foreach (var r in renderers)
            {
                if (r.Shape != PrimitiveShape.Box) continue;
                var rt = r.Transform;
                if (rt == t || rt.IsChildOf(t) || t.IsChildOf(rt) || AnimatedAncestor(rt) != carrier) continue;
                var local = rt.InverseTransformPoint(centre) - r.Center;
                var half = r.Size / 2 - new Vector3(PlaneTolerance);
                if (Math.Abs(local.X) < half.X && Math.Abs(local.Y) < half.Y && Math.Abs(local.Z) < half.Z)
                    yield return new ContentError(file, body.GameObject.Path, "position", $"starts inside the box '{r.GameObject.Path}', where no one can see it");
            }
        }
    }

    /// <summary>Placements no house means: positions beyond this many units from the origin.</summary>
    public const float FarAway = 10_000f;

    /// <summary>
    /// Shapes that load but cannot be what was meant: a position or scale that is not a finite
    /// number or lies absurdly far, a zero scale (the object vanishes and its physics degenerates),
    /// and negative or zero sizes of boxes, spheres and capsules.
    /// </summary>
    public static IEnumerable<ContentError> AbsurdShapes(Scene scene, string file) => AbsurdShapes(scene.Roots, file);

    /// <summary>The same for the trees under <paramref name="roots"/>: a load refuses what the check names.</summary>
    public static IEnumerable<ContentError> AbsurdShapes(IEnumerable<SceneObject> roots, string file)
    {
        var all = new List<Transform>();
        foreach (var root in roots) Collect(root.Transform, all);
        foreach (var t in all)
        {
            var path = t.GameObject.Path;
            var p = t.LocalPosition;
            if (!Finite(p) || p.Length() > FarAway) yield return new ContentError(file, path, "position", $"lies {p.Length():G3} units away; positions are in metres");
            var s = t.LocalScale;
            if (!Finite(s) || s.X == 0 || s.Y == 0 || s.Z == 0) yield return new ContentError(file, path, "scale", "a zero scale makes the object vanish and its colliders degenerate");
            foreach (var c in t.GameObject.Components)
            {
                var (what, size) = c switch
                {
                    MeshRenderer r => ("MeshRenderer.Size", r.Size),
                    BoxCollider b => ("BoxCollider.Size", b.Size),
                    SphereCollider sp => ("SphereCollider.Radius", new Vector3(sp.Radius)),
                    CapsuleCollider cc => ("CapsuleCollider.Radius", new Vector3(cc.Radius, cc.Height, cc.Radius)),
                    _ => ("", Vector3.One),
                };
                if (what.Length > 0 && (!Finite(size) || size.X <= 0 || size.Y <= 0 || size.Z <= 0))
                    yield return new ContentError(file, path, what, $"a size must be above zero, found {size}");
            }
        }
    }

    private static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        foreach (var c in t.Children) Collect(c, into);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static Transform? AnimatedAncestor(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent) if (p.GameObject.GetComponent<Animator>() != null) return p;
        return null;
    }

    private static bool Covered(List<Box> boxes, Vector3 p, int a, int b)
    {
        for (int i = 0; i < boxes.Count; i++)
        {
            if (i == a || i == b) continue;
            var (min, max) = (boxes[i].Min, boxes[i].Max);
            const float e = 1e-4f; // a point on a covering box's own face still counts as covered
            if (p.X >= min.X - e && p.X <= max.X + e && p.Y >= min.Y - e && p.Y <= max.Y + e && p.Z >= min.Z - e && p.Z <= max.Z + e) return true;
        }
        return false;
    }

    private static Vector3 Point(int axis, float plane, Vector2 uv) => axis switch
    {
        0 => new Vector3(plane, uv.X, uv.Y),
        1 => new Vector3(uv.X, plane, uv.Y),
        _ => new Vector3(uv.X, uv.Y, plane),
    };

    private static List<Box> AlignedBoxes(Scene scene)
    {
        var renderers = Shown<MeshRenderer>(scene);
        var boxes = new List<Box>();
        foreach (var r in renderers)
        {
            if (r.Shape != PrimitiveShape.Box) continue;
            var t = r.Transform;
            var size = r.Size * t.LossyScale;
            var q = t.Rotation;
            // Only boxes turned by whole quarter turns have faces on world planes.
            var ax = Vector3.Transform(Vector3.UnitX, q); var ay = Vector3.Transform(Vector3.UnitY, q); var az = Vector3.Transform(Vector3.UnitZ, q);
            if (!OnAxis(ax) || !OnAxis(ay) || !OnAxis(az)) continue;
            var ext = Vector3.Abs(ax * size.X) + Vector3.Abs(ay * size.Y) + Vector3.Abs(az * size.Z);
            var c = t.TransformPoint(r.Center);
            boxes.Add(new Box(r, c - ext / 2, c + ext / 2));
        }
        return boxes;
    }

    /// <summary>Components on objects that the scene starts active (the check's scene itself never wakes).</summary>
    private static List<T> Shown<T>(Scene scene) where T : Component
    {
        var all = new List<T>();
        scene.FindAll(all, includeInactive: true);
        all.RemoveAll(c => !StartsActive(c.Transform) || c is Behaviour { Enabled: false });
        return all;
    }

    private static bool StartsActive(Transform? t)
    {
        for (; t != null; t = t.Parent) if (!t.GameObject.ActiveSelf) return false;
        return true;
    }

    private static bool OnAxis(Vector3 v) =>
        Math.Abs(v.X) > 0.9999f || Math.Abs(v.Y) > 0.9999f || Math.Abs(v.Z) > 0.9999f;

    private static (int, int) Others(int axis) => axis switch { 0 => (1, 2), 1 => (0, 2), _ => (0, 1) };

    private static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
