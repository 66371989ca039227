/*
 * Boots the game, builds a small world and steps it one frame at a time for the player tests. A
 * test passes an action to Frame, which queues it and ticks the runtime; during that tick the
 * input system calls Sample, which applies the queue to the device events and empties it. Sounds
 * go to a recording output that tests read afterwards. The constructor registers the feed and
 * creates the scene before it makes any object, and the sound manager is wired before the player
 * is added. ProbeUsable, at the end, notes the calls that reach it.
 */
using System.Numerics;
using System.Reflection;
using Candlelit.Engine;
using Candlelit.Engine.Content;
using Candlelit.Engine.Input;
using Candlelit.Game;

namespace Candlelit.Tests.Player;

/// <summary>
/// The booted game with a small world built in code: a floor, a sound service with its sources and
/// the player prefab standing on the floor at the origin, facing +Z. Input goes through the real
/// input system: the test queues device events for the next frame.
/// </summary>
internal sealed class PlayerFixture : IDeviceFeed
{
    public const float Dt = 1f / 60f;
    private readonly List<Action<DeviceEvents>> pending = new();

    public PlayerFixture(bool withPlayer = true, bool withFloor = true)
    {
        // The Audio on the right is this fixture's own property. Its initializer runs before the
        // constructor body, so the recorder exists by the time the boot asks for it.
        Runtime = GameBoot.Create(new BootOptions { InMemorySettings = true, Audio = _ => Audio });
        Runtime.RequireService<InputSystem>().AddFeed(this);
        Runtime.Scenes.CreateScene("test");
        // One unit thick and centred at -0.5, which puts the walking surface at y 0.
        if (withFloor) Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), "Ground");
        Sound = MakeSoundManager();
        if (withPlayer)
        {
            var loader = (ContentLoader)Runtime.Scenes.Source!;
            PlayerObject = loader.InstantiatePrefab("player");
            // The root is at the middle of a capsule 2 high, so y 1 puts the feet on the floor.
            PlayerObject.Transform.Position = new Vector3(0, 1, 0);
        }
    }

    public Runtime Runtime { get; }
    public RecordingOutput Audio { get; } = new();
    public SoundManager Sound { get; }
    public SceneObject? PlayerObject { get; }
    /// <summary>
    /// The ! only quiets the compiler: without a player this is null, and the shortcuts below that
    /// go through it cannot be used.
    /// </summary>
    public SceneObject P => PlayerObject!;
    public PlayerMotor Motor => P.GetComponent<PlayerMotor>()!;
    public CharacterController Controller => P.GetComponent<CharacterController>()!;
    /// <summary>
    /// Found by path, so renaming or moving one of these objects in the prefab breaks the tests
    /// that use it.
    /// </summary>
    public Transform Camera => P.Transform.Find("Head/ViewRig/CameraShake/Camera")!;
    public Player_Pickup Hand => P.GetComponent<Player_Pickup>()!;
    public PlayerInteract Ray => P.GetComponent<PlayerInteract>()!;
    public Text Prompt => P.Transform.Find("HUD/Prompt")!.GameObject.GetComponent<Text>()!;

    /// <summary>Runs one frame, applying <paramref name="events"/> in its input stage.</summary>
    public void Frame(Action<DeviceEvents>? events = null, float dt = Dt)
    {
        if (events != null) pending.Add(events);
        Runtime.Tick(dt);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    /// <summary>
    /// Rounds to whole frames of the default length, so 0.3 s is 18 frames. Truncating could lose a
    /// frame to float error.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    public void Sample(DeviceEvents events, long frame)
    {
        foreach (var a in pending) a(events);
        // Emptied after use, so an action is applied in one frame only. A key it pressed stays
        // down until a later action releases it.
        pending.Clear();
    }

    /// <summary>Presses and releases a key within one frame: a press for buttons, a tap for Pick.</summary>
    public void Tap(string key) => Frame(e => { e.KeyDown(key); e.KeyUp(key); });

    public SceneObject Box(string name, Vector3 position, Vector3 size, string layer = "Obstruction", Transform? parent = null)
    {
        var o = Runtime.CreateObject(name, parent);
        o.Layer = Runtime.Layers.NameToLayer(layer);
        o.Transform.Position = position;
        // The size goes on the collider and not on the scale, so children parented to a box are
        // not stretched.
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// A missing clip throws with its name, so a test stops during setup instead of running on with
    /// a silent sound.
    /// </summary>
    public AudioClip Clip(string name) => Runtime.Assets.Get<AudioClip>(name) ?? throw new KeyNotFoundException(name);

    private SoundManager MakeSoundManager()
    {
        var root = Runtime.CreateObject("SoundManager");
        // Inactive while it is being wired, so the component wakes at SetActive(true) with its
        // sources and clips already in place.
        root.SetActive(false);
        var s = root.AddComponent<SoundManager>();
        AudioSource Source(string name, Vector3 at, bool follow = false)
        {
            var o = Runtime.CreateObject(name, root.Transform);
            o.Transform.Position = at;
            var a = o.AddComponent<AudioSource>();
            a.OneShotsFollow = follow;
            return a;
        }
        s.footStepAudioSource = Source("Footsteps", Vector3.Zero);
        // The shared source. With follow on, a sound already playing moves along when the source
        // is moved for the next caller.
        s.singleAudioSource = Source("World Sounds", new Vector3(0, 5, 0), follow: true);
        s.gunAudioSource = Source("Gun", new Vector3(7, 1, 7));
        s.bgAudio2 = Source("Music", Vector3.Zero);
        s.footsSteps = new[] { Clip("footstep_1"), Clip("footstep_2"), Clip("footstep_3"), Clip("footstep_4") };
        // Order matters: the first pull of the scene, later pulls, then the fall.
        s.brickSound = new[] { Clip("brick_pull_first"), Clip("brick_pull"), Clip("brick_fall") };
        s.grabSound = Clip("grab");
        s.DropSound = Clip("drop");
        s.shot = Clip("gun_shot");
        s.emptyShot = Clip("gun_empty");
        s.ReloadS = Clip("gun_reload");
        s.jumpScare = Clip("scare_violin");
        s.s_keys = Clip("key_pick");
        s.s_DoorLock = Clip("door_locked");
        root.SetActive(true);
        return s;
    }

    /// <summary>Reads a private field, for state the game keeps to itself.</summary>
    public static T Field<T>(object o, string name) =>
        (T)o.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.GetValue(o)!;

    /// <summary>
    /// GetField does not return private fields declared in a base class, so such a name ends in a
    /// NullReferenceException, as does a misspelt one. The value must also fit the field's type.
    /// </summary>
    public static void SetField(object o, string name, object value) =>
        o.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.SetValue(o, value);
}

/// <summary>A usable object that records what reached it.</summary>
public sealed class ProbeUsable : Interactable
{
    public readonly List<string> Calls = new();
    protected override void Interact() => Calls.Add("Interact");
    protected override void PickUp() => Calls.Add("PickUp");
}
