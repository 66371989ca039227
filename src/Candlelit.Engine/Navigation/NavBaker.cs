/*
 * Turns a set of colliders into the arrays of a NavGrid and later adds or removes obstacles in the
 * finished grid. A bake first copies each collider into a BakeShape, then runs in order: solid
 * spans per column, floors on top of the spans, links between neighbouring floors, and erosion by
 * the agent radius. Each stage reads the arrays of the one before, so their order is fixed.
 * Obstacles take no part in the bake: Carve counts them per node in the grid's blocked array,
 * which can be undone without baking again.
 */
using System.Numerics;

namespace Candlelit.Engine;

/// <summary>
/// What the bake needs of one collider, copied on the game thread: the bake itself then reads no
/// scene object and may run on a worker.
/// </summary>
internal readonly record struct BakeShape(Bounds Bounds, BakeShapeKind Kind, Vector3 Center, Quaternion Rotation, Vector3 Half, float Radius)
{
    public static BakeShape Of(Collider c)
    {
        var t = c.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        switch (c)
        {
            case SphereCollider s:
                // A sphere stays a sphere under uneven scale, so the largest axis sets its radius:
                // radius 0.5 with scale (1, 3, 2) gives 1.5.
                return new(c.Bounds, BakeShapeKind.Sphere, t.TransformPoint(s.Center), Quaternion.Identity, Vector3.Zero,
                    s.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
            case BoxCollider b:
                return new(c.Bounds, BakeShapeKind.Box, t.TransformPoint(b.Center), t.Rotation, Vector3.Abs(b.Size * scale) * 0.5f, 0);
            case CapsuleCollider k:
            {
                // Half becomes the box around the capsule. Its half height never drops below the
                // radius: radius 0.5 and height 0.6 at scale 1 give (0.5, 0.5, 0.5), not a half
                // height of 0.3.
                float r = k.Radius * MathF.Max(scale.X, scale.Z);
                return new(c.Bounds, BakeShapeKind.Capsule, t.TransformPoint(k.Center), t.Rotation, new Vector3(r, MathF.Max(k.Height * scale.Y * 0.5f, r), r), 0);
            }
            // Other collider types fall back to their world bounds, and VerticalSpan then reads
            // nothing but Bounds.
            default:
                return new(c.Bounds, BakeShapeKind.Bounds, Vector3.Zero, Quaternion.Identity, Vector3.Zero, 0);
        }
    }
}

internal enum BakeShapeKind { Sphere, Box, Capsule, Bounds }

/// <summary>Builds a <see cref="NavGrid"/> from colliders, and carves obstacles into it.</summary>
internal static class NavBaker
{
    private const int MaxColumns = 4_000_000;

    public static NavGrid Bake(List<Collider> colliders, float cell, float radius, float height, float step)
    {
        var shapes = new BakeShape[colliders.Count];
        for (int i = 0; i < shapes.Length; i++) shapes[i] = BakeShape.Of(colliders[i]);
        return Bake(shapes, cell, radius, height, step);
    }

    /// <summary>Bakes from copied shapes; touches no scene object.</summary>
    public static NavGrid Bake(BakeShape[] colliders, float cell, float radius, float height, float step)
    {
        // The lower limit keeps a zero or negative cell size out of the divisions below.
        cell = MathF.Max(cell, 0.05f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in colliders)
        {
            var b = c.Bounds;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        // Without colliders min and max still hold their inverted start values; zeroing them gives
        // an empty grid of 2 by 2 columns.
        if (colliders.Length == 0) { min = Vector3.Zero; max = Vector3.Zero; }
        // One cell of margin before the bounds, with the two extra columns below, leaves room
        // around the outermost colliders. An extent of 10 with cell 0.25 gives 40 + 2 = 42
        // columns.
        var origin = new Vector3(min.X - cell, 0, min.Z - cell);
        int width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell) + 2);
        int depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cell) + 2);
        // Coarsens the cell until the grid fits the limit, so the baked cell can be larger than
        // the one asked for. The product is taken as long because two large int sides could
        // overflow before the comparison.
        while ((long)width * depth > MaxColumns)
        {
            cell *= 1.5f;
            width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell) + 2);
            depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cell) + 2);
        }
        int columns = width * depth;

        // Solid spans per column from every collider the column's centre line passes through.
        var spans = new List<(float lo, float hi)>?[columns];
        foreach (var c in colliders)
        {
            var b = c.Bounds;
            // The column range comes from the collider's own bounds, so a box widened by Thickened
            // still marks no column outside them.
            int x0 = Math.Max(0, (int)MathF.Floor((b.Min.X - origin.X) / cell));
            int x1 = Math.Min(width - 1, (int)MathF.Floor((b.Max.X - origin.X) / cell));
            int z0 = Math.Max(0, (int)MathF.Floor((b.Min.Z - origin.Z) / cell));
            int z1 = Math.Min(depth - 1, (int)MathF.Floor((b.Max.Z - origin.Z) / cell));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = origin.X + (x + 0.5f) * cell, pz = origin.Z + (z + 0.5f) * cell;
                    if (!VerticalSpan(c, px, pz, cell, out float lo, out float hi)) continue;
                    (spans[z * width + x] ??= new()).Add((lo, hi));
                }
        }

        // Floors: the top of each merged span with room for the agent above it.
        var columnStart = new int[columns + 1];
        var ys = new List<float>();
        var cols = new List<int>();
        for (int c = 0; c < columns; c++)
        {
            // Set before the null check, so an empty column gets equal start and end. Nodes are
            // added column by column and upwards within each, which lets columnStart[c] to
            // columnStart[c + 1] delimit a column's floors.
            columnStart[c] = ys.Count;
            var list = spans[c];
            if (list == null) continue;
            // Merging compares each span only with the last one kept, which works because they are
            // sorted by lower end. Spans (0, 1), (0.5, 2) and (3, 4) become (0, 2) and (3, 4);
            // gaps up to 0.01 are closed too.
            list.Sort(static (a, b) => a.lo.CompareTo(b.lo));
            int w = 0;
            for (int i = 1; i < list.Count; i++)
            {
                if (list[i].lo <= list[w].hi + 0.01f) list[w] = (list[w].lo, MathF.Max(list[w].hi, list[i].hi));
                else list[++w] = list[i];
            }
            list.RemoveRange(w + 1, list.Count - w - 1);
            for (int i = 0; i < list.Count; i++)
            {
                float top = list[i].hi;
                // Nothing lies over the highest span, so it always has headroom. With height 1.8,
                // a floor at 0 under a slab starting at 0.8 gets no node, while the slab's top
                // can.
                float ceiling = i + 1 < list.Count ? list[i + 1].lo : float.MaxValue;
                if (ceiling - top >= height) { ys.Add(top); cols.Add(c); }
            }
        }
        columnStart[columns] = ys.Count;
        int n = ys.Count;
        var nodeY = ys.ToArray();
        var nodeColumn = cols.ToArray();

        // Links to the eight neighbouring columns where the rise is climbable.
        var links = new int[n * 8];
        for (int i = 0; i < n; i++)
        {
            int c = nodeColumn[i], cx = c % width, cz = c / width;
            for (int d = 0; d < 8; d++)
            {
                var (dx, dz) = NavGrid.Direction(d);
                int nx = cx + dx, nz = cz + dz, best = -1;
                if (nx >= 0 && nz >= 0 && nx < width && nz < depth)
                {
                    int nc = nz * width + nx;
                    // Starting at the step height rejects higher rises and drops alike, and among
                    // the remaining floors the closest in height wins. Each node chooses for
                    // itself, so a link need not run both ways.
                    float bestDy = step;
                    for (int m = columnStart[nc]; m < columnStart[nc + 1]; m++)
                    {
                        float dy = MathF.Abs(nodeY[m] - nodeY[i]);
                        if (dy <= bestDy) { bestDy = dy; best = m; }
                    }
                }
                links[i * 8 + d] = best;
            }
        }

        // Erode by the agent radius: breadth-first distance from nodes at a wall or a ledge.
        var eroded = new bool[n];
        // An edge node's centre already stands half a cell in from its cell's border, hence the
        // 0.5. With cell 0.25, radius 0.5 gives 2 rings, 0.3 gives 1 and 0.1 gives none.
        int need = Math.Max(0, (int)MathF.Ceiling(radius / cell - 0.5f));
        if (need > 0)
        {
            var dist = new int[n];
            Array.Fill(dist, int.MaxValue);
            var queue = new Queue<int>();
            // One missing link of the eight, diagonals included, makes a node an edge with
            // distance 0. Columns outside the grid count as missing.
            for (int i = 0; i < n; i++)
                for (int d = 0; d < 8; d++)
                    if (links[i * 8 + d] < 0) { dist[i] = 0; queue.Enqueue(i); break; }
            while (queue.Count > 0)
            {
                int i = queue.Dequeue();
                // Only distances below need matter, so the search stops there and farther nodes
                // keep int.MaxValue, which leaves them uneroded.
                if (dist[i] + 1 >= need) continue;
                for (int d = 0; d < 8; d++)
                {
                    int m = links[i * 8 + d];
                    if (m >= 0 && dist[m] > dist[i] + 1) { dist[m] = dist[i] + 1; queue.Enqueue(m); }
                }
            }
            for (int i = 0; i < n; i++) eroded[i] = dist[i] < need;
        }
        return new NavGrid(origin, width, depth, cell, columnStart, nodeY, nodeColumn, links, eroded);
    }

    /// <summary>
    /// A box thinner than two cells across could fall between the column centre lines and leave
    /// no trace (a 0.2 m interior wall): such sides are widened by half a cell, so every wall
    /// blocks at least one column.
    /// </summary>
    private static Vector3 Thickened(Vector3 half, float cell)
    {
        // A wall 0.2 thick with cell 0.25 goes from half 0.1 to 0.225, so 0.45 across, wider than
        // the spacing of the centre lines. Height is left alone, since it sets the floor level.
        if (half.X < cell) half.X += cell * 0.5f;
        if (half.Z < cell) half.Z += cell * 0.5f;
        return half;
    }

    /// <summary>Where the vertical line through (x, z) is inside the collider.</summary>
    private static bool VerticalSpan(in BakeShape c, float x, float z, float cell, out float lo, out float hi)
    {
        lo = hi = 0;
        switch (c.Kind)
        {
            case BakeShapeKind.Sphere:
            {
                var p = c.Center;
                float r = c.Radius;
                float d2 = (x - p.X) * (x - p.X) + (z - p.Z) * (z - p.Z);
                if (d2 > r * r) return false;
                // Half the chord at this distance from the axis: radius 1 at distance 0.6 gives
                // 0.8, so the top falls away towards the rim.
                float h = MathF.Sqrt(r * r - d2);
                lo = p.Y - h; hi = p.Y + h;
                return true;
            }
            case BakeShapeKind.Box:
                return LineThroughBox(c.Center, c.Rotation, Thickened(c.Half, cell), x, z, out lo, out hi);
            case BakeShapeKind.Capsule:
                // The whole enclosing box counts as solid, rounded ends included, and it is not
                // widened as a Box is.
                return LineThroughBox(c.Center, c.Rotation, c.Half, x, z, out lo, out hi);
            default:
            {
                var bb = c.Bounds;
                if (x < bb.Min.X || x > bb.Max.X || z < bb.Min.Z || z > bb.Max.Z) return false;
                lo = bb.Min.Y; hi = bb.Max.Y;
                return true;
            }
        }
    }

    /// <summary>Slab test of the vertical line against an oriented box.</summary>
    internal static bool LineThroughBox(Vector3 center, Quaternion rotation, Vector3 half, float x, float z, out float lo, out float hi)
    {
        // The line is moved into the box's space, starting at world height 0 with a direction of
        // length one, so the distances found along it are world heights. An upright box centred at
        // height 1 with half height 0.5 gives 0.5 to 1.5.
        var inv = Quaternion.Inverse(rotation);
        var o = Vector3.Transform(new Vector3(x, 0, z) - center, inv);
        var d = Vector3.Transform(Vector3.UnitY, inv);
        float tmin = float.MinValue, tmax = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float ha = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            // The line runs parallel to this pair of faces: it is between them along its whole
            // length or misses the box, and dividing by da would blow up.
            if (MathF.Abs(da) < 1e-7f)
            {
                if (oa < -ha || oa > ha) { lo = hi = 0; return false; }
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The line is inside the box only where it is between all three pairs of faces, so the
            // intervals are intersected and an empty one is a miss.
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) { lo = hi = 0; return false; }
        }
        lo = tmin; hi = tmax;
        return true;
    }

    /// <summary>Adds (+1) or removes (-1) an obstacle's box, grown by the agent radius, from the grid.</summary>
    public static void Carve(NavGrid grid, NavObstacle o, int sign, float radius, float height, float step)
    {
        grid.WalkableChanged();
        // The remembered pose is used rather than the current transform, so a removal visits the
        // cells that were added even after the object moved. RememberPose must therefore not run
        // between the two, and radius, height and step must match.
        var (center, rotation, half) = o.carvedPose;
        var grown = new Vector3(half.X + radius, half.Y, half.Z + radius);
        // World footprint of the grown box, for the cells to visit.
        float ex = 0, ey = 0, ez = 0;
        for (int i = 0; i < 8; i++)
        {
            var corner = Vector3.Transform(new Vector3((i & 1) != 0 ? grown.X : -grown.X, (i & 2) != 0 ? grown.Y : -grown.Y, (i & 4) != 0 ? grown.Z : -grown.Z), rotation);
            ex = MathF.Max(ex, MathF.Abs(corner.X)); ey = MathF.Max(ey, MathF.Abs(corner.Y)); ez = MathF.Max(ez, MathF.Abs(corner.Z));
        }
        float yMin = center.Y - ey, yMax = center.Y + ey;
        var inv = Quaternion.Inverse(rotation);
        int x0 = Math.Max(0, (int)MathF.Floor((center.X - ex - grid.origin.X) / grid.cell));
        int x1 = Math.Min(grid.width - 1, (int)MathF.Floor((center.X + ex - grid.origin.X) / grid.cell));
        int z0 = Math.Max(0, (int)MathF.Floor((center.Z - ez - grid.origin.Z) / grid.cell));
        int z1 = Math.Min(grid.depth - 1, (int)MathF.Floor((center.Z + ez - grid.origin.Z) / grid.cell));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * grid.width + x;
                int first = grid.columnStart[c], end = grid.columnStart[c + 1];
                if (first == end) continue;
                var p = new Vector3(grid.origin.X + (x + 0.5f) * grid.cell, center.Y, grid.origin.Z + (z + 0.5f) * grid.cell);
                var local = Vector3.Transform(p - center, inv);
                // The footprint is the upright rectangle around a possibly turned box, so each
                // column centre is checked again in the box's own axes. Height is left to the node
                // test below.
                if (MathF.Abs(local.X) > grown.X || MathF.Abs(local.Z) > grown.Z) continue;
                for (int i = first; i < end; i++)
                {
                    // With height 1.8 and step 0.4, a floor at 0 is blocked by a box starting at 2
                    // (1.8 > 1.6) but not by one starting at 2.3 (1.8 < 1.9). The count lets
                    // obstacles overlap: a node is free again when the last one covering it is
                    // removed.
                    float y = grid.nodeY[i];
                    // The agent's body from its feet up overlaps the obstacle.
                    if (y < yMax && y + height > yMin - step) grid.blocked[i] = Math.Max(0, grid.blocked[i] + sign);
                }
            }
    }

    public static void DrawEdges(NavGrid grid, List<DebugLine> lines, Color color)
    {
        float h = grid.cell * 0.5f;
        for (int i = 0; i < grid.NodeCount; i++)
        {
            if (!grid.Walkable(i)) continue;
            var p = grid.NodePosition(i) + new Vector3(0, 0.03f, 0);
            // Even directions are the four straight neighbours, one for each side of the cell; a
            // side is drawn when no walkable node is linked across it.
            for (int d = 0; d < 8; d += 2)
            {
                int m = grid.links[i * 8 + d];
                if (m >= 0 && grid.Walkable(m)) continue;
                var (dx, dz) = NavGrid.Direction(d);
                // The middle of the cell's side, with the direction turned by a quarter as the
                // half length: direction (1, 0) draws the side at x + h from z - h to z + h.
                var mid = p + new Vector3(dx * h, 0, dz * h);
                var along = new Vector3(-dz * h, 0, dx * h);
                lines.Add(new DebugLine(mid - along, mid + along, color));
            }
        }
    }
}
