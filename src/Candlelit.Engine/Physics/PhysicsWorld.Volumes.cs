using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Candlelit.Engine;

// Hit volumes: a kinematic body whose colliders are all triggers pushes nothing and is pushed by
// nothing, so it stays out of Jitter's world (no body, no broad-phase proxies to re-fit as the
// animation moves it every frame). Its colliders are the engine's own shapes, posed from their
// transforms, seen by rays, sphere queries and trigger checks like any other collider. The body
// joins Jitter the moment it is simulated, a collider of it turns solid, or a joint needs it.
public sealed partial class PhysicsWorld
{
    private readonly List<Rigidbody> volumeBodies = new();
    private readonly List<Collider> volumes = new();
    // The volumes by the cells of a flat grid their bounds cover, for box queries, remade with the
    // poses: a query looks at its own cells only, however many enemies walk elsewhere.
    private const float VolumeCell = 2f;
    private const int WideVolumeCells = 16;
    private int[] volumeBuckets = new int[64];
    private int[] entryVolume = new int[64], entryNext = new int[64];
    private int entryCount;
    private int[] volumeSeen = new int[64];
    private int volumeQuery;
    private readonly List<Rigidbody> reconsider = new();
    private readonly List<Collider> volumeHits = new();
    private bool volumesStale = true;
    private int volumeLayers;
    private int layerStamp = -1;

    private bool QualifiesAsVolume(Rigidbody rb)
    {
        if (!rb.IsKinematic || rb.IsDestroyed) return false;
        for (int i = 0; i < rb.colliders.Count; i++) if (!rb.colliders[i].IsTrigger) return false;
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            var own = j.GetComponent<Rigidbody>();
            if (own == rb && j.ConnectedBody is { IsKinematic: false }) return false;
            if (j.ConnectedBody == rb && own is { IsKinematic: false }) return false;
        }
        return true;
    }

    /// <summary>Bodies whose mode or colliders changed become hit volumes, if they now qualify, before the step.</summary>
    private void ReconsiderBodies()
    {
        for (int i = 0; i < reconsider.Count; i++)
        {
            var rb = reconsider[i];
            if (rb.world == this && !rb.asVolume && QualifiesAsVolume(rb)) MakeVolume(rb);
        }
        reconsider.Clear();
    }

    private void MakeVolume(Rigidbody rb)
    {
        jointsDirty = true;
        var owned = rb.colliders.ToArray();
        foreach (var c in owned) { Detach(c); triggers.Remove(c); }
        world.Remove(rb.body!);
        rb.body = null;
        bodies.Remove(rb);
        writeOrderDirty = true;
        rb.asVolume = true;
        volumeBodies.Add(rb);
        foreach (var c in owned) Attach(c, rb);
    }

    /// <summary>A hit-volume body becomes a Jitter body, with its colliders as its shapes.</summary>
    private void MakeBody(Rigidbody rb)
    {
        if (!rb.asVolume) return;
        jointsDirty = true;
        var owned = rb.colliders.ToArray();
        foreach (var c in owned) Detach(c);
        rb.asVolume = false;
        volumeBodies.Remove(rb);
        CreateBody(rb);
        foreach (var c in owned)
        {
            Attach(c, rb);
            if (c.IsTrigger) triggers.Add(c);
        }
        UpdateMass(rb);
        rb.body!.SetActivationState(true);
    }

    private void AttachVolume(Collider c, Rigidbody rb)
    {
        c.attached = rb;
        rb.colliders.Add(c);
        AddVolume(c);
    }

    /// <summary>A trigger without a body that the game moves becomes a volume of its own.</summary>
    private void MakeLooseVolume(Collider c)
    {
        Detach(c);
        c.movedByGame = true;
        AddVolume(c);
    }

    private void AddVolume(Collider c)
    {
        var t = c.Transform;
        c.volumeTransform = t;
        c.volumeLayer = c.GameObject.Layer;
        c.cachedScale = t.LossyScale;
        c.volumeShape = c.CreateShape(c.cachedScale);
        c.shapeDirty = false;
        triggers.Remove(c);
        PoseVolume(c);
        volumes.Add(c);
        volumeLayers |= 1 << c.volumeLayer;
        volumesStale = true;
    }

    private void DetachVolume(Collider c)
    {
        volumes.Remove(c);
        volumesStale = true;
        c.attached?.colliders.Remove(c);
        c.attached = null;
        c.volumeShape = null;
    }

    private static void PoseVolume(Collider c)
    {
        var t = c.volumeTransform!;
        c.volumePosition = t.TransformPoint(c.Center);
        c.volumeRotation = t.Rotation;
        JQuaternion r = c.volumeRotation;
        JVector p = c.volumePosition;
        c.volumeShape!.CalculateBoundingBox(r, p, out c.volumeBox);
        c.volumePosedStale = true;
        c.poseVersion = t.Version;
    }

    /// <summary>True when a volume may be on a layer of the mask (the layers read again if one changed anywhere).</summary>
    private bool VolumesMayMatch(int mask)
    {
        if (layerStamp != SceneObject.LayerChanges) { volumesStale = true; RefreshVolumes(); }
        return (mask & volumeLayers) != 0;
    }

    /// <summary>The volume's shape as the exact round tests take it, made when a test first needs it after a pose.</summary>
    private static ref readonly RoundOverlap.Posed PosedOf(Collider c)
    {
        if (c.volumePosedStale)
        {
            c.volumePosed = new RoundOverlap.Posed(c.volumeShape!, c.volumeRotation, c.volumePosition);
            c.volumePosedStale = false;
        }
        return ref c.volumePosed;
    }

    /// <summary>Poses every volume from its transform and files them by cell, once per sync.</summary>
    private void RefreshVolumes()
    {
        if (!volumesStale) return;
        volumesStale = false;
        // Layers are read again only after one changed somewhere: a step reads no object but the transforms.
        int changes = SceneObject.LayerChanges;
        bool relayer = changes != layerStamp;
        layerStamp = changes;
        int layers = 0;
        for (int i = 0; i < volumes.Count; i++)
        {
            var c = volumes[i];
            var t = c.volumeTransform!;
            if (t.Version != c.poseVersion || c.shapeDirty)
            {
                if (c.shapeDirty || t.LossyScale != c.cachedScale)
                {
                    c.cachedScale = t.LossyScale;
                    c.volumeShape = c.CreateShape(c.cachedScale);
                    c.shapeDirty = false;
                }
                PoseVolume(c);
            }
            if (relayer) { c.volumeLayer = c.GameObject.Layer; layers |= 1 << c.volumeLayer; }
        }
        if (relayer) volumeLayers = layers;
        FileVolumes();
    }

    private void FileVolumes()
    {
        int n = volumes.Count;
        int size = volumeBuckets.Length;
        while (size < 2 * n) size *= 2;
        if (size != volumeBuckets.Length) volumeBuckets = new int[size];
        Array.Fill(volumeBuckets, -1);
        if (volumeSeen.Length < n) { volumeSeen = new int[Math.Max(n, volumeSeen.Length * 2)]; volumeQuery = 0; }
        entryCount = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var b = ref volumes[i].volumeBox;
            int x0 = CellOf(b.Min.X), x1 = CellOf(b.Max.X), z0 = CellOf(b.Min.Z), z1 = CellOf(b.Max.Z);
            // A volume over many cells (a large moving zone) is looked at by every query instead.
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > WideVolumeCells) { x0 = x1 = z0 = z1 = int.MinValue; }
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    if (entryCount == entryVolume.Length)
                    {
                        Array.Resize(ref entryVolume, entryCount * 2);
                        Array.Resize(ref entryNext, entryCount * 2);
                    }
                    int bucket = Bucket(x, z);
                    entryVolume[entryCount] = i;
                    entryNext[entryCount] = volumeBuckets[bucket];
                    volumeBuckets[bucket] = entryCount++;
                }
        }
    }

    private static int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) / VolumeCell);

    private int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (uint)(volumeBuckets.Length - 1));

    /// <summary>Fills the list with the volumes whose bounds meet the box (volumes must be fresh).</summary>
    private void QueryVolumes(in JBoundingBox box, List<Collider> into)
    {
        into.Clear();
        int n = volumes.Count;
        if (n == 0) return;
        int x0 = CellOf(box.Min.X), x1 = CellOf(box.Max.X), z0 = CellOf(box.Min.Z), z1 = CellOf(box.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > n)
        {
            // A box over more cells than there are volumes: looking at each volume is quicker.
            for (int i = 0; i < n; i++) if (Meets(volumes[i].volumeBox, box)) into.Add(volumes[i]);
            return;
        }
        if (++volumeQuery == int.MaxValue) { Array.Clear(volumeSeen); volumeQuery = 1; }
        Gather(Bucket(int.MinValue, int.MinValue), box, into);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                Gather(Bucket(x, z), box, into);
    }

    private void Gather(int bucket, in JBoundingBox box, List<Collider> into)
    {
        for (int e = volumeBuckets[bucket]; e >= 0; e = entryNext[e])
        {
            int i = entryVolume[e];
            if (volumeSeen[i] == volumeQuery) continue;
            volumeSeen[i] = volumeQuery;
            if (Meets(volumes[i].volumeBox, box)) into.Add(volumes[i]);
        }
    }

    private static bool Meets(in JBoundingBox b, in JBoundingBox box) =>
        !(b.Max.X < box.Min.X || b.Min.X > box.Max.X || b.Max.Y < box.Min.Y || b.Min.Y > box.Max.Y || b.Max.Z < box.Min.Z || b.Min.Z > box.Max.Z);

    /// <summary>The nearest volume on the mask the ray meets before <paramref name="best"/>; false if none is nearer.</summary>
    private bool RaycastVolumes(Vector3 origin, Vector3 dir, int mask, ref float best, out Collider? hitCollider, out Vector3 hitNormal)
    {
        hitCollider = null;
        hitNormal = default;
        if (!VolumesMayMatch(mask)) return false;
        RefreshVolumes();
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        JVector o = origin, d = dir;
        for (int i = 0; i < volumes.Count; i++)
        {
            var c = volumes[i];
            if ((mask & (1 << c.volumeLayer)) == 0) continue;
            if (!RayMeetsBox(origin, inv, c.volumeBox, best)) continue;
            JQuaternion r = c.volumeRotation;
            JVector p = c.volumePosition;
            if (!NarrowPhase.RayCast(c.volumeShape!, r, p, o, d, out float lambda, out var n)) continue;
            // Starting inside it does not count, as for every other collider.
            if (n.LengthSquared() <= 1e-12f || lambda > best) continue;
            best = lambda;
            hitCollider = c;
            hitNormal = n;
        }
        return hitCollider != null;
    }

    private static bool RayMeetsBox(Vector3 o, Vector3 inv, in JBoundingBox b, float max)
    {
        float t1 = (b.Min.X - o.X) * inv.X, t2 = (b.Max.X - o.X) * inv.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (b.Min.Y - o.Y) * inv.Y; t2 = (b.Max.Y - o.Y) * inv.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (b.Min.Z - o.Z) * inv.Z; t2 = (b.Max.Z - o.Z) * inv.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        // NaN from a zero direction component against a face through the origin keeps the box in.
        return !(tmax < MathF.Max(tmin, 0f)) && !(tmin > max);
    }

    /// <summary>True when a component on the collider's object or its body's object hears trigger events.</summary>
    private static bool Hears(Collider c) =>
        c.GameObject.triggerListeners > 0 || (c.attached != null && c.attached.GameObject.triggerListeners > 0);

    /// <summary>Bounds of a volume, fresh.</summary>
    internal Bounds VolumeBounds(Collider c)
    {
        RefreshVolumes();
        return new Bounds(c.volumeBox.Min, c.volumeBox.Max);
    }
}
