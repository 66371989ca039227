/*
 * Gives the enemy tests a running game they can steer by hand. The constructor boots the runtime
 * with in-memory settings and a recording audio output, then builds the floor, sound service and
 * player. A test next adds walls, points and enemies, sets their references, and only then
 * advances time through Step, Seconds or Until, because game time moves only when those are
 * called. Results are read from the animator, the recorded sounds and the objects themselves.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Engine.Content;
using Candlelit.Game;

namespace Candlelit.Tests.Enemies;

/// <summary>
/// A booted game with an empty yard: a floor, a player capsule the test moves by hand (tagged
/// "Player", on the Player layer, with its health and an inactive death screen) and the game's
/// enemy prefabs. Walls are solid boxes on the Obstruction layer.
/// </summary>
internal sealed class EnemyFixture
{
    public const float Dt = 1f / 60f;

    public Runtime Rt { get; }
    public RecordingOutput Audio { get; } = new();
    public ContentLoader Loader { get; }
    public SceneObject Player { get; }
    public SceneObject DeathScreen { get; }
    public NavigationSystem Nav { get; }
    public PhysicsWorld Physics { get; }

    public EnemyFixture(float floorSize = 40f)
    {
        // The runtime is handed the same recorder that Audio exposes, so Plays can count what the
        // game sends out.
        var audio = Audio;
        Rt = GameBoot.Create(new BootOptions { InMemorySettings = true, Audio = _ => audio });
        Loader = (ContentLoader)Rt.Scenes.Source!;
        Rt.Scenes.CreateScene("test");
        Nav = Rt.RequireService<NavigationSystem>();
        Physics = Rt.RequireService<PhysicsWorld>();

        var floor = Rt.CreateObject("Floor");
        floor.Layer = Rt.Layers.NameToLayer("Ground");
        // The floor is 1 thick and centred at -0.5, which puts its upper face at y = 0, the height
        // that PlacePlayer takes as feet level.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(floorSize, 1, floorSize);

        // Doors play their sounds through the scene's sound service.
        var sound = Rt.CreateObject("Sound");
        sound.AddComponent<SoundManager>().singleAudioSource = Rt.CreateObject("World Sounds", sound.Transform).AddComponent<AudioSource>();

        Player = Rt.CreateObject("Player");
        Player.Tag = "Player";
        Player.Layer = Rt.Layers.NameToLayer("Player");
        Player.AddComponent<CharacterController>();
        DeathScreen = Rt.CreateObject("Death Screen");
        DeathScreen.SetActive(false);
        Player.AddComponent<Player_Health>().deathScreen = DeathScreen;
        // Starts the player away from the origin, where most tests put their enemy, yet still on
        // the default floor, whose edges lie at 20 either way.
        PlacePlayer(new Vector3(0, 0, -15));
    }

    /// <summary>Puts the player's feet at the point.</summary>
    public void PlacePlayer(Vector3 feet) => Player.Transform.Position = feet + new Vector3(0, 1, 0);

    /// <summary>
    /// The position is the box's centre, so a wall that stands on the floor needs a centre height
    /// of half its own height.
    /// </summary>
    public BoxCollider Wall(Vector3 center, Vector3 size)
    {
        var o = Rt.CreateObject("Wall");
        o.Layer = Rt.Layers.NameToLayer("Obstruction");
        o.Transform.Position = center;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    public Transform Point(Vector3 at, string name = "Patrol Point")
    {
        var o = Rt.CreateObject(name);
        o.Transform.Position = at;
        return o.Transform;
    }

    /// <summary>
    /// The yaw is in degrees; 180 makes the enemy face -Z.
    /// </summary>
    public SceneObject Enemy(string prefab, Vector3 at, float yaw = 0)
    {
        var o = Loader.InstantiatePrefab(prefab);
        o.Transform.Position = at;
        o.Transform.Rotation = MathX.Euler(0, yaw, 0);
        return o;
    }

    /// <summary>A searching enemy that patrols the given points.</summary>
    public (SceneObject root, EnemyAiSearch ai) Searching(Vector3 at, float yaw, params Vector3[] patrol)
    {
        var o = Enemy("enemy_searching", at, yaw);
        var ai = o.GetComponent<EnemyAiSearch>()!;
        // The points are assigned before the test steps a frame, since the prefab comes without
        // them. Passing no points gives an empty array.
        ai.patrolPoints = patrol.Select(p => Point(p)).ToArray();
        return (o, ai);
    }

    /// <summary>
    /// Relies on the prefab having a Model child that carries the Animator; renaming that child
    /// breaks this and the Limb paths.
    /// </summary>
    public static Animator Anim(SceneObject enemy) => enemy.Transform.Find("Model")!.GameObject.GetComponent<Animator>()!;
    /// <summary>
    /// The animator's integer acts as the enemy's state. The tests expect 2 while it walks, 4
    /// during an attack and 5 once it is hit.
    /// </summary>
    public static int IsTrigger(SceneObject enemy) => Anim(enemy).GetInteger("IsTrigger");
    public static SceneObject Limb(SceneObject enemy, string path) => enemy.Transform.Find("Model/" + path)!.GameObject;

    /// <summary>
    /// Counts from the start of the fixture and is not reset, so a test with several phases has to
    /// expect running totals.
    /// </summary>
    public int Plays(string clipPrefix) => Audio.Plays.Count(p => p.Clip.StartsWith(clipPrefix, StringComparison.Ordinal));

    public void Step(int frames = 1) => Rt.StepFrames(frames, Dt);
    public void Seconds(float s) => Rt.StepSeconds(s, Dt);
    /// <summary>
    /// The cast cuts off part frames and the added 1 makes up for it: 0.01 s is 0.6 of a frame,
    /// which becomes 0 + 1 = 1 frame.
    /// </summary>
    public bool Until(Func<bool> condition, float maxSeconds) => Rt.StepUntil(condition, (int)(maxSeconds / Dt) + 1, Dt);
}
