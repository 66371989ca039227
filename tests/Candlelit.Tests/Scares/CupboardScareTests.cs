/*
 * Checks that a cupboard's first opening releases a doll and a jump box one second later, whether
 * or not the door is shut again meanwhile. The constructor builds the cupboard, its door and the
 * box under one root and links them to the scare; the test then works the door through
 * BaseInteract, which toggles it, and reads the result at times counted from f.Mark.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.Scares;

public class CupboardScareTests
{
    private readonly ScareFixture f = new();
    private readonly Drawer cupboard;
    private readonly CupboardJumpscare scare;
    private readonly Animator box;

    public CupboardScareTests()
    {
        var cab = f.Rt.CreateObject("Cupboard");
        cab.Transform.Position = new Vector3(0, 0, 2);
        var hinge = f.Rt.CreateObject("Hinge", cab.Transform);
        f.Rt.CreateObject("Panel", hinge.Transform);
        var doorAnim = f.Animated(cab, "cabinet_door");
        cupboard = hinge.Transform.Find("Panel")!.GameObject.AddComponent<Drawer>();
        cupboard.drawerAnim = doorAnim;

        var boxObj = f.Rt.CreateObject("Scare Box", cab.Transform);
        f.Rt.CreateObject("Lid", boxObj.Transform);
        box = f.Animated(boxObj, "jump_box");
        // Starts disabled so that the test can see the scare switch it on.
        box.Enabled = false;
        scare = cab.AddComponent<CupboardJumpscare>();
        scare.drawer = cupboard;
        scare.box = box;
        scare.doll = f.Hidden("Doll");
        f.W.Step();
    }

    [Theory]
    [InlineData(-1.0)] // left open
    [InlineData(0.5)]  // shut again within the second
    public void TheDollComesOutOneSecondAfterTheFirstOpening(double closeAt)
    {
        f.W.Seconds(3); // nothing happens while it stays shut
        Assert.False(scare.doll!.ActiveSelf);
        cupboard.BaseInteract();
        f.W.Step();
        f.Mark();
        if (closeAt >= 0)
        {
            // At 0.5 the door shuts halfway through the delay, yet the doll must still appear by
            // 1.05.
            f.At(closeAt);
            cupboard.BaseInteract();
        }
        f.At(0.95);
        Assert.False(scare.doll.ActiveSelf);
        Assert.False(box.Enabled);
        f.At(1.05);
        Assert.True(scare.doll.ActiveSelf);
        Assert.True(box.Enabled);
        f.At(1.5);
        var lid = box.Transform.Find("Lid")!.LocalRotation;
        // A quaternion and its negative are the same rotation, hence the Abs; 0.999 allows about 5
        // degrees of error.
        Assert.True(MathF.Abs(Quaternion.Dot(lid, MathX.Euler(-110, 0, 0))) > 0.999f, $"lid at {lid}"); // the box has played
        // The cupboard's own sound is the only one.
        Assert.Equal(closeAt >= 0 ? 1 : 0, f.Plays("cabinet_close"));
        Assert.Equal(closeAt >= 0 ? 2 : 1, f.W.Audio.Plays.Count);
    }
}
