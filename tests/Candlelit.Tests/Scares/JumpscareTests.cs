/*
 * Runs a JumpScares volume through a full scare, a second entry during the first, and an entry by
 * something other than the player. Leaper has to come first, since it wires the hidden figure and
 * the camera animator into the volume. Enter then places the player and stores the moment of
 * firing, and At steps the runtime to a time measured from that moment.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;
using Candlelit.Tests.World;

namespace Candlelit.Tests.Scares;

public class JumpscareTests
{
    private readonly ScareFixture f = new();

    private (JumpScares scare, SceneObject figure) Leaper()
    {
        var scare = f.Volume<JumpScares>("Leap Volume");
        var figure = f.Hidden("Figure");
        figure.AddComponent<LeapingFigure>();
        scare.jumpScare = figure;
        scare.cam = f.Cam;
        f.W.Step();
        return (scare, figure);
    }

    [Fact]
    public void TheFigureLeapsAtTheEyesWithTheStartleAndIsGoneHalfASecondLater()
    {
        var (scare, figure) = Leaper();
        f.Enter(() => figure.ActiveSelf);
        Assert.False(f.Cam.ApplyRootMotion);
        Assert.Equal(1, f.Plays("scare_violin"));
        Assert.True(Vector3.Distance(f.W.Audio.Of("scare_violin")[0].Position, scare.Transform.Position) < 0.01f);
        f.W.Step();
        Assert.Equal("Startle", f.Cam.CurrentStateName);

        // Quick and close: in the player's face within a quarter second, wherever it waited.
        f.At(0.25);
        var eye = f.W.Eye.Transform;
        // The distance is taken to a point 0.25 above the figure's origin, so moving that origin
        // in the model shifts the range checked below.
        var toFigure = figure.Transform.Position + new Vector3(0, 0.25f, 0) - eye.Position;
        Assert.True(toFigure.Length() is > 0.4f and < 0.7f, $"figure {toFigure.Length()} from the eyes, at {figure.Transform.Position}, eye {eye.Position}");
        Assert.True(Vector3.Dot(Vector3.Normalize(toFigure), eye.Forward) > 0.9f);

        f.At(0.45);
        Assert.False(figure.IsDestroyed);
        f.At(0.55);
        Assert.True(figure.IsDestroyed);
        Assert.False(scare.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(f.Cam.ApplyRootMotion);
        Assert.False(scare.GameObject.IsDestroyed); // the volume itself stays

        // The collider is off by now, so putting the player back in the volume must leave the
        // count at one.
        f.Leave();
        f.W.Player.Transform.Position = new Vector3(0, 1, 3);
        f.W.Step(5);
        Assert.Equal(1, f.Plays("scare_violin"));
    }

    [Fact]
    public void ReEnteringWithinTheHalfSecondScaresAgainAndTheSecondDestroyFindsNothing()
    {
        var (_, figure) = Leaper();
        f.Enter(() => figure.ActiveSelf);
        f.Leave();
        f.W.Player.Transform.Position = new Vector3(0, 1, 3);
        // Time still counts from the first entry, because only Enter and Mark reset it. The second
        // entry therefore falls before the figure's removal at half a second.
        f.At(0.3);
        Assert.Equal(2, f.Plays("scare_violin"));
        // Both removal delays have run out by 1.2, and the later one must meet the destroyed
        // figure without logging anything above Info.
        f.At(1.2);
        Assert.True(figure.IsDestroyed);
        Assert.DoesNotContain(f.Rt.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void OnlyThePlayerSetsItOff()
    {
        var (_, figure) = Leaper();
        var crate = f.Rt.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0, 1, 3);
        // The crate gets a body and a collider and stands where the player would, so the
        // difference under test is who entered.
        crate.AddComponent<Rigidbody>().IsKinematic = true;
        crate.AddComponent<BoxCollider>();
        f.W.Step(10);
        Assert.False(figure.ActiveSelf);
        Assert.Equal(0, f.Plays("scare_violin"));
    }
}
