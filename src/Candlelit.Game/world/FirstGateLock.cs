using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>The lock of the yard gate: struck with the brick in hand it breaks off and falls, and the gate is unlocked.</summary>
public class FirstGateLock : Interactable
{
    private Player_Pickup? player_Pickup;
    [Required] public SceneObject? brick;
    [Required] public DoorAnim? doorAnim;
    private SoundManager? soundManager;

    protected override void Start()
    {
        player_Pickup = Runtime.FindFirst<Player_Pickup>();
        soundManager = Runtime.FindFirst<SoundManager>();
    }

    protected override void Interact()
    {
        var hand = player_Pickup!;
        // Without the brick the lock answers nothing: no message, no sound.
        if (brick == null || hand.objInHand != brick) return;
        // Until the hand has settled it cannot let go, and destroying the brick then would leave
        // the hand holding nothing it can ever drop.
        if (!hand.isObjPicked) return;
        soundManager!.LockHit(Transform);
        GameObject.AddComponent<Rigidbody>();
        doorAnim!.isLocked = false;
        hand.DropObj();
        Runtime.Destroy(brick);
    }
}
