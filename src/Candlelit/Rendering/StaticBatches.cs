using System.Numerics;
using Candlelit.Engine;
using Raylib_cs;

namespace Candlelit.Rendering;

/// <summary>
/// The render world's static renderers merged into a few large meshes: one per texture,
/// sidedness and cell of the floor plan, so each is culled by the view and the fog as a whole,
/// and its pixels loop over only the few lamps that reach it. Colour, emission and tiling are baked into the vertices, so renderers of any look
/// share a mesh. Rebuilt whenever the static set changes (a wall opens, a lamp is carried off).
/// </summary>
internal sealed unsafe class StaticBatches : IDisposable
{
    /// <summary>
    /// The cell's side: 4 units where pixels cost most (an 8-unit cell spanned two rooms and
    /// took both rooms' lamps), 8 at Low, where the extra draws cost more than the lights saved.
    /// </summary>
    public static float CellFor(RenderQuality quality) => quality.Level == 0 ? 8f : 4f;

    public readonly float CellSize;

    public struct Batch
    {
        public Mesh Mesh;
        public ImageAsset? Texture;
        public bool TwoSided;
        public Vector3 Center;
        public float Radius;
        /// <summary>Bounds of the vertices: which lights reach the batch is tested against these.</summary>
        public Vector3 Min, Max;
    }

    private readonly ShapeGeometry shapes;
    private Batch[] batches = Array.Empty<Batch>();
    private int count;
    private int builtVersion = -1;
    private RenderWorld? builtFor;

    public StaticBatches(ShapeGeometry shapes, float cellSize)
    {
        this.shapes = shapes;
        CellSize = cellSize;
    }

    public int Count => count;
    public ref readonly Batch this[int i] => ref batches[i];

    /// <summary>Renderers merged in the current batches, and the vertices they came to.</summary>
    public int Merged { get; private set; }
    public int Vertices { get; private set; }

    /// <summary>Rebuilds when the world's static set changed since the last build.</summary>
    public void Sync(RenderWorld world)
    {
        if (world == builtFor && world.StaticVersion == builtVersion) return;
        if (world != builtFor) Release();
        builtFor = world;
        builtVersion = world.StaticVersion;
        Build(world.StaticMeshes);
    }

    private readonly record struct Key(ImageAsset? Texture, bool TwoSided, int CellX, int CellZ);

    /// <summary>One group's renderers and the meshes made of them.</summary>
    private sealed class Group
    {
        public readonly HashSet<MeshRenderer> Members = new(ReferenceEqualityComparer.Instance);
        public readonly List<MeshRenderer> Pending = new();
        public List<Batch> Meshes = new();
        public bool Seen;
    }

    private readonly Dictionary<Key, Group> groups = new();

    /// <summary>Groups made ahead of a scene's switch, from the renderers it will freeze, with the pose and look each had.</summary>
    private sealed class Ready
    {
        public readonly List<(MeshRenderer Renderer, int Pose, int Look)> Members = new();
        public List<Batch> Meshes = new();
    }

    private readonly Dictionary<Key, Ready> ready = new();
    private readonly List<Key> readyToMake = new();
    private int readyMade;

    /// <summary>
    /// Starts making the batches a scene about to switch in will freeze (behind its loading
    /// screen): the renderers that will be enabled and that nothing moves. They are taken over by
    /// the first build whose groups have the same members, none of them moved or changed since.
    /// </summary>
    public void BeginReady(List<MeshRenderer> candidates)
    {
        DropReady();
        foreach (var m in candidates)
        {
            var tr = m.Transform;
            var pos = tr.Position;
            var key = new Key(m.Texture, ShapeGeometry.TwoSided(m, tr.LossyScale),
                              (int)MathF.Floor(pos.X / CellSize), (int)MathF.Floor(pos.Z / CellSize));
            if (!ready.TryGetValue(key, out var r)) { ready[key] = r = new Ready(); readyToMake.Add(key); }
            r.Members.Add((m, tr.Version, m.LookVersion));
        }
        readyMade = 0;
    }

    /// <summary>Makes the next of the ready groups; false once all are made.</summary>
    public bool MakeNextReady()
    {
        if (readyMade >= readyToMake.Count) return false;
        var key = readyToMake[readyMade++];
        var r = ready[key];
        var members = new List<MeshRenderer>(r.Members.Count);
        foreach (var (m, _, _) in r.Members) members.Add(m);
        r.Meshes = Make(key, members);
        return readyMade < readyToMake.Count;
    }

    /// <summary>The batches made ahead so far (drawn once off screen to warm the rasteriser's shaders).</summary>
    public IEnumerable<Batch> ReadyBatches()
    {
        for (int i = 0; i < readyMade; i++)
            foreach (var b in ready[readyToMake[i]].Meshes) yield return b;
    }

    /// <summary>A unit cube as a batch, plain or textured, for drawing each kind of batch once at launch.</summary>
    public Batch MakeWarmBatch(ImageAsset? texture)
    {
        var b = new Builder { Texture = texture };
        b.Add(shapes.VerticesOf(ShapeGeometry.MeshId.Cube), Matrix4x4.Identity, Vector2.One, new RgbaBytes(Engine.Color.White), Vector3.Zero);
        return b.Upload()[0];
    }

    /// <summary>A ready group for the key with exactly these members, none moved or changed, or null.</summary>
    private List<Batch>? TakeReady(Key key, List<MeshRenderer> members)
    {
        if (!ready.TryGetValue(key, out var r) || r.Meshes.Count == 0 || r.Members.Count != members.Count) return null;
        var set = new HashSet<MeshRenderer>(members, ReferenceEqualityComparer.Instance);
        foreach (var (m, pose, look) in r.Members)
        {
            _ = m.Transform.Position; // a clean pose, so the version is current
            if (!set.Contains(m) || m.Transform.Version != pose || m.LookVersion != look) return null;
        }
        ready.Remove(key);
        return r.Meshes;
    }

    private void DropReady()
    {
        foreach (var r in ready.Values) foreach (var b in r.Meshes) Raylib.UnloadMesh(b.Mesh);
        ready.Clear();
        readyToMake.Clear();
        readyMade = 0;
    }

    /// <summary>
    /// Regroups the static renderers and remakes only the groups whose members changed, so a wall
    /// that opens costs its own cell's meshes, not the house's.
    /// </summary>
    private void Build(IReadOnlyList<MeshRenderer> statics)
    {
        foreach (var g in groups.Values) { g.Pending.Clear(); g.Seen = false; }
        for (int i = 0; i < statics.Count; i++)
        {
            var m = statics[i];
            var tr = m.Transform;
            var pos = tr.Position;
            var key = new Key(m.Texture, ShapeGeometry.TwoSided(m, tr.LossyScale),
                              (int)MathF.Floor(pos.X / CellSize), (int)MathF.Floor(pos.Z / CellSize));
            if (!groups.TryGetValue(key, out var g)) groups[key] = g = new Group();
            g.Seen = true;
            g.Pending.Add(m);
        }
        List<Key>? gone = null;
        foreach (var (key, g) in groups)
        {
            bool same = g.Pending.Count == g.Members.Count;
            for (int i = 0; same && i < g.Pending.Count; i++) same = g.Members.Contains(g.Pending[i]);
            if (same) continue;
            foreach (var old in g.Meshes) Raylib.UnloadMesh(old.Mesh);
            g.Meshes = g.Pending.Count > 0 ? TakeReady(key, g.Pending) ?? Make(key, g.Pending) : new List<Batch>();
            g.Members.Clear();
            foreach (var m in g.Pending) g.Members.Add(m);
            if (!g.Seen) (gone ??= new List<Key>()).Add(key);
        }
        if (gone != null) foreach (var k in gone) groups.Remove(k);
        // The first build of a frozen scene takes what was made ahead; the rest is of no use.
        if (statics.Count > 0 && ready.Count > 0) DropReady();

        // The flat list the renderer walks each frame.
        var all = new List<Batch>();
        foreach (var g in groups.Values) all.AddRange(g.Meshes);
        batches = all.ToArray();
        count = batches.Length;
        Merged = statics.Count;
        Vertices = 0;
        foreach (var b in batches) Vertices += b.Mesh.VertexCount;
    }

    private List<Batch> Make(Key key, List<MeshRenderer> members)
    {
        var b = new Builder { Texture = key.Texture, TwoSided = key.TwoSided };
        Span<ShapeGeometry.Part> parts = stackalloc ShapeGeometry.Part[3];
        foreach (var m in members)
        {
            var tr = m.Transform;
            int n = ShapeGeometry.Parts(m, parts);
            var color = new RgbaBytes(m.Color);
            var emissive = ShapeGeometry.Linear(m.Emissive);
            for (int k = 0; k < n; k++)
            {
                var model = SpaceConversion.ShapeMatrix(parts[k].Offset, parts[k].Size, parts[k].Center, tr.LossyScale, tr.Rotation, tr.Position);
                b.Add(shapes.VerticesOf(parts[k].Mesh), model, m.Tiling, color, emissive);
            }
        }
        return b.Upload();
    }

    private void Release()
    {
        foreach (var g in groups.Values) foreach (var m in g.Meshes) Raylib.UnloadMesh(m.Mesh);
        groups.Clear();
        batches = Array.Empty<Batch>();
        count = 0;
        Merged = 0;
        Vertices = 0;
    }

    public void Dispose() { Release(); DropReady(); }

    private readonly record struct RgbaBytes(byte R, byte G, byte B, byte A)
    {
        public RgbaBytes(Engine.Color c) : this(B8(c.R), B8(c.G), B8(c.B), B8(c.A)) { }
        private static byte B8(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    }

    private sealed unsafe class Builder
    {
        /// <summary>Raylib's meshes index with 16 bits.</summary>
        private const int MaxVertices = 65535;

        public ImageAsset? Texture;
        public bool TwoSided;
        private readonly List<Part> parts = new() { new Part() };

        private sealed class Part
        {
            public readonly List<float> Pos = new(), Nrm = new(), Uv = new(), Emit = new();
            public readonly List<byte> Col = new();
            public readonly List<ushort> Idx = new();
            public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);
            public int VertexCount => Pos.Count / 3;
        }


        public void Add(ShapeGeometry.Vertices v, in Matrix4x4 model, Vector2 tiling, RgbaBytes c, Vector3 emissive)
        {
            var part = parts[^1];
            if (part.VertexCount + v.Count > MaxVertices) parts.Add(part = new Part());
            int baseIndex = part.VertexCount;
            Matrix4x4.Invert(model, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            for (int i = 0; i < v.Count; i++)
            {
                var p = Vector3.Transform(v.Position(i), model);
                var n = Vector3.TransformNormal(v.Normal(i), normalMatrix);
                float len = n.Length();
                if (len > 1e-12f) n /= len;
                var t = v.TexCoord(i) * tiling;
                part.Pos.Add(p.X); part.Pos.Add(p.Y); part.Pos.Add(p.Z);
                part.Nrm.Add(n.X); part.Nrm.Add(n.Y); part.Nrm.Add(n.Z);
                part.Uv.Add(t.X); part.Uv.Add(t.Y);
                part.Col.Add(c.R); part.Col.Add(c.G); part.Col.Add(c.B); part.Col.Add(c.A);
                part.Emit.Add(emissive.X); part.Emit.Add(emissive.Y); part.Emit.Add(emissive.Z); part.Emit.Add(0f);
                part.Min = Vector3.Min(part.Min, p); part.Max = Vector3.Max(part.Max, p);
            }
            var idx = v.Indices;
            for (int i = 0; i < idx.Length; i++) part.Idx.Add((ushort)(baseIndex + idx[i]));
        }

        public List<Batch> Upload()
        {
            var made = new List<Batch>();
            foreach (var part in parts)
            {
                if (part.VertexCount == 0) continue;
                var mesh = new Mesh(part.VertexCount, part.Idx.Count / 3)
                {
                    Vertices = Copy(part.Pos),
                    Normals = Copy(part.Nrm),
                    TexCoords = Copy(part.Uv),
                    Tangents = Copy(part.Emit),
                    Colors = Copy(part.Col),
                    Indices = Copy(part.Idx),
                };
                Raylib.UploadMesh(ref mesh, false);
                DropCpuCopy(ref mesh);
                made.Add(new Batch
                {
                    Mesh = mesh, Texture = Texture, TwoSided = TwoSided,
                    Center = (part.Min + part.Max) * 0.5f, Radius = (part.Max - part.Min).Length() * 0.5f,
                    Min = part.Min, Max = part.Max,
                });
            }
            return made;
        }

        /// <summary>
        /// The GL buffers hold the mesh from here on: the CPU arrays only cost memory (a batch is
        /// remade from its renderers, never edited). The indices stay: Raylib draws a mesh as
        /// indexed only while it has them. Raylib frees null pointers without complaint.
        /// </summary>
        private static void DropCpuCopy(ref Mesh mesh)
        {
            Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
            Raylib.MemFree(mesh.Normals); mesh.Normals = null;
            Raylib.MemFree(mesh.TexCoords); mesh.TexCoords = null;
            Raylib.MemFree(mesh.Tangents); mesh.Tangents = null;
            Raylib.MemFree(mesh.Colors); mesh.Colors = null;
        }

        private static T* Copy<T>(List<T> list) where T : unmanaged
        {
            // Raylib frees these with the mesh.
            var p = (T*)Raylib.MemAlloc((uint)(list.Count * sizeof(T)));
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
            span.CopyTo(new Span<T>(p, list.Count));
            return p;
        }
    }
}

/// <summary>
/// The unit meshes every renderer is drawn from, and how a renderer's shape is made of them
/// (a capsule is a tube and two round ends). Shared by the one-by-one draws and the batches.
/// </summary>
internal sealed unsafe class ShapeGeometry : IDisposable
{
    public enum MeshId { Cube, Sphere, Cylinder, Plane }

    public readonly record struct Part(MeshId Mesh, Vector3 Offset, Vector3 Size, Vector3 Center);

    public readonly Mesh Cube, Sphere, Cylinder, Plane;
    private readonly Vertices[] vertices = new Vertices[4];

    /// <summary>How finely these shapes are cut.</summary>
    public ShapeDetail Detail { get; }

    public ShapeGeometry(ShapeDetail detail)
    {
        Detail = detail;
        // Read Raylib's shapes once, then draw welded, indexed copies of them.
        Mesh[] made = { Raylib.GenMeshCube(1f, 1f, 1f), Raylib.GenMeshSphere(0.5f, detail.SphereRings, detail.SphereSlices),
                        Raylib.GenMeshCylinder(0.5f, 1f, detail.CylinderSlices), Raylib.GenMeshPlane(1f, 1f, 1, 1) };
        for (int i = 0; i < made.Length; i++)
        {
            vertices[i] = new Vertices(made[i]);
            Raylib.UnloadMesh(made[i]);
        }
        Cube = vertices[0].Upload();
        Sphere = vertices[1].Upload();
        Cylinder = vertices[2].Upload();
        Plane = vertices[3].Upload();
    }

    public Mesh this[MeshId id] => id switch { MeshId.Cube => Cube, MeshId.Sphere => Sphere, MeshId.Cylinder => Cylinder, _ => Plane };

    public Vertices VerticesOf(MeshId id) => vertices[(int)id];

    /// <summary>
    /// A unit mesh as welded vertices and triangle indices, read once from Raylib's copy. Software
    /// GL shades every vertex it is given, so shared corners are shared here (a sphere made as a
    /// triangle soup has five times the vertices it needs).
    /// </summary>
    public sealed class Vertices
    {
        private readonly float[] pos, nrm, uv;

        public Vertices(Mesh m)
        {
            int n = m.TriangleCount * 3;
            var seen = new Dictionary<(float, float, float, float, float, float, float, float), int>();
            var p = new List<float>(); var nr = new List<float>(); var t = new List<float>();
            Indices = new int[n];
            for (int i = 0; i < n; i++)
            {
                int v = m.Indices != null ? m.Indices[i] : i;
                var key = (m.Vertices[v * 3], m.Vertices[v * 3 + 1], m.Vertices[v * 3 + 2],
                           m.Normals[v * 3], m.Normals[v * 3 + 1], m.Normals[v * 3 + 2],
                           m.TexCoords[v * 2], m.TexCoords[v * 2 + 1]);
                if (!seen.TryGetValue(key, out int at))
                {
                    at = seen.Count;
                    seen[key] = at;
                    p.Add(key.Item1); p.Add(key.Item2); p.Add(key.Item3);
                    nr.Add(key.Item4); nr.Add(key.Item5); nr.Add(key.Item6);
                    t.Add(key.Item7); t.Add(key.Item8);
                }
                Indices[i] = at;
            }
            pos = p.ToArray(); nrm = nr.ToArray(); uv = t.ToArray();
            Count = seen.Count;
        }

        public int Count { get; }
        public int[] Indices { get; }

        /// <summary>A GPU mesh of these vertices (Raylib frees its copies with the mesh).</summary>
        public Mesh Upload()
        {
            var mesh = new Mesh(Count, Indices.Length / 3);
            mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocIndices();
            new ReadOnlySpan<float>(pos).CopyTo(new Span<float>(mesh.Vertices, pos.Length));
            new ReadOnlySpan<float>(nrm).CopyTo(new Span<float>(mesh.Normals, nrm.Length));
            new ReadOnlySpan<float>(uv).CopyTo(new Span<float>(mesh.TexCoords, uv.Length));
            for (int i = 0; i < Indices.Length; i++) mesh.Indices[i] = (ushort)Indices[i];
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }
        public Vector3 Position(int i) => new(pos[i * 3], pos[i * 3 + 1], pos[i * 3 + 2]);
        public Vector3 Normal(int i) => new(nrm[i * 3], nrm[i * 3 + 1], nrm[i * 3 + 2]);
        public Vector2 TexCoord(int i) => new(uv[i * 2], uv[i * 2 + 1]);
    }

    /// <summary>Planes and mirrored shapes are drawn two-sided: a mirrored scale turns faces inside out.</summary>
    public static bool TwoSided(MeshRenderer m, Vector3 scale)
    {
        var size = m.Size;
        return m.Shape == PrimitiveShape.Plane || scale.X * scale.Y * scale.Z * size.X * size.Y * size.Z < 0f;
    }

    /// <summary>The unit meshes (with offset, size and centre) that make up a renderer's shape; returns how many.</summary>
    public static int Parts(MeshRenderer m, Span<Part> parts)
    {
        var size = Safe(m.Size);
        var center = m.Center;
        switch (m.Shape)
        {
            case PrimitiveShape.Sphere:
                parts[0] = new Part(MeshId.Sphere, Vector3.Zero, size, center);
                return 1;
            case PrimitiveShape.Cylinder:
                // Raylib's cylinder stands on its base; the engine's is centred.
                parts[0] = new Part(MeshId.Cylinder, new Vector3(0, -0.5f, 0), size, center);
                return 1;
            case PrimitiveShape.Plane:
                parts[0] = new Part(MeshId.Plane, Vector3.Zero, Safe(new Vector3(m.Size.X, 1f, m.Size.Z)), center);
                return 1;
            case PrimitiveShape.Capsule:
            {
                // A tube with two round ends; the ends keep their shape whatever the height.
                float cap = MathF.Min(MathF.Min(size.X, size.Z), size.Y);
                float tube = size.Y - cap;
                int n = 0;
                if (tube > 1e-3f) parts[n++] = new Part(MeshId.Cylinder, new Vector3(0, -0.5f, 0), new Vector3(size.X, tube, size.Z), center);
                var capSize = new Vector3(size.X, cap, size.Z);
                var up = new Vector3(0, tube * 0.5f, 0);
                parts[n++] = new Part(MeshId.Sphere, Vector3.Zero, capSize, center + up);
                parts[n++] = new Part(MeshId.Sphere, Vector3.Zero, capSize, center - up);
                return n;
            }
            default:
                parts[0] = new Part(MeshId.Cube, Vector3.Zero, size, center);
                return 1;
        }
    }

    private static Vector3 Safe(Vector3 s)
    {
        // A flat side would make the normal matrix singular.
        static float F(float v) => MathF.Abs(v) < 1e-4f ? (v < 0 ? -1e-4f : 1e-4f) : v;
        return new Vector3(F(s.X), F(s.Y), F(s.Z));
    }

    /// <summary>A display colour in linear light, the space the shader adds light in.</summary>
    public static Vector3 Linear(Engine.Color c) =>
        new(MathF.Pow(MathF.Max(c.R, 0f), 2.2f), MathF.Pow(MathF.Max(c.G, 0f), 2.2f), MathF.Pow(MathF.Max(c.B, 0f), 2.2f));

    public void Dispose()
    {
        Raylib.UnloadMesh(Cube);
        Raylib.UnloadMesh(Sphere);
        Raylib.UnloadMesh(Cylinder);
        Raylib.UnloadMesh(Plane);
    }
}
