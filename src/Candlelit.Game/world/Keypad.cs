using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>A keypad beside a sliding door: each use sends the door the opposite of what it last sent.</summary>
public class Keypad : Interactable
{
    [Setting] private SceneObject? door;
    private bool doorOpen;

    protected override void Interact()
    {
        doorOpen = !doorOpen;
        door!.GetComponent<Animator>()!.SetBool("isOpen", doorOpen);
    }
}
