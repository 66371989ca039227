using Raylib_cs;

namespace Candlelit.Rendering;

/// <summary>
/// The game's desktop window: opening and closing it, the frame's begin and end, its size and
/// frame time, and screenshots written to an exact path. Escape never closes it: the game
/// decides what Escape does.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    public bool IsOpen { get; private set; }

    /// <summary>Opens the window. Multisampling can only be chosen here; a <paramref name="targetFps"/> of 0 runs uncapped.</summary>
    /// <exception cref="InvalidOperationException">No window could be made (no display).</exception>
    public void Open(int width, int height, WindowIdentity identity, bool msaa, bool vsync = false, bool resizable = true, int targetFps = 0)
    {
        if (IsOpen) throw new InvalidOperationException("The window is already open.");
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Window size must be positive.");
        // Made hidden, so the desktop learns its name before it first maps it.
        ConfigFlags flags = ConfigFlags.HiddenWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        if (resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, identity.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("Could not open a window: is there a display?");
        X11Identity.SetClass(identity.DesktopName, identity.Title);
        SetIcons(identity.IconFiles);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetTargetFPS(Math.Max(0, targetFps));
        Raylib.SetExitKey(KeyboardKey.Null);
        IsOpen = true;
    }

    // Every size given, so the desktop picks a sharp one for a title bar and for a switcher; a
    // missing file leaves the window the desktop's default icon.
    private static unsafe void SetIcons(IReadOnlyList<string> files)
    {
        var images = new List<Image>();
        foreach (var f in files)
        {
            if (!File.Exists(f)) continue;
            var img = Raylib.LoadImage(f);
            if (img.Width > 0 && img.Format == PixelFormat.UncompressedR8G8B8A8) images.Add(img);
            else if (img.Width > 0) Raylib.UnloadImage(img);
        }
        if (images.Count == 0) return;
        var array = images.ToArray();
        fixed (Image* p = array) Raylib.SetWindowIcons(p, array.Length);
        foreach (var img in array) Raylib.UnloadImage(img);
    }

    /// <summary>The largest viewport the GL driver draws (0 x 0 when it cannot be asked); call once the window is open.</summary>
    public unsafe (int Width, int Height) MaxViewport()
    {
        int* dims = stackalloc int[2];
        dims[0] = dims[1] = 0;
        try { glGetIntegerv(GlMaxViewportDims, dims); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return (dims[0], dims[1]);
    }

    /// <summary>Sets the window's size in pixels.</summary>
    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    private const uint GlMaxViewportDims = 0x0D3A;

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern unsafe void glGetIntegerv(uint name, int* data);

    /// <summary>True once the user closed the window (its close button or the system's shortcut).</summary>
    public bool ShouldClose => Raylib.WindowShouldClose();

    /// <summary>Seconds the last frame took.</summary>
    public float FrameTime => Raylib.GetFrameTime();

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>
    /// Hides the cursor and keeps it in the window so mouse motion turns the view; false shows
    /// it again for menus. The first mouse delta after locking jumps (the cursor is recentred):
    /// whoever reads the mouse should drop it.
    /// </summary>
    public bool PointerLocked
    {
        get => pointerLocked;
        set
        {
            if (!IsOpen || value == pointerLocked) return;
            if (value) Raylib.DisableCursor(); else Raylib.EnableCursor();
            pointerLocked = value;
        }
    }

    private bool pointerLocked;

    public void BeginFrame() => Raylib.BeginDrawing();

    /// <summary>Shows the frame; Raylib also polls input events here.</summary>
    public void EndFrame() => Raylib.EndDrawing();

    /// <summary>
    /// Writes what has been drawn this frame as a PNG to exactly <paramref name="path"/>
    /// (folders are made as needed). Call after drawing and before <see cref="EndFrame"/>.
    /// </summary>
    /// <exception cref="IOException">The image could not be encoded or written.</exception>
    public unsafe void SaveScreenshot(string path)
    {
        if (!IsOpen) throw new InvalidOperationException("No window to take a screenshot of.");
        // 2D drawing sits in a batch until flushed; without this the overlay is missing.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* data;
            fixed (byte* ext = ".png\0"u8) data = Raylib.ExportImageToMemory(img, (sbyte*)ext, &size);
            if (data == null || size <= 0) throw new IOException("The screenshot could not be encoded.");
            try
            {
                var full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using var f = new FileStream(full, FileMode.Create, FileAccess.Write);
                f.Write(new ReadOnlySpan<byte>(data, size));
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    public void Close()
    {
        if (!IsOpen) return;
        Raylib.CloseWindow();
        IsOpen = false;
        pointerLocked = false;
    }

    public void Dispose() => Close();
}

/// <summary>What the desktop knows the window by: its title, its name (X11's WM_CLASS instance) and its icons.</summary>
public sealed record WindowIdentity(string Title, string DesktopName, IReadOnlyList<string> IconFiles)
{
    /// <summary>The game's own, with the icons copied beside the executable.</summary>
    public static WindowIdentity Game { get; } = new(
        Candlelit.Game.GameInfo.Title, "candlelit",
        new[] { 16, 24, 32, 48, 64, 128, 256 }.Select(n => Path.Combine(AppContext.BaseDirectory, "icon", $"candlelit-{n}.png")).ToArray());
}
