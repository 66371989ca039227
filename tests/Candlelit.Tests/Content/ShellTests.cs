using System.Numerics;
using Candlelit.Engine;
using Candlelit.Engine.Content;

namespace Candlelit.Tests.Content;

/// <summary>A room's shell written as data: the boxes the loader makes of it, and the shells it refuses.</summary>
public class ShellTests
{
    private const string Build = """
        { "scenes": ["a"], "layers": { "Ground": 8, "Obstruction": 9 }, "tags": ["Untagged"] }
        """;

    private const string Wall = """
        "wall": {"color": "#808080", "texture": "checker", "tile": 1.2, "skirting": "#201810", "frame": "#302010", "threshold": "#282018"}
        """;

    private const string Floor = """{"color": "#604030", "texture": "checker", "tile": 1.5}""";

    private static string Room(string sides, string floor = Floor) => $$"""
        { "name": "a", "objects": [ { "name": "Room", "position": [10, 0, 20],
          "shell": { "size": [6, 4], "height": 3,
            "floor": {{floor}},
            "ceiling": {"color": "#202020", "texture": "checker", "tile": 3},
            {{Wall}},
            {{sides}} } } ] }
        """;

    private static (Vector3 Min, Vector3 Max) Extent(Runtime rt, string name)
    {
        var o = rt.Find("Room/" + name) ?? throw new InvalidOperationException($"no Room/{name}; made: {string.Join(", ", rt.Find("Room")!.Transform.Children.Select(c => c.GameObject.Name))}");
        var r = o.GetComponent<MeshRenderer>()!;
        var c = o.Transform.Position;
        return (c - r.Size / 2, c + r.Size / 2);
    }

    private static void Near(float want, float got, string what) => Assert.True(MathF.Abs(want - got) < 1e-4f, $"{what}: wanted {want}, got {got}");

    [Fact]
    public void AShellBuildsWallsAroundItsOpeningsWithFramesTrimAndColliders()
    {
        using var c = new TempContent(Build).Scene("a", Room("""
            "north": {"openings": [{"at": 0.5, "width": 1.4, "height": 2.2, "kind": "door"}]},
            "east": {"openings": [{"at": 0, "width": 1, "height": 2, "kind": "window", "sill": 0.9}]},
            "south": {"openings": [{"at": -2, "width": 1, "height": 3, "kind": "none"}]},
            "west": {}
            """));
        var (rt, _) = c.Install();
        Assert.True(rt.Scenes.LoadNow("a"));

        // The floor and ceiling cover the room; the north wall runs over the corners, the pieces stop
        // 2 cm inside the jambs, and the lintel closes the whole gap between them.
        var floor = Extent(rt, "Floor");
        Near(7, floor.Min.X, "floor west edge"); Near(0, floor.Max.Y, "floor top"); Near(22, floor.Max.Z, "floor north edge");
        Near(3, Extent(rt, "Ceiling").Min.Y, "ceiling underside");
        var (w1, w2, lintel) = (Extent(rt, "Wall North 1"), Extent(rt, "Wall North 2"), Extent(rt, "Wall North Lintel 1"));
        Near(6.9f, w1.Min.X, "north wall's west end");
        Near(10.5f - 0.7f - 0.02f, w1.Max.X, "first piece's end at the door");
        Near(10.5f + 0.7f + 0.02f, w2.Min.X, "second piece's start");
        Near(13.1f, w2.Max.X, "north wall's east end");
        Near(w1.Max.X, lintel.Min.X, "lintel meets the first piece"); Near(w2.Min.X, lintel.Max.X, "lintel meets the second piece");
        Near(2.2f, lintel.Min.Y, "lintel's underside"); Near(3, lintel.Max.Y, "lintel's top");
        var jamb = Extent(rt, "Wall North Frame 1L");
        Near(10.5f - 0.7f, jamb.Max.X, "the jamb's face is the opening's edge");
        Assert.True(jamb.Min.X < w1.Max.X, "the wall's end stands inside the jamb");
        Near(0.02f, Extent(rt, "Wall North Threshold 1").Max.Y, "threshold");

        // The east window: a wall piece below its sill, a sill board and no threshold.
        var below = Extent(rt, "Wall East Below 1");
        Near(0, below.Min.Y, "below the window"); Near(0.9f, below.Max.Y, "the sill's height");
        Assert.NotNull(rt.Find("Room/Wall East Sill 1"));
        Assert.Null(rt.Find("Room/Wall East Threshold 1"));
        // The bare full-height opening in the south wall: no lintel, no frame, the walls end at its edges.
        Near(7.5f, Extent(rt, "Wall South 1").Max.X, "bare opening's edge");
        Assert.Null(rt.Find("Room/Wall South Lintel 1"));
        Assert.Null(rt.Find("Room/Wall South Frame 1L"));
        // Side walls stand between the north and south walls' inner faces.
        var west = Extent(rt, "Wall West 1");
        Near(18.1f, west.Min.Z, "west wall's south end"); Near(21.9f, west.Max.Z, "west wall's north end");
        // Skirting lies along the room's face of its wall, 2 cm proud.
        var skirting = Extent(rt, "Wall West Skirting 1");
        Near(7.12f, skirting.Max.X, "skirting's face"); Near(7.08f, skirting.Min.X, "skirting's back, sunk into the wall");

        // Walls, lintels and floors collide on their layers; trim does not; tiling follows size.
        var wall = rt.Find("Room/Wall North 1")!;
        Assert.Equal(rt.Layers.NameToLayer("Obstruction"), wall.Layer);
        Assert.Equal(wall.GetComponent<MeshRenderer>()!.Size, wall.GetComponent<BoxCollider>()!.Size);
        Assert.Equal(rt.Layers.NameToLayer("Ground"), rt.Find("Room/Floor")!.Layer);
        Assert.Null(rt.Find("Room/Wall North Frame 1L")!.GetComponent<BoxCollider>());
        var tiling = wall.GetComponent<MeshRenderer>()!.Tiling;
        Near((w1.Max.X - w1.Min.X) / 1.2f, tiling.X, "tiling along the wall"); Near(3 / 1.2f, tiling.Y, "tiling up the wall");
        Near(6 / 1.5f, rt.Find("Room/Floor")!.GetComponent<MeshRenderer>()!.Tiling.X, "floor tiling");

        // None of it shares a face with anything else: no flicker anywhere in the shell.
        Assert.Empty(GeometryCheck.CoplanarFaces(rt.ActiveScene, "scenes/a.json"));
    }

    [Fact]
    public void AFramesPiecesMeetFlushWithNoStepThinnerThanAPixel()
    {
        using var c = new TempContent(Build).Scene("a", Room("""
            "north": {"openings": [{"at": 0.5, "width": 1.4, "height": 2.2, "kind": "door", "reach": 0.2}]},
            "east": {"openings": [{"at": 0, "width": 1, "height": 2, "kind": "window", "sill": 0.9}]}
            """));
        var (rt, _) = c.Install();
        Assert.True(rt.Scenes.LoadNow("a"));

        foreach (var (wall, parts) in new[] { ("Wall North", new[] { "Frame 1L", "Frame 1R", "Frame 1 Head" }),
                                              ("Wall East", new[] { "Frame 1L", "Frame 1R", "Frame 1 Head", "Sill 1" }) })
        {
            var boxes = parts.Select(p => (Name: p, Box: Extent(rt, $"{wall} {p}"))).ToArray();
            foreach (var (an, a) in boxes)
                foreach (var (bn, b) in boxes)
                {
                    if (string.CompareOrdinal(an, bn) >= 0) continue;
                    for (int axis = 0; axis < 3; axis++)
                    {
                        // A pair of faces looking the same way a few millimetres apart leaves a step whose
                        // own faces are thinner than a pixel at any distance: it draws as dots.
                        float low = MathF.Abs(Get(a.Min, axis) - Get(b.Min, axis)), high = MathF.Abs(Get(a.Max, axis) - Get(b.Max, axis));
                        foreach (var step in new[] { low, high })
                            Assert.False(step > 1e-4f && step < 0.01f, $"{wall} {an} and {bn} step {step * 1000:0.#} mm apart along {"XYZ"[axis]}");
                    }
                    // Meeting edge to edge, never overlapping: an overlap of pieces flush at the front shares a face.
                    float Overlap(int axis) => MathF.Min(Get(a.Max, axis), Get(b.Max, axis)) - MathF.Max(Get(a.Min, axis), Get(b.Min, axis));
                    Assert.False(Overlap(0) > 1e-4f && Overlap(1) > 1e-4f && Overlap(2) > 1e-4f, $"{wall} {an} and {bn} overlap");
                }
            // The jambs stand on the floor (or the sill) and reach the head's underside.
            var head = Extent(rt, $"{wall} Frame 1 Head");
            Near(head.Min.Y, Extent(rt, $"{wall} Frame 1L").Max.Y, $"{wall}: the jamb's top meets the head");
        }
        Assert.Empty(GeometryCheck.CoplanarFaces(rt.ActiveScene, "scenes/a.json"));
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    // (case, sides, field of the error, message fragment)
    public static TheoryData<string, string, string, string> BadShells => new()
    {
        { "past the wall's end", """ "north": {"openings": [{"at": 2.8, "width": 1.4, "height": 2.2}]} """, "shell.north.openings[0]", "does not fit the north wall" },
        { "taller than the wall", """ "north": {"openings": [{"at": 0, "width": 1.4, "height": 3.2}]} """, "shell.north.openings[0]", "3.2 high) does not fit" },
        { "overlapping", """ "east": {"openings": [{"at": -0.6, "width": 1.4, "height": 2.2}, {"at": 0.9, "width": 1.4, "height": 2.2}]} """, "shell.east.openings[1]", "overlaps shell.east.openings[0]" },
        { "narrow doorway", """ "west": {"openings": [{"at": 0, "width": 1.2, "height": 2.2, "kind": "frame"}]} """, "shell.west.openings[0].width", "at least 1.4" },
        { "sill over the top", """ "west": {"openings": [{"at": 0, "width": 1, "height": 1.5, "kind": "window", "sill": 1.8}]} """, "shell.west.openings[0].sill", "below its top" },
        { "unknown kind", """ "west": {"openings": [{"at": 0, "width": 1.4, "height": 2.2, "kind": "arch"}]} """, "shell.west.openings[0].kind", "\"door\", \"frame\"" },
        { "unknown key", """ "west": {"openings": [{"at": 0, "width": 1.4, "height": 2.2, "hinge": "left"}]} """, "shell.west.openings[0].hinge", "unknown key 'hinge'" },
        { "backwards span", """ "south": {"span": [2, -2]} """, "shell.south.span", "lower end" },
    };

    [Theory]
    [MemberData(nameof(BadShells))]
    [InlineData("floor size of one number", """ "west": {} """, "shell.floor.size", "a list of two numbers", """{"color": "#604030", "size": [3]}""")]
    public void AnOpeningThatDoesNotFitIsReportedWithItsFileAndLine(string label, string sides, string field, string message, string floor = Floor)
    {
        string scene = Room(sides, floor);
        using var c = new TempContent(Build).Scene("a", scene);
        var (_, loader) = c.Install();
        var e = Assert.Single(Assert.Throws<ContentException>(() => loader.Begin("a")).Errors);
        Assert.True(e.File == "scenes/a.json", label);
        Assert.Equal("Room", e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(message, e.Message);
        // The line named is the one that holds the faulty value.
        string key = field.Split('.')[^1].Split('[')[0];
        Assert.True(e.Line > 0 && scene.Split('\n')[e.Line - 1].Contains($"\"{key}\""), $"{label}: line {e.Line} does not hold \"{key}\"");
    }
}
