using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Candlelit.Engine;

// Queries of the physics world.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Casts a ray and returns the nearest hit within <paramref name="maxDistance"/> on a layer in
    /// <paramref name="mask"/>. Trigger colliders count; a collider the ray starts inside does not.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        EnsureSynced();
        var d = direction / len;
        queryMask = mask.Value;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e30f;
        bool any = world.DynamicTree.RayCast(origin, d, max, rayPre, rayPost, out var proxy, out var n, out float lambda);
        float best = any ? lambda : max;
        if (RaycastVolumes(origin, d, queryMask, ref best, out var volume, out var vn))
        {
            hit = new RaycastHit(volume!, origin + d * best, vn, best);
            return true;
        }
        if (!any) return false;
        var shape = (ColliderShape)proxy!;
        hit = new RaycastHit(shape.Owner, origin + d * lambda, n, lambda);
        return true;
    }

    /// <summary>Casts a ray against the default layers (all but "Ignore Raycast").</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, out hit, maxDistance, Runtime.Layers.DefaultRaycastLayers);

    /// <summary>True when a ray reaches something within the distance (default layers).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, out _, maxDistance);

    /// <summary>True when something on the mask lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, LayerMask mask) =>
        Raycast(start, end - start, out hit, Vector3.Distance(start, end), mask);

    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit) =>
        Linecast(start, end, out hit, Runtime.Layers.DefaultRaycastLayers);

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders on the mask that touch the
    /// sphere, nearest centre first (the distance from <paramref name="center"/> to each collider's
    /// bounds centre), ties in the order the colliders joined the world. Returns the count.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, LayerMask mask)
    {
        results.Clear();
        if (!(radius >= 0f)) return 0;
        EnsureSynced();
        var sphere = SupportPrimitives.CreateSphere(radius);
        candidates.Clear();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        world.DynamicTree.Query(candidates, box);
        sortKeys.Clear();
        JVector c = center;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not ColliderShape s) continue;
            if ((mask.Value & (1 << s.Owner.GameObject.Layer)) == 0) continue;
            var b = s.RigidBody;
            if (!NarrowPhase.Overlap(sphere, s, JQuaternion.Identity, b.Orientation, c, b.Position)) continue;
            var bb = s.WorldBoundingBox;
            float key = Vector3.DistanceSquared(center, (bb.Min + bb.Max) * 0.5f);
            InsertByDistance(results, s.Owner, key);
        }
        candidates.Clear();
        if (VolumesMayMatch(mask.Value))
        {
            RefreshVolumes();
            QueryVolumes(box, volumeHits, mask.Value);
            for (int i = 0; i < volumeHits.Count; i++)
            {
                var v = volumeHits[i];
                if ((mask.Value & (1 << v.volumeLayer)) == 0) continue;
                JQuaternion vr = v.volumeRotation;
                JVector vp = v.volumePosition;
                if (!NarrowPhase.Overlap(sphere, v.volumeShape!, JQuaternion.Identity, vr, c, vp)) continue;
                InsertByDistance(results, v, Vector3.DistanceSquared(center, (v.volumeBox.Min + v.volumeBox.Max) * 0.5f));
            }
            volumeHits.Clear();
        }
        return results.Count;
    }

    // Insertion keeps the order stable and needs no comparer object.
    private void InsertByDistance(List<Collider> results, Collider c, float key)
    {
        int at = results.Count;
        while (at > 0 && (sortKeys[at - 1] > key || (sortKeys[at - 1] == key && results[at - 1].id > c.id))) at--;
        results.Insert(at, c);
        sortKeys.Insert(at, key);
    }

    public int OverlapSphere(Vector3 center, float radius, List<Collider> results) =>
        OverlapSphere(center, radius, results, LayerMask.Everything);

    /// <summary>True when any collider on the mask touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, LayerMask mask)
    {
        if (!(radius >= 0f)) return false;
        EnsureSynced();
        var sphere = SupportPrimitives.CreateSphere(radius);
        candidates.Clear();
        world.DynamicTree.Query(candidates, new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius)));
        JVector c = center;
        bool any = false;
        for (int i = 0; i < candidates.Count && !any; i++)
        {
            if (candidates[i] is not ColliderShape s || (mask.Value & (1 << s.Owner.GameObject.Layer)) == 0) continue;
            var b = s.RigidBody;
            any = NarrowPhase.Overlap(sphere, s, JQuaternion.Identity, b.Orientation, c, b.Position);
        }
        candidates.Clear();
        if (!any && VolumesMayMatch(mask.Value))
        {
            RefreshVolumes();
            QueryVolumes(new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius)), volumeHits, mask.Value);
            for (int i = 0; i < volumeHits.Count && !any; i++)
            {
                var v = volumeHits[i];
                if ((mask.Value & (1 << v.volumeLayer)) == 0) continue;
                JQuaternion vr = v.volumeRotation;
                JVector vp = v.volumePosition;
                any = NarrowPhase.Overlap(sphere, v.volumeShape!, JQuaternion.Identity, vr, c, vp);
            }
            volumeHits.Clear();
        }
        return any;
    }

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && (queryMask & (1 << s.Owner.GameObject.Layer)) != 0;

    // A ray that starts inside a shape reports it at distance 0 with no normal; skip it, as players expect.
    private static bool RayPost(DynamicTree.RayCastResult r) => r.Normal.LengthSquared() > 1e-12f;

    /// <summary>Brings the physics up to date with objects the game moved. Queries do this once per frame by themselves.</summary>
    public void SyncTransforms() { Sync(0f); syncedFrame = Runtime?.Time.FrameCount ?? -1; }

    private void EnsureSynced()
    {
        long frame = Runtime?.Time.FrameCount ?? -1;
        if (frame == syncedFrame) return;
        syncedFrame = frame;
        Sync(0f);
    }
}
