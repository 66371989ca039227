using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Candlelit.Engine;

// Triggers of the physics world.
public sealed partial class PhysicsWorld
{
    private static bool IsMover(Collider c) => c.attached != null || c is CharacterController || c.movedByGame;

    private static long PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private void UpdateTriggers()
    {
        found.Clear();
        foundKeys.Clear();
        for (int ti = 0; ti < triggers.Count; ti++)
        {
            var trig = triggers[ti];
            var ts = trig.shape;
            if (ts == null) continue;
            candidates.Clear();
            world.DynamicTree.Query(candidates, ts.WorldBoundingBox);
            var tb = ts.RigidBody;
            for (int i = 0; i < candidates.Count; i++)
            {
                if (candidates[i] is not ColliderShape os) continue;
                var other = os.Owner;
                if (other == trig) continue;
                if (other.attached != null && other.attached == trig.attached) continue;
                // Two triggers are seen from both sides; take the pair once.
                if (other.IsTrigger && other.id < trig.id) continue;
                if (!IsMover(trig) && !IsMover(other)) continue;
                long key = PairKey(trig, other);
                if (foundKeys.Contains(key)) continue;
                var ob = os.RigidBody;
                if (!NarrowPhase.Overlap(ts, os, tb.Orientation, ob.Orientation, tb.Position, ob.Position)) continue;
                foundKeys.Add(key);
                found.Add(new TriggerPair(key, trig, other));
            }
        }
        candidates.Clear();

        events.Clear();
        for (int i = 0; i < inside.Count; i++)
            if (!foundKeys.Contains(inside[i].Key)) events.Add(new TriggerEvent(inside[i].Trigger, inside[i].Other, false));
        for (int i = 0; i < found.Count; i++)
            if (!insideKeys.Contains(found[i].Key)) events.Add(new TriggerEvent(found[i].Trigger, found[i].Other, true));

        inside.Clear();
        insideKeys.Clear();
        for (int i = 0; i < found.Count; i++) { inside.Add(found[i]); insideKeys.Add(found[i].Key); }

        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // A handler earlier in this list may have switched one of them off: then it reports nothing.
            if (e.Enter && (e.Trigger.world != this || e.Other.world != this)) continue;
            if (!e.Enter && (e.Trigger.world != this || e.Other.world != this)) continue;
            Deliver(e.Trigger, e.Other, e.Enter);
            Deliver(e.Other, e.Trigger, e.Enter);
        }
        events.Clear();
    }

    private void Deliver(Collider self, Collider other, bool enter)
    {
        var obj = self.GameObject;
        DeliverTo(obj, other, enter);
        var rbObj = self.attached?.GameObject;
        if (rbObj != null && rbObj != obj) DeliverTo(rbObj, other, enter);
    }

    private void DeliverTo(SceneObject obj, Collider other, bool enter)
    {
        var comps = obj.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
            Runtime.Lifecycle.DeliverTrigger(comps[i], other, enter);
    }

    private void ForgetPairs(Collider c)
    {
        for (int i = inside.Count - 1; i >= 0; i--)
        {
            if (inside[i].Trigger != c && inside[i].Other != c) continue;
            insideKeys.Remove(inside[i].Key);
            inside.RemoveAt(i);
        }
    }

    private readonly record struct TriggerPair(long Key, Collider Trigger, Collider Other);
    private readonly record struct TriggerEvent(Collider Trigger, Collider Other, bool Enter);
}
