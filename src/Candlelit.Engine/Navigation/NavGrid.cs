using System.Numerics;

namespace Candlelit.Engine;

/// <summary>
/// The walkable grid of a scene: columns of <see cref="CellSize"/> units, each holding the floor
/// heights (nodes) where an agent fits, linked to the eight neighbouring columns when the height
/// difference is climbable. Nodes near walls and ledges are eroded by the agent radius; obstacles
/// block nodes while they stand. Plans with A* and smooths the result by line of sight.
/// </summary>
public sealed class NavGrid
{
    private static readonly int[] Dx = { 1, 1, 0, -1, -1, -1, 0, 1 };
    private static readonly int[] Dz = { 0, 1, 1, 1, 0, -1, -1, -1 };
    private const float Sqrt2 = 1.41421356f;
    // Among paths of (nearly) the same length the one nearer the goal is taken first: on open floor
    // every cell of a wide band ties, and searching them all buys a path at most a thousandth shorter.
    private const float TieBreak = 1.001f;

    internal readonly int width, depth;
    internal readonly Vector3 origin;
    internal readonly float cell;
    internal readonly int[] columnStart;   // first node of each column; columnStart[c + 1] ends it
    internal readonly int[] nodeColumn;
    internal readonly float[] nodeY;
    internal readonly int[] links;         // 8 per node, -1 for none
    internal readonly bool[] eroded;
    internal readonly int[] blocked;       // obstacles covering the node

    // A* scratch, sized once.
    private readonly float[] g;
    private readonly int[] parent;
    private readonly int[] seen;
    private readonly int[] closed;
    private int stamp;
    private readonly int[] heap;
    private readonly float[] heapKey;
    private int heapCount;
    private readonly List<int> rawPath = new();

    // Which walkable nodes are joined by any walk (either way), labelled when first needed after the
    // walkable set changed: a goal in another part than the start (behind a closed door) would
    // otherwise make every long search visit all that is reachable before giving up.
    private readonly int[] part;
    private readonly List<int> partBox = new();   // x0, x1, z0, z1 of each part's columns
    private bool partsStale = true;

    // Where agents that could not reach their goals already stop: a stop point within the spacing
    // of one is passed over, so two followers behind one closed door do not stand in each other.
    internal readonly List<Vector3> claims = new();
    internal float claimSpacing;

    /// <summary>A search that has expanded this many nodes checks that its goal can be reached at all (labelling the parts if they changed).</summary>
    internal const int PartCheckAfter = 256;

    internal NavGrid(Vector3 origin, int width, int depth, float cell, int[] columnStart, float[] nodeY, int[] nodeColumn, int[] links, bool[] eroded)
    {
        this.origin = origin; this.width = width; this.depth = depth; this.cell = cell;
        this.columnStart = columnStart; this.nodeY = nodeY; this.nodeColumn = nodeColumn; this.links = links; this.eroded = eroded;
        int n = nodeY.Length;
        blocked = new int[n];
        g = new float[n]; parent = new int[n]; seen = new int[n]; closed = new int[n];
        heap = new int[n * 8 + 8]; heapKey = new float[heap.Length];
        part = new int[n];
    }

    /// <summary>Obstacles carved or freed cells: the parts are labelled again when next needed.</summary>
    internal void WalkableChanged() => partsStale = true;

    public float CellSize => cell;
    public int Width => width;
    public int Depth => depth;
    public int NodeCount => nodeY.Length;

    /// <summary>Number of nodes an agent may stand on now.</summary>
    public int WalkableCount { get { int k = 0; for (int i = 0; i < nodeY.Length; i++) if (Walkable(i)) k++; return k; } }

    /// <summary>Node expansions of the last plan (a measure of its cost).</summary>
    public int LastExpansions { get; private set; }

    internal bool Walkable(int node) => !eroded[node] && blocked[node] == 0;

    internal Vector3 NodePosition(int node)
    {
        int c = nodeColumn[node];
        return new Vector3(origin.X + (c % width + 0.5f) * cell, nodeY[node], origin.Z + (c / width + 0.5f) * cell);
    }

    /// <summary>True when an agent could stand at the point (within half a step of a walkable floor).</summary>
    public bool IsWalkable(Vector3 p, float verticalTolerance = 0.5f)
    {
        int n = NodeAt(p, verticalTolerance);
        return n >= 0 && Walkable(n);
    }

    internal int NodeAt(Vector3 p, float verticalTolerance)
    {
        int cx = (int)MathF.Floor((p.X - origin.X) / cell), cz = (int)MathF.Floor((p.Z - origin.Z) / cell);
        if (cx < 0 || cz < 0 || cx >= width || cz >= depth) return -1;
        int c = cz * width + cx, best = -1;
        float bestDy = verticalTolerance;
        for (int i = columnStart[c]; i < columnStart[c + 1]; i++)
        {
            float dy = MathF.Abs(nodeY[i] - p.Y);
            if (dy <= bestDy) { bestDy = dy; best = i; }
        }
        return best;
    }

    /// <summary>The walkable node nearest the point within <paramref name="maxRadius"/> units, or -1.</summary>
    internal int Nearest(Vector3 p, float maxRadius, float verticalRange)
    {
        int cx = (int)MathF.Floor((p.X - origin.X) / cell), cz = (int)MathF.Floor((p.Z - origin.Z) / cell);
        int rings = (int)MathF.Ceiling(maxRadius / cell);
        int best = -1;
        float bestD = float.MaxValue;
        for (int r = 0; r <= rings; r++)
        {
            for (int z = cz - r; z <= cz + r; z++)
            {
                if (z < 0 || z >= depth) continue;
                for (int x = cx - r; x <= cx + r; x++)
                {
                    if (x < 0 || x >= width) continue;
                    if (r > 0 && z != cz - r && z != cz + r && x != cx - r && x != cx + r) continue;
                    int c = z * width + x;
                    for (int i = columnStart[c]; i < columnStart[c + 1]; i++)
                    {
                        if (!Walkable(i)) continue;
                        float dy = nodeY[i] - p.Y;
                        if (dy > verticalRange || dy < -verticalRange) continue;
                        var np = NodePosition(i);
                        float d = (np.X - p.X) * (np.X - p.X) + (np.Z - p.Z) * (np.Z - p.Z) + dy * dy * 4f;
                        if (d < bestD) { bestD = d; best = i; }
                    }
                }
            }
            // A hit in ring r can still be beaten by one in ring r + 1 (corners); stop one ring later.
            if (best >= 0 && r * cell > MathF.Sqrt(bestD) + cell) break;
        }
        return best;
    }

    /// <summary>
    /// Plans from <paramref name="start"/> to <paramref name="goal"/> and writes the smoothed corners
    /// into <paramref name="corners"/> (cleared first), ending at the goal or, when it cannot be reached,
    /// at the reachable point nearest it. Returns true when the goal itself was reached.
    /// </summary>
    public bool FindPath(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Clear();
        int s = Nearest(start, 2f, 2f);
        if (s < 0) return false;
        int t = Nearest(goal, 3f, 3f);
        var goalPos = t >= 0 ? NodePosition(t) : goal;
        int end = Search(s, t, goalPos, out bool reached);

        rawPath.Clear();
        for (int n = end; n >= 0; n = parent[n]) { rawPath.Add(n); if (n == s) break; }
        rawPath.Reverse();

        corners.Add(new Vector3(start.X, nodeY[s], start.Z));
        int anchor = 0;
        for (int i = 2; i < rawPath.Count; i++)
        {
            if (LineOfSight(rawPath[anchor], rawPath[i])) continue;
            anchor = i - 1;
            corners.Add(NodePosition(rawPath[anchor]));
        }
        Vector3 last;
        if (reached)
        {
            // End on the destination itself when it lies on the walkable cell, else on the cell's centre.
            last = NodeAt(goal, 0.6f) == t ? new Vector3(goal.X, nodeY[t], goal.Z) : NodePosition(t);
        }
        else last = NodePosition(end);
        if (rawPath.Count > 1 || Vector3.DistanceSquared(last, corners[0]) > 1e-8f) corners.Add(last);
        return reached;
    }

    private int Search(int s, int t, Vector3 goalPos, out bool reached)
    {
        int expansions = 0;
        int end;
        // With the parts known, a goal in another part is seen at once; after a change they are
        // labelled only once a search turns out long (a door swinging relabels nothing).
        if (!partsStale && (t < 0 || part[t] != part[s])) end = TowardNearest(s, goalPos, ref expansions, out reached);
        else end = Search(s, t, goalPos, true, ref expansions, out reached);
        LastExpansions = expansions;
        return end;
    }

    /// <summary>The goal cannot be reached: the answer is the reachable node nearest it, so walk straight to that.</summary>
    private int TowardNearest(int s, Vector3 goalPos, ref int expansions, out bool reached)
    {
        reached = false;
        int near = NearestInPart(goalPos, part[s]);
        if (near < 0) near = s;
        return Search(s, near, NodePosition(near), false, ref expansions, out _);
    }

    private int Search(int s, int t, Vector3 goalPos, bool checkParts, ref int expansions, out bool reached)
    {
        stamp++;
        if (stamp == int.MaxValue) { Array.Clear(seen); Array.Clear(closed); stamp = 1; }
        heapCount = 0;
        g[s] = 0; parent[s] = -1; seen[s] = stamp;
        Push(s, H(s, goalPos) * TieBreak);
        int best = s;
        float bestH = H(s, goalPos);
        int searched = 0;
        reached = false;
        while (heapCount > 0)
        {
            int n = Pop();
            if (closed[n] == stamp) continue;
            closed[n] = stamp;
            expansions++;
            if (n == t) { reached = true; best = n; break; }
            if (checkParts && ++searched == PartCheckAfter)
            {
                if (partsStale) LabelParts();
                if (t < 0 || part[t] != part[s]) return TowardNearest(s, goalPos, ref expansions, out reached);
            }
            float h = H(n, goalPos);
            if (h < bestH) { bestH = h; best = n; }
            int baseLink = n * 8;
            for (int d = 0; d < 8; d++)
            {
                int m = links[baseLink + d];
                if (m < 0 || !Walkable(m) || closed[m] == stamp) continue;
                if ((d & 1) == 1)
                {
                    // No cutting corners: both side cells must be open too.
                    int a = links[baseLink + ((d + 7) & 7)], b = links[baseLink + ((d + 1) & 7)];
                    if (a < 0 || b < 0 || !Walkable(a) || !Walkable(b)) continue;
                }
                float ng = g[n] + ((d & 1) == 1 ? Sqrt2 : 1f) + MathF.Abs(nodeY[m] - nodeY[n]);
                if (seen[m] == stamp && ng >= g[m]) continue;
                seen[m] = stamp;
                g[m] = ng;
                parent[m] = n;
                Push(m, ng + H(m, goalPos) * TieBreak);
            }
        }
        return best;
    }

    /// <summary>Union-find over every step a search may take, so a step one way joins both ends.</summary>
    private void LabelParts()
    {
        partsStale = false;
        int n = part.Length;
        for (int i = 0; i < n; i++) part[i] = Walkable(i) ? i : -1;
        for (int i = 0; i < n; i++)
        {
            if (part[i] < 0) continue;
            int baseLink = i * 8;
            for (int d = 0; d < 8; d++)
            {
                int m = links[baseLink + d];
                if (m < 0 || part[m] < 0) continue;
                if ((d & 1) == 1)
                {
                    int a = links[baseLink + ((d + 7) & 7)], b = links[baseLink + ((d + 1) & 7)];
                    if (a < 0 || b < 0 || !Walkable(a) || !Walkable(b)) continue;
                }
                int ra = Root(i), rb = Root(m);
                if (ra != rb) part[Math.Max(ra, rb)] = Math.Min(ra, rb);
            }
        }
        // Number the parts densely (a root is its part's lowest node, so met first) and keep the
        // rectangle of each part's columns, so the nearest-node search looks only there.
        partBox.Clear();
        for (int i = 0; i < n; i++)
        {
            int r = part[i];
            if (r == -1) continue;
            int c = nodeColumn[i], x = c % width, z = c / width;
            if (r == i)
            {
                part[i] = -2 - partBox.Count / 4;
                partBox.Add(x); partBox.Add(x); partBox.Add(z); partBox.Add(z);
                continue;
            }
            // Links point to lower nodes, already numbered.
            int code = part[r];
            part[i] = code;
            int b = (-2 - code) * 4;
            partBox[b] = Math.Min(partBox[b], x); partBox[b + 1] = Math.Max(partBox[b + 1], x);
            partBox[b + 2] = Math.Min(partBox[b + 2], z); partBox[b + 3] = Math.Max(partBox[b + 3], z);
        }
        for (int i = 0; i < n; i++) if (part[i] != -1) part[i] = -2 - part[i];
    }

    private int Root(int i)
    {
        int r = i;
        while (part[r] != r) r = part[r];
        while (part[i] != r) { int next = part[i]; part[i] = r; i = next; }
        return r;
    }

    /// <summary>The walkable node of the part nearest the point by the search's own measure, looking outward ring by ring.</summary>
    private int NearestInPart(Vector3 goal, int p)
    {
        int b = p * 4, x0 = partBox[b], x1 = partBox[b + 1], z0 = partBox[b + 2], z1 = partBox[b + 3];
        int cx = Math.Clamp((int)MathF.Floor((goal.X - origin.X) / cell), 0, width - 1);
        int cz = Math.Clamp((int)MathF.Floor((goal.Z - origin.Z) / cell), 0, depth - 1);
        int first = Math.Max(Math.Max(x0 - cx, cx - x1), Math.Max(z0 - cz, cz - z1));
        int last = Math.Max(Math.Max(cx - x0, x1 - cx), Math.Max(cz - z0, z1 - cz));
        int best = -1, taken = -1;
        float bestH = float.MaxValue, takenH = float.MaxValue;
        for (int r = Math.Max(0, first); r <= last; r++)
        {
            // Every node of ring r lies at least r - 1/2 cells from a goal in (or clamped to) the centre cell.
            if (best >= 0 && r - 1 > bestH) break;
            for (int z = Math.Max(cz - r, z0); z <= Math.Min(cz + r, z1); z++)
            {
                bool edge = z == cz - r || z == cz + r;
                int step = edge || r == 0 ? 1 : 2 * r;
                for (int x = edge ? Math.Max(cx - r, x0) : cx - r; x <= Math.Min(cx + r, x1); x += step)
                {
                    if (x < x0) continue;
                    int c = z * width + x;
                    for (int i = columnStart[c]; i < columnStart[c + 1]; i++)
                    {
                        if (part[i] != p) continue;
                        float h = H(i, goal);
                        if (h >= bestH) continue;
                        if (claims.Count > 0 && Claimed(i))
                        {
                            if (h < takenH) { takenH = h; taken = i; }
                            continue;
                        }
                        bestH = h;
                        best = i;
                    }
                }
            }
        }
        // Every reachable node is claimed: share the nearest.
        return best >= 0 ? best : taken;
    }

    private bool Claimed(int node)
    {
        var at = NodePosition(node);
        float apart = claimSpacing * claimSpacing;
        for (int k = 0; k < claims.Count; k++)
        {
            var c = claims[k];
            float dx = c.X - at.X, dz = c.Z - at.Z;
            if (dx * dx + dz * dz < apart && MathF.Abs(c.Y - at.Y) < 1f) return true;
        }
        return false;
    }

    private float H(int n, Vector3 goal)
    {
        // Octile distance in cells.
        var p = NodePosition(n);
        float dx = MathF.Abs(p.X - goal.X) / cell, dz = MathF.Abs(p.Z - goal.Z) / cell;
        return dx > dz ? dx + (Sqrt2 - 1f) * dz : dz + (Sqrt2 - 1f) * dx;
    }

    /// <summary>Walks the cells under the straight line from node a to node b along the links.</summary>
    internal bool LineOfSight(int a, int b)
    {
        int ca = nodeColumn[a], cb = nodeColumn[b];
        int x0 = ca % width, z0 = ca / width, x1 = cb % width, z1 = cb / width;
        int dx = Math.Abs(x1 - x0), dz = Math.Abs(z1 - z0);
        int sx = x1 > x0 ? 1 : -1, sz = z1 > z0 ? 1 : -1;
        int dirX = sx > 0 ? 0 : 4, dirZ = sz > 0 ? 2 : 6;
        int n = a;
        // Supercover walk: every cell the line touches, stepping one axis at a time
        // (whichever of (ix+1/2)/dx and (iz+1/2)/dz is smaller, compared without division).
        int ix = 0, iz = 0;
        while (ix < dx || iz < dz)
        {
            long decision = (long)(1 + 2 * ix) * dz - (long)(1 + 2 * iz) * dx;
            int next;
            if (decision == 0)
            {
                // Exactly through a corner: both side cells must be open.
                int ax = links[n * 8 + dirX], az = links[n * 8 + dirZ];
                if (ax < 0 || az < 0 || !Walkable(ax) || !Walkable(az)) return false;
                next = links[ax * 8 + dirZ];
                ix++; iz++;
            }
            else if (decision < 0) { next = links[n * 8 + dirX]; ix++; }
            else { next = links[n * 8 + dirZ]; iz++; }
            if (next < 0 || !Walkable(next)) return false;
            n = next;
        }
        return n == b;
    }

    private void Push(int node, float key)
    {
        if (heapCount == heap.Length) return; // cannot happen with one push per improvement bound, but never overrun
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heapKey[p] <= key) break;
            heap[i] = heap[p]; heapKey[i] = heapKey[p];
            i = p;
        }
        heap[i] = node; heapKey[i] = key;
    }

    private int Pop()
    {
        int top = heap[0];
        int last = heap[--heapCount];
        float key = heapKey[heapCount];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount) break;
            int r = l + 1;
            int c = r < heapCount && heapKey[r] < heapKey[l] ? r : l;
            if (heapKey[c] >= key) break;
            heap[i] = heap[c]; heapKey[i] = heapKey[c];
            i = c;
        }
        if (heapCount > 0) { heap[i] = last; heapKey[i] = key; }
        return top;
    }

    internal static (int dx, int dz) Direction(int d) => (Dx[d], Dz[d]);
}
