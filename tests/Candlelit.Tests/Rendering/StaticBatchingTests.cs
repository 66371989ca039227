/*
 * Follows mesh renderers between the StaticMeshes and DynamicMeshes lists of a RenderWorld. The
 * constructor loads a bedroom built from code through the runtime's scene system; stepping two
 * frames freezes what nothing moves, and the tests then change something, step again and read the
 * lists. StaticVersion has to rise when frozen renderers are lost, which is how a change of the
 * static set can be noticed. The helper Static checks that the lists agree with each other
 * whenever it is asked for names.
 */
using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Tests.Rendering;

/// <summary>Which renderers the render world lets a renderer merge, and when it takes them back.</summary>
public class StaticBatchingTests
{
    /// <summary>Builds scenes from code in one step, so a test can switch between small rooms.</summary>
    private sealed class RoomSource(Dictionary<string, Action<Scene>> rooms) : ISceneSource
    {
        /// <summary>
        /// A name missing from the dictionary throws here, before any build starts.
        /// </summary>
        public ISceneBuild Begin(string sceneName) => new Build(rooms[sceneName]);

        private sealed class Build(Action<Scene> make) : ISceneBuild
        {
            public float Fraction { get; private set; }
            public bool Step(Scene target) { make(target); Fraction = 1; return true; }
        }
    }

    private readonly Runtime rt = new();
    private readonly RenderWorld world;

    public StaticBatchingTests()
    {
        world = rt.AddSystem(new RenderWorld());
        rt.Scenes.SetBuildList(new[] { "bedroom", "hall" });
        // The hall's only shape has a name the bedroom lacks, so the names alone tell which scene
        // is loaded.
        rt.Scenes.Source = new RoomSource(new()
        {
            ["bedroom"] = Bedroom,
            ["hall"] = s => Shape(s, "HallWall", new Vector3(0, 1, 5)),
        });
        Assert.True(rt.Scenes.LoadNow("bedroom"));
    }

    private static MeshRenderer Shape(Scene s, string name, Vector3 at, Transform? parent = null)
    {
        var o = s.CreateObject(name, parent);
        // This is a world position even under a parent: Book is given (2, 1.3, 3), not its offset
        // from the shelf.
        o.Transform.Position = at;
        return o.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// The curve's path names the child Leaf, so the clip turns that child and what hangs from it,
    /// not the object carrying the animator. Each key is a time followed by three angles: 90
    /// degrees about Y after one second.
    /// </summary>
    private const string Swing = """
        { "states": [ { "name": "Open", "clip": "open", "default": true } ],
          "clips": [ { "name": "open", "length": 1, "curves": [ { "path": "Leaf", "property": "rotation", "keys": [ [0, 0, 0, 0], [1, 0, 90, 0] ] } ] } ] }
        """;

    // Keys on "" move the animator's own object and everything under it.
    private const string Sway = """
        { "states": [ { "name": "Sway", "clip": "sway", "default": true } ],
          "clips": [ { "name": "sway", "length": 1, "curves": [ { "path": "", "property": "rotation", "keys": [ [0, 0, 0, 0], [1, 0, 0, 5] ] } ] } ] }
        """;

    /// <summary>A room with one of each kind of thing the batching must tell apart.</summary>
    private static void Bedroom(Scene s)
    {
        Shape(s, "Wall", new Vector3(0, 1, 3));
        var shelf = Shape(s, "Shelf", new Vector3(2, 1, 3));
        // Nothing moves the book itself, so it freezes with the shelf, but it must also leave the
        // batches when the shelf moves.
        Shape(s, "Book", new Vector3(2, 1.3f, 3), shelf.Transform);
        // The door's animation swings its leaf: the frame around it stays put.
        var door = Shape(s, "Door", new Vector3(-2, 1, 3));
        door.GameObject.AddComponent<Animator>().Controller = AnimatorControllerLoader.Parse(Swing, "swing");
        var leaf = Shape(s, "Leaf", new Vector3(-2, 1, 3), door.Transform);
        // The handle has no animator and no curve of its own; it moves only because its parent,
        // the leaf, does.
        Shape(s, "Handle", new Vector3(-1.6f, 1, 3), leaf.Transform);
        Shape(s, "Jamb", new Vector3(-2.6f, 1, 3), door.Transform);
        var lamp = Shape(s, "Lamp", new Vector3(1, 2, 3));
        lamp.GameObject.AddComponent<Animator>().Controller = AnimatorControllerLoader.Parse(Sway, "sway");
        Shape(s, "Crate", new Vector3(1, 0.5f, 1)).GameObject.AddComponent<Rigidbody>();
        // Nothing moves the glass, yet with an alpha of 0.4 it must stay out of the static set.
        Shape(s, "Glass", new Vector3(0, 1, 2)).Color = new Color(1, 1, 1, 0.4f);
        var enemy = s.CreateObject("Enemy");
        // The agent sits on the parent and the mesh on a child, so the body is left out only if
        // its ancestors are looked at too.
        enemy.AddComponent<NavAgent>();
        Shape(s, "EnemyBody", new Vector3(0, 1, 6), enemy.Transform);
        var sparks = Shape(s, "Sparks", Vector3.Zero);
        sparks.GameObject.AddComponent<ParticleEffect>();
        // Inactive while the room is frozen, so it can be shown later as a latecomer.
        Shape(s, "Decoration", new Vector3(3, 1, 3)).GameObject.SetActive(false);
    }

    /// <summary>
    /// Sorting makes comparisons independent of list order, while duplicates stay in and would
    /// still show up as a difference.
    /// </summary>
    private List<string> Names(IReadOnlyList<MeshRenderer> list)
    {
        var names = list.Select(m => m.Name).ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// Asserts as it reads, and returns the names sorted, so expected arrays must be written in
    /// ordinal order.
    /// </summary>
    private List<string> Static()
    {
        // Every enabled renderer is in exactly one of the two lists.
        Assert.Equal(Names(world.Meshes), Names(world.StaticMeshes.Concat(world.DynamicMeshes).ToList()));
        Assert.All(world.StaticMeshes, m => Assert.True(m.IsStatic));
        Assert.All(world.DynamicMeshes, m => Assert.False(m.IsStatic));
        return Names(world.StaticMeshes);
    }

    private MeshRenderer Renderer(string path) => rt.Find(path)!.GetComponent<MeshRenderer>()!;

    [Fact]
    public void OnlyWhatNothingMovesIsFrozenAtTheEndOfTheScenesFirstFrame()
    {
        // After one step nothing is static yet; the second step brings the freeze. Tests that need
        // a frozen room therefore begin by stepping two frames.
        rt.StepFrames(1);
        Assert.Empty(Static());
        rt.StepFrames(1);
        Assert.Equal(new[] { "Book", "Door", "Jamb", "Shelf", "Wall" }, Static());

        // Something shown after the freeze is drawn on its own; reading poses and setting a look
        // to what it already is change nothing.
        rt.Find("Decoration")!.SetActive(true);
        var wall = Renderer("Wall");
        wall.Color = wall.Color;
        wall.Texture = wall.Texture;
        for (int i = 0; i < 5; i++) { _ = Renderer("Wall").Transform.Position; rt.StepFrames(1); }
        Assert.Equal(new[] { "Book", "Door", "Jamb", "Shelf", "Wall" }, Static());
        Assert.Contains(world.DynamicMeshes, m => m.Name == "Decoration");
    }

    /// <summary>
    /// Each row holds a label for the failure message, the change, and the names that must stay
    /// static. Moving, turning or destroying an object takes its children along, so turning Shelf
    /// also frees Book; a change of look, such as lighting Shelf up, frees that renderer alone.
    /// </summary>
    public static TheoryData<string, Action<Runtime>, string[]> Changes => new()
    {
        { "moved", r => r.Find("Wall")!.Transform.Position += Vector3.UnitX, new[] { "Book", "Door", "Jamb", "Shelf" } },
        { "parent turned", r => r.Find("Shelf")!.Transform.Rotate(Vector3.UnitY, 90), new[] { "Door", "Jamb", "Wall" } },
        { "child rescaled", r => r.Find("Shelf/Book")!.Transform.LocalScale = new Vector3(2), new[] { "Door", "Jamb", "Shelf", "Wall" } },
        { "recoloured", r => r.Find("Wall")!.GetComponent<MeshRenderer>()!.Color = Color.Black, new[] { "Book", "Door", "Jamb", "Shelf" } },
        { "lit up", r => r.Find("Shelf")!.GetComponent<MeshRenderer>()!.Emissive = Color.White, new[] { "Book", "Door", "Jamb", "Wall" } },
        { "hidden", r => r.Find("Wall")!.SetActive(false), new[] { "Book", "Door", "Jamb", "Shelf" } },
        { "renderer disabled", r => r.Find("Wall")!.GetComponent<MeshRenderer>()!.Enabled = false, new[] { "Book", "Door", "Jamb", "Shelf" } },
        { "parent destroyed", r => r.Destroy(r.Find("Shelf")), new[] { "Door", "Jamb", "Wall" } },
        { "whole door carried off", r => r.Find("Door")!.Transform.Position += Vector3.UnitZ, new[] { "Book", "Shelf", "Wall" } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AStaticRendererThatChangesLeavesTheBatchesAndTheyAreRebuilt(string change, Action<Runtime> act, string[] stillStatic)
    {
        rt.StepFrames(2);
        // Read after the freeze, so a higher number later can only come from the change and the
        // single frame that follows it.
        int version = world.StaticVersion;
        act(rt);
        rt.StepFrames(1);
        Assert.True(world.StaticVersion > version, change);
        Assert.Equal(stillStatic, Static());
    }

    [Fact]
    public void AWallThatOpensAndClosesComesBackDrawnOnItsOwn()
    {
        rt.StepFrames(2);
        var wall = rt.Find("Wall")!;
        wall.SetActive(false);
        rt.StepFrames(1);
        Assert.DoesNotContain(world.Meshes, m => m.Name == "Wall");
        wall.SetActive(true);
        // Three frames are more than a newly loaded room needs to freeze, so the wall is not
        // merely late: once back, it stays on its own.
        rt.StepFrames(3);
        Assert.Equal(new[] { "Book", "Door", "Jamb", "Shelf" }, Static());
        Assert.Contains(world.DynamicMeshes, m => m.Name == "Wall");
    }

    [Fact]
    public void ANewSceneIsFrozenOnItsOwnAndTheOldOnesRenderersAreGone()
    {
        rt.StepFrames(2);
        int version = world.StaticVersion;
        rt.Scenes.LoadScene("hall");
        rt.StepFrames(1); // the switch happens at the end of this frame
        Assert.Empty(world.StaticMeshes);
        Assert.True(world.StaticVersion > version);
        // The new scene needs two frames of its own before its wall is frozen, just like the
        // bedroom at the start.
        rt.StepFrames(2);
        Assert.Equal(new[] { "HallWall" }, Static());
    }

    [Fact]
    public void WithBatchingOffEverythingIsDrawnOnItsOwn()
    {
        // Switched off before the first frame, so there are no frozen renderers to give back.
        world.StaticBatching = false;
        rt.StepFrames(3);
        Assert.Empty(Static());
        Assert.Equal(world.Meshes.Count, world.DynamicMeshes.Count);
    }
}
