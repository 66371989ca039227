using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Tests.Physics;

public class ThinBodyTests
{
    // A photo piece or a key let go from the hand: 5 cm thick, falling 1.4 m onto a 20 cm slab,
    // travels more than its own thickness in one step.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(10f, 0.015f)]
    [InlineData(20f, 0.015f)]
    [InlineData(30f, 0.015f)]
    [InlineData(40f, 0f)]
    [InlineData(75f, 0.015f)]
    public void AThinCardDroppedTiltedComesToRestOnTheFloor(float tilt, float centre)
    {
        var rt = new Runtime();
        rt.AddSystem(new PhysicsWorld());
        var scene = rt.Scenes.CreateScene("drop");
        var floor = scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(12, 0.2f, 2.9f);
        var card = scene.CreateObject("Card");
        card.Transform.Position = new Vector3(0, 1.43f, 0);
        card.Transform.Rotation = MathX.Euler(tilt, 20, tilt / 2);
        var box = card.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.2f, 0.05f, 0.1f);
        box.Center = new Vector3(0, centre, 0);
        card.AddComponent<Rigidbody>().Mass = 0.2f;

        float lowest = float.MaxValue;
        for (int i = 0; i < 150; i++) { rt.Tick(1f / 60f); lowest = MathF.Min(lowest, card.Transform.Position.Y); }
        Assert.InRange(card.Transform.Position.Y, -0.03f, 0.15f);
        Assert.True(lowest > -0.1f, $"sank to {lowest}");
    }
}
