/*
 * Builds the runtime, boxes, floors and players that the physics tests share. NewWorld comes
 * first, since the other helpers extend the Runtime it returns and create their objects in it.
 * Nothing is stepped here, so a test can still change an object before its first frame.
 */
using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Tests.Physics;

/// <summary>Small worlds built in code.</summary>
internal static class PhysicsFixture
{
    public static (Runtime rt, PhysicsWorld physics) NewWorld(int seed = 0)
    {
        var rt = new Runtime(seed);
        var physics = rt.AddSystem(new PhysicsWorld());
        // The scene is created before returning, so callers can create objects straight away.
        rt.Scenes.CreateScene("test");
        return (rt, physics);
    }

    public static BoxCollider Box(this Runtime rt, string name, Vector3 position, Vector3 size, int layer = 0, Transform? parent = null)
    {
        var o = rt.CreateObject(name, parent);
        o.Layer = layer;
        // Set after parenting and in world space, so a child box lands at the given point wherever
        // its parent stands.
        o.Transform.Position = position;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    /// <summary>
    /// Centred half its thickness down, so the walking surface is at y = 0.
    /// </summary>
    public static BoxCollider Floor(this Runtime rt, float size = 40f) =>
        rt.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));

    public static CharacterController Player(this Runtime rt, Vector3 feet)
    {
        var o = rt.CreateObject("Player");
        o.Tag = "Player";
        // The transform is the capsule's centre, one metre above the feet.
        o.Transform.Position = feet + new Vector3(0, 1, 0);
        return o.AddComponent<CharacterController>();
    }

    /// <summary>Records trigger handlers in the order they came.</summary>
    public sealed class TriggerLog : Behaviour
    {
        public readonly List<string> Entries = new();
        protected internal override void OnTriggerEnter(Collider other) => Entries.Add("enter " + other.Name);
        protected internal override void OnTriggerExit(Collider other) => Entries.Add("exit " + other.Name);
    }
}
