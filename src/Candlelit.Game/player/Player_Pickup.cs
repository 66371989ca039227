using System.Collections;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>The one free hand: holds a carried object at the hand anchor and drops it on the next Pick once settled.</summary>
public class Player_Pickup : Behaviour
{
    public SceneObject? objInHand;
    public bool isObjPicked;
    public Transform? hand;
    private InputManager? inputManager;
    private SoundManager? soundManager;

    protected override void Start()
    {
        inputManager = GetComponent<InputManager>();
        soundManager = Runtime.FindFirst<SoundManager>();
    }

    protected override void Update()
    {
        if (inputManager!.onFoot.Pick.Triggered) DropObj();
    }

    public void PickupObject(SceneObject pickedGameObj)
    {
        if (isObjPicked) return;
        // A second pickup while the first is still settling would leave the first stuck to the
        // hand for good (kinematic, collider off, never dropped): the hand takes one object.
        if (objInHand != null && !objInHand.IsDestroyed) return;
        objInHand = pickedGameObj;
        pickedGameObj.GetComponent<Rigidbody>()!.IsKinematic = true;
        pickedGameObj.GetComponent<BoxCollider>()!.Enabled = false;
        var anchor = hand!;
        pickedGameObj.Transform.Position = anchor.Position;
        pickedGameObj.Transform.SetParent(anchor, worldPositionStays: true);
        StartRoutine(WaitAndRegisterPick());
    }

    private IEnumerator WaitAndRegisterPick()
    {
        yield return new WaitForSeconds(0.2f);
        isObjPicked = true;
    }

    public void DropObj()
    {
        if (!isObjPicked) return;
        soundManager!.Drop(Transform);
        var obj = objInHand!;
        obj.GetComponent<Rigidbody>()!.IsKinematic = false;
        obj.GetComponent<BoxCollider>()!.Enabled = true;
        obj.Transform.SetParent(null, worldPositionStays: true);
        objInHand = null;
        isObjPicked = false;
    }
}
