using System.Collections;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>A loose brick in a wall: two uses pull it out, it falls, and half a second later it can be carried.</summary>
public class Stone_Brick : Interactable
{
    [Required] public SceneObject? brick_Rb;
    [Required] public Animator? brickAnim;
    private bool isBrickDrop;
    private int i;
    private Player_Pickup? player_Pickup;
    private SoundManager? soundManager;

    protected override void Start()
    {
        player_Pickup = Runtime.FindFirst<Player_Pickup>();
        soundManager = Runtime.FindFirst<SoundManager>();
    }

    protected override void Interact()
    {
        switch (i)
        {
            case 0:
                soundManager!.BrickSound(Transform);
                brickAnim!.SetInteger("isPull", 1);
                i = 1;
                break;
            case 1:
                soundManager!.BrickSound(Transform);
                brickAnim!.SetInteger("isPull", 2);
                var rb = brick_Rb!;
                rb.GetComponent<Rigidbody>()!.UseGravity = true;
                rb.GetComponent<BoxCollider>()!.IsTrigger = false;
                rb.GetComponent<Animator>()!.Enabled = false;
                i = 2;
                StartRoutine(Wait());
                break;
        }
    }

    // Landing is by time, not by contact.
    private IEnumerator Wait()
    {
        yield return new WaitForSeconds(0.5f);
        soundManager!.BrickDropped(brick_Rb!.Transform);
        isBrickDrop = true;
    }

    /// <summary>In the wall it is pulled; once landed it is carried; while it falls neither does anything.</summary>
    public override PromptVerbs Verbs => i < 2 ? PromptVerbs.Use : isBrickDrop ? PromptVerbs.Take : PromptVerbs.None;

    protected override void PickUp()
    {
        if (!isBrickDrop) return;
        soundManager!.Grab(Transform);
        player_Pickup!.PickupObject(GameObject);
    }
}
