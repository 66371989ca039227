/*
 * Checks the puzzle in which three levers set three colour flags, three lamps show them, and the
 * full set opens a door. The constructor wires it by hand: lamps and door go to PuzzleTenMillion,
 * and each lever gets a colour number. Control runs from a lever's throw to its flag once the
 * animation ends, then to the lamps and the door as the puzzle updates. One theory writes the
 * flags directly to cover every combination without waiting for levers; the other tests throw real
 * ones.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.World;

public class LeverPuzzleTests
{
    private readonly WorldFixture w = new();
    private readonly PuzzleTenMillion puzzle;
    private readonly DoorAnim door;
    private readonly ColorButton[] levers = new ColorButton[3];

    private static readonly Color Red = new(1, 0, 0, 1);
    /// <summary>
    /// Not pure yellow: the parts equal 235/255 and 4/255. Colours are compared for equality, so
    /// the digits have to match what the puzzle writes.
    /// </summary>
    private static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);
    private static readonly Color Green = new(0, 1, 0, 1);

    public LeverPuzzleTests()
    {
        var doorRoot = w.Prefab("door", new Vector3(0, 0, 3));
        door = doorRoot.Transform.Find("Hinge/Panel")!.GameObject.GetComponent<DoorAnim>()!;
        door.isLocked = true;
        puzzle = w.Rt.CreateObject("Lever Puzzle").AddComponent<PuzzleTenMillion>();
        var lamps = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            lamps[i] = w.Prefab("indicator", new Vector3(i * 0.3f, 1.8f, 2)).Transform.Find("Face")!.GameObject.GetComponent<Image>()!;
            levers[i] = w.Prefab("lever", new Vector3(i * 0.5f, 1.2f, 2)).GetComponent<ColorButton>()!;
            // Numbers run from 1, so the lever at index 0 sets isRed and the one at index 2 sets
            // isGreen.
            levers[i].colorNo = i + 1;
        }
        puzzle.color1 = lamps[0];
        puzzle.color2 = lamps[1];
        puzzle.color3 = lamps[2];
        puzzle.doorAnim = door;
        w.Step();
    }

    private static bool IsOpen(DoorAnim d) => WorldFixture.GetField<bool>(d, "isDoorOpen");

    /// <summary>
    /// Each lamp follows one flag. color1 is yellow with isYellow and otherwise red, color2 is
    /// green with isGreen and otherwise red, color3 is red with isRed and otherwise yellow. With
    /// just isGreen set that gives red, green, yellow. The lamps are therefore not in the order of
    /// the levers.
    /// </summary>
    public static TheoryData<bool, bool, bool, string, string, string> Flags() => new()
    {
        // isRed, isYellow, isGreen -> color1, color2, color3
        { false, false, false, "red", "red", "yellow" },
        { true, false, false, "red", "red", "red" },
        { false, true, false, "yellow", "red", "yellow" },
        { false, false, true, "red", "green", "yellow" },
        { true, true, false, "yellow", "red", "red" },
        { true, false, true, "red", "green", "red" },
        { false, true, true, "yellow", "green", "yellow" },
        { true, true, true, "yellow", "green", "red" },
    };

    /// <summary>
    /// Any other name falls through to green, so a misspelt colour in the table shows up as a
    /// failed comparison with green.
    /// </summary>
    private static Color Named(string n) => n switch { "red" => Red, "yellow" => Yellow, _ => Green };

    [Theory]
    [MemberData(nameof(Flags))]
    public void TheIndicatorsShowEachSetOfFlags(bool red, bool yellow, bool green, string c1, string c2, string c3)
    {
        puzzle.isRed = red;
        puzzle.isYellow = yellow;
        puzzle.isGreen = green;
        w.Step(2);
        Assert.Equal(Named(c1), puzzle.color1!.Color);
        Assert.Equal(Named(c2), puzzle.color2!.Color);
        Assert.Equal(Named(c3), puzzle.color3!.Color);
        // The lamp on the wall shows what the image says.
        Assert.Equal(Named(c1), puzzle.color1.GetComponent<MeshRenderer>()!.Color);
        // The door unlocks for the full set alone; seven of the eight rows must leave it locked.
        Assert.Equal(red && yellow && green, !door.isLocked);
    }

    [Fact]
    public void ThrowingALeverSetsItsFlagWhenTheThrowEndsAndReturningItClearsIt()
    {
        levers[0].BaseInteract();
        w.Step();
        Assert.True(levers[0].isLeaver);
        // isLeaver changes as soon as the lever is used, but the flag waits for the throw to end,
        // so one frame later it is still clear.
        Assert.False(puzzle.isRed);
        w.Seconds(0.5f);
        Assert.True(puzzle.isRed);
        levers[0].BaseInteract();
        w.Seconds(0.5f);
        Assert.False(puzzle.isRed);
        Assert.False(levers[0].isLeaver);
        Assert.Equal(2, w.Plays("switch"));
    }

    [Fact]
    public void ALeverWithAnUnknownColourAnimatesAndSoundsButSetsNothing()
    {
        // The levers in use are numbered 1 to 3, so 4 matches no flag. The lever must still move
        // and click as usual.
        levers[1].colorNo = 4;
        levers[1].BaseInteract();
        w.Seconds(0.6f);
        Assert.Equal("Thrown", levers[1].GetComponent<Animator>()!.CurrentStateName);
        Assert.Single(w.Audio.Of("switch"));
        Assert.False(puzzle.isRed || puzzle.isYellow || puzzle.isGreen);
    }

    [Fact]
    public void AllThreeOpenTheDoorWhichReopensWhileTheyStaySet()
    {
        foreach (var l in levers) l.BaseInteract();
        w.Seconds(0.5f);
        Assert.False(door.isLocked);
        Assert.True(IsOpen(door));

        door.BaseInteract(); // the player closes it
        Assert.False(IsOpen(door));
        // One frame is enough to reopen the door, because the puzzle acts for as long as the flags
        // stay set and not just when the last one changes.
        w.Step();
        Assert.True(IsOpen(door));

        // One lever back: the door stays open and unlocked, and now stays shut once closed.
        levers[2].BaseInteract();
        w.Seconds(0.5f);
        Assert.False(puzzle.isGreen);
        Assert.True(IsOpen(door));
        // With one flag cleared the puzzle no longer reopens the door, but it does not lock it
        // again either, so the player can keep using it by hand.
        door.BaseInteract();
        w.Step(3);
        Assert.False(IsOpen(door));
        Assert.False(door.isLocked);
    }
}
