using System.Numerics;
using Candlelit.Engine;
using Raylib_cs;

namespace Candlelit.Rendering;

/// <summary>
/// The render world's static renderers merged into a few large meshes: one per texture,
/// sidedness and 8-unit cell of the floor plan, so each is culled by the view and the fog as a
/// whole. Colour, emission and tiling are baked into the vertices, so renderers of any look
/// share a mesh. Rebuilt whenever the static set changes (a wall opens, a lamp is carried off).
/// </summary>
internal sealed unsafe class StaticBatches : IDisposable
{
    public const float CellSize = 8f;

    public struct Batch
    {
        public Mesh Mesh;
        public ImageAsset? Texture;
        public bool TwoSided;
        public Vector3 Center;
        public float Radius;
    }

    private readonly ShapeGeometry shapes;
    private Batch[] batches = Array.Empty<Batch>();
    private int count;
    private int builtVersion = -1;
    private RenderWorld? builtFor;

    public StaticBatches(ShapeGeometry shapes) => this.shapes = shapes;

    public int Count => count;
    public ref readonly Batch this[int i] => ref batches[i];

    /// <summary>Renderers merged in the current batches.</summary>
    public int Merged { get; private set; }

    /// <summary>Rebuilds when the world's static set changed since the last build.</summary>
    public void Sync(RenderWorld world)
    {
        if (world == builtFor && world.StaticVersion == builtVersion) return;
        builtFor = world;
        builtVersion = world.StaticVersion;
        Build(world.StaticMeshes);
    }

    private void Build(IReadOnlyList<MeshRenderer> statics)
    {
        Release();
        var builders = new Dictionary<(ImageAsset?, bool, int, int), Builder>();
        var order = new List<Builder>();
        Span<ShapeGeometry.Part> parts = stackalloc ShapeGeometry.Part[3];
        for (int i = 0; i < statics.Count; i++)
        {
            var m = statics[i];
            var tr = m.Transform;
            var pos = tr.Position;
            bool twoSided = ShapeGeometry.TwoSided(m, tr.LossyScale);
            var key = (m.Texture, twoSided, (int)MathF.Floor(pos.X / CellSize), (int)MathF.Floor(pos.Z / CellSize));
            if (!builders.TryGetValue(key, out var b))
            {
                b = new Builder { Texture = m.Texture, TwoSided = twoSided };
                builders[key] = b;
                order.Add(b);
            }
            int n = ShapeGeometry.Parts(m, parts);
            var color = new RgbaBytes(m.Color);
            var emissive = ShapeGeometry.Linear(m.Emissive);
            for (int k = 0; k < n; k++)
            {
                var model = SpaceConversion.ShapeMatrix(parts[k].Offset, parts[k].Size, parts[k].Center, tr.LossyScale, tr.Rotation, pos);
                b.Add(shapes.VerticesOf(parts[k].Mesh), model, m.Tiling, color, emissive);
            }
        }
        batches = new Batch[order.Count];
        count = 0;
        Merged = statics.Count;
        foreach (var b in order) if (b.VertexCount > 0) batches[count++] = b.Upload();
    }

    private void Release()
    {
        for (int i = 0; i < count; i++) Raylib.UnloadMesh(batches[i].Mesh);
        count = 0;
        Merged = 0;
    }

    public void Dispose() => Release();

    private readonly record struct RgbaBytes(byte R, byte G, byte B, byte A)
    {
        public RgbaBytes(Engine.Color c) : this(B8(c.R), B8(c.G), B8(c.B), B8(c.A)) { }
        private static byte B8(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    }

    private sealed class Builder
    {
        public ImageAsset? Texture;
        public bool TwoSided;
        private readonly List<float> pos = new(), nrm = new(), uv = new(), emit = new();
        private readonly List<byte> col = new();
        private Vector3 min = new(float.MaxValue), max = new(float.MinValue);

        public int VertexCount => pos.Count / 3;

        public void Add(ShapeGeometry.Vertices v, in Matrix4x4 model, Vector2 tiling, RgbaBytes c, Vector3 emissive)
        {
            Matrix4x4.Invert(model, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            for (int i = 0; i < v.Count; i++)
            {
                var p = Vector3.Transform(v.Position(i), model);
                var n = Vector3.TransformNormal(v.Normal(i), normalMatrix);
                float len = n.Length();
                if (len > 1e-12f) n /= len;
                var t = v.TexCoord(i) * tiling;
                pos.Add(p.X); pos.Add(p.Y); pos.Add(p.Z);
                nrm.Add(n.X); nrm.Add(n.Y); nrm.Add(n.Z);
                uv.Add(t.X); uv.Add(t.Y);
                col.Add(c.R); col.Add(c.G); col.Add(c.B); col.Add(c.A);
                emit.Add(emissive.X); emit.Add(emissive.Y); emit.Add(emissive.Z); emit.Add(0f);
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            }
        }

        public Batch Upload()
        {
            int n = VertexCount;
            var mesh = new Mesh(n, n / 3)
            {
                Vertices = Copy(pos),
                Normals = Copy(nrm),
                TexCoords = Copy(uv),
                Tangents = Copy(emit),
                Colors = Copy(col),
            };
            Raylib.UploadMesh(ref mesh, false);
            return new Batch { Mesh = mesh, Texture = Texture, TwoSided = TwoSided, Center = (min + max) * 0.5f, Radius = (max - min).Length() * 0.5f };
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

    public ShapeGeometry()
    {
        Cube = Raylib.GenMeshCube(1f, 1f, 1f);
        Sphere = Raylib.GenMeshSphere(0.5f, 16, 24);
        Cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 24);
        Plane = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        vertices[0] = new Vertices(Cube);
        vertices[1] = new Vertices(Sphere);
        vertices[2] = new Vertices(Cylinder);
        vertices[3] = new Vertices(Plane);
    }

    public Mesh this[MeshId id] => id switch { MeshId.Cube => Cube, MeshId.Sphere => Sphere, MeshId.Cylinder => Cylinder, _ => Plane };

    public Vertices VerticesOf(MeshId id) => vertices[(int)id];

    /// <summary>A unit mesh's triangles as a flat list (indices expanded), read once from Raylib's copy.</summary>
    public sealed class Vertices
    {
        private readonly float[] pos, nrm, uv;

        public Vertices(Mesh m)
        {
            int n = m.TriangleCount * 3;
            pos = new float[n * 3]; nrm = new float[n * 3]; uv = new float[n * 2];
            for (int i = 0; i < n; i++)
            {
                int v = m.Indices != null ? m.Indices[i] : i;
                for (int k = 0; k < 3; k++) { pos[i * 3 + k] = m.Vertices[v * 3 + k]; nrm[i * 3 + k] = m.Normals[v * 3 + k]; }
                uv[i * 2] = m.TexCoords[v * 2]; uv[i * 2 + 1] = m.TexCoords[v * 2 + 1];
            }
            Count = n;
        }

        public int Count { get; }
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
