using System.Numerics;

namespace Candlelit.Engine;

public enum PrimitiveShape { Box, Cylinder, Sphere, Capsule, Plane }

/// <summary>Draws a primitive shape at the object's pose, scaled by <see cref="Size"/> and the transform's scale.</summary>
public sealed class MeshRenderer : Behaviour
{
    [Setting] public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    /// <summary>Full extents in units (box: width, height, depth; cylinder and capsule: diameter, height, diameter).</summary>
    [Setting] public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Offset of the shape's centre from the object, in local space.</summary>
    [Setting] public Vector3 Center { get; set; }
    [Setting] public Color Color { get; set; } = Color.White;

    /// <summary>Optional generated texture, repeated <see cref="Tiling"/> times across each face.</summary>
    [Setting] public ImageAsset? Texture { get; set; }
    [Setting] public Vector2 Tiling { get; set; } = Vector2.One;

    /// <summary>Light the surface gives off by itself (lamp shades, candle flames, screens).</summary>
    [Setting] public Color Emissive { get; set; } = Color.Black;

    protected internal override void OnEnable() => Runtime.GetService<RenderWorld>()?.meshes.Add(this);
    protected internal override void OnDisable() => Runtime.GetService<RenderWorld>()?.meshes.Remove(this);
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

/// <summary>What is drawable now: enabled renderers, lights, cameras and environments, kept as they enable and disable.</summary>
public sealed class RenderWorld : EngineSystem
{
    internal readonly List<MeshRenderer> meshes = new();
    internal readonly List<Light> lights = new();
    internal readonly List<Camera> cameras = new();
    internal readonly List<RenderSettings> environments = new();

    public IReadOnlyList<MeshRenderer> Meshes => meshes;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<Camera> Cameras => cameras;

    public Camera? MainCamera => cameras.Count > 0 ? cameras[0] : null;
    public RenderSettings? Settings => environments.Count > 0 ? environments[0] : null;

    /// <summary>Debug drawing of colliders and the navigation grid, toggled in the window.</summary>
    public bool DebugDraw { get; set; }

    /// <summary>World-space lines for debug drawing; producers refill it each frame while <see cref="DebugDraw"/> is on.</summary>
    public List<DebugLine> DebugLines { get; } = new();
}

public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);
