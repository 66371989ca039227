namespace Candlelit.Engine;

/// <summary>
/// Shows the running background load: the fill image's width follows the load's progress
/// (0.9, built and waiting, counts as full), and an optional label shows the percentage.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    /// <summary>The bar's fill; its right anchor moves between its left anchor and where the scene placed it.</summary>
    [Setting] public Image? Fill { get; set; }

    /// <summary>Optional label; "{0}" is replaced by the whole percentage.</summary>
    [Setting] public Text? PercentLabel { get; set; }
    [Setting] public string PercentFormat { get; set; } = "{0}%";

    /// <summary>The load shown; the scene manager's current background load when not set.</summary>
    public SceneLoadOperation? Operation { get; set; }

    /// <summary>The fraction shown in the last frame, 0 to 1.</summary>
    public float Shown { get; private set; }

    private UIRect? fillRect;
    private float fullAnchorX = -1, fullWidth = -1;
    private bool byAnchors;
    private int lastPercent = -1;

    protected internal override void OnEnable()
    {
        Shown = 0;
        lastPercent = -1;
        Apply();
    }

    protected internal override void Update() => Apply();

    private void Apply()
    {
        var op = Operation ?? Runtime.Scenes.BackgroundLoad;
        float p = op == null ? Shown : op.IsDone && !op.Failed ? 1f : Math.Clamp(op.Progress / 0.9f, 0f, 1f);
        Shown = p;
        if (Fill != null)
        {
            fillRect ??= Fill.GetComponent<UIRect>();
            if (fillRect != null)
            {
                if (fullAnchorX < 0)
                {
                    // A stretched fill grows by its anchors; a fixed-size one by its width.
                    fullAnchorX = fillRect.AnchorMax.X;
                    fullWidth = fillRect.SizeDelta.X;
                    byAnchors = fillRect.AnchorMax.X > fillRect.AnchorMin.X;
                }
                var min = fillRect.AnchorMin.X;
                if (byAnchors) fillRect.AnchorMax = new System.Numerics.Vector2(min + (fullAnchorX - min) * p, fillRect.AnchorMax.Y);
                else fillRect.SizeDelta = new System.Numerics.Vector2(fullWidth * p, fillRect.SizeDelta.Y);
            }
        }
        if (PercentLabel != null)
        {
            int pct = (int)MathF.Round(p * 100f);
            if (pct != lastPercent)
            {
                lastPercent = pct;
                PercentLabel.Value = PercentFormat.Replace("{0}", pct.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }
}
