/*
 * Calls the sound manager directly, in a world without a player, and checks what reached the
 * recording output. Plays lists the sounds started, with clip, source, position and time; Live
 * holds those still sounding, keyed by id; Of picks the plays of one clip. Tests run at least one
 * frame between a call and reading the record.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.Player;

public class SoundManagerTests
{
    private static Transform At(PlayerFixture f, string name, Vector3 p)
    {
        var o = f.Runtime.CreateObject(name);
        o.Transform.Position = p;
        return o.Transform;
    }

    /// <summary>
    /// Counts by prefix because a step may use any of the four footstep clips.
    /// </summary>
    private static int Steps(PlayerFixture f) => f.Audio.Plays.FindAll(p => p.Clip.StartsWith("footstep_")).Count;

    [Fact]
    public void AFootstepEveryFiftyOneWalkingFramesAndStoppingKeepsTheCount()
    {
        var f = new PlayerFixture(withPlayer: false);
        f.Sound.isWalking = true;
        f.Frames(50);
        Assert.Equal(0, Steps(f));
        f.Frame();
        Assert.Equal(1, Steps(f));

        // 30 frames before the pause and 20 after it make 50, still silent; the next one is the
        // 51st. Had the pause reset the count, the second step would come 30 frames later.
        f.Frames(30);
        f.Sound.isWalking = false;
        f.Frames(40);
        f.Sound.isWalking = true;
        f.Frames(20);
        Assert.Equal(1, Steps(f));
        f.Frame();
        Assert.Equal(2, Steps(f));
        Assert.All(f.Audio.Plays, p => Assert.EndsWith("/Footsteps", p.Source));
    }

    [Fact]
    public void TheFirstBrickPullOfTheSceneHasItsOwnSound()
    {
        var f = new PlayerFixture(withPlayer: false);
        var a = At(f, "Brick A", new Vector3(1, 1, 1));
        var b = At(f, "Brick B", new Vector3(-1, 1, 1));
        f.Sound.BrickSound(a);
        f.Sound.BrickSound(a);
        // Brick B has never been pulled, yet it gets the ordinary sound: the first pull is
        // remembered by the manager and not per brick.
        f.Sound.BrickSound(b);
        f.Sound.BrickDropped(b);
        f.Frame();
        Assert.Equal(new[] { "brick_pull_first", "brick_pull", "brick_pull", "brick_fall" }, f.Audio.Plays.ConvertAll(p => p.Clip));
    }

    [Fact]
    public void TheSharedSourceCarriesASoundStillPlayingToTheNextCaller()
    {
        var f = new PlayerFixture(withPlayer: false);
        var listener = f.Runtime.CreateObject("Ears");
        listener.AddComponent<AudioListener>();
        var hall = At(f, "Hall", new Vector3(4, 1, 0));
        var door = At(f, "Door", new Vector3(-6, 1, 2));
        f.Sound.jumScare(hall);
        f.Frame();
        // Grab moves the shared source to the door while the scare is still playing from it.
        f.Sound.Grab(door);
        f.Frames(2);
        var scare = f.Audio.Of("scare_violin")[0];
        Assert.Equal(hall.Position, scare.Position);
        Assert.True(f.Audio.Live.ContainsKey(scare.Id), "the scare is still sounding");
        // The play record keeps the position at the start, the hall, while the live entry shows
        // where the sound is now.
        Assert.Equal(door.Position, f.Audio.Live[scare.Id].Position);
        Assert.Equal(door.Position, f.Audio.Of("grab")[0].Position);
    }

    [Fact]
    public void ADropSoundsFourFifthsOfASecondLaterWhereverTheSharedSourceIsThen()
    {
        var f = new PlayerFixture(withPlayer: false);
        var here = At(f, "Here", new Vector3(1, 1, 1));
        var there = At(f, "There", new Vector3(-5, 1, 3));
        f.Frame();
        double t0 = f.Runtime.Time.Time;
        f.Sound.Drop(here);
        f.Seconds(0.3f);
        f.Sound.Drop(here);
        // Keys moves the shared source at 0.3 s, before either drop has sounded, so both are heard
        // from there.
        f.Sound.Keys(there);
        f.Seconds(1.0f);
        var drops = f.Audio.Of("drop");
        Assert.Equal(2, drops.Count);
        Assert.Equal(t0 + 0.8, drops[0].Time, 1);
        // The second call came at 0.3 s and 0.3 + 0.8 is 1.1; it neither replaces nor delays the
        // first. The 1.3 s run covers both.
        Assert.Equal(t0 + 1.1, drops[1].Time, 1);
        Assert.All(drops, d => Assert.Equal(there.Position, d.Position));
    }

    [Fact]
    public void GunSoundsComeFromTheGunSourceWhateverPositionIsPassed()
    {
        var f = new PlayerFixture(withPlayer: false);
        var far = At(f, "Far", new Vector3(30, 0, 30));
        // Noted before the calls, so the last check can show that gun sounds leave the shared
        // source where it was.
        var shared = f.Sound.singleAudioSource!.Transform.Position;
        f.Sound.GunShot(far);
        f.Sound.EmptyGunShot(far);
        f.Sound.Reload(far);
        f.Frame();
        var gun = f.Sound.gunAudioSource!.Transform.Position;
        Assert.Equal(3, f.Audio.Plays.Count);
        Assert.All(f.Audio.Plays, p => Assert.Equal(gun, p.Position));
        Assert.Equal(shared, f.Sound.singleAudioSource.Transform.Position);
    }
}
