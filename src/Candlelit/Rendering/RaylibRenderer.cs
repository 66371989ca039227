using System.Numerics;
using System.Runtime.CompilerServices;
using Candlelit.Engine;
using Raylib_cs;
using EColor = Candlelit.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Candlelit.Rendering;

/// <summary>
/// Draws a runtime's scene and overlay into the open window: the main camera's view of every
/// enabled mesh renderer, lit by the nearest and strongest lights, fogged, at the quality's
/// internal resolution; then debug lines, then the screen overlay at full size. Create it after
/// the window opens and dispose it before the window closes.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private const int MaxLights = RenderQuality.ShaderLightLimit;

    private readonly Shader shader;
    private Material material;
    private readonly Mesh cube, sphere, cylinder, plane;
    private readonly Texture2D white;
    private readonly TextureCache textures = new();
    private readonly FontSet fonts;
    private readonly TextLayout layout = new();
    private readonly RenderSettings defaults = new();

    private readonly int locViewPos, locViewDir, locAmbient, locFogColor, locFogDensity, locFogQuality;
    private readonly int locEmissive, locTiling, locLightCount, locPosRange, locColorKind, locDirCone, locConeInner;

    private readonly Light[] chosen = new Light[MaxLights];
    private readonly float[] scores = new float[MaxLights];
    private readonly float[] posRange = new float[MaxLights * 4];
    private readonly float[] colorKind = new float[MaxLights * 4];
    private readonly float[] dirCone = new float[MaxLights * 4];
    private readonly float[] coneInner = new float[MaxLights];

    private MeshRenderer[] blended = new MeshRenderer[32];
    private float[] blendedKeys = new float[32];
    private int blendedCount;

    private RenderTexture2D target;
    private bool hasTarget;
    private TextureFilter targetFilter;
    private Frustum frustum;
    private Vector3 eye;
    private bool disposed;
    private Camera3D currentCamera;

    /// <summary>Opens the renderer's GPU resources; the window must be open.</summary>
    /// <param name="quality">Initial quality; change it at any time through <see cref="Quality"/>.</param>
    /// <param name="fontPath">A TTF for the overlay, or null to look for a system sans-serif font.</param>
    public RaylibRenderer(RenderQuality quality, string? fontPath = null)
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The renderer needs an open window.");
        Quality = quality;

        shader = Raylib.LoadShaderFromMemory(LightingShader.Vertex, LightingShader.Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("The lighting shader did not compile.");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locViewDir = Raylib.GetShaderLocation(shader, "viewDir");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        locFogQuality = Raylib.GetShaderLocation(shader, "fogQuality");
        locEmissive = Raylib.GetShaderLocation(shader, "emissive");
        locTiling = Raylib.GetShaderLocation(shader, "tiling");
        locLightCount = Raylib.GetShaderLocation(shader, "lightCount");
        locPosRange = Raylib.GetShaderLocation(shader, "lightPosRange");
        locColorKind = Raylib.GetShaderLocation(shader, "lightColorKind");
        locDirCone = Raylib.GetShaderLocation(shader, "lightDirCone");
        locConeInner = Raylib.GetShaderLocation(shader, "lightConeInner");

        // One unit mesh per shape, shared by every renderer of that shape.
        cube = Raylib.GenMeshCube(1f, 1f, 1f);
        sphere = Raylib.GenMeshSphere(0.5f, 16, 24);
        cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 24);
        plane = Raylib.GenMeshPlane(1f, 1f, 1, 1);

        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        white = material.Maps[(int)MaterialMapIndex.Albedo].Texture;

        fonts = new FontSet(fontPath ?? FontSet.Discover());
    }

    /// <summary>Resolution, light count and fog of the 3D pass; takes effect on the next frame.</summary>
    public RenderQuality Quality { get; set; }

    /// <summary>The TTF the overlay uses, or null when it fell back to the built-in font.</summary>
    public string? FontPath => fonts.Path;

    /// <summary>Mesh draws issued and shapes skipped as out of view in the last frame.</summary>
    public int DrawnMeshes { get; private set; }
    public int CulledMeshes { get; private set; }

    /// <summary>Lights the shader got in the last frame.</summary>
    public int ActiveLights { get; private set; }

    /// <summary>
    /// Draws one whole frame: call between the window's BeginFrame and EndFrame, after
    /// <see cref="Runtime.Tick"/> so what is drawn is the state the frame ended in.
    /// </summary>
    public void Draw(Runtime runtime)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (sw <= 0 || sh <= 0) return; // minimised
        var world = runtime.GetService<RenderWorld>();
        var env = world?.Settings ?? defaults;
        var background = ToRaylib(env.Background);
        DrawnMeshes = 0; CulledMeshes = 0; ActiveLights = 0;

        float scale = Math.Clamp(Quality.InternalScale, 0.1f, 1f);
        if (scale < 0.999f)
        {
            int w = Math.Max(1, (int)(sw * scale)), h = Math.Max(1, (int)(sh * scale));
            EnsureTarget(w, h, Quality.Level == 0 ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(background);
            DrawScene(runtime, world, env, w, h);
            Raylib.EndTextureMode();
            Raylib.ClearBackground(RColor.Black);
            // Render textures are stored bottom-up: a negative source height flips them.
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, sw, sh),
                                  Vector2.Zero, 0f, RColor.White);
        }
        else
        {
            ReleaseTarget();
            Raylib.ClearBackground(background);
            DrawScene(runtime, world, env, sw, sh);
        }

        DrawOverlay(runtime.Overlay);
        textures.EndFrame();
    }

    private void EnsureTarget(int w, int h, TextureFilter filter)
    {
        if (hasTarget && target.Texture.Width == w && target.Texture.Height == h)
        {
            if (filter != targetFilter) { Raylib.SetTextureFilter(target.Texture, filter); targetFilter = filter; }
            return;
        }
        ReleaseTarget();
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, filter);
        targetFilter = filter;
        hasTarget = true;
    }

    private void ReleaseTarget()
    {
        if (!hasTarget) return;
        Raylib.UnloadRenderTexture(target);
        hasTarget = false;
    }

    // ---- the 3D pass ----

    private void DrawScene(Runtime runtime, RenderWorld? world, RenderSettings env, int width, int height)
    {
        var cam = world?.MainCamera;
        if (world == null || cam == null) return;

        var ct = cam.Transform;
        var camPos = ct.Position;
        var camRot = ct.Rotation;
        var camFwd = Vector3.Transform(Vector3.UnitZ, camRot);
        var (p, t, u) = SpaceConversion.CameraPose(camPos, camRot);
        float near = MathF.Max(cam.NearClip, 0.01f);
        float far = MathF.Max(cam.FarClip, near + 0.1f);
        float fov = Math.Clamp(cam.FieldOfView, 1f, 179f);
        eye = p;
        frustum = Frustum.FromViewProjection(SpaceConversion.ViewProjection(p, t, u, fov, width / (float)height, near, far));

        Rlgl.SetClipPlanes(near, far);
        currentCamera = new Camera3D(p, t, u, fov, CameraProjection.Perspective);
        Raylib.BeginMode3D(currentCamera);

        UploadLights(world, camPos, camFwd, runtime.Time.Time);
        Raylib.SetShaderValue(shader, locViewPos, p, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locViewDir, Vector3.Normalize(t - p), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, Linear(env.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogColor, new Vector3(env.FogColor.R, env.FogColor.G, env.FogColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogDensity, MathF.Max(0f, env.FogDensity), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locFogQuality, Quality.FogQuality == FogQuality.High ? 1 : 0, ShaderUniformDataType.Int);

        // Opaque shapes grouped by mesh, then see-through ones far to near without depth writes.
        var meshes = world.Meshes;
        blendedCount = 0;
        DrawOpaque(meshes, PrimitiveShape.Box);
        DrawOpaque(meshes, PrimitiveShape.Cylinder);
        DrawOpaque(meshes, PrimitiveShape.Sphere);
        DrawOpaque(meshes, PrimitiveShape.Capsule);
        DrawOpaque(meshes, PrimitiveShape.Plane);
        if (blendedCount > 0)
        {
            Array.Sort(blendedKeys, blended, 0, blendedCount);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < blendedCount; i++) DrawShape(blended[i]);
            Rlgl.EnableDepthMask();
            Array.Clear(blended, 0, blendedCount);
        }

        DrawParticles(runtime.GetService<ParticleSystemWorld>());

        if (world.DebugDraw)
        {
            var lines = world.DebugLines;
            for (int i = 0; i < lines.Count; i++)
            {
                var l = lines[i];
                Raylib.DrawLine3D(SpaceConversion.ToRaylib(l.From), SpaceConversion.ToRaylib(l.To), ToRaylib(l.Color));
            }
        }

        Raylib.EndMode3D();
    }

    /// <summary>Particles as soft camera-facing discs, unlit (sparks and confetti read as bright), without depth writes.</summary>
    private void DrawParticles(ParticleSystemWorld? particles)
    {
        if (particles == null || particles.Effects.Count == 0) return;
        var disc = textures.Get(particleDisc);
        var src = new Rectangle(0, 0, disc.Width, disc.Height);
        Rlgl.DisableDepthMask();
        var effects = particles.Effects;
        for (int e = 0; e < effects.Count; e++)
        {
            var live = effects[e].Particles;
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly var pt = ref live[i];
                if (pt.Color.A <= 0.004f || pt.Size <= 0f) continue;
                var at = SpaceConversion.ToRaylib(pt.Position);
                if (!frustum.Intersects(at, pt.Size)) continue;
                Raylib.DrawBillboardPro(currentCamera, disc, src, at, Vector3.UnitY, new Vector2(pt.Size, pt.Size),
                                        new Vector2(pt.Size / 2, pt.Size / 2), pt.Rotation, ToRaylib(pt.Color));
            }
        }
        Rlgl.EnableDepthMask();
    }

    private readonly ImageAsset particleDisc = MakeDisc(32);

    private static ImageAsset MakeDisc(int n)
    {
        var img = new ImageAsset(n, n) { Name = "particle-disc" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float a = MathX.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                img.SetPixel(x, y, new EColor(1, 1, 1, a * a * (3 - 2 * a)));
            }
        return img;
    }

    private void DrawOpaque(IReadOnlyList<MeshRenderer> meshes, PrimitiveShape shape)
    {
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (m.Shape != shape) continue;
            float a = m.Color.A;
            if (a <= 0.004f) continue;
            if (a < 0.999f)
            {
                if (blendedCount == blended.Length)
                {
                    Array.Resize(ref blended, blended.Length * 2);
                    Array.Resize(ref blendedKeys, blendedKeys.Length * 2);
                }
                blendedKeys[blendedCount] = -Vector3.DistanceSquared(SpaceConversion.ToRaylib(m.Transform.Position), eye);
                blended[blendedCount++] = m;
                continue;
            }
            DrawShape(m);
        }
    }

    private void DrawShape(MeshRenderer m)
    {
        var tr = m.Transform;
        var pos = tr.Position;
        var scale = tr.LossyScale;
        var size = m.Size;
        var center = m.Center;
        float radius = 0.5f * (Vector3.Abs(size) * Vector3.Abs(scale)).Length() + (center * scale).Length();
        if (!frustum.Intersects(SpaceConversion.ToRaylib(pos), radius)) { CulledMeshes++; return; }

        var rot = tr.Rotation;
        var maps = material.Maps;
        maps[(int)MaterialMapIndex.Albedo].Texture = m.Texture != null ? textures.Get(m.Texture) : white;
        maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.Color);
        Raylib.SetShaderValue(shader, locEmissive, Linear(m.Emissive), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locTiling, m.Tiling, ShaderUniformDataType.Vec2);

        // A mirrored scale turns faces inside out; draw those two-sided rather than vanish.
        bool twoSided = m.Shape == PrimitiveShape.Plane || scale.X * scale.Y * scale.Z * size.X * size.Y * size.Z < 0f;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        switch (m.Shape)
        {
            case PrimitiveShape.Box:
                Emit(cube, Vector3.Zero, Safe(size), center, scale, rot, pos);
                break;
            case PrimitiveShape.Sphere:
                Emit(sphere, Vector3.Zero, Safe(size), center, scale, rot, pos);
                break;
            case PrimitiveShape.Cylinder:
                // Raylib's cylinder stands on its base; the engine's is centred.
                Emit(cylinder, new Vector3(0, -0.5f, 0), Safe(size), center, scale, rot, pos);
                break;
            case PrimitiveShape.Plane:
                Emit(plane, Vector3.Zero, Safe(new Vector3(size.X, 1f, size.Z)), center, scale, rot, pos);
                break;
            case PrimitiveShape.Capsule:
            {
                // A tube with two round ends; the ends keep their shape whatever the height.
                var s = Safe(size);
                float cap = MathF.Min(MathF.Min(s.X, s.Z), s.Y);
                float tube = s.Y - cap;
                if (tube > 1e-3f)
                    Emit(cylinder, new Vector3(0, -0.5f, 0), new Vector3(s.X, tube, s.Z), center, scale, rot, pos);
                var capSize = new Vector3(s.X, cap, s.Z);
                var up = new Vector3(0, tube * 0.5f, 0);
                Emit(sphere, Vector3.Zero, capSize, center + up, scale, rot, pos);
                Emit(sphere, Vector3.Zero, capSize, center - up, scale, rot, pos);
                break;
            }
        }
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    private void Emit(Mesh mesh, Vector3 offset, Vector3 size, Vector3 center, Vector3 scale, Quaternion rot, Vector3 pos)
    {
        var model = SpaceConversion.ShapeMatrix(offset, size, center, scale, rot, pos);
        // Raylib takes its matrices column-major: hand it the transpose.
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(model));
        DrawnMeshes++;
    }

    private static Vector3 Safe(Vector3 s)
    {
        // A flat side would make the normal matrix singular.
        static float F(float v) => MathF.Abs(v) < 1e-4f ? (v < 0 ? -1e-4f : 1e-4f) : v;
        return new Vector3(F(s.X), F(s.Y), F(s.Z));
    }

    private void UploadLights(RenderWorld world, Vector3 camPos, Vector3 camFwd, double time)
    {
        int cap = Math.Clamp(Quality.MaxLights, 0, MaxLights);
        int n = LightSelection.Select(world.Lights, camPos, camFwd, cap, chosen, scores);
        for (int i = 0; i < n; i++)
        {
            var l = chosen[i];
            var lt = l.Transform;
            var lp = SpaceConversion.ToRaylib(lt.Position);
            posRange[i * 4] = lp.X; posRange[i * 4 + 1] = lp.Y; posRange[i * 4 + 2] = lp.Z; posRange[i * 4 + 3] = l.Range;

            float k = l.Intensity * LightSelection.Flicker(l.Flicker, time, RuntimeHelpers.GetHashCode(l));
            var c = Linear(l.Color) * k;
            bool spot = l.Kind == LightKind.Spot;
            colorKind[i * 4] = c.X; colorKind[i * 4 + 1] = c.Y; colorKind[i * 4 + 2] = c.Z; colorKind[i * 4 + 3] = spot ? 1f : 0f;

            var d = SpaceConversion.ToRaylib(lt.Forward);
            float half = Math.Clamp(l.SpotAngle * 0.5f, 0.5f, 89f) * MathX.Deg2Rad;
            dirCone[i * 4] = d.X; dirCone[i * 4 + 1] = d.Y; dirCone[i * 4 + 2] = d.Z; dirCone[i * 4 + 3] = MathF.Cos(half);
            // The outer quarter of the cone fades, so spots have a soft edge.
            coneInner[i] = MathF.Cos(half * 0.75f);
        }
        Array.Clear(chosen, n, chosen.Length - n);
        ActiveLights = n;
        Raylib.SetShaderValue(shader, locLightCount, n, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(shader, locPosRange, posRange, ShaderUniformDataType.Vec4, MaxLights);
        Raylib.SetShaderValueV(shader, locColorKind, colorKind, ShaderUniformDataType.Vec4, MaxLights);
        Raylib.SetShaderValueV(shader, locDirCone, dirCone, ShaderUniformDataType.Vec4, MaxLights);
        Raylib.SetShaderValueV(shader, locConeInner, coneInner, ShaderUniformDataType.Float, MaxLights);
    }

    // ---- the overlay ----

    private void DrawOverlay(UiDrawList overlay)
    {
        for (int i = 0; i < overlay.Count; i++)
        {
            ref readonly var it = ref overlay[i];
            if (it.Color.A <= 0.004f) continue;
            var col = ToRaylib(it.Color);
            switch (it.Kind)
            {
                case UiDrawKind.Rect:
                    Raylib.DrawRectangleRec(Normalized(it.Rect), col);
                    break;
                case UiDrawKind.Image:
                    if (it.Image == null) break;
                    var tex = textures.Get(it.Image);
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), Normalized(it.Rect), Vector2.Zero, 0f, col);
                    break;
                case UiDrawKind.Text:
                    if (!string.IsNullOrEmpty(it.Text)) DrawText(it.Text, it.Rect, it.FontSize, it.Align, col, it.Style, ToRaylib(it.OutlineColor));
                    break;
                case UiDrawKind.Line:
                    var a = new Vector2(it.Rect.X, it.Rect.Y);
                    var b = new Vector2(it.Rect.X + it.Rect.Width, it.Rect.Y + it.Rect.Height);
                    Raylib.DrawLineEx(a, b, MathF.Max(it.Thickness, 1f), col);
                    break;
            }
        }
    }

    /// <summary>A developer's line of text at the top left (the F3 frame-time figures), white on a dark outline.</summary>
    public void DrawCaption(string text, float x, float y, float size) =>
        DrawText(text, new ScreenRect(x, y, 2000, size * 1.4f), size, TextAlign.UpperLeft, RColor.White, TextStyle.Outline, RColor.Black);

    private void DrawText(string text, ScreenRect rect, float fontSize, TextAlign align, RColor col, TextStyle style, RColor outline)
    {
        float size = fontSize > 0f ? fontSize : 20f;
        var font = fonts.For(size, out _);
        var r = Normalized(rect);
        var box = new ScreenRect(r.X, r.Y, r.Width, r.Height);
        // Unwrapped text runs on past the rect, as a label without wrapping should.
        int count = layout.Layout(text, size, (style & TextStyle.Wrap) != 0 ? box.Width : float.MaxValue, fonts);
        float lineHeight = fonts.LineHeight(size);
        float lead = (lineHeight - size) * 0.5f;
        bool ring = (style & TextStyle.Outline) != 0 && outline.A > 0;
        for (int li = 0; li < count; li++)
        {
            var line = layout[li];
            var o = TextLayout.LineOrigin(box, align, line.Width, li, count, lineHeight);
            // Whole pixels keep glyph edges crisp.
            float x0 = MathF.Round(o.X), y = MathF.Round(o.Y + lead);
            int end = line.Start + line.Length;
            if (ring)
            {
                for (int d = 0; d < 4; d++)
                {
                    float dx = d == 0 ? -1 : d == 1 ? 1 : 0, dy = d == 2 ? -1 : d == 3 ? 1 : 0;
                    DrawRun(text, line.Start, end, font, x0 + dx, y + dy, size, outline);
                }
            }
            DrawRun(text, line.Start, end, font, x0, y, size, col);
            if ((style & TextStyle.StrikeThrough) != 0)
            {
                float mid = y + size * 0.55f;
                Raylib.DrawLineEx(new Vector2(x0 - 2, mid), new Vector2(x0 + line.Width + 2, mid), MathF.Max(1.5f, size / 14f), col);
            }
        }
    }

    private void DrawRun(string text, int start, int end, Font font, float x, float y, float size, RColor col)
    {
        for (int k = start; k < end; k++)
        {
            char c = text[k];
            if (c != ' ' && c != '\r') Raylib.DrawTextCodepoint(font, c, new Vector2(x, y), size, col);
            x += fonts.Advance(c, size);
        }
    }

    private static Rectangle Normalized(ScreenRect r)
    {
        float x = r.Width < 0 ? r.X + r.Width : r.X, y = r.Height < 0 ? r.Y + r.Height : r.Y;
        return new Rectangle(x, y, MathF.Abs(r.Width), MathF.Abs(r.Height));
    }

    // ---- colours ----

    private static RColor ToRaylib(EColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>A display colour in linear light, the space the shader adds light in.</summary>
    private static Vector3 Linear(EColor c) =>
        new(MathF.Pow(MathF.Max(c.R, 0f), 2.2f), MathF.Pow(MathF.Max(c.G, 0f), 2.2f), MathF.Pow(MathF.Max(c.B, 0f), 2.2f));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ReleaseTarget();
        textures.Dispose();
        fonts.Dispose();
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadMesh(cylinder);
        Raylib.UnloadMesh(plane);
        Raylib.UnloadShader(shader);
        // The material's maps were allocated by Raylib; its shader is ours and already gone.
        Raylib.MemFree(material.Maps);
    }
}
