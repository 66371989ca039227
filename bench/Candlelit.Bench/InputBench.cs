/*
 * Times one runtime tick whose input comes from a scripted device feed. Setup adds the feed, locks
 * the pointer, enables the on-foot map and ticks 200 frames, so first-use work is done before
 * timing. Each benchmark call then ticks once and reads the movement value; the feed's counter
 * runs on between calls, so input keeps changing.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Game;

namespace Candlelit.Bench;

/// <summary>One input stage with the player's map enabled: keys, a stick, locked-pointer look and on-screen controls.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class InputBench
{
    private Runtime rt = null!;
    private InputSystem input = null!;
    private Player_Input player = null!;
    private Feed feed = null!;

    private sealed class Feed : IDeviceFeed
    {
        public bool Touch;
        private long n;

        public void Sample(DeviceEvents e, long frame)
        {
            // Each control follows one bit of the counter and flips after that many samples: space
            // (bit 8) is down for samples 1 to 7, up for 8 to 15, down again from 16.
            n++;
            e.Key("w", (n & 16) == 0);
            e.Key("space", (n & 8) == 0);
            e.Key("e", (n & 4) == 0);
            e.GamepadLeftStick(new Vector2(0.3f, (n & 32) == 0 ? 0.9f : 0f));
            // Vertical motion changes sign every 64 samples, so it cancels out over 128; sideways
            // motion keeps one direction.
            e.MouseMove(new Vector2(7, (n & 64) == 0 ? 2 : -2), moveCursor: true);
            if (Touch) e.Touch(1, (n & 8) == 0 ? TouchPhase.Moved : TouchPhase.Ended, new Vector2(200 + (n & 7), 200));
        }
    }

    [Params(false, true)]
    public bool TouchMode;

    [GlobalSetup]
    public void Setup()
    {
        rt = new Runtime();
        input = InputSystem.Install(rt);
        feed = new Feed { Touch = TouchMode };
        input.AddFeed(feed);
        input.TouchMode = TouchMode;
        if (TouchMode)
        {
            // A layout like the game's (its prefab needs the content loader): a stick and seven buttons.
            var screen = input.OnScreen!;
            screen.SetStick("<Gamepad>/leftStick", 110, new Vector2(190, 190));
            foreach (var (control, right, bottom) in new[] { ("<Gamepad>/buttonSouth", 160, 160), ("<Gamepad>/buttonEast", 300, 130),
                ("<Gamepad>/leftStickPress", 420, 130), ("<Gamepad>/buttonWest", 160, 300), ("<Keyboard>/f", 300, 270), ("", 170, 470), ("", 320, 430) })
                screen.AddButton(control, control, control, OnScreenControls.FromBottomRight(right, bottom, 110)).Bind(() => { });
        }
        input.Pointer.LockMode = PointerLockMode.Locked;
        player = new Player_Input(input);
        player.OnFoot.Enable();
        player.OnFoot.Jump.Performed += _ => { };
        for (int i = 0; i < 200; i++) rt.Tick(1f / 60f);
    }

    [Benchmark]
    public Vector2 InputFrame()
    {
        rt.Tick(1f / 60f);
        // Returning the value stops the read from being optimised away.
        return player.OnFoot.Movement.ReadValue<Vector2>();
    }
}
