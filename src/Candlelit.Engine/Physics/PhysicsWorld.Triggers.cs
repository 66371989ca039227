using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Candlelit.Engine;

// Triggers of the physics world.
public sealed partial class PhysicsWorld
{
    private static bool IsMover(Collider c) => c.attached != null || c is CharacterController || c.movedByGame;

    private readonly List<Collider> solidListeners = new();
    private bool solidListenersStale = true;
    private int solidListenerStamp;

    private static long PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    // Only overlaps that someone hears are tracked: a pair where neither side has a component with
    // a trigger handler would deliver nothing, so it is never tested.
    private void UpdateTriggers()
    {
        found.Clear();
        foundKeys.Clear();
        RefreshVolumes();
        for (int ti = 0; ti < triggers.Count; ti++)
        {
            var trig = triggers[ti];
            var ts = trig.shape;
            if (ts == null) continue;
            bool hears = Hears(trig);
            candidates.Clear();
            world.DynamicTree.Query(candidates, ts.WorldBoundingBox);
            var tb = ts.RigidBody;
            var tPosed = new RoundOverlap.Posed(ts, tb.Orientation, tb.Position);
            for (int i = 0; i < candidates.Count; i++)
            {
                if (candidates[i] is not ColliderShape os) continue;
                var other = os.Owner;
                if (other == trig) continue;
                if (other.attached != null && other.attached == trig.attached) continue;
                // Two triggers are seen from both sides; take the pair once.
                if (other.IsTrigger && other.id < trig.id) continue;
                if (!IsMover(trig) && !IsMover(other)) continue;
                if (!hears && !Hears(other)) continue;
                long key = PairKey(trig, other);
                if (foundKeys.Contains(key)) continue;
                var ob = os.RigidBody;
                if (!RoundOverlap.Test(tPosed, ts, tb.Orientation, tb.Position, new RoundOverlap.Posed(os, ob.Orientation, ob.Position), os, ob.Orientation, ob.Position)) continue;
                foundKeys.Add(key);
                found.Add(new TriggerPair(key, trig, other));
            }
            // Volumes that nobody hears are taken from the other side below.
            if (hears) FindVolumesMeeting(trig, ts, tb.Orientation, tb.Position, tPosed, ts.WorldBoundingBox, false);
        }
        candidates.Clear();

        // Solid colliders that hear triggers, against the volumes (the list kept until a collider or listener comes or goes).
        if (solidListenersStale || solidListenerStamp != SceneObject.ListenerChanges)
        {
            solidListenersStale = false;
            solidListenerStamp = SceneObject.ListenerChanges;
            solidListeners.Clear();
            for (int i = 0; i < colliders.Count; i++) if (!colliders[i].IsTrigger && Hears(colliders[i])) solidListeners.Add(colliders[i]);
        }
        for (int i = 0; i < solidListeners.Count && figureCount > 0; i++)
        {
            var c = solidListeners[i];
            var s = c.shape;
            if (c.IsTrigger || s == null || !Hears(c)) continue;
            var b = s.RigidBody;
            FindVolumesMeeting(c, s, b.Orientation, b.Position, new RoundOverlap.Posed(s, b.Orientation, b.Position), s.WorldBoundingBox, true);
        }

        // Volumes that hear triggers, against everything.
        for (int vi = 0; vi < listening.Count; vi++)
        {
            var v = listening[vi];
            EnsurePosed(v);
            JQuaternion vr = v.volumeRotation;
            JVector vp = v.volumePosition;
            var anchor = figures[v.figure].anchor;
            candidates.Clear();
            world.DynamicTree.Query(candidates, v.volumeBox);
            for (int i = 0; i < candidates.Count; i++)
            {
                if (candidates[i] is not ColliderShape os) continue;
                var other = os.Owner;
                if (other.attached != null && other.attached == v.attached) continue;
                // A collider on the object the figure hangs from, or above it, goes with the figure.
                if (Below(anchor, other.Transform)) continue;
                long key = PairKey(v, other);
                if (foundKeys.Contains(key)) continue;
                var ob = os.RigidBody;
                if (!RoundOverlap.Test(PosedOf(v), v.volumeShape!, vr, vp, new RoundOverlap.Posed(os, ob.Orientation, ob.Position), os, ob.Orientation, ob.Position)) continue;
                foundKeys.Add(key);
                found.Add(new TriggerPair(key, v, other));
            }
            FindVolumesMeeting(v, v.volumeShape!, vr, vp, PosedOf(v), v.volumeBox, true);
        }
        candidates.Clear();

        events.Clear();
        for (int i = 0; i < inside.Count; i++)
            if (!foundKeys.Contains(inside[i].Key)) events.Add(new TriggerEvent(inside[i].Trigger, inside[i].Other, false));
        for (int i = 0; i < found.Count; i++)
            if (!insideKeys.Contains(found[i].Key)) events.Add(new TriggerEvent(found[i].Trigger, found[i].Other, true));

        (inside, found) = (found, inside);
        (insideKeys, foundKeys) = (foundKeys, insideKeys);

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

    /// <summary>Pairs of the collider (shape posed as given) with the volumes it meets; the volume is the pair's trigger when <paramref name="volumeFirst"/>.</summary>
    private void FindVolumesMeeting(Collider c, RigidBodyShape shape, JQuaternion rotation, JVector position, in RoundOverlap.Posed posed, in JBoundingBox box, bool volumeFirst)
    {
        // The parts of one figure, and the figures hanging below a collider's own object, do not
        // report each other: they are left out before they are posed.
        int family = FamilyOf(c);
        QueryVolumes(box, volumeHits, -1, family, family < 0 ? c.Transform : null);
        for (int i = 0; i < volumeHits.Count; i++)
        {
            var v = volumeHits[i];
            if (v == c || (v.attached != null && v.attached == c.attached)) continue;
            long key = PairKey(c, v);
            if (foundKeys.Contains(key)) continue;
            JQuaternion vr = v.volumeRotation;
            JVector vp = v.volumePosition;
            if (!RoundOverlap.Test(posed, shape, rotation, position, PosedOf(v), v.volumeShape!, vr, vp)) continue;
            foundKeys.Add(key);
            found.Add(volumeFirst ? new TriggerPair(key, v, c) : new TriggerPair(key, c, v));
        }
        volumeHits.Clear();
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
