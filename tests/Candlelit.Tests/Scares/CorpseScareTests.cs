/*
 * Checks the timing of two corpse scares by bringing the player into a trigger volume and reading
 * the world at chosen moments afterwards. A builder method wires each volume to its corpse and to
 * the shared static screen; then f.Enter starts the scare and f.At moves on to a time counted from
 * the entry, so times within a test must rise. xUnit makes a new instance for each case, so no
 * test inherits another's scene objects.
 */
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.Scares;

public class CorpseScareTests
{
    private readonly ScareFixture f = new();
    private readonly SceneObject staticScreen;

    public CorpseScareTests()
    {
        staticScreen = f.Hidden("Static");
    }

    private Corpjumpscare Corpse()
    {
        var scare = f.Volume<Corpjumpscare>("Corpse Volume");
        scare.corpObj = f.Hidden("Corpse");
        scare.staticScreen = staticScreen;
        f.W.Step();
        return scare;
    }

    /// <summary>
    /// This corpse starts visible, unlike the hidden one above, so its tests recognise the start by
    /// the sting sound. Head and arms hang under Body, the legs straight off the root that carries
    /// the animator.
    /// </summary>
    private Corpjumpscare2 WakingCorpse()
    {
        var scare = f.Volume<Corpjumpscare2>("Waking Volume");
        var corpse = f.Rt.CreateObject("Lying Corpse");
        var body = f.Rt.CreateObject("Body", corpse.Transform);
        foreach (var limb in new[] { "Head", "ArmL", "ArmR" }) f.Rt.CreateObject(limb, body.Transform);
        foreach (var limb in new[] { "LegL", "LegR" }) f.Rt.CreateObject(limb, corpse.Transform);
        f.Animated(corpse, "corpse");
        scare.corpseAnim = corpse;
        scare.staticScreen = staticScreen;
        f.W.Step();
        return scare;
    }

    /// <summary>
    /// Rows sit 0.05 s either side of each switch: the static is off at 0.95 and on at 1.05, and by
    /// 2.05 everything is off.
    /// </summary>
    [Theory]
    [InlineData(0.05, true, false, true)]
    [InlineData(0.95, true, false, true)]
    [InlineData(1.05, true, true, true)]
    [InlineData(1.95, true, true, true)]
    [InlineData(2.05, false, false, false)]
    public void TheCorpseShowsAtOnceAndTheStaticFromOneSecondToTwo(double at, bool corpse, bool staticShown, bool volume)
    {
        var scare = Corpse();
        f.Enter(() => scare.corpObj!.ActiveSelf);
        f.At(at);
        Assert.Equal(corpse, scare.corpObj!.ActiveSelf);
        Assert.Equal(staticShown, staticScreen.ActiveSelf);
        Assert.Equal(volume, scare.GameObject.ActiveSelf);
        Assert.Equal(1, f.Plays("scare_hit"));
    }

    [Fact]
    public void ReEnteringTheCorpseVolumeStingsAgainButTheFirstRoutineStillEndsIt()
    {
        var scare = Corpse();
        f.Enter(() => scare.corpObj!.ActiveSelf);
        f.Leave();
        f.At(0.5);
        f.W.Player.Transform.Position = new(0, 1, 3);
        f.At(0.7);
        Assert.Equal(2, f.Plays("scare_hit"));
        // The second entry falls between 0.5 and 0.7, so an ending timed from it could not come
        // before 2.5; being off by 2.05 proves the first entry sets the end.
        f.At(2.05);
        Assert.False(scare.GameObject.ActiveSelf);
        Assert.False(staticScreen.ActiveSelf);
        // The second routine went down with the volume: nothing comes back.
        f.At(4);
        Assert.False(staticScreen.ActiveSelf);
        Assert.False(scare.corpObj!.ActiveSelf);
    }

    [Theory]
    [InlineData(0.05, 0, false, true)]
    [InlineData(0.45, 0, false, true)]
    [InlineData(0.55, 1, false, true)]
    [InlineData(2.45, 1, false, true)]
    [InlineData(2.55, 1, true, true)]
    [InlineData(3.45, 1, true, true)]
    [InlineData(3.55, 1, false, false)]
    public void TheCorpseSitsUpCracksAndTheStaticShowsFromTwoAndAHalfSecondsToThreeAndAHalf(double at, int cracks, bool staticShown, bool corpse)
    {
        var scare = WakingCorpse();
        var anim = scare.corpseAnim!.GetComponent<Animator>()!;
        f.Enter(() => f.Plays("scare_hit") > 0);
        Assert.False(scare.GetComponent<Collider>()!.Enabled);
        f.At(at);
        Assert.Equal(cracks, f.Plays("bone_crack"));
        Assert.Equal(staticShown, staticScreen.ActiveSelf);
        Assert.Equal(corpse, scare.corpseAnim.ActiveSelf);
        Assert.Equal(corpse, scare.GameObject.ActiveSelf);
        // The last row expects the corpse inactive, so the animator state is read only while it is
        // shown.
        if (corpse) Assert.Equal("WakeUp", anim.CurrentStateName);
        Assert.Equal(1, f.Plays("scare_hit"));
    }

    [Fact]
    public void TheWakingCorpseFiresOnceHoweverOftenThePlayerComesBack()
    {
        var scare = WakingCorpse();
        f.Enter(() => f.Plays("scare_hit") > 0);
        for (int i = 0; i < 3; i++)
        {
            f.Leave();
            f.W.Player.Transform.Position = new(0, 1, 3);
            f.W.Step(3);
        }
        // The sequence is over by 3.55, so at 5 the counts cover all of it.
        f.At(5);
        Assert.Equal(1, f.Plays("scare_hit"));
        Assert.Equal(1, f.Plays("bone_crack"));
        Assert.False(scare.GameObject.ActiveSelf);
    }
}
