using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>What finishes an objective step.</summary>
public enum StepWhen
{
    /// <summary>The player walks into this object's trigger volume.</summary>
    VolumeEntered,
    /// <summary>The door's animator says it stands open.</summary>
    DoorOpened,
    /// <summary>Something cleared the door's lock.</summary>
    DoorUnlocked,
    /// <summary>The badge count reaches <see cref="ObjectiveStep.badges"/>.</summary>
    BadgeCount,
    /// <summary>The watched object is gone: used up, fallen, switched off or destroyed.</summary>
    ObjectGone,
    /// <summary>The watched object is shown.</summary>
    ObjectShown,
    /// <summary>The watched object is in the player's hand.</summary>
    Held,
}

/// <summary>
/// Advances the objective line when its step is done. A step waits until every objective before
/// its own is complete, so steps done out of order still read in order, one after another.
/// </summary>
public class ObjectiveStep : Behaviour
{
    public int objFinish;
    public int newObj;
    public StepWhen when;
    public DoorAnim? door;
    public SceneObject? watched;
    public int badges;
    private ObjectiveManager? objectiveManager;
    private CollectBatches? collectBatches;
    private Player_Pickup? hand;
    private bool entered;

    protected override void Start()
    {
        objectiveManager = Runtime.FindFirst<ObjectiveManager>();
        if (when == StepWhen.BadgeCount) collectBatches = Runtime.FindFirst<CollectBatches>(includeInactive: true);
        if (when == StepWhen.Held) hand = Runtime.FindFirst<Player_Pickup>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("Player")) entered = true;
    }

    protected override void Update()
    {
        var manager = objectiveManager;
        if (manager == null || !Done() || !EarlierComplete(manager)) return;
        manager.Obj(objFinish, newObj);
        Enabled = false;
    }

    private bool Done() => when switch
    {
        StepWhen.VolumeEntered => entered,
        StepWhen.DoorOpened => door!.doorAnim!.GetBool("doorOpen"),
        StepWhen.DoorUnlocked => !door!.isLocked,
        StepWhen.BadgeCount => collectBatches!.technoBatchNo >= badges,
        StepWhen.ObjectGone => watched == null || watched.IsDestroyed || !watched.ActiveInHierarchy,
        StepWhen.ObjectShown => watched != null && !watched.IsDestroyed && watched.ActiveInHierarchy,
        StepWhen.Held => hand!.objInHand == watched,
        _ => false,
    };

    private bool EarlierComplete(ObjectiveManager manager)
    {
        var flags = manager.objCompleted;
        for (int i = 0; i < objFinish && i < flags.Length; i++) if (!flags[i]) return false;
        return true;
    }
}
