using System.Collections;
using System.Numerics;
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

    /// <summary>What a carried object must not sink into: it is pulled in along the view when one of these is closer than the hand.</summary>
    public LayerMask holdMask = LayerMask.Nothing;

    /// <summary>The nearest a pulled-in object comes to the eye, in units.</summary>
    public float minHoldDistance = 0.12f;

    private PhysicsWorld? physics;
    private Transform? eye;

    protected override void Start()
    {
        inputManager = GetComponent<InputManager>();
        soundManager = Runtime.FindFirst<SoundManager>();
        physics = Runtime.GetService<PhysicsWorld>();
        eye = GetComponent<PlayerLook>()?.cam?.Transform ?? hand?.Parent;
    }

    protected override void Update()
    {
        if (inputManager!.onFoot.Pick.Triggered) DropObj();
        KeepHeldObjectOutOfWalls();
    }

    /// <summary>
    /// The hand sits half a metre ahead of the eye: standing against a wall, a carried object
    /// there would be drawn inside it. Cast from the eye to the hand and, when something is in
    /// the way, hold the object short of it by its own size; otherwise at the hand.
    /// </summary>
    private void KeepHeldObjectOutOfWalls()
    {
        var obj = objInHand;
        if (obj == null || obj.IsDestroyed || hand == null || eye == null || physics == null || holdMask.Value == 0) return;
        var from = eye.Position;
        var toHand = hand.Position - from;
        float reach = toHand.Length();
        if (reach < 1e-4f) return;
        var dir = toHand / reach;
        float size = HalfDiagonal(obj);
        float free = FreeDistance(from, dir, reach + size);
        float want = free >= reach + size ? reach : MathF.Max(minHoldDistance, free - size);
        // The centre ray misses a wall beside the hand (a doorway's edge, a wall to the right) that
        // the object's corners would still pass into: try its sides too and come in until they clear.
        var right = eye.Right * size;
        var up = eye.Up * size;
        for (int pass = 0; pass < 6 && want > minHoldDistance; pass++)
        {
            float fraction = 1f;
            fraction = MathF.Min(fraction, SideClear(from, dir * want + right));
            fraction = MathF.Min(fraction, SideClear(from, dir * want - right));
            fraction = MathF.Min(fraction, SideClear(from, dir * want + up));
            fraction = MathF.Min(fraction, SideClear(from, dir * want - up));
            if (fraction >= 1f) break;
            want = MathF.Max(minHoldDistance, want * fraction * 0.9f);
        }
        obj.Transform.Position = from + dir * want;
    }

    // The share of the way from the eye to a side of the held object that is free of walls (1 when all of it is).
    private float SideClear(Vector3 from, Vector3 toSide)
    {
        float length = toSide.Length();
        if (length < 1e-4f) return 1f;
        float free = FreeDistance(from, toSide / length, length);
        return free >= length ? 1f : free / length;
    }

    // Trigger volumes (tutorials, scares) are not walls: the ray goes on past them.
    private float FreeDistance(Vector3 from, Vector3 dir, float max)
    {
        float travelled = 0f;
        for (int i = 0; i < 4; i++)
        {
            if (!physics!.Raycast(from + dir * travelled, dir, out var hit, max - travelled, holdMask)) return max;
            travelled += hit.Distance;
            if (!hit.Collider.IsTrigger) return travelled;
            travelled += 0.01f;
            if (travelled >= max) return max;
        }
        return travelled;
    }

    private static float HalfDiagonal(SceneObject obj)
    {
        var box = obj.GetComponent<BoxCollider>();
        if (box == null) return 0.1f;
        return (box.Size * obj.Transform.LossyScale).Length() * 0.5f;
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
