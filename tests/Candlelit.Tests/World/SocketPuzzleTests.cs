/*
 * Exercises a four-socket symbol puzzle that unlocks and opens a door, first on a hand-built rig
 * and then in the real house scene. The rig's constructor wires four sockets, their face images
 * and a locked door to one puzzle. Tests turn sockets through interaction calls, then step the
 * world before reading the joined password and the door. The house test turns nothing: it loads
 * the scene and checks that sprites, digits and counters agree from the start.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.World;

public class SocketPuzzleTests
{
    private readonly WorldFixture w = new();
    private readonly PuzzleThree puzzle;
    private readonly DoorAnim door;
    private readonly OnInteract[] sockets = new OnInteract[4];

    public SocketPuzzleTests()
    {
        door = w.Prefab("door", new Vector3(0, 0, 3)).Transform.Find("Hinge/Panel")!.GameObject.GetComponent<DoorAnim>()!;
        door.isLocked = true;
        puzzle = w.Rt.CreateObject("Socket Puzzle").AddComponent<PuzzleThree>();
        puzzle.sprite = new[] { "symbol1", "symbol2", "symbol3", "symbol4" }.Select(n => w.Rt.Assets.Get<ImageAsset>(n)!).ToArray();
        puzzle.puzzleImages = new Image[4];
        // No symbol writes "0", so a socket still holding it has not been turned, and the code
        // starts as "0000".
        puzzle.password = new[] { "0", "0", "0", "0" };
        puzzle.doorAnim = door;
        for (int i = 0; i < 4; i++)
        {
            var s = w.Prefab("socket", new Vector3(i * 0.4f, 1.3f, 2));
            sockets[i] = s.GetComponent<OnInteract>()!;
            sockets[i].socketNo = i;
            puzzle.puzzleImages[i] = s.Transform.Find("Face")!.GameObject.GetComponent<Image>()!;
        }
        w.Step();
    }

    /// <summary>
    /// Runs no frame itself, so repeated uses all land before the caller's next step.
    /// </summary>
    private void Use(int socket, int times)
    {
        for (int k = 0; k < times; k++) sockets[socket].BaseInteract();
    }

    /// <summary>
    /// Reads the field by its name as a string, so renaming it in DoorAnim breaks these tests at
    /// run time, not at compile time.
    /// </summary>
    private static bool IsOpen(DoorAnim d) => WorldFixture.GetField<bool>(d, "isDoorOpen");

    [Fact]
    public void EachSocketCyclesThroughFourSymbolsWithTheirDigits()
    {
        var expected = new[] { (0, "2"), (1, "4"), (2, "3"), (3, "1"), (0, "2") };
        foreach (var (symbol, digit) in expected)
        {
            Use(1, 1);
            w.Step(2);
            Assert.Same(puzzle.sprite[symbol], puzzle.puzzleImages[1].Sprite);
            Assert.Same(puzzle.sprite[symbol], puzzle.puzzleImages[1].GetComponent<MeshRenderer>()!.Texture);
            Assert.Equal(digit, puzzle.password[1]);
            Assert.Equal("0" + digit + "00", puzzle.fullPassword);
        }
        // Five uses wrap the four-step counter once: 5 % 4 = 1.
        Assert.Equal(1, sockets[1].i);
    }

    [Fact]
    public void TheAnswerOpensTheDoorOnceAndLaterTurnsChangeNothing()
    {
        // 3 is the third symbol, 1 the fourth, 4 the second, 2 the first.
        Use(0, 3); Use(1, 4); Use(2, 2);
        // The code is now "3140": three digits are right, and the door must still be locked.
        w.Step();
        Assert.True(door.isLocked);
        Use(3, 1);
        w.Step();
        Assert.Equal("3142", puzzle.fullPassword);
        Assert.False(door.isLocked);
        Assert.True(IsOpen(door));
        Assert.Single(w.Audio.Of("door_open"));

        door.BaseInteract(); // closed by hand, it stays closed
        // Four uses make one full cycle, so the last digit runs 4, 3, 1 and back to 2.
        Use(3, 4); // away and back to the answer
        w.Step(3);
        Assert.Equal("3142", puzzle.fullPassword);
        Assert.False(IsOpen(door));
        Assert.Single(w.Audio.Of("door_open"));
    }

    [Fact]
    public void ASocketOutsideItsFourStepsNeverChanges()
    {
        // Steps run from 0 to 3, so 7 matches none; three uses must leave counter, digit and
        // sprite as they were.
        sockets[2].i = 7;
        var before = puzzle.puzzleImages[2].Sprite;
        Use(2, 3);
        w.Step();
        Assert.Equal(7, sockets[2].i);
        Assert.Equal("0", puzzle.password[2]);
        Assert.Same(before, puzzle.puzzleImages[2].Sprite);
    }
}

public class HouseSocketTests
{
    [Fact]
    public void TheHousesSocketsShowTheSymbolTheirDigitSaysFromTheStartAndNoneSitsAtTheAnswer()
    {
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true });
        Assert.True(rt.Scenes.LoadNow("house"));
        rt.StepFrames(2);
        var puzzle = rt.FindFirst<PuzzleThree>()!;
        string[] digitOf = { "2", "4", "3", "1" }; // symbol 0..3, as a use writes them
        var eyeHeight = rt.FindWithTag("Player")!.GetComponentInChildren<Camera>()!.Transform.Position.Y;
        for (int k = 0; k < 4; k++)
        {
            var socket = rt.Find($"socketRoom/Socket {k + 1}")!;
            var turn = socket.GetComponent<OnInteract>()!;
            // IndexOf gives -1 for a sprite outside the puzzle's set, so the check below must come
            // before shown indexes digitOf.
            int shown = Array.IndexOf(puzzle.sprite, puzzle.puzzleImages[k].Sprite);
            Assert.True(shown >= 0, $"socket {k + 1} is blank");
            Assert.Equal(digitOf[shown], puzzle.password[k]);
            // With the last symbol showing, (3 + 1) % 4 = 0, so the next use wraps to the first.
            Assert.Equal((shown + 1) % 4, turn.i); // the next use shows the next symbol
            // Compared position by position, so not even one socket may start on its correct
            // digit.
            Assert.NotEqual("3142"[k].ToString(), puzzle.password[k]);
            Assert.True(MathF.Abs(socket.Transform.Position.Y - eyeHeight) < 0.25f, $"socket {k + 1} at {socket.Transform.Position.Y}, the eye at {eyeHeight}");
        }
        // Passes only while the door is locked; a missing panel throws instead.
        Assert.False(rt.Find("socketRoom/Socket Door/Hinge/Panel")!.GetComponent<DoorAnim>()!.isLocked is false);
    }
}
