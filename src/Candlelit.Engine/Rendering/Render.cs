using System.Numerics;

namespace Candlelit.Engine;

public enum PrimitiveShape { Box, Cylinder, Sphere, Capsule, Plane }

/// <summary>Draws a primitive shape at the object's pose, scaled by <see cref="Size"/> and the transform's scale.</summary>
public sealed class MeshRenderer : Behaviour
{
    private PrimitiveShape shape = PrimitiveShape.Box;
    private Vector3 size = Vector3.One, center;
    private Color color = Color.White, emissive = Color.Black;
    private ImageAsset? texture;
    private Vector2 tiling = Vector2.One;

    [Setting] public PrimitiveShape Shape { get => shape; set { if (shape != value) { shape = value; Changed(); } } }

    /// <summary>Full extents in units (box: width, height, depth; cylinder and capsule: diameter, height, diameter).</summary>
    [Setting] public Vector3 Size { get => size; set { if (size != value) { size = value; Changed(); } } }

    /// <summary>Offset of the shape's centre from the object, in local space.</summary>
    [Setting] public Vector3 Center { get => center; set { if (center != value) { center = value; Changed(); } } }
    [Setting] public Color Color { get => color; set { if (color != value) { color = value; Changed(); } } }

    /// <summary>Optional generated texture, repeated <see cref="Tiling"/> times across each face.</summary>
    [Setting] public ImageAsset? Texture { get => texture; set { if (texture != value) { texture = value; Changed(); } } }
    [Setting] public Vector2 Tiling { get => tiling; set { if (tiling != value) { tiling = value; Changed(); } } }

    /// <summary>Light the surface gives off by itself (lamp shades, candle flames, screens).</summary>
    [Setting] public Color Emissive { get => emissive; set { if (emissive != value) { emissive = value; Changed(); } } }

    /// <summary>
    /// True while this renderer is merged into the render world's static batches: it was drawn
    /// from the scene's start, sits on nothing that moves, and has not changed since.
    /// </summary>
    public bool IsStatic => world != null && staticIndex >= 0;

    internal RenderWorld? world;
    internal int staticIndex = -1;
    internal int poseVersion;

    /// <summary>Grows with every change of shape, size or look (a mesh made from it ahead of time is then out of date).</summary>
    internal int LookVersion { get; private set; }

    // A batched renderer whose look changes is drawn on its own from then on (setting the same
    // value again changes nothing).
    private void Changed() { LookVersion++; if (staticIndex >= 0) world?.Unbatch(this); }

    protected internal override void OnEnable()
    {
        world = Runtime.GetService<RenderWorld>();
        world?.Add(this);
    }

    protected internal override void OnDisable() => world?.Remove(this);
}

public enum LightKind { Point, Spot }

/// <summary>A point or spot light. Spots shine along the object's forward.</summary>
public sealed class Light : Behaviour
{
    [Setting] public LightKind Kind { get; set; } = LightKind.Point;
    [Setting] public Color Color { get; set; } = new(1f, 0.85f, 0.6f);
    [Setting] public float Range { get; set; } = 6f;
    [Setting] public float Intensity { get; set; } = 1f;

    /// <summary>Full cone angle of a spot in degrees.</summary>
    [Setting] public float SpotAngle { get; set; } = 45f;

    /// <summary>Amount of random dimming per frame (0 steady, 1 wild) for failing bulbs and candles.</summary>
    [Setting] public float Flicker { get; set; }

    protected internal override void OnEnable() => Runtime.GetService<RenderWorld>()?.lights.Add(this);
    protected internal override void OnDisable() => Runtime.GetService<RenderWorld>()?.lights.Remove(this);
}

/// <summary>The view the scene is drawn from; the first enabled camera is the main one.</summary>
public sealed class Camera : Behaviour
{
    [Setting] public float FieldOfView { get; set; } = 60f;
    [Setting] public float NearClip { get; set; } = 0.05f;
    [Setting] public float FarClip { get; set; } = 60f;

    protected internal override void OnEnable() => Runtime.GetService<RenderWorld>()?.cameras.Add(this);
    protected internal override void OnDisable() => Runtime.GetService<RenderWorld>()?.cameras.Remove(this);
}

/// <summary>Scene-wide look: ambient light, background and distance fog.</summary>
public sealed class RenderSettings : Behaviour
{
    [Setting] public Color Ambient { get; set; } = new(0.06f, 0.06f, 0.09f);
    [Setting] public Color Background { get; set; } = new(0.01f, 0.01f, 0.02f);
    [Setting] public Color FogColor { get; set; } = new(0.02f, 0.02f, 0.035f);

    /// <summary>Exponential-squared fog density per unit.</summary>
    [Setting] public float FogDensity { get; set; } = 0.08f;

    protected internal override void OnEnable() => Runtime.GetService<RenderWorld>()?.environments.Add(this);
    protected internal override void OnDisable() => Runtime.GetService<RenderWorld>()?.environments.Remove(this);
}

/// <summary>
/// What is drawable now: enabled renderers, lights, cameras and environments, kept as they
/// enable and disable. It also splits the renderers into static ones, which a renderer may
/// merge into few large meshes, and dynamic ones, drawn one by one.
/// </summary>
/// <remarks>
/// A scene's renderers are frozen once, at the end of the first frame after it loads (so
/// whatever Start moves or hides is settled), or at its switch (<see cref="FreezeSwitched"/>): every renderer then enabled whose object and
/// parents carry nothing that moves it (a rigid body, an animator, a navigation agent, a
/// character controller, a particle effect) becomes static. A renderer enabled later is
/// dynamic. A static renderer that is disabled, destroyed, moved (its own pose or a parent's)
/// or changes its look leaves the static set for good, and <see cref="StaticVersion"/> grows
/// so the batches are rebuilt.
/// </remarks>
public sealed class RenderWorld : EngineSystem
{
    internal readonly List<MeshRenderer> meshes = new();
    internal readonly List<Light> lights = new();
    internal readonly List<Camera> cameras = new();
    internal readonly List<RenderSettings> environments = new();
    private readonly List<MeshRenderer> statics = new();
    private readonly List<MeshRenderer> dynamics = new();
    private Scene? seenScene;
    private bool freezeWanted;

    public IReadOnlyList<MeshRenderer> Meshes => meshes;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Renderers merged into static batches; the order is the order they were frozen in.</summary>
    public IReadOnlyList<MeshRenderer> StaticMeshes => statics;

    /// <summary>Renderers drawn one by one: everything enabled that is not static.</summary>
    public IReadOnlyList<MeshRenderer> DynamicMeshes => dynamics;

    /// <summary>Grows whenever <see cref="StaticMeshes"/> changes; a renderer rebuilds its batches when it does.</summary>
    public int StaticVersion { get; private set; }

    /// <summary>Off: every renderer stays dynamic (for comparing pictures and costs).</summary>
    public bool StaticBatching { get; set; } = true;

    public Camera? MainCamera => cameras.Count > 0 ? cameras[0] : null;
    public RenderSettings? Settings => environments.Count > 0 ? environments[0] : null;

    /// <summary>Debug drawing of colliders and the navigation grid, toggled in the window.</summary>
    public bool DebugDraw { get; set; }

    /// <summary>World-space lines for debug drawing; producers refill it each frame while <see cref="DebugDraw"/> is on.</summary>
    public List<DebugLine> DebugLines { get; } = new();

    internal void Add(MeshRenderer m)
    {
        meshes.Add(m);
        dynamics.Add(m);
    }

    internal void Remove(MeshRenderer m)
    {
        meshes.Remove(m);
        if (m.staticIndex >= 0) Unbatch(m, keepDynamic: false);
        else dynamics.Remove(m);
    }

    /// <summary>Takes a renderer out of the static set; it is drawn on its own while enabled.</summary>
    internal void Unbatch(MeshRenderer m, bool keepDynamic = true)
    {
        int i = m.staticIndex;
        if (i < 0) return;
        // Swap-remove keeps this O(1); the batches are rebuilt anyway.
        int last = statics.Count - 1;
        statics[i] = statics[last];
        statics[i].staticIndex = i;
        statics.RemoveAt(last);
        m.staticIndex = -1;
        if (keepDynamic) dynamics.Add(m);
        StaticVersion++;
    }

    public override void EndOfFrame()
    {
        var scene = Runtime.Scenes.ActiveScene;
        if (scene != seenScene)
        {
            // The switch is applied after this stage: freeze at the end of the scene's first frame.
            seenScene = scene;
            freezeWanted = true;
            return;
        }
        if (freezeWanted) { freezeWanted = false; Freeze(); return; }
        // A static renderer that moved leaves the batches before it is drawn.
        for (int i = statics.Count - 1; i >= 0; i--)
        {
            var m = statics[i];
            if (m.Transform.Version != m.poseVersion) Unbatch(m);
        }
    }

    /// <summary>
    /// Freezes a scene that has just switched in, before its first frame is drawn, instead of at the
    /// end of that frame: the window does so for a scene whose batches were made behind its loading
    /// screen, so its first frames draw them rather than every renderer one by one. What Start then
    /// moves, hides or changes leaves the batches as at any other time (its own cell is merged again).
    /// </summary>
    public void FreezeSwitched(Scene scene)
    {
        seenScene = scene;
        freezeWanted = false;
        Freeze();
    }

    /// <summary>Makes every enabled renderer that nothing moves static (see the remarks above).</summary>
    public void Freeze()
    {
        if (!StaticBatching) return;
        bool changed = false;
        for (int i = dynamics.Count - 1; i >= 0; i--)
        {
            var m = dynamics[i];
            if (!CanBeStatic(m)) continue;
            _ = m.Transform.Position; // a clean pose first, so the next change is counted
            m.poseVersion = m.Transform.Version;
            dynamics.RemoveAt(i);
            m.staticIndex = statics.Count;
            statics.Add(m);
            changed = true;
        }
        if (changed) StaticVersion++;
    }

    /// <summary>
    /// Nothing on the object or its parents moves it (an animator only moves what its clips key:
    /// a wardrobe's body stays while its doors swing); the look is opaque (see-through shapes are
    /// sorted each frame).
    /// </summary>
    public static bool CanBeStatic(MeshRenderer m)
    {
        if (m.Color.A < 0.999f) return false;
        for (var t = m.Transform; t != null; t = t.Parent)
        {
            var cs = t.GameObject.Components;
            for (int i = 0; i < cs.Count; i++)
            {
                var c = cs[i];
                if (c is Rigidbody or NavAgent or CharacterController or ParticleEffect) return false;
                if (c is Animator a && Animates(a, m.Transform)) return false;
            }
        }
        return true;
    }

    /// <summary>True when one of the animator's keyed paths is the transform or one of its parents.</summary>
    private static bool Animates(Animator animator, Transform t)
    {
        var controller = animator.Controller;
        // Without a controller nothing is keyed yet; one given later moves its targets, and the
        // pose check then takes them out of the batches.
        if (controller == null) return false;
        foreach (var path in controller.paths)
        {
            var target = path.Length == 0 ? animator.Transform : animator.Transform.Find(path);
            if (target != null && t.IsChildOf(target)) return true;
        }
        return false;
    }
}

public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);
