using System.Collections.Concurrent;
using System.Reflection;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>Which of the two actions a usable object answers: Interact ("Use"), Pick ("Take"), or both.</summary>
[Flags]
public enum PromptVerbs { None = 0, Use = 1, Take = 2 }

/// <summary>Base of every usable object: the prompt shown while aimed at, and the two reactions.</summary>
public abstract class Interactable : Behaviour
{
    // Which reactions a class overrides never changes, so it is worked out once per class.
    private static readonly ConcurrentDictionary<Type, PromptVerbs> VerbsByType = new();

    public string promptMessage = "";

    /// <summary>The only way in for Interact.</summary>
    public void BaseInteract() => Interact();

    /// <summary>The only way in for PickUp.</summary>
    public void BasePickUp() => PickUp();

    /// <summary>
    /// The actions that do something on this object now, so the HUD can name their controls
    /// beside the prompt. By default: the reactions its class overrides.
    /// </summary>
    public virtual PromptVerbs Verbs => VerbsByType.GetOrAdd(GetType(), static t =>
        (Overrides(t, nameof(Interact)) ? PromptVerbs.Use : PromptVerbs.None) |
        (Overrides(t, nameof(PickUp)) ? PromptVerbs.Take : PromptVerbs.None));

    protected virtual void Interact() { }
    protected virtual void PickUp() { }

    private static bool Overrides(Type t, string name) =>
        t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Interactable);
}
