using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// Shows the UI image on its object as the picture of a mesh in the room: the puzzles paint images
/// (indicator lamps, socket symbols) and the player sees them on the wall. Emission lets a lamp
/// glow in the dark in the image's colour.
/// </summary>
public class WorldImage : Behaviour
{
    public Image? image;
    public MeshRenderer? surface;
    public float glow = 0.6f;
    /// <summary>Shown while the image has no sprite (an empty socket).</summary>
    public Color emptyColor = new(0.16f, 0.15f, 0.14f);

    private ImageAsset? shownSprite;
    private Color shownColor;
    private bool shown;

    protected override void Start()
    {
        image ??= GetComponent<Image>();
        surface ??= GetComponent<MeshRenderer>();
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        var img = image!;
        var sprite = img.Sprite;
        var color = img.Color;
        if (shown && sprite == shownSprite && color == shownColor) return;
        var mesh = surface!;
        mesh.Texture = sprite;
        if (sprite == null) color = emptyColor;
        mesh.Color = color;
        mesh.Emissive = new Color(color.R * glow, color.G * glow, color.B * glow);
        shownSprite = sprite;
        shownColor = color;
        shown = true;
    }
}
