using System.Numerics;
using Candlelit.Audio;
using Candlelit.Engine;

namespace Candlelit.Tests.Audio;

/// <summary>Runs only when CANDLELIT_AUDIO_DEVICE_TEST=1 (CI sets it with ALSA's null output).</summary>
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    public AudioDeviceFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CANDLELIT_AUDIO_DEVICE_TEST") != "1")
            Skip = "Set CANDLELIT_AUDIO_DEVICE_TEST=1 to play through the sound device.";
    }
}

public class AudioDeviceTests
{
    [AudioDeviceFact]
    public void TheMixStreamsFromTheDeviceThreadWhileTheGameChangesVoices()
    {
        var rt = new Runtime();
        var opened = RaylibAudioOutput.Open(rt.Log);
        if (opened is not RaylibAudioOutput device)
        {
            // No device on this machine: the fallback is silent and says so once.
            Assert.IsType<SilentOutput>(opened);
            Assert.Single(rt.Log.Entries, e => e.Text.Contains("No sound device"));
            return;
        }
        var audio = rt.AddSystem(new AudioSystem(device));
        try
        {
            var clips = SoundRecipes.LoadAll(SoundRecipeTests.Folder, rt.Assets);
            audio.Prepare(clips);

            rt.CreateObject("Listener").AddComponent<AudioListener>();
            var src = rt.CreateObject("Speaker").AddComponent<AudioSource>();
            src.Transform.Position = new Vector3(2, 0, 1);
            var step = rt.Assets.Require<AudioClip>("footstep_1");
            src.PlayOneShot(step);
            src.PlayOneShot(step);
            src.Clip = rt.Assets.Require<AudioClip>("music_ambient");
            src.Loop = true;
            src.Play();
            rt.StepFrames(1);

            // The device's thread pulls the mix; the game thread only hands it voices.
            Assert.True(device.IsStreaming, "the mix stream is not playing");
            // The mix thread takes the game's requests with its next block.
            var taken = System.Diagnostics.Stopwatch.StartNew();
            while (device.Mixer.Sounding < 1 && taken.Elapsed.TotalSeconds < 5) Thread.Yield();
            Assert.True(device.Mixer.Sounding >= 1, "the loop never reached the mixer");
            for (int i = 0; i < 60; i++)
            {
                src.Transform.Position = new Vector3(MathF.Sin(i * 0.1f) * 5, 0, 2);
                rt.Tick(1f / 60);
            }
            Assert.True(src.IsPlaying);
            // With no frame running at all, the device keeps pulling the mix (a null device pulls as fast as it can).
            long before = device.Mixer.FramesRendered;
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (device.Mixer.FramesRendered - before < AudioMixer.Rate && waited.Elapsed.TotalSeconds < 5) Thread.Yield();
            Assert.True(device.Mixer.FramesRendered - before >= AudioMixer.Rate, "the device thread stopped pulling while the game thread was idle");
            src.Stop();
            rt.StepFrames(1);
            Assert.Equal(0, audio.ActiveVoices);
            Assert.True(device.IsStreaming, "stopping the voices must not stop the device");
        }
        finally { device.Dispose(); }
        Assert.False(device.IsStreaming);
    }
}
