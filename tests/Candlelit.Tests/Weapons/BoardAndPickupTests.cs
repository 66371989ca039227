/*
 * Covers two props the player's gun works with: a board nailed over a locked door, which a hit
 * knocks loose, and a gun lying on a table, which a key press puts in hand. The tests build their
 * objects in code on a GunFixture, step the runtime, then read component state and sound counts.
 * BoardedDoor supplies the door and board to the first two tests, one where the board is struck
 * and one where nothing valid strikes it.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;
using Candlelit.Tests.World;

namespace Candlelit.Tests.Weapons;

public class BoardAndPickupTests
{
    /// <summary>A door 3 m ahead with a board nailed over it, watching the fixture's gun.</summary>
    private static (DoorAnim door, SceneObject board) BoardedDoor(GunFixture f)
    {
        var eye = f.W.Eye.Transform.Position;
        var doorObj = f.W.Prefab("door", new Vector3(eye.X, 0, eye.Z + 3.2f), 180);
        var door = doorObj.Transform.Find("Hinge/Panel")!.GameObject.GetComponent<DoorAnim>()!;
        door.isLocked = true;
        var board = f.Rt.CreateObject("Board");
        board.Transform.Position = new Vector3(eye.X, eye.Y, eye.Z + 3f);
        var box = board.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.1f, 0.3f, 0.05f);
        // A trigger volume, so a bullet registers on it without being blocked; the gun's ray still
        // has to strike it.
        box.IsTrigger = true;
        var sd = board.AddComponent<ShootDoor>();
        sd.doorAnim = door;
        // The cast needs a fixture built with sandbox false, which adds a Gun.
        sd.gun = (Gun)f.Gun;
        return (door, board);
    }

    [Theory]
    [InlineData("the gun's ray")]
    [InlineData("a bullet")]
    public void AStruckBoardCracksOnceFallsIsGoneAndLeavesTheDoorShutButUnlocked(string by)
    {
        var f = new GunFixture();
        var (door, board) = BoardedDoor(f);
        f.W.Seconds(0.3f);
        Assert.True(door.isLocked); // nothing has been hit yet: the board waits
        Assert.Null(board.GetComponent<Rigidbody>());

        if (by == "a bullet")
        {
            // Something else takes the ray; a bullet drops into the board from above.
            f.Ahead("Crate", 2).Transform.Position += new Vector3(0, 2, 0);
            var b = f.Rt.CreateObject("Stray");
            b.Tag = "Bullets";
            // The board's half height is 0.15 and the ball's radius 0.05, so it has 0.4 m to fall
            // before touching.
            b.Transform.Position = board.Transform.Position + new Vector3(0, 0.6f, 0);
            b.AddComponent<Rigidbody>();
            b.AddComponent<SphereCollider>().Radius = 0.05f;
        }
        else f.Gun.Shoot();

        // The board gets its Rigidbody when struck, which makes that component the sign of a
        // crack. The height is read at once, to compare with the height six steps later.
        Assert.True(f.Rt.StepUntil(() => board.GetComponent<Rigidbody>() != null, 60));
        float dropFrom = board.Transform.Position.Y;
        Assert.False(door.isLocked);
        f.W.Step(6);
        Assert.True(board.Transform.Position.Y < dropFrom, "the board falls");
        f.W.Seconds(0.2f);
        Assert.True(board.IsDestroyed);
        Assert.Equal(1, f.W.Plays("wood_break"));
        Assert.False(door.isLocked);
        // The hit lifts the lock without swinging the door open.
        Assert.False(WorldFixture.GetField<bool>(door, "isDoorOpen"));
    }

    [Fact]
    public void AShotAtSomethingElseOrAnythingButABulletLeavesTheBoardAlone()
    {
        var f = new GunFixture();
        var (door, board) = BoardedDoor(f);
        // The board hangs off to the side; the shot strikes a crate ahead.
        board.Transform.Position += new Vector3(1.5f, 0, 0);
        f.Ahead("Crate", 2);
        var stray = f.Rt.CreateObject("Dust");
        stray.Transform.Position = board.Transform.Position + new Vector3(0, 0.6f, 0);
        stray.AddComponent<Rigidbody>();
        stray.AddComponent<SphereCollider>().Radius = 0.05f; // untagged: no bullet
        f.W.Seconds(0.3f);
        f.Gun.Shoot();
        f.W.Seconds(1f);
        // Shows that the shot did land on something, so an untouched board means the hit was told
        // apart rather than missed.
        Assert.NotNull(f.Gun.rayHit);
        Assert.False(board.IsDestroyed);
        Assert.Null(board.GetComponent<Rigidbody>());
        Assert.True(door.isLocked);
        Assert.Equal(0, f.W.Plays("wood_break"));
    }

    [Fact]
    public void UsingTheGunOnTheTablePutsItInHandWithTheGrabSound()
    {
        var f = new GunFixture();
        var hand = f.Rt.CreateObject("Gun Hand", f.W.Eye.Transform);
        hand.SetActive(false);
        f.Gun.GameObject.SetActive(false);
        var lying = f.Rt.CreateObject("Gun On Table");
        lying.Layer = f.Rt.Layers.NameToLayer("Interactable");
        lying.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.1f, 0.2f);
        var pick = lying.AddComponent<PickGun>();
        pick.promptMessage = "Gun";
        pick.gunHand = hand;
        pick.gun = f.Gun.GameObject;
        var at = new Vector3(0, 0.9f, 0);
        lying.Transform.Position = at;
        f.W.Aim(new Vector3(0, 0, -1.5f), at);
        // The view ray gets frames to pick up the new aim. Checking its target first separates a
        // bad aim from a failed pick-up.
        f.W.Step(2);
        Assert.Equal(lying, f.W.Ray.interactableObj);

        f.W.Press("f");
        Assert.True(hand.ActiveSelf);
        Assert.True(f.Gun.GameObject.ActiveSelf);
        Assert.False(lying.ActiveSelf);
        Assert.Equal(1, f.W.Plays("grab"));
    }
}
