using System.Collections;
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;
using Candlelit.Tests.World;

namespace Candlelit.Tests.Story;

/// <summary>
/// The last room as a newcomer meets it: in through the door, a look at the two figures that stir,
/// a turn to the cake, a walk at walking pace, a use that need not be exact. The player is put
/// outside the door past the runner's volume, so only this room's enemies are met.
/// </summary>
public class FinalRoomTests
{
    private static IEnumerable Run(params IEnumerable[] parts) { foreach (var p in parts) foreach (var f in p) yield return f; }

    private static Runtime AtTheDoor()
    {
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true });
        rt.Settings.SetInt("Save", 4);
        Assert.True(rt.Scenes.LoadNow("house"));
        rt.StepFrames(2);
        var player = rt.FindWithTag("Player")!;
        player.Transform.Position = new Vector3(5f, 1f, 52.3f);
        player.Transform.Rotation = Quaternion.Identity;
        rt.StepFrames(2);
        return rt;
    }

    private static SceneObject Death(Runtime rt) => rt.Find("Player/HUD/Death Screen")!;
    private static Vector3 Cake(Runtime rt) => rt.Find("finalRoom/Final Table/Final Cake/Candles Lit")!.Transform.Position;

    /// <summary>In through the door and a look at each figure in turn, the way a player takes in a room.</summary>
    private static IEnumerable WalkInAndLook(RouteDriver r, Runtime rt)
    {
        foreach (var f in r.WalkTo(5f, 54.2f)) yield return f;
        foreach (var name in new[] { "Final Enemy 1", "Final Enemy 2" })
        {
            var e = rt.Find("finalRoom/Final Enemies/" + name)!;
            foreach (var f in Run(r.Face(() => e.Transform.Position + new Vector3(0, 1.5f, 0), 3f), r.Wait(0.4f))) yield return f;
        }
    }

    [Fact]
    public void ANewcomerWhoLooksThenHeadsForTheCakeBlowsItOutAndLives()
    {
        var rt = AtTheDoor();
        var enemies = rt.Find("finalRoom/Final Enemies")!;
        IEnumerable Walk(RouteDriver r)
        {
            foreach (var f in WalkInAndLook(r, rt)) yield return f;
            if (!enemies.ActiveSelf) throw new InvalidOperationException("the final enemies never woke");
            // Turn to the cake, walk up to arm's length and aim at it roughly: the rim of its plate.
            var cake = Cake(rt);
            foreach (var f in Run(r.WalkTo(cake.X, cake.Z, 1.3f), r.Face(cake + new Vector3(0.34f, -0.2f, 0), 1f), r.Press("f"), r.Wait(2.5f))) yield return f;
        }
        new RouteDriver(rt, Walk).Run(3000);
        Assert.False(Death(rt).ActiveInHierarchy, "caught in the last room");
        Assert.False(enemies.ActiveSelf);
        Assert.False(rt.Find("finalRoom/North Wall Block")!.ActiveSelf);
        Assert.True(rt.Find("finalRoom/South Wall Block")!.ActiveSelf);
    }

    [Fact]
    public void AtWalkingPaceThePlayerHasFiveSecondsBeforeTheFirstTouch()
    {
        var rt = AtTheDoor();
        var enemies = rt.Find("finalRoom/Final Enemies")!;
        long woke = -1, died = -1;
        IEnumerable Walk(RouteDriver r)
        {
            // In, a look round, up to the cake, and then standing there without blowing it out.
            foreach (var f in WalkInAndLook(r, rt)) yield return f;
            var cake = Cake(rt);
            foreach (var f in Run(r.WalkTo(cake.X, cake.Z, 1.3f), r.Until(() => Death(rt).ActiveInHierarchy, 20f, "nobody came"))) yield return f;
        }
        new RouteDriver(rt, Walk).Run(3000, () =>
        {
            if (woke < 0 && enemies.ActiveSelf) woke = rt.Time.FrameCount;
            if (died < 0 && Death(rt).ActiveInHierarchy) died = rt.Time.FrameCount;
        });
        float seconds = (died - woke) * RouteDriver.Dt;
        Console.WriteLine($"the last room: the first touch {seconds:F2} s after the enemies woke");
        Assert.True(seconds >= 5f, $"the first touch came {seconds:F2} s after the enemies woke");
    }
}
