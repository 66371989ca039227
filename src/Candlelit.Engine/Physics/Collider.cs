namespace Candlelit.Engine;

/// <summary>Base of every collider. Trigger colliders report enter and exit instead of blocking.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and does not block movement.</summary>
    [Setting] public bool IsTrigger { get; set; }
}
