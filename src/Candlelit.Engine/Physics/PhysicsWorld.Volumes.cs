using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Candlelit.Engine;

// Hit volumes: a kinematic body whose colliders are all triggers pushes nothing and is pushed by
// nothing, so it stays out of Jitter's world (no body, no broad-phase proxies to re-fit as the
// animation moves it every frame). Its colliders are the engine's own shapes, posed from their
// transforms when a ray, a sphere query or the trigger pass reaches them, and seen like any other
// collider. The volumes of one figure (the limbs under one model, and the figures below a volume's
// own object) do not report each other. The body joins Jitter the moment it is simulated, a
// collider of it turns solid, or a joint needs it.
public sealed partial class PhysicsWorld
{
    private readonly List<Rigidbody> volumeBodies = new();
    private readonly List<Collider> volumes = new();
    // The figures by the cells of a flat grid their bounds cover, for box queries, remade every
    // sync: a query looks at its own cells only, however many enemies walk elsewhere.
    private const float VolumeCell = 2f;
    private const int WideVolumeCells = 16;
    private int[] volumeBuckets = new int[64];
    // Each entry is a figure and the next entry of its bucket, side by side.
    private (int figure, int next)[] entries = new (int, int)[64];
    private int entryCount;
    private int volumeQuery, wideFigures;
    private readonly List<Rigidbody> reconsider = new();
    private readonly List<Figure> figures = new();
    private readonly Dictionary<Transform, int> figureOf = new();
    // What a broad test needs of each figure, side by side, so passing one over touches one line.
    private FigureBox[] figureBoxes = new FigureBox[64];
    private int figureCount;
    private bool figuresStale = true;
    private int hierarchyStamp, chainStamp = -1, listenerStamp = -1;
    private int poseStamp = 1;
    private readonly List<Collider> listening = new();

    /// <summary>Figures given a broad test, figures whose bound a query or the trigger pass met, and volumes posed, since the world began (for benchmarks and checks).</summary>
    internal long FiguresTested, FiguresReached, VolumesPosed;

    private sealed class Figure
    {
        public Transform anchor = null!;
        public readonly List<Collider> members = new();
        public float reach;
        public Vector3 center, anchorScale;
    }

    private struct FigureBox
    {
        public JBoundingBox box;
        public int layers;
        public int family;
        public int seen;   // the query that last looked at it
    }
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
        c.poseStamp = 0;
        volumes.Add(c);
        volumeLayers |= 1 << c.volumeLayer;
        volumesStale = true;
        figuresStale = true;
    }

    private void DetachVolume(Collider c)
    {
        volumes.Remove(c);
        volumesStale = true;
        figuresStale = true;
        c.figure = -1;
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

    /// <summary>Poses the volume from its transform if this sync has not yet (only what a query or the trigger pass reaches is posed).</summary>
    private void EnsurePosed(Collider c)
    {
        if (c.poseStamp == poseStamp) return;
        c.poseStamp = poseStamp;
        VolumesPosed++;
        var t = c.volumeTransform!;
        if (t.Version == c.poseVersion && !c.shapeDirty) return;
        if (c.shapeDirty || t.LossyScale != c.cachedScale)
        {
            c.cachedScale = t.LossyScale;
            c.volumeShape = c.CreateShape(c.cachedScale);
            c.shapeDirty = false;
        }
        PoseVolume(c);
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

    /// <summary>Bounds every figure from its anchor and files the figures by cell, once per sync; the volumes themselves wait until something reaches them.</summary>
    private void RefreshVolumes()
    {
        if (!volumesStale) return;
        volumesStale = false;
        if (++poseStamp == int.MaxValue) { poseStamp = 1; foreach (var c in volumes) c.poseStamp = 0; }
        if (figuresStale || hierarchyStamp != Transform.HierarchyChanges) BuildFigures();
        // Layers are read again only after one changed somewhere: a step reads no object but the anchors.
        int changes = SceneObject.LayerChanges;
        if (changes != layerStamp)
        {
            layerStamp = changes;
            int layers = 0;
            for (int f = 0; f < figureCount; f++)
            {
                var members = figures[f].members;
                int bits = 0;
                for (int i = 0; i < members.Count; i++) { var c = members[i]; c.volumeLayer = c.GameObject.Layer; bits |= 1 << c.volumeLayer; }
                figureBoxes[f].layers = bits;
                layers |= bits;
            }
            volumeLayers = layers;
        }
        if (listenerStamp != SceneObject.ListenerChanges) FindListeners();
        bool remeasure = chainStamp != Transform.ChainChanges;
        chainStamp = Transform.ChainChanges;
        for (int f = 0; f < figureCount; f++)
        {
            var fig = figures[f];
            var a = fig.anchor;
            var scale = a.LossyScale;
            if (remeasure || scale != fig.anchorScale) Measure(fig, scale);
            var p = a.Position + Vector3.Transform(fig.center, a.Rotation);
            var r = new Vector3(fig.reach);
            figureBoxes[f].box = new JBoundingBox(p - r, p + r);
        }
        FileFigures();
    }

    /// <summary>
    /// Groups the volumes into figures: the ones on bodies under the same object (an enemy's limbs
    /// under its model) are one, every other volume its own. A figure is bounded by a box round
    /// its anchor as large as its parts' offsets can reach however they turn, so only a query
    /// that meets that box poses them.
    /// </summary>
    private void BuildFigures()
    {
        figuresStale = false;
        hierarchyStamp = Transform.HierarchyChanges;
        figureOf.Clear();
        figureCount = 0;
        for (int i = 0; i < volumes.Count; i++)
        {
            var c = volumes[i];
            var anchor = c.volumeTransform!;
            if (c.attached is { } top)
            {
                for (var t = top.Transform.Parent; t != null; t = t.Parent)
                    if (VolumeBodyOn(t.GameObject) is { } above) top = above;
                anchor = top.Transform.Parent ?? top.Transform;
            }
            if (!figureOf.TryGetValue(anchor, out int f))
            {
                f = figureCount++;
                if (f == figures.Count) figures.Add(new Figure());
                var fig = figures[f];
                fig.anchor = anchor;
                fig.members.Clear();
                fig.anchorScale = new Vector3(float.NaN);
                figureOf[anchor] = f;
            }
            figures[f].members.Add(c);
            c.figure = f;
        }
        for (int f = figureCount; f < figures.Count; f++) { figures[f].anchor = null!; figures[f].members.Clear(); }
        if (figureBoxes.Length < figureCount) figureBoxes = new FigureBox[Math.Max(figureCount, figureBoxes.Length * 2)];
        // A figure below another one's anchor (an enemy's limbs under its own moving volume) is of its family.
        for (int f = 0; f < figureCount; f++)
        {
            int family = f;
            for (var t = figures[f].anchor.Parent; t != null; t = t.Parent)
                if (figureOf.TryGetValue(t, out int above)) family = above;
            figureBoxes[f].family = family;
        }
        layerStamp = SceneObject.LayerChanges - 1;
        listenerStamp = SceneObject.ListenerChanges - 1;
    }

    private Rigidbody? VolumeBodyOn(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Rigidbody { asVolume: true } rb && rb.world == this) return rb;
        return null;
    }

    /// <summary>
    /// Where the figure's bound is centred (in its anchor's frame) and how far from there any part
    /// can be: each volume hangs from a pivot on the anchor (the top body of its limb) and reaches
    /// no further from it than the offsets down to it, its centre and its shape's half diagonal.
    /// </summary>
    private void Measure(Figure fig, Vector3 anchorScale)
    {
        fig.anchorScale = anchorScale;
        var members = fig.members;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < members.Count; i++)
        {
            var c = members[i];
            EnsurePosed(c);
            var t = c.volumeTransform!;
            float d = (c.Center * t.LossyScale).Length();
            var pivot = c.Center * anchorScale;
            if (t != fig.anchor)
            {
                d = (c.Center * t.LossyScale).Length();
                for (; t.Parent != fig.anchor && t.Parent != null; t = t.Parent)
                {
                    t.inVolumeChain = true;
                    d += (t.LocalPosition * t.Parent.LossyScale).Length();
                }
                t.inVolumeChain = true;
                pivot = t.LocalPosition * anchorScale;
            }
            else d = 0f;
            c.volumeShape!.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var own);
            d += 0.5f * ((Vector3)own.Max - own.Min).Length();
            c.pivotReach = d;
            c.pivotOffset = pivot;
            lo = Vector3.Min(lo, pivot);
            hi = Vector3.Max(hi, pivot);
        }
        var center = (lo + hi) * 0.5f;
        float reach = 0f;
        for (int i = 0; i < members.Count; i++)
            reach = MathF.Max(reach, Vector3.Distance(members[i].pivotOffset, center) + members[i].pivotReach);
        fig.center = center;
        // A hair over, so rounding never leaves a part just outside.
        fig.reach = reach * 1.001f + 1e-4f;
    }

    /// <summary>The volumes a component hears triggers on: only they look for what they meet each step.</summary>
    private void FindListeners()
    {
        listenerStamp = SceneObject.ListenerChanges;
        listening.Clear();
        for (int i = 0; i < volumes.Count; i++) if (Hears(volumes[i])) listening.Add(volumes[i]);
    }

    private void FileFigures()
    {
        int n = figureCount;
        int size = volumeBuckets.Length;
        // A figure covers several cells: size the table by the entries of the last filing.
        while (size < 2 * Math.Max(n, entryCount)) size *= 2;
        if (size != volumeBuckets.Length) volumeBuckets = new int[size];
        Array.Fill(volumeBuckets, -1);
        entryCount = 0;
        wideFigures = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var b = ref figureBoxes[i].box;
            int x0 = CellOf(b.Min.X), x1 = CellOf(b.Max.X), z0 = CellOf(b.Min.Z), z1 = CellOf(b.Max.Z);
            // A figure over many cells (a large moving zone) is looked at by every query instead.
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > WideVolumeCells) { x0 = x1 = z0 = z1 = int.MinValue; wideFigures++; }
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    if (entryCount == entries.Length) Array.Resize(ref entries, entryCount * 2);
                    int bucket = Bucket(x, z);
                    entries[entryCount] = (i, volumeBuckets[bucket]);
                    volumeBuckets[bucket] = entryCount++;
                }
        }
    }

    private static int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) / VolumeCell);

    private int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (uint)(volumeBuckets.Length - 1));

    /// <summary>The family of the collider's figure, or -1 for a collider that is not a volume.</summary>
    private int FamilyOf(Collider c) => c.volumeShape != null && c.figure >= 0 && c.figure < figureCount ? figureBoxes[c.figure].family : -1;

    private static bool Below(Transform t, Transform above)
    {
        for (; t != null; t = t.Parent!) if (t == above) return true;
        return false;
    }

    /// <summary>
    /// Fills the list with the volumes on the mask whose bounds meet the box, leaving out the
    /// figures of <paramref name="family"/> and those hanging below <paramref name="owner"/> (volumes must be fresh).
    /// </summary>
    private void QueryVolumes(in JBoundingBox box, List<Collider> into, int mask = -1, int family = -1, Transform? owner = null)
    {
        into.Clear();
        int n = figureCount;
        if (n == 0) return;
        int x0 = CellOf(box.Min.X), x1 = CellOf(box.Max.X), z0 = CellOf(box.Min.Z), z1 = CellOf(box.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > n)
        {
            // A box over more cells than there are figures: looking at each figure is quicker.
            for (int i = 0; i < n; i++) Consider(i, box, into, mask, family, owner);
            return;
        }
        if (++volumeQuery == int.MaxValue) { for (int i = 0; i < figureBoxes.Length; i++) figureBoxes[i].seen = 0; volumeQuery = 1; }
        if (wideFigures > 0) Gather(Bucket(int.MinValue, int.MinValue), box, into, mask, family, owner);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                Gather(Bucket(x, z), box, into, mask, family, owner);
    }

    private void Gather(int bucket, in JBoundingBox box, List<Collider> into, int mask, int family, Transform? owner)
    {
        for (int e = volumeBuckets[bucket]; e >= 0; e = entries[e].next)
        {
            int i = entries[e].figure;
            ref int seen = ref figureBoxes[i].seen;
            if (seen == volumeQuery) continue;
            seen = volumeQuery;
            Consider(i, box, into, mask, family, owner);
        }
    }

    private void Consider(int f, in JBoundingBox box, List<Collider> into, int mask, int family, Transform? owner)
    {
        // The figure's own bound, layers and family first: a figure passed over here is never posed.
        ref readonly var fb = ref figureBoxes[f];
        FiguresTested++;
        if (fb.family == family || (fb.layers & mask) == 0 || !Meets(fb.box, box)) return;
        if (owner != null && Below(figures[f].anchor, owner)) return;
        FiguresReached++;
        var members = figures[f].members;
        for (int i = 0; i < members.Count; i++)
        {
            var c = members[i];
            if ((mask & (1 << c.volumeLayer)) == 0) continue;
            EnsurePosed(c);
            if (Meets(c.volumeBox, box)) into.Add(c);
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
        for (int f = 0; f < figureCount; f++)
        {
            ref readonly var fb = ref figureBoxes[f];
            if ((mask & fb.layers) == 0 || !RayMeetsBox(origin, inv, fb.box, best)) continue;
            var members = figures[f].members;
            for (int i = 0; i < members.Count; i++)
            {
                var c = members[i];
                if ((mask & (1 << c.volumeLayer)) == 0) continue;
                EnsurePosed(c);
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
        EnsurePosed(c);
        return new Bounds(c.volumeBox.Min, c.volumeBox.Max);
    }
}
