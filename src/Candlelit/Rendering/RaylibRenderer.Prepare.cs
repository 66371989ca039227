using System.Diagnostics;
using System.Numerics;
using Candlelit.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Candlelit.Rendering;

// Getting ready ahead of the frames a player sees. Under a software rasteriser the first draw of
// each new kind (program, texture or not and whether its sides are powers of two, culling,
// blending, the post pass, the interface's pictures and fonts) compiles a shader variant for tens
// of milliseconds; the first frames of a new scene upload its textures and merge its static
// batches. The kinds are drawn once off screen while the game's content is still being made at
// launch; a scene loaded in the background has its textures (and the adverts' pictures, which the
// advert overlay shows over any scene) and batches made behind its loading screen, within a
// budget a frame.
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>How long one loading-screen frame may spend readying the next scene.</summary>
    public const double PrepareBudgetMilliseconds = 8;

    /// <summary>How long one blank frame at launch may spend on the warm-up draws.</summary>
    public const double WarmBudgetMilliseconds = 30;

    private Scene? preparing;
    private bool batchesToMake;
    private readonly Stopwatch prepareClock = new();
    private readonly List<MeshRenderer> prepareRenderers = new();
    private readonly List<ImageAsset> prepareImages = new();
    private int uploaded;

    // The next scene's screen layer (a picture over the whole screen, such as the vignette),
    // sampled for the upscale's grid on a worker: on a first sight in the frame it cost the
    // menu's first frame 20 to 100 ms.
    private ScreenLayerGrid nextLayerGrid = new();
    private Task? layerSampling;
    private Scene? layerFor;
    private ImageAsset? layerImage;
    private Engine.Color layerColor;

    private readonly Queue<Action> warmDraws = new();
    private bool warmQueued;
    private RenderTexture2D warmTarget, warmScreen;
    private StaticBatches.Batch warmPlain, warmTextured;
    private readonly ImageAsset warmImage = MakeWarmImage(4, 4);
    private ImageAsset[] warmSides = Array.Empty<ImageAsset>();

    /// <summary>
    /// One step of readying the built, not yet active scene; true once it is ready (the load then
    /// switches in): its textures uploaded, then the static batches it will freeze made, each as
    /// many a frame as fit in the budget (at least one).
    /// </summary>
    public bool Prepare(Scene next)
    {
        if (next != preparing)
        {
            preparing = next;
            Collect(next);
            var candidates = new List<MeshRenderer>();
            foreach (var m in prepareRenderers) if (RenderWorld.CanBeStatic(m)) candidates.Add(m);
            prepareRenderers.Clear();
            statics.BeginReady(candidates);
            uploaded = 0;
            batchesToMake = true;
            SampleLayer(next);
            return false;
        }
        prepareClock.Restart();
        if (uploaded < prepareImages.Count)
        {
            do textures.Get(prepareImages[uploaded++]);
            while (uploaded < prepareImages.Count && prepareClock.Elapsed.TotalMilliseconds < PrepareBudgetMilliseconds);
            if (uploaded < prepareImages.Count) return false;
            prepareImages.Clear();
        }
        while (batchesToMake && prepareClock.Elapsed.TotalMilliseconds < PrepareBudgetMilliseconds)
            batchesToMake = statics.MakeNextReady();
        if (layerSampling is { IsFaulted: true } failed) { layerSampling = null; layerFor = null; throw failed.Exception!.GetBaseException(); }
        return !batchesToMake && (layerSampling == null || layerSampling.IsCompleted);
    }

    /// <summary>Starts sampling the next scene's screen layer into the spare grid, on a worker (it reads only the picture).</summary>
    private void SampleLayer(Scene next)
    {
        layerSampling = null;
        layerFor = null;
        if (layerImage is not { } image) return;
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        var c = ToRaylib(layerColor);
        uint tint = c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;
        var grid = nextLayerGrid;
        layerFor = next;
        layerSampling = Task.Run(() => grid.Prepare(image, tint, sw, sh));
    }

    /// <summary>Once the prepared scene is the one drawn, its sampled layer becomes the grid the upscale uses.</summary>
    private void TakePreparedLayer(Scene active)
    {
        if (layerFor != active || layerSampling is not { IsCompletedSuccessfully: true }) return;
        (layerGrid, nextLayerGrid) = (nextLayerGrid, layerGrid);
        layerFor = null;
        layerSampling = null;
    }

    /// <summary>
    /// What the scene will draw once it is active, on objects active up to the root: its enabled
    /// renderers and their textures, the pictures of its interface (a flipbook's every frame),
    /// and the adverts' pictures. Each picture once.
    /// </summary>
    private void Collect(Scene next)
    {
        prepareRenderers.Clear();
        prepareImages.Clear();
        layerImage = null;
        var seen = new HashSet<ImageAsset>(ReferenceEqualityComparer.Instance);
        void Add(ImageAsset? image) { if (image != null && seen.Add(image)) prepareImages.Add(image); }
        next.ForEachObject(o =>
        {
            for (var t = o.Transform; t != null; t = t.Parent) if (!t.GameObject.ActiveSelf) return;
            foreach (var c in o.Components)
                switch (c)
                {
                    case MeshRenderer { Enabled: true } m: prepareRenderers.Add(m); Add(m.Texture); break;
                    case Engine.Image { Sprite: { } sprite } image:
                        Add(sprite);
                        if (layerImage == null && IsScreenLayer(image)) { layerImage = sprite; layerColor = image.Color; }
                        break;
                    case ImageFlipbook book: foreach (var frame in book.Frames) Add(frame); break;
                }
        });
        if (next.Runtime.GetService<DesktopAdService>() is { } ads)
            foreach (var ad in ads.Creatives)
            {
                if (!string.IsNullOrEmpty(ad.Sprite)) Add(next.Runtime.Assets.Get<ImageAsset>(ad.Sprite));
                if (!string.IsNullOrEmpty(ad.BannerSprite)) Add(next.Runtime.Assets.Get<ImageAsset>(ad.BannerSprite));
            }
    }

    /// <summary>A stretched picture straight under a canvas, with no rect of its own: it covers the screen.</summary>
    private static bool IsScreenLayer(Engine.Image image) =>
        !image.PreserveAspect && image.GameObject.GetComponent<UIRect>() == null &&
        image.Transform.Parent?.GameObject is { } parent && parent.GetComponent<Canvas>() != null && parent.GetComponent<UIRect>() == null;

    /// <summary>
    /// Draws the next kinds of draw the game will make into a small target of its own; call
    /// between the window's BeginFrame and EndFrame, before anything else is drawn. False once
    /// every kind has been drawn.
    /// </summary>
    public bool WarmUp()
    {
        if (!warmQueued) QueueWarmDraws();
        if (warmDraws.Count == 0) return false;
        // Each kind may cost the rasteriser a compile: as many as fit in 30 ms a frame (at least
        // one), so the blank frames stay few and the window keeps answering the desktop.
        prepareClock.Restart();
        do warmDraws.Dequeue()();
        while (warmDraws.Count > 0 && prepareClock.Elapsed.TotalMilliseconds < WarmBudgetMilliseconds);
        if (warmDraws.Count > 0) return true;
        ReleaseWarmUp();
        if (warmRare) MarkWarmed();
        return false;
    }

    private void ReleaseWarmUp()
    {
        Raylib.UnloadRenderTexture(warmTarget);
        Raylib.UnloadRenderTexture(warmScreen);
        Raylib.UnloadMesh(warmPlain.Mesh);
        Raylib.UnloadMesh(warmTextured.Mesh);
        warmSides = Array.Empty<ImageAsset>();
    }

    /// <summary>
    /// The level the run starts at, known once the content is made (the warm-up begins before):
    /// a level with other fog has lit programs of its own, and every kind is drawn again with
    /// them, or the menu's and the house's first frames compile them (250 to 500 ms). True
    /// while there is warm-up left to draw.
    /// </summary>
    public bool StartAt(RenderQuality quality)
    {
        Quality = quality;
        if (quality.FogQuality != programsFog)
        {
            DisposePrograms();
            (single, singlePlain, batched, batchedPlain) = LitPrograms(programsFog = quality.FogQuality);
            if (warmQueued)
            {
                if (warmDraws.Count > 0) { warmDraws.Clear(); ReleaseWarmUp(); }
                warmQueued = false;
            }
        }
        return !warmQueued || warmDraws.Count > 0;
    }

    /// <summary>
    /// A file that says the rarer kinds were drawn once with this build (the driver keeps their
    /// compiled shaders in its own cache); null draws them at every launch.
    /// </summary>
    public string? WarmMark { get; init; }

    private bool warmRare;

    private void MarkWarmed()
    {
        if (WarmMark == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(WarmMark)!);
            File.WriteAllText(WarmMark, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // drawn again next launch
    }

    private void QueueWarmDraws()
    {
        warmQueued = true;
        warmTarget = Raylib.LoadRenderTexture(8, 8);
        warmPlain = statics.MakeWarmBatch(null);
        warmTextured = statics.MakeWarmBatch(warmImage);
        warmSides = new[] { warmImage, MakeWarmImage(3, 4), MakeWarmImage(4, 3), MakeWarmImage(3, 3) };
        // The scene samples its pictures with another filter than the interface: pictures of their own.
        var sceneSides = new[] { MakeWarmImage(4, 4), MakeWarmImage(3, 4), MakeWarmImage(4, 3), MakeWarmImage(3, 3) };
        foreach (bool twoSided in new[] { false, true })
        {
            // Textured, with each mix of power-of-two sides (the house's pictures have all four).
            foreach (var image in new ImageAsset?[] { null, sceneSides[0], sceneSides[1], sceneSides[2], sceneSides[3] })
                In3D(() =>
                {
                    var batch = image == null ? warmPlain : warmTextured;
                    var maps = batchMaterial.Maps;
                    maps[(int)MaterialMapIndex.Albedo].Texture = image != null ? textures.GetForScene(image) : white;
                    var program = image != null ? batched : batchedPlain;
                    batchMaterial.Shader = program.Shader;
                    program.SetLights(0);
                    Raylib.DrawMesh(batch.Mesh, batchMaterial, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0, 0, -2)));
                }, twoSided, blend: false);
            foreach (var tex in new ImageAsset?[] { null, sceneSides[0], sceneSides[1], sceneSides[2], sceneSides[3] })
                foreach (bool blend in new[] { false, true })
                {
                    In3D(() =>
                    {
                        var maps = material.Maps;
                        maps[(int)MaterialMapIndex.Albedo].Texture = tex != null ? textures.GetForScene(tex) : white;
                        maps[(int)MaterialMapIndex.Albedo].Color = new RColor(255, 255, 255, blend ? 128 : 255);
                        var program = tex != null ? single : singlePlain;
                        material.Shader = program.Shader;
                        program.SetLights(0);
                        Raylib.DrawMesh(shapes[ShapeGeometry.MeshId.Cube], material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0, 0, -2)));
                    }, twoSided, blend);
                }
        }
        // Particles: camera-facing discs without depth writes.
        In3D(() =>
        {
            var disc = textures.Get(particleDisc);
            Raylib.DrawBillboardPro(currentCamera, disc, new Rectangle(0, 0, disc.Width, disc.Height), new Vector3(0, 0, -2),
                                    Vector3.UnitY, Vector2.One, new Vector2(0.5f), 0f, RColor.White);
        }, twoSided: false, blend: true);
        // The 3D pass shown on screen: point-filtered (Low), smoothed (Medium), through the edge pass
        // (High), from a target whose sides are not powers of two, as the window's are: a target of
        // power-of-two sides is a kind of its own, and the menu's first frame compiled the real one
        // for 95 ms when the shader cache was empty.
        // A layer over the screen that the grid cannot stand in for is sampled, and each mix of its
        // sides is a kind again (the vignette is 256 x 144). Those twelve compiles cost a launch half
        // a second, so they are drawn until the driver's own cache holds them: once per build.
        warmScreen = Raylib.LoadRenderTexture(6, 5);
        warmRare = WarmMark == null || !File.Exists(WarmMark);
        foreach (var filter in new[] { TextureFilter.Point, TextureFilter.Bilinear })
            foreach (var layer in warmRare ? warmSides : new[] { warmImage })
                warmDraws.Enqueue(() =>
                {
                    Raylib.SetTextureFilter(warmScreen.Texture, filter);
                    WarmUpscale(warmScreen, layer);
                });
        // The interface on screen: pictures with their mipmaps over a shade (the rasteriser reads
        // a side of a power of two in its own way: each mix of them is a kind), and each size of
        // the font (its own kind of texture) plain and outlined; the start screen's title alone
        // cost its first frame over a hundred milliseconds. Sent now, so they draw under the clear.
        foreach (var image in warmSides)
            warmDraws.Enqueue(() =>
            {
                var tex = textures.Get(image);
                Raylib.DrawRectangleRec(new Rectangle(0, 0, 8, 8), new RColor(0, 0, 0, 128));
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(0, 0, 8, 8), Vector2.Zero, 0f, new RColor(255, 255, 255, 200));
                Rlgl.DrawRenderBatchActive();
            });
        foreach (float size in new[] { 20f, 40f, 80f })
            warmDraws.Enqueue(() =>
            {
                DrawText("Aa", new ScreenRect(0, 0, 200, size * 1.4f), size, TextAlign.UpperLeft, RColor.White, TextStyle.Outline, RColor.Black);
                Rlgl.DrawRenderBatchActive();
            });
    }

    /// <summary>Queues one draw into the small target, in the 3D pass's state.</summary>
    private void In3D(Action draw, bool twoSided, bool blend) => warmDraws.Enqueue(() =>
    {
        Raylib.BeginTextureMode(warmTarget);
        Raylib.ClearBackground(RColor.Black);
        currentCamera = new Camera3D(Vector3.Zero, new Vector3(0, 0, -1), Vector3.UnitY, 60f, CameraProjection.Perspective);
        Raylib.BeginMode3D(currentCamera);
        var forward = new Vector3(0, 0, -1);
        SetFrame(Vector3.Zero, forward, defaults, 0);
        if (twoSided) Rlgl.DisableBackfaceCulling();
        if (blend) Rlgl.DisableDepthMask();
        draw();
        if (blend) Rlgl.EnableDepthMask();
        if (twoSided) Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    });

    private static ImageAsset MakeWarmImage(int width, int height)
    {
        var img = new ImageAsset(width, height) { Name = "warm-up" };
        for (int y = 0; y < height; y++) for (int x = 0; x < width; x++) img.SetPixel(x, y, (x + y) % 2 == 0 ? Engine.Color.White : Engine.Color.Black);
        return img;
    }
}
