/*
 * Runs an AmbientSounds component through simulated time against a recording output, then checks
 * the recorded plays for spacing, repetition, distance and side. The runtime is given a fixed seed
 * and ticked by hand, so no real time passes.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.Audio;

public class AmbientSoundsTests
{
    [Fact]
    public void HouseSoundsComeNowAndThenFromAroundTheListenerNeverTheSameTwiceRunning()
    {
        var rt = new Runtime(seed: 7);
        var rec = new RecordingOutput();
        rt.AddSystem(new AudioSystem(rec));
        var ear = rt.CreateObject("Player");
        ear.Transform.Position = new Vector3(3, 1.6f, -2);
        ear.AddComponent<AudioListener>();
        var o = rt.CreateObject("House Sounds");
        var source = o.AddComponent<AudioSource>();
        source.MaxDistance = 30;
        var house = o.AddComponent<AmbientSounds>();
        house.source = source;
        house.clips = new[] { "creak", "knock", "gust" }.Select(n => new AudioClip(n, new float[4410])).ToArray();

        for (int i = 0; i < 60 * 300; i++) rt.Tick(1f / 60); // five minutes

        var plays = rec.Plays;
        // 7 to 20 s apart: between 15 and 43 in five minutes, and never closer than the least interval.
        Assert.InRange(plays.Count, 15, 43);
        for (int i = 1; i < plays.Count; i++)
        {
            // The slack of 0.02 s is a little over one tick (1/60 s, about 0.0167), as a sound can
            // only start on a tick.
            Assert.InRange(plays[i].Time - plays[i - 1].Time, house.minInterval - 0.02, house.maxInterval + 0.02);
            Assert.NotEqual(plays[i - 1].Clip, plays[i].Clip);
        }
        // Every clip is heard, each from a few metres off, and from more than one side.
        Assert.Equal(3, plays.Select(p => p.Clip).Distinct().Count());
        foreach (var p in plays)
        {
            // Taking off the listener's X of 3 and Z of -2 leaves the offset along the floor;
            // height does not count towards the distance.
            var flat = new Vector2(p.Position.X - 3, p.Position.Z + 2).Length();
            Assert.InRange(flat, house.minDistance - 0.01f, house.maxDistance + 0.01f);
        }
        Assert.Contains(plays, p => p.Pan < -0.3f);
        Assert.Contains(plays, p => p.Pan > 0.3f);
    }
}
