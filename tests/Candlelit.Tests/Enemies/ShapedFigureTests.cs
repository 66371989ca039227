/*
 * Spawns figure prefabs in a WorldFixture, steps the world once, and checks by object name and
 * path which shaped parts hang under which bones. The first test looks at the enemy body,
 * including its colliders, rigidbodies and machete; the second looks at two scare figures. xUnit
 * builds the class anew for each test case, so the fixture is not shared between them.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;
using Candlelit.Tests.World;

namespace Candlelit.Tests.Enemies;

/// <summary>The figures dressed in shaped parts: what they wear, and what they leave alone.</summary>
public class ShapedFigureTests
{
    private readonly WorldFixture w = new();

    /// <summary>
    /// Inactive objects are searched too, so a collider or rigidbody on a switched-off part cannot
    /// slip past the bone checks.
    /// </summary>
    private static List<T> All<T>(SceneObject root) where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    [Fact]
    public void TheEnemyBodyGetsASkullRibsAndFingersOnItsOwnBonesAndItsCollidersStayAsTheyWere()
    {
        var body = w.Prefab("enemy_body", new Vector3(0, 0, 3));
        w.Step();
        Assert.True(body.GetComponent<ShapedFigure>()!.Built);
        var head = body.Transform.Find("Head")!;
        foreach (var part in new[] { "Cranium", "Socket L", "Socket R", "Eye L", "Eye R", "Jaw/Mandible" })
            Assert.NotNull(head.Find(part));
        // Ten is a lower bound, so adding ribs does not fail the test.
        Assert.True(body.Transform.Find("Body")!.Children.Count(c => c.GameObject.Name.StartsWith("Rib ")) >= 10);
        foreach (var arm in new[] { "ArmL", "ArmR" })
        {
            var fore = body.Transform.Find(arm + "/Forearm")!;
            Assert.Equal(4, fore.Children.Count(c => c.GameObject.Name.StartsWith("Finger ")));
            Assert.NotNull(fore.Find("Thumb"));
        }
        // The blocky shapes are off, the machete keeps its own; every collider is still on a bone.
        Assert.False(body.Transform.Find("Head")!.GameObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(body.Transform.Find("ArmR/Weapon/Blade")!.GameObject.GetComponent<MeshRenderer>()!.Enabled);
        // Names are compared without their path, and "Forearm" is absent, so a collider on a
        // forearm, finger or rib fails.
        string[] bones = { "Body", "Head", "ArmL", "ArmR", "LegL", "LegR", "Shin", "Weapon" };
        Assert.All(All<Collider>(body), c => Assert.Contains(c.GameObject.Name, bones));
        Assert.All(All<Rigidbody>(body), b => Assert.Contains(b.GameObject.Name, bones));
    }

    [Theory]
    [InlineData("scare_ghoul", "Head")]
    [InlineData("scare_corpse", "Body/Head")]
    public void TheScareFiguresGetASkullWithAJaw(string prefab, string headPath)
    {
        var figure = w.Prefab(prefab, new Vector3(0, 1, 3));
        w.Step();
        var head = figure.Transform.Find(headPath)!;
        Assert.NotNull(head.Find("Jaw/Mandible"));
        Assert.NotNull(head.Find("Socket L"));
        // A rib that exists but has its renderer switched off does not count.
        Assert.Contains(All<MeshRenderer>(figure), r => r.Enabled && r.GameObject.Name == "Rib 1L");
    }
}
