using System.Numerics;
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
public sealed unsafe partial class RaylibRenderer : IDisposable
{
    private const int MaxLights = RenderQuality.ShaderLightLimit;

    // Shapes drawn one by one and static batches, each with a picture and in plain colour.
    private LitProgram single, singlePlain, batched, batchedPlain;
    private FogQuality programsFog;
    private Material material, batchMaterial;
    private ShapeGeometry shapes;
    private StaticBatches statics;
    private readonly Texture2D white;
    private readonly TextureCache textures = new();
    private readonly FontSet fonts;
    private readonly TextLayout layout = new();
    private readonly RenderSettings defaults = new();

    // The upscale's eight forms: plain or smoothing, with or without a full-screen layer, with or
    // without the kept overlay.
    private readonly UpscaleProgram[] upscale = new UpscaleProgram[8];
    private int[] batchOrder = new int[64];
    private float[] batchKeys = new float[64];
    private float fogReach;

    private readonly Light[] chosen = new Light[MaxLights];
    private readonly float[] scores = new float[MaxLights];
    private readonly float[] posRange = new float[MaxLights * 4];
    private readonly float[] colorKind = new float[MaxLights * 4];
    private readonly float[] dirCone = new float[MaxLights * 4];
    private readonly float[] coneScale = new float[MaxLights];
    private readonly float[] invRange2 = new float[MaxLights];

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

        (single, singlePlain, batched, batchedPlain) = LitPrograms(programsFog = quality.FogQuality);

        for (int i = 0; i < upscale.Length; i++) upscale[i] = new UpscaleProgram(smooth: (i & 1) != 0, layer: (i & 2) != 0, overlay: (i & 4) != 0);

        // One unit mesh per shape, shared by every renderer drawn on its own.
        shapes = new ShapeGeometry(quality.Detail);
        statics = new StaticBatches(shapes, StaticBatches.CellFor(Quality));

        material = Raylib.LoadMaterialDefault();
        material.Shader = single.Shader;
        white = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        batchMaterial = Raylib.LoadMaterialDefault();
        batchMaterial.Shader = batched.Shader;

        fonts = new FontSet(fontPath ?? FontSet.Discover());
    }

    /// <summary>The four lit programs (one by one and batched, with a picture and plain) for a level's fog.</summary>
    private static (LitProgram, LitProgram, LitProgram, LitProgram) LitPrograms(FogQuality fog)
    {
        var fragment = LightingShader.Fragment;
        // A debugging aid: each pixel's red is the lights its draw loops over, an eighth a light.
        if (ShowLights)
            fragment = fragment.Replace("finalColor = vec4(color, base.a);", "finalColor = vec4(float(lightCount) / 8.0, 0.0, 0.0, 1.0);");
        // Another: each shaded pixel adds 1/255, so the picture counts the pixels shaded over one another.
        if (ShowOverdraw) fragment = fragment.Replace("finalColor = vec4(color, base.a);", "finalColor = vec4(vec3(1.0 / 255.0), 1.0);");
        if (fog == FogQuality.High) fragment = LightingShader.FineFog(fragment);
        return (new LitProgram(LightingShader.Textured(LightingShader.Vertex), LightingShader.Textured(fragment)),
                new LitProgram(LightingShader.Vertex, fragment),
                new LitProgram(LightingShader.Textured(LightingShader.BatchVertex), LightingShader.Textured(fragment)),
                new LitProgram(LightingShader.BatchVertex, fragment));
    }

    private void DisposePrograms()
    {
        single.Dispose();
        singlePlain.Dispose();
        batched.Dispose();
        batchedPlain.Dispose();
    }

    /// <summary>Resolution, light count and fog of the 3D pass; takes effect on the next frame.</summary>
    public RenderQuality Quality { get; set; }

    /// <summary>The TTF the overlay uses, or null when it fell back to the built-in font.</summary>
    public string? FontPath => fonts.Path;

    /// <summary>Mesh draws issued and shapes skipped as out of view in the last frame.</summary>
    public int DrawnMeshes { get; private set; }
    public int CulledMeshes { get; private set; }

    /// <summary>Meshes the static renderers are merged into.</summary>
    public int StaticBatchCount => statics.Count;
    public int StaticVertexCount => statics.Vertices;

    /// <summary>The textures' pixels held by the driver now and at most, mip levels included.</summary>
    public long TextureBytes => textures.Bytes;
    public long TexturePeakBytes => textures.PeakBytes;
    public int TextureUploads => textures.Uploads;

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
        TakePreparedLayer(runtime.ActiveScene);
        if (Quality.Detail != shapes.Detail || StaticBatches.CellFor(Quality) != statics.CellSize)
        {
            // A new level cuts its round shapes anew and may cut the floor plan otherwise; the
            // batches are merged again.
            statics.Dispose();
            shapes.Dispose();
            shapes = new ShapeGeometry(Quality.Detail);
            statics = new StaticBatches(shapes, StaticBatches.CellFor(Quality));
        }
        if (Quality.FogQuality != programsFog)
        {
            // The fog is compiled into the programs: a level with other fog builds them anew.
            DisposePrograms();
            (single, singlePlain, batched, batchedPlain) = LitPrograms(programsFog = Quality.FogQuality);
        }

        float scale = Math.Clamp(Quality.InternalScale, 0.1f, 1f);
        if (scale < 0.999f || Quality.EdgeSmoothing)
        {
            int w = Math.Max(1, (int)(sw * scale)), h = Math.Max(1, (int)(sh * scale));
            EnsureTarget(w, h, Quality.Level == 0 ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(background);
            if (!NoScene) DrawScene(runtime, world, env, w, h);
            Raylib.EndTextureMode();
            overlayFrom = Upscale(NoOverlay ? null : runtime.Overlay, w, h, sw, sh);
        }
        else
        {
            ReleaseTarget();
            ReleaseOverlayTarget();
            Raylib.ClearBackground(background);
            DrawScene(runtime, world, env, sw, sh);
            overlayFrom = 0;
        }

        if (!NoOverlay) DrawOverlay(runtime.Overlay, overlayFrom, runtime.Overlay.Count);
        textures.EndFrame();
    }

    private int overlayFrom;

    /// <summary>
    /// Brings the internal target to the whole window in one unblended pass (so the window needs
    /// no clear), folding in the overlay: its first item when that is a layer over the whole
    /// screen, the rest as the picture kept of it, and whole-screen rects at its end as a fade.
    /// Returns the index of the first overlay item still to draw.
    /// </summary>
    private int Upscale(UiDrawList? overlay, int w, int h, int sw, int sh)
    {
        int from = overlay != null ? ScreenLayer(overlay, sw, sh) : -1;
        bool grid = false;
        if (from >= 0)
        {
            ref readonly var it = ref overlay![from];
            var t = ToRaylib(it.Color);
            grid = layerGrid.Prepare(it.Kind == UiDrawKind.Image ? it.Image : null, t.R | (uint)t.G << 8 | (uint)t.B << 16 | (uint)t.A << 24, sw, sh);
        }
        bool sampled = from >= 0 && !grid;
        // Black with full alpha is "no layer, all of the picture" to the vertex form; a flat rect
        // is one colour over the screen, so it needs no grid of its own and the cells stay fine.
        flatColour = sampled ? RColor.White : new RColor(0, 0, 0, 255);
        if (grid && layerGrid.Columns == 1 && layerGrid.Rows == 1)
        {
            var k = layerGrid.Corner(0, 0);
            flatColour = new RColor(k[0], k[1], k[2], k[3]);
            grid = false;
        }
        fade = NoFade;
        bool withKept = false;
        if (overlay != null && !FreshOverlay)
        {
            int end = FadeStart(overlay, from + 1, sw, sh);
            withKept = KeepOverlay(overlay, from + 1, end, sw, sh);
            if (withKept)
            {
                if (grid) kept.Lay(layerGrid.ColumnLines, layerGrid.RowLines);
                else
                {
                    cellXs = ScreenLayerGrid.Lines((sw + ScreenLayerGrid.CellPixels - 1) / ScreenLayerGrid.CellPixels, sw, cellXs);
                    cellYs = ScreenLayerGrid.Lines((sh + ScreenLayerGrid.CellPixels - 1) / ScreenLayerGrid.CellPixels, sh, cellYs);
                    kept.Lay(cellXs, cellYs);
                }
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        int form = (Quality.EdgeSmoothing ? 1 : 0) + (sampled ? 2 : 0);
        if (!withKept) UpscalePass(upscale[form], overlay, from, sampled, grid, Cells.All, w, h, sw, sh);
        else
        {
            // Two programs over disjoint cells: only pixels under the overlay pay for reading it.
            UpscalePass(upscale[form], overlay, from, sampled, grid, Cells.Clear, w, h, sw, sh);
            UpscalePass(upscale[form + 4], overlay, from, sampled, grid, Cells.Covered, w, h, sw, sh);
        }
        Rlgl.EnableColorBlend();
        return overlay == null ? 0 : FreshOverlay ? from + 1 : overlay.Count;
    }

    private enum Cells { All, Clear, Covered }

    private static readonly Vector4 NoFade = new(0, 0, 0, 1);
    private Vector4 fade = NoFade;
    private int[] cellXs = Array.Empty<int>(), cellYs = Array.Empty<int>();
    private RColor flatColour;

    private void UpscalePass(UpscaleProgram up, UiDrawList? overlay, int from, bool sampled, bool grid, Cells cells, int w, int h, int sw, int sh)
    {
        Raylib.BeginShaderMode(up.Shader);
        Raylib.SetShaderValue(up.Shader, up.Texel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(up.Shader, up.Fade, fade, ShaderUniformDataType.Vec4);
        if (sampled)
        {
            ref readonly var it = ref overlay![from];
            var tex = it.Kind == UiDrawKind.Image ? textures.Get(it.Image!) : white;
            Raylib.SetShaderValueTexture(up.Shader, up.Layer, tex);
            Raylib.SetShaderValue(up.Shader, up.Tint, ToRaylibFloats(it.Color), ShaderUniformDataType.Vec4);
            float lod = MathF.Log2(MathF.Max(tex.Width / (float)sw, tex.Height / (float)sh));
            Raylib.SetShaderValue(up.Shader, up.Lod, MathF.Max(0f, lod), ShaderUniformDataType.Float);
        }
        if (cells == Cells.Covered) Raylib.SetShaderValueTexture(up.Shader, up.Overlay, overlayTarget.Texture);
        if (cells != Cells.All || grid) DrawCells(grid, cells, flatColour, sw, sh);
        else
        {
            // Render textures are stored bottom-up: a negative source height flips them.
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, sw, sh), Vector2.Zero, 0f, flatColour);
        }
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// The target over the cells the pass takes (all, those the kept overlay covers, or those it
    /// leaves clear): a cell of the layer grid whose corners differ on its own with their colours,
    /// and flat cells (alike corners, or no grid) grown right and down over their like into one
    /// quad. Small triangles cost the rasteriser an edge test in every block; a quad over whole
    /// tiles of it does not.
    /// </summary>
    private void DrawCells(bool grid, Cells which, RColor plain, int sw, int sh)
    {
        var xs = grid ? layerGrid.ColumnLines : cellXs;
        var ys = grid ? layerGrid.RowLines : cellYs;
        int cols = xs.Length - 1, rows = ys.Length - 1;
        if (merged.Length < cols * rows) merged = new bool[cols * rows];
        Array.Clear(merged, 0, cols * rows);
        Rlgl.SetTexture(target.Texture.Id);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                if (merged[r * cols + c] || !Takes(which, c, r)) continue;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Normal3f(0, 0, 1);
                if (grid && !Flat(c, r))
                {
                    GridCorner(c, r, sw, sh); GridCorner(c, r + 1, sw, sh); GridCorner(c + 1, r + 1, sw, sh); GridCorner(c + 1, r, sw, sh);
                }
                else
                {
                    int end = c + 1;
                    while (end < cols && Joins(which, grid, end, r, cols)) end++;
                    int bottom = r + 1;
                    while (bottom < rows && RowJoins(which, grid, c, end, bottom, cols)) bottom++;
                    for (int rr = r; rr < bottom; rr++) Array.Fill(merged, true, rr * cols + c, end - c);
                    // Neighbouring flat cells share corners, so the whole run has the first one's colour.
                    if (grid)
                    {
                        var k = layerGrid.Corner(c, r);
                        Rlgl.Color4ub(k[0], k[1], k[2], k[3]);
                    }
                    else Rlgl.Color4ub(plain.R, plain.G, plain.B, plain.A);
                    CellCorner(xs[c], ys[r], sw, sh); CellCorner(xs[c], ys[bottom], sw, sh);
                    CellCorner(xs[end], ys[bottom], sw, sh); CellCorner(xs[end], ys[r], sw, sh);
                }
                Rlgl.End();
            }
        Rlgl.SetTexture(0);
    }

    private bool[] merged = Array.Empty<bool>();

    private bool Takes(Cells which, int c, int r) => which == Cells.All || kept.Covered(c, r) == (which == Cells.Covered);

    private bool Joins(Cells which, bool grid, int c, int r, int cols) => !merged[r * cols + c] && Takes(which, c, r) && (!grid || Flat(c, r));

    private bool RowJoins(Cells which, bool grid, int from, int end, int r, int cols)
    {
        for (int c = from; c < end; c++) if (!Joins(which, grid, c, r, cols)) return false;
        return true;
    }

    /// <summary>Whether a layer grid cell's four corners are alike: then it needs no colours of its own.</summary>
    private bool Flat(int c, int r)
    {
        var a = layerGrid.Corner(c, r);
        return a.SequenceEqual(layerGrid.Corner(c + 1, r)) && a.SequenceEqual(layerGrid.Corner(c, r + 1)) && a.SequenceEqual(layerGrid.Corner(c + 1, r + 1));
    }

    private static void CellCorner(int x, int y, int sw, int sh)
    {
        Rlgl.TexCoord2f(x / (float)sw, 1f - y / (float)sh);
        Rlgl.Vertex2f(x, y);
    }

    /// <summary>
    /// Where the overlay's closing run of plain rects over the whole screen starts (a fade to or
    /// from black, a flash): they become the final pass's fade, folded in drawing order, and are
    /// not drawn as passes of their own.
    /// </summary>
    private int FadeStart(UiDrawList overlay, int first, int sw, int sh)
    {
        int start = overlay.Count;
        while (start > first)
        {
            ref readonly var it = ref overlay[start - 1];
            if (it.Color.A > 0.004f && (it.Kind != UiDrawKind.Rect || !Whole(Normalized(it.Rect), sw, sh))) break;
            start--;
        }
        var f = NoFade;
        for (int i = start; i < overlay.Count; i++)
        {
            ref readonly var it = ref overlay[i];
            if (it.Color.A <= 0.004f) continue;
            var c = ToRaylibFloats(it.Color);
            f = new Vector4(new Vector3(f.X, f.Y, f.Z) * (1f - c.W) + new Vector3(c.X, c.Y, c.Z) * c.W, f.W * (1f - c.W));
        }
        fade = f;
        return start;
    }

    /// <summary>
    /// Brings the kept picture of overlay items [first, end) up to date, drawing it again only when
    /// they differ from the last frame's. False when it covers nothing (no read of it is needed).
    /// </summary>
    private bool KeepOverlay(UiDrawList overlay, int first, int end, int sw, int sh)
    {
        // The target is let go only with what was kept, so a match always has its picture.
        if (kept.Matches(overlay, first, end, sw, sh)) return !kept.Empty;
        kept.Keep(overlay, first, end, sw, sh);
        bool any = false;
        for (int i = first; i < end && !any; i++) any = overlay[i].Color.A > 0.004f;
        if (!any) return false;
        EnsureOverlayTarget(sw, sh);
        Raylib.BeginTextureMode(overlayTarget);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Colour blends as over the window; alpha gathers the cover, so the texture holds the
        // overlay premultiplied and the final pass lays it over the picture exactly once.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        covering = true;
        DrawOverlay(overlay, first, end);
        covering = false;
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        return !kept.Empty;
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly RetainedOverlay kept = new();
    private RenderTexture2D overlayTarget;
    private bool hasOverlayTarget;
    // While the kept overlay is drawn, each item notes where it lands.
    private bool covering;

    /// <summary>A window-sized colour target without depth: the overlay is flat and drawn in order.</summary>
    private void EnsureOverlayTarget(int w, int h)
    {
        if (hasOverlayTarget && overlayTarget.Texture.Width == w && overlayTarget.Texture.Height == h) return;
        ReleaseOverlayTarget();
        overlayTarget = ColourTarget(w, h);
        hasOverlayTarget = true;
    }

    private static RenderTexture2D ColourTarget(int w, int h)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) throw new InvalidOperationException("The overlay's target could not be made.");
        Rlgl.DisableFramebuffer();
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    private void ReleaseOverlayTarget()
    {
        kept.Forget();
        if (!hasOverlayTarget) return;
        Raylib.UnloadRenderTexture(overlayTarget);
        hasOverlayTarget = false;
    }

    // Not readonly: the next scene's screen layer is sampled into a second grid behind its loading screen (Prepare).
    private ScreenLayerGrid layerGrid = new();

    private void GridCorner(int c, int r, int sw, int sh)
    {
        var k = layerGrid.Corner(c, r);
        Rlgl.Color4ub(k[0], k[1], k[2], k[3]);
        float x = layerGrid.X(c), y = layerGrid.Y(r);
        Rlgl.TexCoord2f(x / sw, 1f - y / sh);
        Rlgl.Vertex2f(x, y);
    }

    /// <summary>Draws a small target through every form of the upscale, in the state the frame draws it in.</summary>
    private void WarmUpscale(RenderTexture2D small, ImageAsset layer)
    {
        WarmKept(layer);
        var tex = textures.Get(layer);
        ThroughEveryUpscale(small.Texture, tex, tex);
    }

    /// <summary>Draws a picture through each form of the upscale, with the given layer and kept overlay.</summary>
    private void ThroughEveryUpscale(Texture2D picture, Texture2D layer, Texture2D overlay)
    {
        foreach (var up in upscale)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.BeginShaderMode(up.Shader);
            Raylib.SetShaderValue(up.Shader, up.Texel, new Vector2(1f / picture.Width, 1f / picture.Height), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValueTexture(up.Shader, up.Layer, layer);
            if (up.Overlay >= 0) Raylib.SetShaderValueTexture(up.Shader, up.Overlay, overlay);
            Raylib.SetShaderValue(up.Shader, up.Fade, NoFade, ShaderUniformDataType.Vec4);
            Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, -picture.Height), new Rectangle(0, 0, 1, 1),
                                  Vector2.Zero, 0f, RColor.White);
            Raylib.EndShaderMode();
            Rlgl.EnableColorBlend();
        }
    }

    private bool keptWarmed;

    /// <summary>
    /// The kept overlay's own draws (each kind of item into a colour target, blended to gather
    /// cover) and the upscale's forms over a picture and a kept overlay whose sides are not powers
    /// of two, as the window's are: the rasteriser builds its code for each such kind apart, and
    /// the first frame to need one would build it then.
    /// </summary>
    private void WarmKept(ImageAsset layer)
    {
        if (keptWarmed) return;
        keptWarmed = true;
        var picture = Raylib.LoadRenderTexture(6, 6);
        var cover = ColourTarget(6, 6);
        Raylib.BeginTextureMode(cover);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.DrawRectangleRec(new Rectangle(0, 0, 4, 4), new RColor(0, 0, 0, 128));
        Raylib.DrawLineEx(Vector2.Zero, new Vector2(4, 4), 2f, RColor.White);
        foreach (var image in warmSides)
        {
            var t = textures.Get(image);
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(0, 0, 4, 4), Vector2.Zero, 0f, new RColor(255, 255, 255, 200));
        }
        foreach (float size in new[] { 20f, 40f, 80f })
            DrawText("Aa", new ScreenRect(0, 0, 200, size * 1.4f), size, TextAlign.UpperLeft, RColor.White, TextStyle.Outline, RColor.Black);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        var tex = textures.Get(layer);
        foreach (var filter in new[] { TextureFilter.Point, TextureFilter.Bilinear })
        {
            Raylib.SetTextureFilter(picture.Texture, filter);
            ThroughEveryUpscale(picture.Texture, tex, cover.Texture);
        }
        Rlgl.DrawRenderBatchActive();
        // The rasteriser keeps what it built; the targets themselves are done with.
        Raylib.UnloadRenderTexture(cover);
        Raylib.UnloadRenderTexture(picture);
    }

    /// <summary>
    /// The overlay's first visible item when it is an image or a rect over exactly the whole
    /// screen (what the upscale can blend in place of a second full-screen pass), else -1.
    /// </summary>
    private static int ScreenLayer(UiDrawList overlay, int sw, int sh)
    {
        for (int i = 0; i < overlay.Count; i++)
        {
            ref readonly var it = ref overlay[i];
            if (it.Color.A <= 0.004f) continue;
            if (it.Kind is not (UiDrawKind.Image or UiDrawKind.Rect) || (it.Kind == UiDrawKind.Image && it.Image == null)) return -1;
            return Whole(Normalized(it.Rect), sw, sh) ? i : -1;
        }
        return -1;
    }

    private static bool Whole(Rectangle r, int sw, int sh) =>
        MathF.Abs(r.X) < 0.5f && MathF.Abs(r.Y) < 0.5f && MathF.Abs(r.Width - sw) < 0.5f && MathF.Abs(r.Height - sh) < 0.5f;

    // Debugging aids for splitting the frame's cost, read once: the frame itself asks nothing of the environment.
    private static readonly bool NoScene = Environment.GetEnvironmentVariable("NOSCENE") != null;
    private static readonly bool NoOverlay = Environment.GetEnvironmentVariable("NOOVERLAY") != null;
    private static readonly bool ShowOverdraw = Environment.GetEnvironmentVariable("SHOWOVERDRAW") != null;
    private static readonly bool ShowLights = Environment.GetEnvironmentVariable("SHOWLIGHTS") != null;
    // The overlay drawn over the window item by item every frame, as before it was kept: to compare with.
    private static readonly bool FreshOverlay = Environment.GetEnvironmentVariable("FRESHOVERLAY") != null;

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
        // Past the fog's reach nothing shows but fog: cull there and bring the far plane in, and keep
        // the near plane off the eye, so the depth buffer resolves door frames and skirting. Under a
        // sky of another colour a fogged shape still shows as a silhouette, so there it is kept.
        fogReach = SameColour(env.Background, env.FogColor) ? FogReach(env.FogDensity) : float.MaxValue;
        float near = MathF.Max(cam.NearClip, MinNearClip);
        float far = MathF.Max(MathF.Min(cam.FarClip, fogReach), near + 0.1f);
        float fov = Math.Clamp(cam.FieldOfView, 1f, 179f);
        eye = p;
        frustum = Frustum.FromViewProjection(SpaceConversion.ViewProjection(p, t, u, fov, width / (float)height, near, far));

        Rlgl.SetClipPlanes(near, far);
        currentCamera = new Camera3D(p, t, u, fov, CameraProjection.Perspective);
        Raylib.BeginMode3D(currentCamera);

        if (ShowOverdraw) { Raylib.ClearBackground(RColor.Black); Rlgl.SetBlendMode(BlendMode.Additive); }
        int lightCount = SelectLights(world, camPos, camFwd, runtime.Time.Time);
        lightsChosen = lightCount;
        var viewDir = Vector3.Normalize(t - p);
        SetFrame(p, viewDir, env, lightCount);

        // Static batches and opaque shapes together near to far (the depth test then spares the
        // shading of what they hide: a closed door drawn after the hallway behind it shaded the
        // hallway for nothing), then see-through ones far to near without depth writes.
        statics.Sync(world);
        var meshes = world.DynamicMeshes;
        blendedCount = 0;
        DrawOpaque(meshes);
        if (blendedCount > 0)
        {
            Array.Sort(blendedKeys, blended, 0, blendedCount);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < blendedCount; i++) DrawShape(blended[i]);
            Rlgl.EnableDepthMask();
            Array.Clear(blended, 0, blendedCount);
        }

        if (ShowOverdraw) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Alpha); }
        else DrawParticles(runtime.GetService<ParticleSystemWorld>());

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

    /// <summary>The distance past which exponential-squared fog leaves less than a 512th of a surface's colour.</summary>
    public static float FogReach(float density) => density > 0f ? MathF.Sqrt(MathF.Log(512f)) / density : float.MaxValue;

    /// <summary>Two colours no display tells apart (within 2 of 255 in every channel).</summary>
    public static bool SameColour(EColor a, EColor b) =>
        MathF.Abs(a.R - b.R) <= 2f / 255f && MathF.Abs(a.G - b.G) <= 2f / 255f && MathF.Abs(a.B - b.B) <= 2f / 255f;

    /// <summary>The nearest the near plane comes to the eye: the player's capsule keeps walls farther than this.</summary>
    public const float MinNearClip = 0.1f;

    private int lightsChosen;

    private void SetFrame(Vector3 at, Vector3 viewDir, RenderSettings env, int lightCount)
    {
        single.SetFrame(at, viewDir, env, lightCount, posRange, colorKind, dirCone, coneScale, invRange2);
        singlePlain.SetFrame(at, viewDir, env, lightCount, posRange, colorKind, dirCone, coneScale, invRange2);
        batched.SetFrame(at, viewDir, env, lightCount, posRange, colorKind, dirCone, coneScale, invRange2);
        batchedPlain.SetFrame(at, viewDir, env, lightCount, posRange, colorKind, dirCone, coneScale, invRange2);
    }

    /// <summary>Which of the frame's lights reach a sphere (Raylib space): in range, and inside a spot's cone.</summary>
    private int LightMask(Vector3 center, float radius)
    {
        int mask = 0;
        for (int i = 0; i < lightsChosen; i++)
            if (LightSelection.Reaches(LightPos(i), posRange[i * 4 + 3], colorKind[i * 4 + 3] > 0.5f, SpotDir(i), dirCone[i * 4 + 3], center, radius))
                mask |= 1 << i;
        return mask;
    }

    /// <summary>The same for a box: a batch's bounds hug its walls and floors far closer than a sphere.</summary>
    private int LightMask(Vector3 min, Vector3 max)
    {
        int mask = 0;
        for (int i = 0; i < lightsChosen; i++)
            if (LightSelection.Reaches(LightPos(i), posRange[i * 4 + 3], colorKind[i * 4 + 3] > 0.5f, SpotDir(i), dirCone[i * 4 + 3], min, max))
                mask |= 1 << i;
        return mask;
    }

    private Vector3 LightPos(int i) => new(posRange[i * 4], posRange[i * 4 + 1], posRange[i * 4 + 2]);
    private Vector3 SpotDir(int i) => new(dirCone[i * 4], dirCone[i * 4 + 1], dirCone[i * 4 + 2]);

    private bool Visible(Vector3 center, float radius)
    {
        if (Vector3.Distance(center, eye) - radius > fogReach) return false;
        return frustum.Intersects(center, radius);
    }

    /// <summary>
    /// The static batches in view and the opaque shapes, nearest first by the nearest point of
    /// their bounds (a batch's centre says little of where its walls begin); see-through shapes
    /// are set aside for the blended pass.
    /// </summary>
    private void DrawOpaque(IReadOnlyList<MeshRenderer> meshes)
    {
        int n = statics.Count, total = n + meshes.Count;
        if (batchOrder.Length < total) { batchOrder = new int[total * 2]; batchKeys = new float[total * 2]; }
        int shown = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var b = ref statics[i];
            if (!Visible(b.Center, b.Radius)) { CulledMeshes++; continue; }
            batchKeys[shown] = Vector3.DistanceSquared(Vector3.Clamp(eye, b.Min, b.Max), eye);
            batchOrder[shown++] = i;
        }
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            float a = m.Color.A;
            // The shader cuts out every pixel under 0.02 of cover, whatever the picture.
            if (a < 0.02f) continue;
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
            // Culled when drawn; the key is the distance to the nearest point of its sphere.
            Bounds(m, out var at, out float radius);
            float d = MathF.Max(Vector3.Distance(at, eye) - radius, 0f);
            batchKeys[shown] = d * d;
            batchOrder[shown++] = n + i;
        }
        Array.Sort(batchKeys, batchOrder, 0, shown);
        for (int k = 0; k < shown; k++)
        {
            int i = batchOrder[k];
            if (i < n) DrawBatch(in statics[i]);
            else DrawShape(meshes[i - n]);
        }
    }

    private void DrawBatch(in StaticBatches.Batch b)
    {
        var maps = batchMaterial.Maps;
        maps[(int)MaterialMapIndex.Albedo].Texture = b.Texture != null ? textures.GetForScene(b.Texture) : white;
        maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        var program = b.Texture != null ? batched : batchedPlain;
        batchMaterial.Shader = program.Shader;
        program.SetLights(LightMask(b.Min, b.Max));
        if (b.TwoSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(b.Mesh, batchMaterial, Matrix4x4.Identity);
        if (b.TwoSided) Rlgl.EnableBackfaceCulling();
        DrawnMeshes++;
    }

    /// <summary>A shape's bounding sphere in Raylib space.</summary>
    private static void Bounds(MeshRenderer m, out Vector3 at, out float radius)
    {
        var tr = m.Transform;
        var scale = tr.LossyScale;
        radius = 0.5f * (Vector3.Abs(m.Size) * Vector3.Abs(scale)).Length() + (m.Center * scale).Length();
        at = SpaceConversion.ToRaylib(tr.Position);
    }

    private void DrawShape(MeshRenderer m)
    {
        var tr = m.Transform;
        var pos = tr.Position;
        var scale = tr.LossyScale;
        Bounds(m, out var at, out float radius);
        if (!Visible(at, radius)) { CulledMeshes++; return; }
        var program = m.Texture != null ? single : singlePlain;
        material.Shader = program.Shader;
        program.SetLights(LightMask(at, radius));

        var rot = tr.Rotation;
        var maps = material.Maps;
        maps[(int)MaterialMapIndex.Albedo].Texture = m.Texture != null ? textures.GetForScene(m.Texture) : white;
        maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.Color);
        program.SetLook(Linear(m.Emissive), m.Tiling);

        bool twoSided = ShapeGeometry.TwoSided(m, scale);
        if (twoSided) Rlgl.DisableBackfaceCulling();
        Span<ShapeGeometry.Part> parts = stackalloc ShapeGeometry.Part[3];
        int n = ShapeGeometry.Parts(m, parts);
        for (int k = 0; k < n; k++)
        {
            var model = SpaceConversion.ShapeMatrix(parts[k].Offset, parts[k].Size, parts[k].Center, scale, rot, pos);
            // Raylib takes its matrices column-major: hand it the transpose.
            Raylib.DrawMesh(shapes[parts[k].Mesh], material, Matrix4x4.Transpose(model));
            DrawnMeshes++;
        }
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    private readonly Dictionary<Light, int> flickerSeeds = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// A flickering light's own phase, from its place in the scene: the same in every run, so a
    /// scripted run's pictures repeat (an object's identity hash differs from run to run).
    /// </summary>
    private int FlickerSeed(Light l)
    {
        if (l.Flicker <= 0f) return 0;
        if (flickerSeeds.TryGetValue(l, out int seed)) return seed;
        if (flickerSeeds.Count > 4096) flickerSeeds.Clear(); // lights of scenes long gone
        uint h = 2166136261;
        foreach (char c in l.GameObject.Path) h = (h ^ c) * 16777619;
        seed = (int)h;
        flickerSeeds[l] = seed;
        return seed;
    }

    private int SelectLights(RenderWorld world, Vector3 camPos, Vector3 camFwd, double time)
    {
        int cap = Math.Clamp(Quality.MaxLights, 0, MaxLights);
        int n = LightSelection.Select(world.Lights, camPos, camFwd, cap, chosen, scores);
        for (int i = 0; i < n; i++)
        {
            var l = chosen[i];
            var lt = l.Transform;
            var lp = SpaceConversion.ToRaylib(lt.Position);
            posRange[i * 4] = lp.X; posRange[i * 4 + 1] = lp.Y; posRange[i * 4 + 2] = lp.Z; posRange[i * 4 + 3] = l.Range;
            invRange2[i] = l.Range > 1e-4f ? 1f / (l.Range * l.Range) : 1e8f;

            float k = l.Intensity * LightSelection.Flicker(l.Flicker, time, FlickerSeed(l));
            var c = Linear(l.Color) * k;
            bool spot = l.Kind == LightKind.Spot;
            colorKind[i * 4] = c.X; colorKind[i * 4 + 1] = c.Y; colorKind[i * 4 + 2] = c.Z; colorKind[i * 4 + 3] = spot ? 1f : 0f;

            var d = SpaceConversion.ToRaylib(lt.Forward);
            float half = Math.Clamp(l.SpotAngle * 0.5f, 0.5f, 89f) * MathX.Deg2Rad;
            dirCone[i * 4] = d.X; dirCone[i * 4 + 1] = d.Y; dirCone[i * 4 + 2] = d.Z; dirCone[i * 4 + 3] = MathF.Cos(half);
            // The outer quarter of the cone fades, so spots have a soft edge.
            coneScale[i] = 1f / MathF.Max(MathF.Cos(half * 0.75f) - MathF.Cos(half), 1e-6f);
        }
        Array.Clear(chosen, n, chosen.Length - n);
        ActiveLights = n;
        return n;
    }

    // ---- the overlay ----

    private void DrawOverlay(UiDrawList overlay, int from, int end)
    {
        for (int i = from; i < end; i++)
        {
            ref readonly var it = ref overlay[i];
            if (it.Color.A <= 0.004f) continue;
            var col = ToRaylib(it.Color);
            switch (it.Kind)
            {
                case UiDrawKind.Rect:
                    var rect = Normalized(it.Rect);
                    Raylib.DrawRectangleRec(rect, col);
                    if (covering) kept.Cover(rect.X - 1, rect.Y - 1, rect.Width + 2, rect.Height + 2);
                    break;
                case UiDrawKind.Image:
                    if (it.Image == null) break;
                    var tex = textures.Get(it.Image);
                    var to = Normalized(it.Rect);
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), to, Vector2.Zero, 0f, col);
                    if (covering) kept.Cover(to.X - 1, to.Y - 1, to.Width + 2, to.Height + 2);
                    break;
                case UiDrawKind.Text:
                    if (!string.IsNullOrEmpty(it.Text)) DrawText(it.Text, it.Rect, it.FontSize, it.Align, col, it.Style, ToRaylib(it.OutlineColor));
                    break;
                case UiDrawKind.Line:
                    var a = new Vector2(it.Rect.X, it.Rect.Y);
                    var b = new Vector2(it.Rect.X + it.Rect.Width, it.Rect.Y + it.Rect.Height);
                    float thick = MathF.Max(it.Thickness, 1f);
                    Raylib.DrawLineEx(a, b, thick, col);
                    if (covering) kept.Cover(MathF.Min(a.X, b.X) - thick - 1, MathF.Min(a.Y, b.Y) - thick - 1, MathF.Abs(b.X - a.X) + 2 * thick + 2, MathF.Abs(b.Y - a.Y) + 2 * thick + 2);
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
            // Glyphs overhang their advances and the line's height a little, and the ring a pixel more.
            if (covering) kept.Cover(x0 - 2 - size * 0.5f, y - 2 - size * 0.5f, line.Width + 4 + size, lineHeight + 4 + size);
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

    /// <summary>A compiled lighting program and the uniforms every frame sets on it.</summary>
    private sealed class LitProgram : IDisposable
    {
        public readonly Shader Shader;
        private readonly int viewPos, viewDir, ambient, fogColor, fogDensity;
        private readonly int lightCount, spotStart, lightIndex, posRange, colorKind, dirCone, coneScale, invRange2, emissive, tiling;
        private readonly int[] indices = new int[MaxLights];
        private int lastMask = -1;
        private float[]? ck;

        public LitProgram(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The lighting shader did not compile.");
            viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            viewDir = Raylib.GetShaderLocation(Shader, "viewDir");
            ambient = Raylib.GetShaderLocation(Shader, "ambient");
            fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            fogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
            lightCount = Raylib.GetShaderLocation(Shader, "lightCount");
            spotStart = Raylib.GetShaderLocation(Shader, "spotStart");
            lightIndex = Raylib.GetShaderLocation(Shader, "lightIndex");
            posRange = Raylib.GetShaderLocation(Shader, "lightPosRange");
            colorKind = Raylib.GetShaderLocation(Shader, "lightColorKind");
            dirCone = Raylib.GetShaderLocation(Shader, "lightDirCone");
            coneScale = Raylib.GetShaderLocation(Shader, "lightConeScale");
            invRange2 = Raylib.GetShaderLocation(Shader, "lightInvRange2");
            emissive = Raylib.GetShaderLocation(Shader, "emissive");
            tiling = Raylib.GetShaderLocation(Shader, "tiling");
        }

        /// <summary>A one-by-one shape's glow and picture tiling (a plain program has no tiling to set).</summary>
        public void SetLook(Vector3 glow, Vector2 tiles)
        {
            Raylib.SetShaderValue(Shader, emissive, glow, ShaderUniformDataType.Vec3);
            if (tiling >= 0) Raylib.SetShaderValue(Shader, tiling, tiles, ShaderUniformDataType.Vec2);
        }

        public void SetFrame(Vector3 eye, Vector3 dir, RenderSettings env, int lights,
                             float[] pr, float[] ck, float[] dc, float[] ci, float[] ir)
        {
            this.ck = ck;
            Raylib.SetShaderValue(Shader, viewPos, eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, viewDir, dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, ambient, Linear(env.Ambient), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, fogColor, Linear(env.FogColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, fogDensity, MathF.Max(0f, env.FogDensity), ShaderUniformDataType.Float);
            lastMask = -1;
            Raylib.SetShaderValueV(Shader, posRange, pr, ShaderUniformDataType.Vec4, MaxLights);
            Raylib.SetShaderValueV(Shader, colorKind, ck, ShaderUniformDataType.Vec4, MaxLights);
            Raylib.SetShaderValueV(Shader, dirCone, dc, ShaderUniformDataType.Vec4, MaxLights);
            Raylib.SetShaderValueV(Shader, coneScale, ci, ShaderUniformDataType.Float, MaxLights);
            Raylib.SetShaderValueV(Shader, invRange2, ir, ShaderUniformDataType.Float, MaxLights);
        }

        /// <summary>
        /// The frame's lights that reach the shape about to be drawn, as a bit mask: each pixel then
        /// loops over those alone. Uploaded only when it differs from the last draw's.
        /// </summary>
        public void SetLights(int mask)
        {
            if (mask == lastMask) return;
            lastMask = mask;
            // Points first, then spots: each has a loop of its own, and only the spots pay for the cone.
            int n = 0;
            for (int i = 0; i < MaxLights; i++) if ((mask & (1 << i)) != 0 && !(ck != null && ck[i * 4 + 3] > 0.5f)) indices[n++] = i;
            int points = n;
            for (int i = 0; i < MaxLights; i++) if ((mask & (1 << i)) != 0 && ck != null && ck[i * 4 + 3] > 0.5f) indices[n++] = i;
            // Raylib copies the values during the call, so a pinned array is enough.
            Raylib.SetShaderValue(Shader, lightCount, n, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(Shader, spotStart, points, ShaderUniformDataType.Int);
            if (n > 0) Raylib.SetShaderValueV(Shader, lightIndex, indices, ShaderUniformDataType.Int, n);
        }

        public void Dispose() => Raylib.UnloadShader(Shader);
    }

    private static RColor ToRaylib(EColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>A colour as the shader would have got it as a vertex colour: through bytes, so both paths match.</summary>
    private static Vector4 ToRaylibFloats(EColor c) => new(Byte(c.R) / 255f, Byte(c.G) / 255f, Byte(c.B) / 255f, Byte(c.A) / 255f);

    /// <summary>A compiled upscale and where its uniforms are.</summary>
    private sealed class UpscaleProgram : IDisposable
    {
        public readonly Shader Shader;
        public readonly int Texel, Layer, Tint, Lod, Overlay, Fade;

        public UpscaleProgram(bool smooth, bool layer, bool overlay)
        {
            Shader = Raylib.LoadShaderFromMemory(null, FrameShaders.Upscale(smooth, layer, overlay));
            if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The upscale shader did not compile.");
            Texel = Raylib.GetShaderLocation(Shader, "texel");
            Layer = Raylib.GetShaderLocation(Shader, "layer");
            Tint = Raylib.GetShaderLocation(Shader, "layerTint");
            Lod = Raylib.GetShaderLocation(Shader, "layerLod");
            Overlay = Raylib.GetShaderLocation(Shader, "overlay");
            Fade = Raylib.GetShaderLocation(Shader, "fade");
        }

        public void Dispose() => Raylib.UnloadShader(Shader);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>A display colour in linear light, the space the shader adds light in.</summary>
    private static Vector3 Linear(EColor c) =>
        new(MathF.Pow(MathF.Max(c.R, 0f), 2.2f), MathF.Pow(MathF.Max(c.G, 0f), 2.2f), MathF.Pow(MathF.Max(c.B, 0f), 2.2f));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ReleaseTarget();
        ReleaseOverlayTarget();
        textures.Dispose();
        fonts.Dispose();
        statics.Dispose();
        shapes.Dispose();
        DisposePrograms();
        foreach (var u in upscale) u.Dispose();
        // The materials' maps were allocated by Raylib; their shaders are ours and already gone.
        Raylib.MemFree(material.Maps);
        Raylib.MemFree(batchMaterial.Maps);
    }
}
