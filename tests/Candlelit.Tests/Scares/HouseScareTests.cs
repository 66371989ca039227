/*
 * Loads the house scene and checks the scare volumes in it against the ray the player interacts
 * with. The mask is read from the scene's own PlayerInteract, so the raycast hits the same layers
 * as the game does. Of collects components from the active scene, inactive objects included, and
 * the test then filters them by type.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;
using Candlelit.Tests.World;

namespace Candlelit.Tests.Scares;

public class HouseScareTests
{
    [Fact]
    public void EveryScareVolumeInTheHouseIsATriggerThatThePlayersRayPassesThrough()
    {
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true });
        Assert.True(rt.Scenes.LoadNow("house"));
        rt.StepFrames(2);
        var interact = rt.FindFirst<PlayerInteract>()!;
        var mask = WorldFixture.GetField<LayerMask>(interact, "mask");
        var physics = rt.GetService<PhysicsWorld>()!;

        var volumes = Of<Component>(rt).Where(c => c is JumpScares or Corpjumpscare or Corpjumpscare2).ToList();
        Assert.Equal(3, volumes.Count);
        foreach (var v in volumes)
        {
            var o = v.GameObject;
            Assert.Equal("Ignore Raycast", rt.Layers.LayerToName(o.Layer));
            var box = o.GetComponent<BoxCollider>();
            Assert.True(box is { IsTrigger: true, Enabled: true }, o.Path);
            // A ray aimed straight through the volume from just outside it is not stopped by it.
            var centre = box!.Bounds.Center;
            // Starting half the depth plus 0.3 back puts the origin outside the near face. For an
            // unscaled box 1 deep that is 0.8 from the centre, so a ray of 1.5 ends 0.2 beyond the
            // far face.
            var from = centre - o.Transform.Forward * (box.Size.Z / 2 + 0.3f);
            if (physics.Raycast(from, o.Transform.Forward, out var hit, 1.5f, mask))
                Assert.NotSame(o, hit.GameObject);
        }
    }

    private static List<T> Of<T>(Runtime rt) where T : class
    {
        var found = new List<T>();
        rt.ActiveScene.FindAll(found, includeInactive: true);
        return found;
    }
}
