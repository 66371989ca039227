/*
 * Checks how finger drags, mouse motion and direct calls turn the view. Yaw is read from the
 * player's root and pitch from the camera or a private field, since turning sideways moves the
 * body and looking up or down moves only the camera. Touch tests go through Drag, which lands a
 * finger and then moves it once per frame; the half of the screen it lands on decides whether it
 * may turn the view. The mouse tests add a GameManager before their first frames.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Game;

namespace Candlelit.Tests.Player;

public class LookTests
{
    private const float Dt = PlayerFixture.Dt;

    /// <summary>One finger lands at <paramref name="start"/> and drags by <paramref name="step"/> per frame for <paramref name="frames"/> frames.</summary>
    private static void Drag(PlayerFixture f, int id, Vector2 start, Vector2 step, int frames)
    {
        // Landing takes a frame of its own and turns nothing, so a drag of 0 frames is just a
        // touch held in place.
        f.Frame(e => e.Touch(id, TouchPhase.Began, start));
        var p = start;
        for (int i = 0; i < frames; i++)
        {
            p += step;
            // Each queued event captures its own copy, so a later change to p cannot alter it.
            var at = p;
            f.Frame(e => e.Touch(id, TouchPhase.Moved, at));
        }
    }

    private static float Yaw(PlayerFixture f) => f.P.Transform.EulerAngles.Y;

    public static TheoryData<string, float, float, float> Drags => new()
    {
        // name, landing x, sensitivity, expected yaw after 10 frames of +12 px right
        { "right half turns right", 900, 9, 10 * 12 * 9 * Dt },
        { "exactly at the middle column owns nothing", 640, 9, 0 },
        { "left half only bookkeeps", 300, 9, 0 },
        { "sensitivity 0 never turns", 900, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void DragsOnTheRightHalfTurnTheBody(string name, float x, float sensitivity, float yaw)
    {
        var f = new PlayerFixture();
        var look = f.P.GetComponent<FirstPersonMobileController>()!;
        look.cameraSensitivity = sensitivity;
        f.Frames(2);
        var camBefore = f.Camera.LocalRotation;
        Drag(f, 1, new Vector2(x, 300), new Vector2(12, 0), 10);
        // WrapAngle gives a signed angle, so a hair below zero does not read as nearly 360.
        Assert.True(MathF.Abs(MathX.WrapAngle(Yaw(f)) - yaw) < 1e-3f, $"{name}: yaw {Yaw(f)}, wanted {yaw}");
        if (yaw == 0) Assert.Equal(camBefore, f.Camera.LocalRotation);
    }

    [Fact]
    public void ARestingFingerDoesNotTurn()
    {
        var f = new PlayerFixture();
        f.Frames(2);
        Drag(f, 1, new Vector2(900, 300), new Vector2(10, 0), 3);
        float yaw = Yaw(f);
        // Position 930 is where the drag ended: 900 plus 3 steps of 10. The frames after it carry
        // no event, so a look that reused its last movement would go on turning.
        f.Frame(e => e.Touch(1, TouchPhase.Stationary, new Vector2(930, 300)));
        f.Frames(5); // no news: the finger is stationary
        Assert.Equal(yaw, Yaw(f), 4);
    }

    [Fact]
    public void DraggingUpLooksUpAndStopsStraightUpWithoutFlipping()
    {
        var f = new PlayerFixture();
        f.Frames(2);
        // 60 steps of 40 px are 2400 px, a full 360 degrees at a sensitivity of 9, so only the
        // clamp leaves the pitch at -90. Negative pitch looks up.
        Drag(f, 1, new Vector2(900, 100), new Vector2(0, 40), 60);
        Assert.Equal(-90f, PlayerFixture.Field<float>(f.P.GetComponent<FirstPersonMobileController>()!, "cameraPitch"));
        Assert.True(f.Camera.Forward.Y > 0.999f, $"forward {f.Camera.Forward}");
        // Down again, far past the floor.
        Drag(f, 2, new Vector2(900, 600), new Vector2(0, -40), 0);
        // Finger 1 still owns the right half until it lifts, so finger 2 above is ignored and
        // finger 3 can take over only after this frame.
        f.Frame(e => e.Touch(1, TouchPhase.Ended, new Vector2(900, 700)));
        Drag(f, 3, new Vector2(900, 700), new Vector2(0, -40), 80);
        Assert.True(f.Camera.Forward.Y < -0.999f, $"forward {f.Camera.Forward}");
        Assert.Equal(0f, Yaw(f), 3);
    }

    [Fact]
    public void ASecondFingerOnAnOwnedHalfIsIgnoredForGood()
    {
        var f = new PlayerFixture();
        f.Frames(2);
        f.Frame(e => e.Touch(1, TouchPhase.Began, new Vector2(900, 300)));
        Drag(f, 2, new Vector2(1000, 300), new Vector2(10, 0), 3);
        f.Frame(e => e.Touch(1, TouchPhase.Ended, new Vector2(900, 300)));
        // The owner has lifted, yet finger 2 does not inherit the half: it would have to land
        // again.
        f.Frame(e => e.Touch(2, TouchPhase.Moved, new Vector2(1100, 300)));
        Assert.Equal(0f, Yaw(f), 4);
    }

    [Fact]
    public void MouseMotionWithThePointerLockedTurnsTheViewAboutATenthToAFifthOfADegreePerPixel()
    {
        var f = new PlayerFixture();
        f.Runtime.CreateObject("Game").AddComponent<GameManager>();
        f.Frames(2);
        for (int i = 0; i < 10; i++) f.Frame(e => e.MouseMove(new Vector2(20, 0)));
        f.Frames(10);
        // Ten moves of 20 px make the 200 px. At 9 / 60 a pixel is worth 0.15 degrees, the middle
        // of the accepted range.
        float perPixel = MathX.WrapAngle(Yaw(f)) / 200f;
        Assert.InRange(perPixel, 0.1f, 0.2f);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void AMouseTurnsTheSameAtAnyFrameRate(int fps)
    {
        // Half a second of steady mouse motion, 600 px a second to the right.
        var f = new PlayerFixture();
        f.Runtime.CreateObject("Game").AddComponent<GameManager>();
        f.Frames(2);
        float dt = 1f / fps;
        // Each rate covers the same 300 px: 15 steps of 20 at 30 fps, 30 of 10 at 60, 72 of about
        // 4.17 at 144.
        int frames = fps / 2;
        var step = new Vector2(600f / fps, 0);
        for (int i = 0; i < frames; i++) f.Frame(e => e.MouseMove(step), dt);
        f.Frames(10);
        // At 60 frames a second the look turns 300 px × 9 / 60 = 45 degrees; other rates match it.
        Assert.InRange(MathX.WrapAngle(Yaw(f)), 43f, 47f);
    }

    [Fact]
    public void ProcessLookClampsAtEightyAndYawsTheBody()
    {
        var f = new PlayerFixture();
        var look = f.P.GetComponent<PlayerLook>()!;
        f.Frames(2);
        look.ProcessLook(new Vector2(1, 1000));
        Assert.Equal(-80f, PlayerFixture.Field<float>(look, "xRotation"));
        // One unit sideways at 30 degrees a second for one frame is 0.5 degrees. The pitch limit
        // here is 80, not the 90 of the touch look.
        Assert.Equal(30f * Dt, MathX.WrapAngle(Yaw(f)), 3);
    }
}
