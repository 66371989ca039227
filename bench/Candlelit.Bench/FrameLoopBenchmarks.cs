using System.Numerics;
using BenchmarkDotNet.Attributes;
using Candlelit.Engine;

namespace Candlelit.Bench;

/// <summary>A behaviour with a small, typical per-frame job: turn a little and count.</summary>
public sealed class Spinner : Behaviour
{
    public float speed = 30f;
    private float turned;

    protected internal override void Update()
    {
        turned += speed * Time.DeltaTime;
        if (turned > 360f) turned -= 360f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turned * MathX.Deg2Rad);
    }
}

/// <summary>One frame of the loop with 2,000 objects, 1,000 of them with an updating behaviour.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private Runtime rt = null!;

    [GlobalSetup]
    public void Setup()
    {
        rt = new Runtime();
        var scene = rt.Scenes.CreateScene("bench");
        for (int i = 0; i < 1000; i++)
        {
            var parent = scene.CreateObject($"obj{i}");
            parent.AddComponent<Spinner>();
            scene.CreateObject($"child{i}", parent.Transform);
        }
        rt.StepFrames(120); // warm up: every Start done, lists at their final size
    }

    [Benchmark]
    public void Frame() => rt.Tick(1f / 60f);
}
