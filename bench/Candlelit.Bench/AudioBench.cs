using System.Numerics;
using BenchmarkDotNet.Attributes;
using Candlelit.Engine;

namespace Candlelit.Bench;

/// <summary>A frame of the audio system with a full set of voices: it should cost little and allocate nothing.</summary>
[MemoryDiagnoser]
public class AudioBench
{
    private Runtime rt = null!;
    private AudioSource[] sources = null!;
    private AudioClip clip = null!;

    [GlobalSetup]
    public void Setup()
    {
        rt = new Runtime();
        rt.AddSystem(new AudioSystem(new SilentOutput()));
        rt.CreateObject("Listener").AddComponent<AudioListener>();
        clip = new AudioClip("long", new float[AudioClip.SampleRate * 600]);
        sources = new AudioSource[32];
        for (int i = 0; i < sources.Length; i++)
        {
            var o = rt.CreateObject($"S{i}");
            o.Transform.Position = new Vector3(i % 8, 0, i / 8);
            sources[i] = o.AddComponent<AudioSource>();
            sources[i].Clip = clip;
            sources[i].Loop = i % 2 == 0;
            sources[i].Play();
        }
        rt.StepFrames(2);
    }

    /// <summary>One frame with 32 voices, half of them following moving sources.</summary>
    [Benchmark]
    public void FrameWith32Voices()
    {
        for (int i = 0; i < sources.Length; i += 2) sources[i].Transform.Position += new Vector3(0.01f, 0, 0);
        rt.Tick(1f / 60);
    }

    private AudioMixer mixer = null!;
    private readonly float[] block = new float[1024 * 2];

    [GlobalSetup(Target = nameof(MixOneDeviceBlock))]
    public void SetupMixer()
    {
        Setup();
        var output = new MixerOutput();
        mixer = output.Mixer;
        rt.GetService<AudioSystem>()!.Output = output;
        foreach (var s in sources) s.Play();
        rt.StepFrames(2);
    }

    /// <summary>What the device thread does every 23 ms: mix 1,024 stereo frames of 32 voices through the limiter.</summary>
    [Benchmark]
    public void MixOneDeviceBlock() => mixer.Render(block);

    /// <summary>Rendering every recipe in the content folder, as the game does at load.</summary>
    [Benchmark]
    public int LoadAllRecipes() =>
        SoundRecipes.LoadAll(Path.Combine(AppContext.BaseDirectory, "content", "sounds"), new AssetLibrary()).Count;
}
