/*
 * Checks AudioSystem by what reaches its output: sources ask for sounds, the runtime is stepped,
 * and a RecordingOutput is read back. Its Plays keep each voice as it started, Live holds the
 * voices sounding now with their current position and volume, and Stopped lists ended voices by id
 * in order. Requests are handed over only when a frame runs, so a test must step between asking
 * and looking. The allocation test builds its own runtime and plays into a MixerOutput instead.
 */
using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Tests.Audio;

public class AudioSystemTests
{
    private sealed class Fixture
    {
        public readonly Runtime Rt = new();
        public readonly RecordingOutput Out = new();
        public readonly AudioSystem Audio;
        public readonly SceneObject Listener;

        /// <summary>
        /// With listener false the Player object still exists but carries no AudioListener, which
        /// leaves the system to find another ear or none.
        /// </summary>
        public Fixture(int maxVoices = 32, bool listener = true)
        {
            Audio = Rt.AddSystem(new AudioSystem(Out, maxVoices));
            Listener = Rt.CreateObject("Player");
            if (listener) Listener.AddComponent<AudioListener>();
        }

        /// <summary>
        /// The first call creates the shared World parent and later calls find it, so a source's
        /// path always reads "World/" and its name. Tests match on that path.
        /// </summary>
        public AudioSource Source(string name, Vector3 at, float min = 1f, float max = 10f, AudioRolloff rolloff = AudioRolloff.Logarithmic)
        {
            var parent = Rt.Find("World") ?? Rt.CreateObject("World");
            var o = Rt.CreateObject(name, parent.Transform);
            o.Transform.Position = at;
            var s = o.AddComponent<AudioSource>();
            s.MinDistance = min;
            s.MaxDistance = max;
            s.Rolloff = rolloff;
            return s;
        }
    }

    /// <summary>
    /// The samples are one constant level, since the tests read a voice's volume and timing and not
    /// its waveform. The length in samples is cut to a whole number.
    /// </summary>
    private static AudioClip Clip(string name, float seconds)
    {
        var data = new float[(int)(seconds * AudioClip.SampleRate)];
        Array.Fill(data, 0.25f);
        return new AudioClip(name, data);
    }

    [Fact]
    public void RecordingSeesEachPlayWithClipSourcePositionVolumeAndTime()
    {
        var f = new Fixture();
        var src = f.Source("Speaker", new Vector3(0, 0, 0.5f));
        src.Volume = 0.5f;
        f.Rt.StepFrames(10);
        // Time and frame are read just before the call and after ten frames, so they are not zero.
        // The play must carry these values although it reaches the output during the next step.
        double callTime = f.Rt.Time.Time;
        long callFrame = f.Rt.Time.FrameCount;

        src.PlayOneShot(Clip("knock", 1f), 0.8f);
        Assert.Empty(f.Out.Plays); // handed over in the present stage
        f.Rt.StepFrames(1);

        var play = Assert.Single(f.Out.Plays);
        Assert.Equal("knock", play.Clip);
        Assert.Equal("World/Speaker", play.Source);
        Assert.Equal(new Vector3(0, 0, 0.5f), play.Position);
        // The source's 0.5 times the call's 0.8 gives 0.4. Distance takes nothing off, as 0.5 is
        // inside the MinDistance of 1.
        Assert.Equal(0.4f, play.Volume, 4);
        Assert.Equal(callTime, play.Time, 6);
        Assert.Equal(callFrame, play.Frame);
    }

    [Fact]
    public void AOneShotStaysWhereTheSourceWasWhileAPlayedLoopFollowsIt()
    {
        var f = new Fixture();
        var src = f.Source("Shared", new Vector3(1, 0, 0), max: 100f);
        var a = new Vector3(1, 0, 0);
        var b = new Vector3(-4, 2, 3);

        src.PlayOneShot(Clip("first", 2f));
        src.Transform.Position = b;
        // Both one-shots are asked for before any frame runs, yet each must keep its own place.
        // The position therefore has to be taken at the call and not when the voice is handed
        // over.
        src.PlayOneShot(Clip("second", 2f));
        src.Clip = Clip("hum", 0.5f);
        src.Loop = true;
        src.Play();
        f.Rt.StepFrames(2);
        src.Transform.Position = a;
        f.Rt.StepFrames(2);

        var live = f.Out.Live.Values.ToDictionary(v => v.Clip.Name);
        Assert.Equal(a, live["first"].Position);
        Assert.Equal(b, live["second"].Position);
        Assert.Equal(a, live["hum"].Position);
        // The loop started at b and has since moved to a: the play record keeps the start, while
        // the live voice follows the source.
        Assert.Equal(b, f.Out.Of("hum")[0].Position);
    }

    [Fact]
    public void OnASharedEmitterOneShotsStillPlayingMoveWithIt()
    {
        var f = new Fixture();
        var src = f.Source("Shared", new Vector3(1, 0, 0), max: 100f);
        src.OneShotsFollow = true;
        var door = new Vector3(3, 0, 0);
        var drawer = new Vector3(-2, 1, 4);

        src.Transform.Position = door;
        src.PlayOneShot(Clip("door", 2f));
        f.Rt.StepFrames(2);
        // The door clip lasts 2 s and only two frames have run, so it is still sounding when the
        // emitter moves.
        src.Transform.Position = drawer;
        src.PlayOneShot(Clip("drawer", 2f));
        f.Rt.StepFrames(2);

        var live = f.Out.Live.Values.ToDictionary(v => v.Clip.Name);
        Assert.Equal(drawer, live["door"].Position); // heard from where the emitter went
        Assert.Equal(drawer, live["drawer"].Position);
        Assert.Equal(door, f.Out.Of("door")[0].Position); // but it started at the door
    }

    [Theory]
    [InlineData(AudioRolloff.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloff.Logarithmic, 1f, 1f)]
    [InlineData(AudioRolloff.Logarithmic, 10f, 0f)]
    [InlineData(AudioRolloff.Logarithmic, 25f, 0f)]
    [InlineData(AudioRolloff.Linear, 5.5f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 10.5f, 0f)]
    public void VolumeFallsOffWithDistanceToSilenceAtTheFarDistance(AudioRolloff rolloff, float distance, float expected)
    {
        var f = new Fixture();
        var src = f.Source("S", new Vector3(0, 0, distance), min: 1f, max: 10f, rolloff: rolloff);
        src.PlayOneShot(Clip("c", 1f));
        f.Rt.StepFrames(1);
        // Linear falls evenly between the two distances: at 5.5 with 1 and 10 it is (10 - 5.5) / 9
        // = 0.5. A sound past the far distance is still handed over, at volume 0, or there would
        // be no Plays[0] to read.
        Assert.Equal(expected, f.Out.Plays[0].Volume, 3);
    }

    [Theory]
    [InlineData(AudioRolloff.Logarithmic)]
    [InlineData(AudioRolloff.Linear)]
    public void NearerIsLouderAndTurningMovesThePan(AudioRolloff rolloff)
    {
        var f = new Fixture();
        var clip = Clip("c", 1f);
        // Starts above full volume so that the first play passes the comparison. The loop over
        // Plays below relies on the sounds being handed over in the order asked for, nearest
        // first.
        float last = 2f;
        foreach (var d in new[] { 1.5f, 3f, 6f, 9f })
        {
            f.Source($"S{d}", new Vector3(d, 0, 0), rolloff: rolloff).PlayOneShot(clip);
        }
        f.Rt.StepFrames(1);
        foreach (var p in f.Out.Plays)
        {
            Assert.True(p.Volume < last && p.Volume > 0, $"{p.Source} at {p.Volume} is not quieter than the nearer one");
            Assert.True(p.Pan > 0.99f, "a sound at +X is on the right of a listener facing +Z");
            last = p.Volume;
        }

        // The listener turns round: the sounds move to the left ear; a flat source stays centred and unattenuated.
        f.Listener.Transform.Rotation = MathX.Euler(0, 180, 0);
        // At 9 of 10 a spatial source would be faint and hard to one side, so full volume and a
        // centred pan can only come from the zero SpatialBlend.
        var flat = f.Source("Flat", new Vector3(9, 0, 0));
        flat.SpatialBlend = 0;
        flat.PlayOneShot(clip);
        f.Rt.StepFrames(1);
        // These voices started before the turn and are still within their one second, so this also
        // shows that pan is worked out again for sounds already playing.
        Assert.All(f.Out.Live.Values.Where(v => v.SourcePath != "World/Flat"), v => Assert.True(v.Pan < -0.99f));
        var flatVoice = f.Out.Live.Values.Single(v => v.SourcePath == "World/Flat");
        Assert.Equal(0f, flatVoice.Pan);
        Assert.Equal(1f, flatVoice.Volume, 4);
    }

    [Fact]
    public void WithoutAListenerTheMainCameraHearsAndWithNeitherSoundsAreFlat()
    {
        var f = new Fixture(listener: false);
        // Five times past its far distance, this source would be silent if it were placed against
        // any point near the origin. Full volume shows it is played flat.
        var src = f.Source("S", new Vector3(0, 0, 50), max: 10f);
        src.PlayOneShot(Clip("c", 1f));
        f.Rt.StepFrames(1);
        Assert.Equal(1f, f.Out.Plays[0].Volume, 4);

        f.Rt.AddSystem(new RenderWorld());
        var cam = f.Rt.CreateObject("Camera");
        // One metre from the source, which is the default MinDistance here, so a sound placed
        // against the camera is close to full volume.
        cam.Transform.Position = new Vector3(0, 0, 49);
        cam.AddComponent<Camera>();
        src.PlayOneShot(Clip("c", 1f));
        f.Rt.StepFrames(1);
        Assert.True(f.Out.Plays[1].Volume > 0.9f);
        // Its first voice, still going, is now placed against the camera too.
        Assert.All(f.Out.Live.Values, v => Assert.True(v.Volume > 0.9f));
    }

    [Fact]
    public void OverlappingOneShotsBothPlayAndEachEndsOnItsOwn()
    {
        var f = new Fixture();
        var src = f.Source("S", Vector3.Zero);
        var clip = Clip("tick", 0.25f);
        src.PlayOneShot(clip);
        // The gap of 0.1 s makes the two 0.25 s voices end at different times, so the order in
        // which they stop can be checked.
        f.Rt.StepSeconds(0.1f);
        src.PlayOneShot(clip);
        f.Rt.StepFrames(1);

        Assert.Equal(2, f.Out.Live.Count);
        Assert.Equal(2, f.Audio.ActiveVoices);
        Assert.True(src.IsPlaying);

        Assert.True(f.Rt.StepUntil(() => f.Out.Live.Count == 1, 60));
        Assert.Equal(f.Out.Plays[0].Id, f.Out.Stopped[0]);
        // A voice is ended on a frame, so up to two frames of 1/60 s are allowed over the clip's
        // 0.25 s.
        Assert.InRange(f.Rt.Time.Time - f.Out.Plays[0].Time, 0.25, 0.25 + 2.0 / 60);

        Assert.True(f.Rt.StepUntil(() => !src.IsPlaying, 60));
        Assert.Equal(0, f.Audio.ActiveVoices);
        Assert.Empty(f.Out.Live);
        Assert.Equal(new[] { f.Out.Plays[0].Id, f.Out.Plays[1].Id }, f.Out.Stopped);
    }

    [Fact]
    public void ALoopPlaysUntilStoppedAndADisabledSourceFallsSilent()
    {
        var f = new Fixture();
        var src = f.Source("Music", Vector3.Zero);
        src.Clip = Clip("loop", 0.2f);
        src.Loop = true;
        src.Play();
        src.PlayOneShot(Clip("sting", 5f));
        f.Rt.StepSeconds(1f);
        Assert.Equal(2, f.Out.Live.Count);
        var loopVoice = f.Out.Live.Values.Single(v => v.Loop);
        // After 1 s the 0.2 s clip has gone round about five times; the playhead has to wrap and
        // stay within one pass.
        Assert.InRange(loopVoice.Playhead, 0, 0.2);

        // Play again restarts the loop, it does not stack a second one.
        src.Play();
        f.Rt.StepFrames(1);
        // The two are the restarted loop and the sting, which has nearly 4 s left.
        Assert.Equal(2, f.Out.Live.Count);

        src.Stop();
        f.Rt.StepFrames(1);
        // Stop ends the source's one-shots as well as its loop: the sting would otherwise still be
        // sounding.
        Assert.Empty(f.Out.Live);
        Assert.False(src.IsPlaying);

        src.Play();
        f.Rt.StepFrames(1);
        src.GameObject.SetActive(false);
        // IsPlaying turns false as soon as the object is switched off, while the output drops the
        // voice only with the next frame.
        Assert.False(src.IsPlaying);
        f.Rt.StepFrames(1);
        Assert.Empty(f.Out.Live);

        // Playing from a disabled source does nothing and says so once.
        src.PlayOneShot(Clip("x", 1f));
        src.PlayOneShot(Clip("x", 1f));
        f.Rt.StepFrames(1);
        Assert.DoesNotContain(f.Out.Plays, p => p.Clip == "x");
        Assert.Equal(1, f.Rt.Log.Entries.Count(e => e.Text.Contains("World/Music") && e.Level == LogLevel.Warning));
    }

    [Fact]
    public void PlayOnAwakeStartsWhenEnabledAndDestroyingTheObjectEndsItsSound()
    {
        var f = new Fixture();
        var o = f.Rt.CreateObject("Radio");
        // Switched off before the source is added, so clip, loop and PlayOnAwake are all set by
        // the time the source is first enabled.
        o.SetActive(false);
        var src = o.AddComponent<AudioSource>();
        src.Clip = Clip("static", 0.5f);
        src.Loop = true;
        src.PlayOnAwake = true;
        f.Rt.StepFrames(1);
        Assert.Empty(f.Out.Plays);

        o.SetActive(true);
        f.Rt.StepFrames(1);
        Assert.Single(f.Out.Live);

        f.Rt.Destroy(o);
        f.Rt.StepFrames(2);
        Assert.Empty(f.Out.Live);
        Assert.Equal(0, f.Audio.ActiveVoices);
    }

    [Fact]
    public void PastTheVoiceLimitTheQuietestGivesWay()
    {
        var f = new Fixture(maxVoices: 2);
        // All share one rolloff, so distance alone ranks them by loudness: Near at 2, Mid at 4,
        // Far at 8, Farther at 9.
        var near = f.Source("Near", new Vector3(0, 0, 2));
        var far = f.Source("Far", new Vector3(0, 0, 8));
        var mid = f.Source("Mid", new Vector3(0, 0, 4));
        var farther = f.Source("Farther", new Vector3(0, 0, 9));

        near.PlayOneShot(Clip("a", 5f));
        far.PlayOneShot(Clip("b", 5f));
        // This frame gets Near and Far sounding and fills both voices before the other two compete
        // for them.
        f.Rt.StepFrames(1);
        mid.PlayOneShot(Clip("c", 5f));     // louder than Far: Far is cut
        farther.PlayOneShot(Clip("d", 5f)); // quieter than everything sounding: refused
        f.Rt.StepFrames(1);

        Assert.Equal(new[] { "World/Mid", "World/Near" }, f.Out.Live.Values.Select(v => v.SourcePath).OrderBy(p => p));
        // A voice cut short and a request refused both count: Far is one, Farther the other.
        Assert.Equal(2, f.Audio.DroppedVoices);
        Assert.DoesNotContain(f.Out.Plays, p => p.Source == "World/Farther");
    }

    [Fact]
    public void PitchAndSourceVolumeApplyToVoicesAlreadyPlaying()
    {
        var f = new Fixture();
        var src = f.Source("S", Vector3.Zero);
        src.Pitch = 2f;
        src.PlayOneShot(Clip("c", 1f));
        f.Rt.StepFrames(1);
        // Changed after the one-shot began, so the voice has to read the source's volume again
        // each frame and not keep the value from its start.
        src.Volume = 0.3f;
        f.Rt.StepFrames(1);
        Assert.Equal(0.3f, f.Out.Live.Values.Single().Volume, 4);

        // Twice the rate: a one-second clip ends after half a second.
        Assert.True(f.Rt.StepUntil(() => !src.IsPlaying, 60));
        Assert.InRange(f.Rt.Time.Time - f.Out.Plays[0].Time, 0.5, 0.5 + 2.0 / 60);
    }

    [Fact]
    public void StartingSoundsEveryFrameMakesNoGarbage()
    {
        // Into the mixer, as the game plays them: a footstep from deep in an enemy's tree every frame.
        var rt = new Runtime();
        rt.AddSystem(new AudioSystem(new MixerOutput()));
        rt.CreateObject("Player").AddComponent<AudioListener>();
        var parent = rt.CreateObject("House").Transform;
        // The source sits under House and four nested rooms. A path put together afresh for every
        // play would show up as allocation.
        for (int i = 0; i < 4; i++) parent = rt.CreateObject("Room " + i, parent).Transform;
        var step = rt.CreateObject("Searching Enemy", parent).AddComponent<AudioSource>();
        var clip = Clip("enemy_step_1", 0.1f);
        // A warm-up of 60 frames lets buffers and lists reach their working size. The 0.1 s clip
        // spans about six frames, so the number of overlapping voices has settled before the count
        // begins.
        for (int i = 0; i < 60; i++) { step.PlayOneShot(clip); rt.StepFrames(1); }

        // This counts the current thread only, so work on other threads does not disturb the
        // result. The loop below must stay free of allocations of its own.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) { step.PlayOneShot(clip); rt.StepFrames(1); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
