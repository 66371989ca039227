using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>Base of every usable object: the prompt shown while aimed at, and the two reactions.</summary>
public abstract class Interactable : Behaviour
{
    public string promptMessage = "";

    /// <summary>The only way in for Interact.</summary>
    public void BaseInteract() => Interact();

    /// <summary>The only way in for PickUp.</summary>
    public void BasePickUp() => PickUp();

    protected virtual void Interact() { }
    protected virtual void PickUp() { }
}
