using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>The gun lying in the world: using it puts the gun in the player's hand and takes it off the table.</summary>
public class PickGun : Interactable
{
    [Required] public SceneObject? gunHand;
    [Required] public SceneObject? gun;
    private SoundManager? soundManager;

    protected override void Start() => soundManager = Runtime.FindFirst<SoundManager>();

    protected override void Interact()
    {
        soundManager!.Grab(Transform);
        gunHand!.SetActive(true);
        gun!.SetActive(true);
        GameObject.SetActive(false);
    }
}
