using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>The symbol-socket panel: the four sockets' digits, read in order, open the door once when they spell the answer.</summary>
public class PuzzleThree : Behaviour
{
    public ImageAsset[] sprite = Array.Empty<ImageAsset>();
    public Image[] puzzleImages = Array.Empty<Image>();
    public string[] password = Array.Empty<string>();
    public string fullPassword = "";
    [Required] public DoorAnim? doorAnim;
    private bool isDoorOpened;

    // The entries the current fullPassword was joined from; it is rebuilt only when one changes.
    private readonly string?[] joined = new string?[4];

    protected override void Update()
    {
        var p = password;
        if (!ReferenceEquals(p[0], joined[0]) || !ReferenceEquals(p[1], joined[1])
            || !ReferenceEquals(p[2], joined[2]) || !ReferenceEquals(p[3], joined[3]))
        {
            fullPassword = string.Concat(p[0], p[1], p[2], p[3]);
            joined[0] = p[0]; joined[1] = p[1]; joined[2] = p[2]; joined[3] = p[3];
        }
        if (fullPassword == "3142" && !isDoorOpened)
        {
            var door = doorAnim!;
            door.isLocked = false;
            door.AutoDoorOpen();
            isDoorOpened = true;
        }
    }
}
