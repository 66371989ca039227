using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// What a checkpoint's restore switches on besides its own door: doors the player had already
/// opened stand open again (unlocked first). It acts when it starts, after the doors have.
/// </summary>
public class CheckpointDoors : Behaviour
{
    public DoorAnim[] openDoors = Array.Empty<DoorAnim>();

    protected override void Start()
    {
        foreach (var d in openDoors)
        {
            d.isLocked = false;
            d.AutoDoorOpen();
        }
    }
}
