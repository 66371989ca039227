namespace Candlelit.Engine;

/// <summary>A picture on the UI: a sprite tinted by <see cref="Color"/>, or a plain colour rect when there is no sprite.</summary>
public sealed class Image : Behaviour
{
    [Setting] public ImageAsset? Sprite { get; set; }
    [Setting] public Color Color { get; set; } = Color.White;

    /// <summary>Fits the sprite inside the rect at its own proportions, centred, instead of stretching it.</summary>
    [Setting] public bool PreserveAspect { get; set; }

    /// <summary>Whether the image catches the pointer (and so blocks buttons drawn under it).</summary>
    [Setting] public bool RaycastTarget { get; set; } = true;

    // Set by a button that uses this image as its target; multiplied into Color when drawn.
    internal Color stateTint = Color.White;

    /// <summary>The colour drawn this frame: <see cref="Color"/> times any button state tint.</summary>
    public Color DrawColor => new(Color.R * stateTint.R, Color.G * stateTint.G, Color.B * stateTint.B, Color.A * stateTint.A);

    /// <summary>The rect the sprite covers inside <paramref name="r"/>, honouring <see cref="PreserveAspect"/>.</summary>
    public ScreenRect Fit(ScreenRect r)
    {
        if (!PreserveAspect || Sprite == null || r.Width <= 0 || r.Height <= 0) return r;
        float sa = (float)Sprite.Width / Sprite.Height, ra = r.Width / r.Height;
        if (sa > ra) { float h = r.Width / sa; return new ScreenRect(r.X, r.Y + (r.Height - h) / 2, r.Width, h); }
        float w = r.Height * sa;
        return new ScreenRect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
    }
}

/// <summary>A text label. Font choice and glyph layout are the window's; the label gives string, size, colour and alignment.</summary>
public sealed class Text : Behaviour
{
    /// <summary>The string shown.</summary>
    [Setting] public string Value { get; set; } = "";

    /// <summary>Glyph height in reference pixels; scaled with the canvas.</summary>
    [Setting] public float FontSize { get; set; } = 32f;
    [Setting] public Color Color { get; set; } = Color.White;
    [Setting] public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    /// <summary>Break long lines at spaces to stay inside the rect.</summary>
    [Setting] public bool Wrap { get; set; } = true;
    [Setting] public bool StrikeThrough { get; set; }
    [Setting] public bool Outline { get; set; }
    [Setting] public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Labels let the pointer through by default, so a button's caption never hides the button.</summary>
    [Setting] public bool RaycastTarget { get; set; }

    public TextStyle Style =>
        (Wrap ? TextStyle.Wrap : 0) | (StrikeThrough ? TextStyle.StrikeThrough : 0) | (Outline ? TextStyle.Outline : 0);

    public override string ToString() => $"{base.ToString()} \"{Value}\"";
}

/// <summary>Cycles the sprite of the image on its object through frames (the TV static, flickering signs).</summary>
public sealed class ImageFlipbook : Behaviour
{
    [Setting] public ImageAsset[] Frames { get; set; } = Array.Empty<ImageAsset>();
    [Setting] public float FramesPerSecond { get; set; } = 15f;

    /// <summary>Picks a random next frame instead of the next in order (noise looks less like a loop).</summary>
    [Setting] public bool Shuffle { get; set; }

    private Image? image;
    private float clock;
    private int frame;

    protected internal override void OnEnable()
    {
        image ??= GetComponent<Image>();
        clock = 0;
        Show();
    }

    protected internal override void Update()
    {
        if (Frames.Length == 0 || FramesPerSecond <= 0) return;
        clock += Time.DeltaTime;
        float period = 1f / FramesPerSecond;
        if (clock < period) return;
        clock %= period;
        if (Shuffle && Frames.Length > 1)
        {
            int next = Runtime.Random.Range(0, Frames.Length - 1);
            frame = next >= frame ? next + 1 : next;
        }
        else frame = (frame + 1) % Frames.Length;
        Show();
    }

    private void Show()
    {
        if (image != null && Frames.Length > 0) image.Sprite = Frames[Math.Min(frame, Frames.Length - 1)];
    }
}
