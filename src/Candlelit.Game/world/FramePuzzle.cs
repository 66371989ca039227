using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>Shows a hint object while the player aims at the frame.</summary>
public class FramePuzzle : Behaviour
{
    private PlayerInteract? playerInteractable;
    public SceneObject? noObj;

    protected override void Start() => playerInteractable = Runtime.FindFirst<PlayerInteract>();

    protected override void Update() =>
        noObj!.SetActive(playerInteractable!.interactableObj == GameObject);
}
