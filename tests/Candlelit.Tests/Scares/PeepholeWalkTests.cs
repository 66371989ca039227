/*
 * Route is an iterator that RouteDriver advances, yielding while the walk, the aim, the key
 * presses and the waits play out. Its checks run between those waits, when the eye, the round view
 * and the mask are in the state to be examined. Failures collect in a list that is asserted once
 * the driver has finished, followed by the checks on the state after looking out.
 */
using System.Collections;
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;
using Candlelit.Tests.World;

namespace Candlelit.Tests.Scares;

/// <summary>
/// The shed door's peephole in the house, through the player's own controls: walk up, aim at the
/// hole, press f, wait for the mask, press f again.
/// </summary>
public class PeepholeWalkTests
{
    [Fact]
    public void LookingThroughTheShedDoorPutsTheEyeAtTheHoleShowsTheMaskAndLooksOutAgain()
    {
        var audio = new RecordingOutput();
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true, Audio = _ => audio });
        Assert.True(rt.Scenes.LoadNow("house"));
        var player = rt.FindWithTag("Player")!;
        player.Transform.Position = new Vector3(6.6f, 1f, 22.8f);

        var hole = rt.Find("shed/Shed Door/Hinge/Panel/Peephole")!;
        var peep = hole.GetComponent<lookInHole>()!;
        var mask = rt.Find("shed/Shed Door/Hinge/Panel/Peephole/Mask")!;
        var view = rt.Find("Player/HUD/Peephole View")!;
        var eye = rt.Find("Player/Head/ViewRig/CameraShake/Camera")!.Transform;
        bool Looking() => WorldFixture.GetField<bool>(peep, "isLooking");

        var checks = new List<string>();
        // A failed check is noted instead of thrown, so the route goes on and one run reports the
        // later failures as well.
        void Check(bool ok, string what) { if (!ok) checks.Add(what); }

        IEnumerable Route(RouteDriver r)
        {
            foreach (var f in r.WalkTo(7f, 24.1f, 0.2f)) yield return f;
            foreach (var f in r.Face(hole.Transform.Position)) yield return f;
            foreach (var f in r.Press("f")) yield return f;
            foreach (var f in r.Wait(1.0f)) yield return f;
            // The eye sits just outside the hole, and through it the shed is in view.
            var at = hole.Transform.TransformPoint(new Vector3(0, 0, -0.075f));
            Check(Looking(), "not looking after the first press");
            Check(Vector3.Distance(eye.Position, at) < 0.03f, $"eye at {eye.Position}, hole eye point {at}");
            Check(view.ActiveSelf, "no round view");
            Check(!mask.ActiveSelf, "mask before its time");
            // With the second already waited this makes about 2.3 s since the press, past the
            // mask's two-second delay. The later wait of 2.1 brings it to about 4.4, past its
            // removal at four.
            foreach (var f in r.Wait(1.3f)) yield return f;

            Check(mask.ActiveSelf, "no mask after two seconds");
            Check(audio.Of("scare_whisper").Count == 1, "no sting");
            // Looking at it through the hole: the line from the eye to its face crosses the door inside the 6 cm opening.
            var face = mask.Transform.Position;
            var local = hole.Transform.InverseTransformPoint(eye.Position);
            var target = hole.Transform.InverseTransformPoint(face);
            // Finds how far along the line from eye to mask the hole's plane, local Z = 0, is
            // crossed. With the eye at -0.075 and a mask at 0.225, t is 0.075 / 0.3 = 0.25, a
            // quarter of the way.
            float t = (0f - local.Z) / (target.Z - local.Z);
            var cross = local + (target - local) * t;
            Check(MathF.Abs(cross.X) < 0.03f && MathF.Abs(cross.Y) < 0.03f, $"the mask is seen past the hole at {cross}");
            Check(Vector3.Dot(Vector3.Normalize(face - eye.Position), eye.Forward) > 0.9f, "the mask is not ahead of the eye");
            Check(Vector3.Distance(face, eye.Position) < 0.5f, "the mask is not close");

            foreach (var f in r.Wait(2.1f)) yield return f;
            Check(!mask.ActiveSelf, "mask still there after four seconds");
            foreach (var f in r.Press("f")) yield return f;
            foreach (var f in r.Wait(1.0f)) yield return f;
        }

        var driver = new RouteDriver(rt, Route);
        driver.Run(2000);
        Assert.Empty(checks);
        Assert.False(Looking());
        Assert.False(view.ActiveSelf);
        // The state flag alone would not show that the camera moved, so the eye must also have
        // drawn back from the hole.
        Assert.True(Vector3.Distance(eye.Position, hole.Transform.Position) > 0.3f);
        Assert.True(rt.Find("Player/Head/ViewRig")!.GetComponent<Animator>()!.ApplyRootMotion);
        Assert.Single(audio.Of("scare_whisper"));
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level != LogLevel.Info);
    }
}
