using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>The colour-lever puzzle: three flags, three indicator lamps, and a door that opens while all three are on.</summary>
public class PuzzleTenMillion : Behaviour
{
    public Color red = new(1f, 0f, 0f, 1f);
    public Color yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    public Color green = new(0f, 1f, 0f, 1f);
    public Image? color1;
    public Image? color2;
    public Image? color3;
    public bool isYellow;
    public bool isRed;
    public bool isGreen;
    [Required] public DoorAnim? doorAnim;

    protected override void Update()
    {
        if (isYellow && isRed && isGreen)
        {
            var door = doorAnim!;
            door.isLocked = false;
            door.AutoDoorOpen();
        }
        ColorAdd();
    }

    public void ColorAdd()
    {
        color1!.Color = isYellow ? yellow : red;
        color2!.Color = isGreen ? green : red;
        color3!.Color = isRed ? red : yellow;
    }
}
