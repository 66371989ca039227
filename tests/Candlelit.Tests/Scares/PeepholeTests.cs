/*
 * Exercises lookInHole on a small hole built in the fixture's world, calling BaseInteract directly
 * instead of aiming and pressing a key. The constructor prepares the view rig's animator, Hole
 * builds the peephole around it, and Use toggles the look and steps once. The same call looks in
 * or out depending on the current state, so the order of calls matters. Mark sets the zero from
 * which At measures the mask's timing.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.Scares;

public class PeepholeTests
{
    private readonly ScareFixture f = new();
    private readonly Animator rig;

    public PeepholeTests()
    {
        var rigObj = f.Rt.CreateObject("ViewRig", f.W.Player.Transform);
        rig = f.Animated(rigObj, "peeping");
        rig.ApplyRootMotion = true;
        // The rig starts disabled with root motion on, the reverse of its state during a look, so
        // a test can tell whether a look has touched it.
        rig.Enabled = false;
    }

    /// <summary>
    /// The mask and camera are wired even when scare is false, so a mask that stays hidden shows
    /// that isJumpScare decides, not a missing reference.
    /// </summary>
    private lookInHole Hole(bool scare)
    {
        var o = f.Rt.CreateObject("Peephole");
        o.Layer = f.Rt.Layers.NameToLayer("Interactable");
        o.Transform.Position = new Vector3(0, 1.5f, 2);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.1f);
        var hole = o.AddComponent<lookInHole>();
        hole.playerAnim = rig;
        hole.variable = "isPeeping";
        hole.isJumpScare = scare;
        hole.maskScare = f.Hidden("Mask");
        hole.cam = f.Cam;
        f.W.Step();
        return hole;
    }

    private void Use(lookInHole hole)
    {
        hole.BaseInteract();
        f.W.Step();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LookingLeansTheRigInAndTheScareHoleShowsItsMaskFromTwoSecondsToFour(bool scare)
    {
        var hole = Hole(scare);
        hole.promptMessage = "Peephole";
        hole.BaseInteract();
        Assert.Equal("", hole.promptMessage);
        Assert.True(rig.Enabled);
        Assert.False(rig.ApplyRootMotion);
        Assert.True(rig.GetBool("isPeeping"));
        // Marked before the first step, so the two and four seconds count from the interaction
        // itself.
        f.Mark();
        f.W.Step();
        Assert.Equal("Peep", rig.CurrentStateName);

        // The checks sit 0.05 s either side of two and four seconds, which pins both switches
        // while leaving room for frame rounding.
        f.At(1.95);
        Assert.False(hole.maskScare!.ActiveSelf);
        f.At(2.05);
        Assert.Equal(scare, hole.maskScare.ActiveSelf);
        Assert.Equal(scare ? 1 : 0, f.Plays("scare_whisper"));
        Assert.Equal(!scare, f.Cam.ApplyRootMotion);
        f.At(3.95);
        Assert.Equal(scare, hole.maskScare.ActiveSelf);
        f.At(4.05);
        Assert.False(hole.maskScare.ActiveSelf);
        Assert.True(f.Cam.ApplyRootMotion);

        // Using it again leans back; looking once more brings no second scare.
        Use(hole);
        Assert.False(rig.GetBool("isPeeping"));
        Assert.True(rig.ApplyRootMotion);
        Assert.Equal("Peephole", hole.promptMessage);
        Use(hole);
        f.W.Seconds(5f);
        Assert.Equal(scare ? 1 : 0, f.Plays("scare_whisper"));
    }

    [Fact]
    public void LookingOutAndInAgainBeforeTheMaskBringsItTwice()
    {
        var hole = Hole(scare: true);
        hole.BaseInteract();
        f.Mark();
        f.At(0.5);
        Use(hole);
        Assert.False(rig.GetBool("isPeeping"));
        f.At(1.0);
        Use(hole);
        Assert.True(rig.GetBool("isPeeping"));

        f.At(2.05);
        Assert.Equal(1, f.Plays("scare_whisper"));
        // The looks begin at about 0 and 1.0, so their stings come near 2 and 3. The first routine
        // hides the mask near 4, and the second ends near 5.
        f.At(3.1);
        Assert.Equal(2, f.Plays("scare_whisper"));
        Assert.True(hole.maskScare!.ActiveSelf);
        // The first routine hides it while the second's two seconds still run; the last write wins.
        f.At(4.05);
        Assert.False(hole.maskScare.ActiveSelf);
        f.At(5.1);
        Assert.False(hole.maskScare.ActiveSelf);
        Assert.True(f.Cam.ApplyRootMotion);
    }

    [Fact]
    public void TheScareComesEvenAfterThePlayerHasLookedOut()
    {
        var hole = Hole(scare: true);
        hole.BaseInteract();
        f.Mark();
        f.At(0.3);
        // Looking out at 0.3 ends the lean but does not cancel the scare already counting down.
        Use(hole);
        f.At(2.05);
        Assert.True(hole.maskScare!.ActiveSelf);
        Assert.Equal(1, f.Plays("scare_whisper"));
    }

    [Fact]
    public void LookingOutWhileNotLookingChangesNothing()
    {
        var hole = Hole(scare: true);
        hole.LookOut();
        f.W.Step();
        Assert.False(rig.Enabled);
        Assert.True(rig.ApplyRootMotion);
        Assert.False(rig.GetBool("isPeeping"));
        f.W.Seconds(3f);
        Assert.False(hole.maskScare!.ActiveSelf);
    }

    [Fact]
    public void TheLookDrawsThePlayerToTheHoleShowsTheRoundViewAndWalkingOffLeansBack()
    {
        var hole = Hole(scare: false);
        var spot = f.Rt.CreateObject("Look From");
        spot.Transform.Position = new Vector3(0.5f, 1, 1.6f);
        spot.Transform.Rotation = MathX.Euler(0, 20, 0);
        hole.lookFrom = spot.Transform;
        hole.holeView = f.Hidden("Hole View");
        var body = f.W.Player.Transform;
        // The player starts 0.9 to the side of the spot and 1.0 short of it, so the look has a
        // real distance to cover.
        body.Position = new Vector3(-0.4f, body.Position.Y, 0.6f);

        hole.BaseInteract();
        f.W.Seconds(0.2f);
        Assert.False(hole.holeView.ActiveSelf); // not while the head is still moving in
        f.W.Seconds(0.6f);
        Assert.True(hole.holeView.ActiveSelf);
        // Height is left out of the comparison; the position is checked on the floor plane alone.
        Assert.True(Vector2.Distance(new(body.Position.X, body.Position.Z), new(0.5f, 1.6f)) < 0.02f);
        Assert.InRange(body.EulerAngles.Y, 19.5f, 20.5f);

        // Moving half a metre back from the spot must end the look without another interaction.
        body.Position += new Vector3(0, 0, -0.5f);
        f.W.Step(2);
        Assert.False(rig.GetBool("isPeeping"));
        Assert.False(hole.holeView.ActiveSelf);
    }
}
