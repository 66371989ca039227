using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>A plain carryable object, such as a key: Pick puts it in the hand.</summary>
public class PickAObject : Interactable
{
    private Player_Pickup? player_Pickup;
    private SoundManager? soundManager;

    protected override void Start()
    {
        soundManager = Runtime.FindFirst<SoundManager>();
        player_Pickup = Runtime.FindFirst<Player_Pickup>();
    }

    protected override void PickUp()
    {
        soundManager!.Keys(Transform);
        player_Pickup!.PickupObject(GameObject);
    }
}
