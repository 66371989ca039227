using System.Numerics;

namespace Candlelit.Engine;

public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Space is X right,
/// Y up, Z forward (the window host mirrors X when drawing). World values are cached and
/// recomputed lazily after a change anywhere above.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    internal readonly List<Transform> children = new();

    private bool dirty = true;
    // The children whose pose was read since this one was last marked: the only ones a change
    // here must visit (an enemy's root moves every frame over a hundred parts nobody reads).
    private List<Transform>? cleanChildren;
    private bool listed;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 lossyScale = Vector3.One;

    internal Transform(SceneObject owner) => GameObject = owner;

    public SceneObject GameObject { get; }
    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int i) => children[i];

    public Transform Root
    {
        get { var t = this; while (t.parent != null) t = t.parent; return t; }
    }

    // Writing the pose a transform already has changes nothing: an animator holding a door shut
    // every frame leaves it (and the static batch it sits in) alone.
    public Vector3 LocalPosition { get => localPosition; set { if (value == localPosition) return; localPosition = value; OffsetChanged(); MarkDirty(); } }
    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (q == localRotation) return;
            localRotation = q;
            MarkDirty();
        }
    }
    public Vector3 LocalScale { get => localScale; set { if (value == localScale) return; localScale = value; OffsetChanged(); MarkDirty(); } }

    // Set by the physics on the parts between a figure's anchor and its hit volumes: it bounds
    // the figure by their offsets, which turning them leaves alone but moving or scaling does not.
    internal bool inVolumeChain;
    private static int chainChanges, hierarchyChanges;
    internal static int ChainChanges => Volatile.Read(ref chainChanges);
    internal static int HierarchyChanges => Volatile.Read(ref hierarchyChanges);

    private void OffsetChanged() { if (inVolumeChain) Interlocked.Increment(ref chainChanges); }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 LossyScale { get { Refresh(); return lossyScale; } }

    /// <summary>World rotation as Euler angles in degrees (each in [0, 360)).</summary>
    public Vector3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.Euler(value); }
    public Vector3 LocalEulerAngles { get => MathX.ToEuler(localRotation); set => LocalRotation = MathX.Euler(value); }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathX.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return worldPosition + Vector3.Transform(local * lossyScale, worldRotation);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order: subtract position, unrotate, then divide by scale.
    /// An axis with near-zero scale yields 0.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var v = Vector3.Transform(world - worldPosition, Quaternion.Inverse(worldRotation));
        return new Vector3(SafeDiv(v.X, lossyScale.X), SafeDiv(v.Y, lossyScale.Y), SafeDiv(v.Z, lossyScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// The order is free, because both setters convert through the parent's pose and neither reads
    /// the other's value.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    /// <summary>
    /// A Self delta is rotated but not scaled, so (0, 0, 1) moves one world unit forward whatever
    /// the scale.
    /// </summary>
    public void Translate(Vector3 delta, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler angles in degrees, about local axes by default.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self) => Rotate(MathX.Euler(eulerDegrees), relativeTo);

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self) =>
        Rotate(MathX.AngleAxis(degrees, axis), relativeTo);

    private void Rotate(Quaternion q, Space relativeTo)
    {
        // The right-hand factor of a product acts first, so localRotation * q turns about the
        // object's own axes, while q * Rotation turns about world axes.
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Rotates about a world point and axis, moving the position with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathX.AngleAxis(degrees, axis);
        // The offset from the point is turned, then added back: a half turn about Y around (1, 0,
        // 0) takes (3, 0, 0) to (-1, 0, 0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns so that forward points at <paramref name="target"/>, leaning up toward <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // was.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    /// <summary>Reparents this transform; by default the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        Interlocked.Increment(ref hierarchyChanges);
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant.");
        Vector3 wp = default, ws = default; Quaternion wr = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        if (parent == null) GameObject.Scene.DetachRoot(GameObject);
        else parent.RemoveChild(this);
        if (newParent != null && newParent.GameObject.Scene != GameObject.Scene)
            GameObject.MoveToScene(newParent.GameObject.Scene);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else GameObject.Scene.AttachRoot(GameObject);

        if (worldPositionStays)
        {
            if (parent == null) { localPosition = wp; localRotation = wr; localScale = ws; }
            else
            {
                localPosition = parent.InverseTransformPoint(wp);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
                var ps = parent.LossyScale;
                localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        GameObject.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Matches names exactly, one level of direct children per part, and takes the first match
    /// without backtracking: if two children are named "A" and only the second holds "B", "A/B"
    /// returns null.
    /// </summary>
    public Transform? Find(string relativePath)
    {
        var t = this;
        foreach (var part in relativePath.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children) if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Counts the transform as a child of itself, and accepts any ancestor, not just the direct
    /// parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => parent == null ? GameObject.Scene.RootIndex(GameObject) : parent.children.IndexOf(this);

    /// <summary>
    /// Grows whenever the world pose may have changed (this transform's or a parent's). A reader
    /// that wants to notice the next change reads the pose first, then keeps this number.
    /// </summary>
    public int Version => version;

    private int version;

    private void MarkDirty()
    {
        version++;
        if (dirty) return;
        dirty = true;
        var clean = cleanChildren;
        if (clean == null || clean.Count == 0) return;
        for (int i = 0; i < clean.Count; i++)
        {
            clean[i].listed = false;
            clean[i].MarkDirty();
        }
        clean.Clear();
    }

    /// <summary>Takes the child off this one's list of children (it is reparented or destroyed).</summary>
    internal void RemoveChild(Transform child)
    {
        children.Remove(child);
        if (!child.listed) return;
        cleanChildren!.Remove(child);
        child.listed = false;
    }

    private void Refresh()
    {
        if (!dirty) return;
        if (parent == null)
        {
            worldPosition = localPosition; worldRotation = localRotation; lossyScale = localScale;
        }
        else
        {
            parent.Refresh();
            if (!listed) { (parent.cleanChildren ??= new List<Transform>()).Add(this); listed = true; }
            worldPosition = parent.worldPosition + Vector3.Transform(localPosition * parent.lossyScale, parent.worldRotation);
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            lossyScale = parent.lossyScale * localScale;
        }
        dirty = false;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
