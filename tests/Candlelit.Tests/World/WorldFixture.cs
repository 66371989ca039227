/*
 * Boots the game without real audio output or stored settings and gives tests a small world they
 * advance by hand. The constructor registers the fixture as an input feed, creates the scene, then
 * adds floor, sound and player to it. Tests place prefabs, aim the player and queue input. Queued
 * input waits in a shared list until a stepped frame calls Sample, which applies and empties it.
 * Nothing moves between calls to the stepping methods.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Engine.Content;
using Candlelit.Engine.Input;
using Candlelit.Game;

namespace Candlelit.Tests.World;

/// <summary>
/// A booted game with an empty scene: a floor, the sound service with the game's clips, and a
/// player built from its real parts (hand, interaction ray, input). World objects come from the
/// game's prefabs, so the tests see what the house sees.
/// </summary>
internal sealed class WorldFixture : IDeviceFeed
{
    /// <summary>
    /// Fixed frame length, so results don't depend on machine speed: Step(3) advances 0.05 seconds.
    /// </summary>
    public const float Dt = 1f / 60f;
    private readonly List<Action<DeviceEvents>> pending = new();

    public Runtime Rt { get; }
    public RecordingOutput Audio { get; } = new();
    public ContentLoader Loader { get; }
    public SoundManager Sound { get; }
    public SceneObject Player { get; }
    public Player_Pickup Hand { get; }
    public PlayerInteract Ray { get; }
    public Camera Eye { get; }

    public WorldFixture(bool touch = false)
    {
        var audio = Audio;
        Rt = GameBoot.Create(new BootOptions { InMemorySettings = true, Touch = touch, Audio = _ => audio });
        // Without this registration Sample would not be called, and Press and Frame would have no
        // effect.
        Rt.RequireService<InputSystem>().AddFeed(this);
        Loader = (ContentLoader)Rt.Scenes.Source!;
        Rt.Scenes.CreateScene("test");

        var floor = Rt.CreateObject("Floor");
        floor.Layer = Rt.Layers.NameToLayer("Ground");
        // The box is 1 high and centred at -0.5, which puts its top at y = 0, the height where the
        // player's feet start.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);

        Sound = MakeSound();
        (Player, Hand, Ray, Eye) = MakePlayer();
    }

    private SoundManager MakeSound()
    {
        var o = Rt.CreateObject("Sound");
        var sm = o.AddComponent<SoundManager>();
        var shared = Rt.CreateObject("Shared Source", o.Transform).AddComponent<AudioSource>();
        var steps = Rt.CreateObject("Steps", o.Transform).AddComponent<AudioSource>();
        sm.singleAudioSource = shared;
        sm.footStepAudioSource = steps;
        sm.footsSteps = new[] { Clip("footstep_1") };
        // The order matters, as the array carries no names: first pull, later pull, fall.
        sm.brickSound = new[] { Clip("brick_pull_first"), Clip("brick_pull"), Clip("brick_fall") };
        sm.grabSound = Clip("grab");
        sm.DropSound = Clip("drop");
        sm.CabinateDoorOpenS = Clip("cabinet_open");
        sm.CabinateDoorCloseS = Clip("cabinet_close");
        sm.lockBreakSound = Clip("lock_hit");
        sm.draweOSound = Clip("drawer_open");
        sm.draweCSound = Clip("drawer_close");
        sm.m_Switch = Clip("switch");
        sm.s_keys = Clip("key_pick");
        sm.s_Crack = Clip("crack");
        sm.s_BatchCollect = Clip("badge_collect");
        sm.s_DoorLock = Clip("door_locked");
        sm.s_bolderSound = Clip("boulder");
        return sm;
    }

    /// <summary>
    /// The ! only silences the compiler; it doesn't check that the clip was found.
    /// </summary>
    public AudioClip Clip(string name) => Rt.Assets.Get<AudioClip>(name)!;

    private (SceneObject, Player_Pickup, PlayerInteract, Camera) MakePlayer()
    {
        var p = Rt.CreateObject("Player");
        p.Tag = "Player";
        p.Layer = Rt.Layers.NameToLayer("Player");
        p.Transform.Position = new Vector3(0, 0, -3);
        p.AddComponent<CharacterController>();
        p.AddComponent<PlayerMotor>();
        p.AddComponent<InputManager>();
        var look = p.AddComponent<PlayerLook>();
        var ui = p.AddComponent<PlayerUI>();
        var interact = p.AddComponent<PlayerInteract>();
        var pickup = p.AddComponent<Player_Pickup>();

        var camObj = Rt.CreateObject("Camera", p.Transform);
        camObj.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var cam = camObj.AddComponent<Camera>();
        look.cam = cam;
        var hand = Rt.CreateObject("Hand", camObj.Transform);
        // Relative to the camera, so a held object's anchor follows the view when the eye tilts.
        hand.Transform.LocalPosition = new Vector3(0.3f, -0.3f, 0.5f);
        pickup.hand = hand.Transform;

        var canvas = Rt.CreateObject("HUD");
        canvas.AddComponent<Canvas>();
        var prompt = Rt.CreateObject("Prompt", canvas.Transform).AddComponent<Text>();
        SetSetting(ui, "promptText", prompt);
        // Leaves out the Player layer, which the player object itself is on, while Ground keeps
        // the floor in the mask.
        SetSetting(interact, "mask", Rt.Layers.GetMask("Default", "Interactable", "Obstruction", "Ground"));
        return (p, pickup, interact, cam);
    }

    /// <summary>Sets a setting by name, private ones included, as a scene file would.</summary>
    public static void SetSetting(Component c, string name, object? value)
    {
        // Stops at the first match; an unknown name falls through to the exception, so a renamed
        // setting fails here instead of being silently left unset.
        foreach (var m in ComponentSchema.Settings(c.GetType()))
            if (m.Name == name) { m.Set(c, value); return; }
        throw new ArgumentException($"{c.GetType().Name} has no setting '{name}'");
    }

    /// <summary>
    /// Searches the target's runtime type. A private field declared in a base class isn't found by
    /// this lookup, and a missing field ends in a null reference exception.
    /// </summary>
    public static T? GetField<T>(object target, string name) =>
        (T?)target.GetType().GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)!.GetValue(target);

    /// <summary>
    /// Places the object but runs no frame, so callers Step when they need its components to have
    /// updated.
    /// </summary>
    public SceneObject Prefab(string name, Vector3 position, float yaw = 0)
    {
        var o = Loader.InstantiatePrefab(name);
        o.Transform.Position = position;
        o.Transform.Rotation = MathX.Euler(0, yaw, 0);
        return o;
    }

    /// <summary>Stands the player at <paramref name="feet"/> (on the floor) looking straight at <paramref name="target"/>.</summary>
    public void Aim(Vector3 feet, Vector3 target)
    {
        Player.Transform.Position = feet;
        Step(2); // the controller settles the capsule on the floor first
        var eye = Eye.Transform;
        // The target is lowered to foot height so the body only turns sideways. The eye comes
        // second because it is a child of the body and would be swung off target by a later turn.
        // For feet at the origin and a target at (0, 1.3, 2), the body faces (0, 0, 2) and the eye
        // then tilts down from about 1.6. No frame follows, so interaction sees the new aim on the
        // next Step.
        Player.Transform.LookAt(new Vector3(target.X, feet.Y, target.Z), Vector3.UnitY);
        eye.LookAt(target, Vector3.UnitY);
    }

    /// <summary>One frame in whose input stage the key goes down (it is released the frame after).</summary>
    public void Press(string key)
    {
        pending.Add(e => e.KeyDown(key));
        Step();
        // Queued only after the first frame has drained the list; otherwise down and up would land
        // in the same frame. A Press therefore costs two frames.
        pending.Add(e => e.KeyUp(key));
        Step();
    }

    /// <summary>Runs one frame whose input stage applies <paramref name="events"/>.</summary>
    public void Frame(Action<DeviceEvents> events)
    {
        pending.Add(events);
        Step();
    }

    public void Step(int frames = 1) => Rt.StepFrames(frames, Dt);
    public void Seconds(float s) => Rt.StepSeconds(s, Dt);

    public int Plays(string clip) => Audio.Of(clip).Count;

    public void Sample(DeviceEvents events, long frame)
    {
        // Applies events in the order queued. An action must not queue another one from inside
        // this loop, since changing the list while it is enumerated throws.
        foreach (var a in pending) a(events);
        // Clearing makes each event apply once, so in a multi-frame Step only the first sampled
        // frame gets it.
        pending.Clear();
    }
}
