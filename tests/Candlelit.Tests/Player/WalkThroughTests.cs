/*
 * Loads the real house scene and checks it as a whole: a scripted walk, movement speed and jump
 * height, the death screen's two exits, and the rooms with their floor area. House boots the
 * runtime, attaches an input script if one is given, and loads the scene; the tests then step
 * frames and read the result from the live objects or from a JSON dump of the world. Scene changes
 * and the death screen take effect over the following frames, so a test must step before it looks.
 */
using System.Numerics;
using System.Text.Json;
using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Game;

namespace Candlelit.Tests.Player;

/// <summary>The house played headless with the game's own boot, as the command line does.</summary>
public class WalkThroughTests
{
    /// <summary>
    /// Scripts are read from beside the test assembly, so a new one has to be copied to the build
    /// output.
    /// </summary>
    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "Player", "scripts", name);

    private static Runtime House(string? script = null)
    {
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true });
        // Attached before the scene loads, so the script's input is there from the first frame
        // stepped.
        if (script != null) rt.RequireService<InputSystem>().AddFeed(new InputScriptFeed(InputScript.Load(Script(script))));
        Assert.True(rt.Scenes.LoadNow("house"));
        return rt;
    }

    [Fact]
    public void AScriptWalksFromTheBedThroughTheBedroomDoorIntoTheHallway()
    {
        var rt = House("bedroom_to_hallway.json");
        var start = rt.FindWithTag("Player")!.Transform.Position;
        Assert.InRange(start.Z, 0.5f, 3f); // by the bed
        // The bedroom door wants its key; this walk is about moving, so it stands open.
        rt.StepFrames(1);
        var door = rt.Find("bedroom/Bedroom Door/Hinge/Panel")!.GetComponent<DoorAnim>()!;
        // Unlocked before the call to open. With the single frame above, the 169 below make 170
        // frames of script.
        door.isLocked = false;
        door.AutoDoorOpen();
        rt.StepFrames(169);

        // Reads the player from the dump, so the dump's format is tested too: position as x, y, z
        // and the yaw in degrees at index 1 of rotation.
        using var dump = JsonDocument.Parse(WorldDump.ToJson(rt));
        var player = dump.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == "Player");
        var p = player.GetProperty("position");
        float x = p[0].GetSingle(), y = p[1].GetSingle(), z = p[2].GetSingle();
        // In the hallway (x -1.25..1.25, z 5..14), on its floor, facing down it.
        Assert.InRange(z, 9f, 13.5f);
        Assert.InRange(x, -0.9f, 0.9f);
        Assert.InRange(y, 1f, 1.05f);
        Assert.InRange(MathX.WrapAngle(player.GetProperty("rotation")[1].GetSingle()), -3f, 3f);
        // A single warning or error logged during the walk fails the test.
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void WalkingAndSprintingCoverFiveAndEightUnitsASecondAndTheJumpClearsTheCeiling()
    {
        var rt = House();
        var player = rt.FindWithTag("Player")!;
        var motor = player.GetComponent<PlayerMotor>()!;
        var cc = player.GetComponent<CharacterController>()!;
        rt.StepFrames(5);
        // Stand in the hallway facing along it: plenty of room ahead.
        player.Transform.Position = new Vector3(0, 1.01f, 5.6f);
        player.Transform.Rotation = Quaternion.Identity;
        rt.StepFrames(2);
        motor.ProcessMove(Vector2.Zero);
        float z0 = player.Transform.Position.Z;
        for (int i = 0; i < 30; i++) { rt.Tick(1f / 60f); }
        Assert.Equal(z0, player.Transform.Position.Z, 2); // idle stays put

        Assert.Equal(5f, motor.speed);
        motor.Sprint();
        Assert.Equal(8f, motor.speed);
        // Sprint is a toggle, so this second call puts the speed back to 5.
        motor.Sprint();

        // Jump under the 3 m ceiling: the prefab's 0.6 rises about 0.9, the head stays under it.
        float feet = player.Transform.Position.Y - cc.Height / 2;
        motor.jump();
        float top = 0;
        // Follows the top of the head and keeps its highest point. 90 frames are 1.5 s, longer
        // than the whole jump.
        for (int i = 0; i < 90; i++) { rt.Tick(1f / 60f); top = MathF.Max(top, player.Transform.Position.Y + cc.Height / 2); }
        // Feet plus 2 is the top of the head when standing, so the difference is the rise: 1.5 ×
        // 0.6 = 0.9 in theory, slightly less in steps of a sixtieth.
        Assert.InRange(top - (feet + 2f), 0.8f, 0.92f);
        Assert.True(top < 3f, $"head reached {top}");
    }

    [Fact]
    public void TheDeathScreenRestartsTheHouseAndGoesBackToTheMenu()
    {
        var rt = House();
        rt.StepFrames(3);
        rt.FindFirst<Player_Health>()!.Damage();
        rt.StepFrames(1);
        var death = rt.FindFirst<DeathScreen>()!;
        Assert.True(death.GameObject.ActiveInHierarchy);
        death.Restart();
        rt.StepFrames(2);
        Assert.Equal("house", rt.ActiveScene.Name);
        // The plain search skips inactive objects; the one below, which includes them, shows that
        // the screen exists and is merely hidden.
        Assert.Null(rt.FindFirst<DeathScreen>()); // a fresh house: the screen is hidden again
        Assert.NotNull(rt.FindFirst<DeathScreen>(includeInactive: true));
        // Looked up again because the restart built a new scene, and death still refers to the old
        // one's screen.
        rt.FindFirst<DeathScreen>(includeInactive: true)!.MainMenu();
        rt.StepFrames(2);
        Assert.Equal(1, rt.ActiveScene.BuildIndex);
    }

    [Fact]
    public void EveryRoomOfTheRoadHasItsRootAndTheHouseFitsItsFootprint()
    {
        var rt = House();
        string[] rooms = { "bedroom", "hallway", "yardWall", "yard", "shed", "leverRoom", "socketRoom", "gallery", "dining", "mainGate", "finalStretch", "finalRoom" };
        foreach (var r in rooms) Assert.NotNull(rt.Find(r));
        // Starts from the opposite extremes so that the first floor box replaces both corners.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var c in rt.FindAll<BoxCollider>())
        {
            // Only floors count towards the footprint; walls and furniture on other layers are
            // skipped.
            if (c.GameObject.Layer != rt.Layers.NameToLayer("Ground")) continue;
            min = Vector3.Min(min, c.Bounds.Min); max = Vector3.Max(max, c.Bounds.Max);
        }
        // Height is left out: the limits are 40 units along x and 64 along z.
        Assert.True(max.X - min.X <= 40f && max.Z - min.Z <= 64f, $"floors span {min} .. {max}");
    }
}
