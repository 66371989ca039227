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
    public void TheGameSoundsPlayThroughTheDeviceWithOverlapsAndLoops()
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
        using (device)
        {
            var audio = rt.AddSystem(new AudioSystem(device));
            var clips = SoundRecipes.LoadAll(SoundRecipeTests.Folder, rt.Assets);
            audio.Prepare(clips);
            Assert.Equal(clips.Count, device.UploadedClips);

            var listener = rt.CreateObject("Listener");
            listener.AddComponent<AudioListener>();
            var src = rt.CreateObject("Speaker").AddComponent<AudioSource>();
            src.Transform.Position = new Vector3(2, 0, 1);
            var step = rt.Assets.Require<AudioClip>("footstep_1");

            src.PlayOneShot(step);
            src.PlayOneShot(step);
            src.PlayOneShot(rt.Assets.Require<AudioClip>("gun_shot"), 0.5f);
            src.Clip = rt.Assets.Require<AudioClip>("music_ambient");
            src.Loop = true;
            src.Play();
            rt.StepFrames(1);

            // A null device may finish short sounds at once, so only the streamed loop is sure to be sounding.
            Assert.True(device.IsSounding(3), "the loop is not streaming");
            Assert.Equal(3, device.SoundCount); // two footsteps overlapping need the clip's sound and one alias
            Assert.True(device.AllSoundsValid);

            // The shared source moves and the loop keeps streaming while game time runs on.
            for (int i = 0; i < 60; i++)
            {
                src.Transform.Position = new Vector3(MathF.Sin(i * 0.1f) * 5, 0, 2);
                rt.Tick(1f / 60);
            }
            Assert.True(src.IsPlaying);
            // Overlaps later reuse the sounds already made.
            src.PlayOneShot(step);
            src.PlayOneShot(step);
            rt.StepFrames(1);
            Assert.Equal(3, device.SoundCount);
            src.Stop();
            rt.StepFrames(1);
            Assert.False(device.IsSounding(3));
            Assert.Equal(0, audio.ActiveVoices);
        }
    }
}
