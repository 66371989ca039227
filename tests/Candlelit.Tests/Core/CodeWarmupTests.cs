/*
 * Checks that CodeWarmup compiles the code of a scene's components ahead of use, on a worker. The
 * Warm types are small components, each giving the warm-up a different thing to find. Ready polls
 * Prepare until it answers true, and the tests then compare MethodsPrepared between scenes, or the
 * JIT's own count around a call, to see what was compiled and where.
 */
using System.Collections;
using Candlelit.Engine;

namespace Candlelit.Tests.Core;

public abstract class WarmBase : Component
{
    public abstract int Score();
    protected static int Twice(int x) => 2 * x;
}

public sealed class WarmProbe : WarmBase
{
    public override int Score() => Twice(3);
    public T Echo<T>(T value) => value; // open generic: compiled at its first call instead
    /// <summary>
    /// The compiler turns this body into a nested state machine class, so preparing WarmProbe's own
    /// methods alone would miss it.
    /// </summary>
    public IEnumerator Walk() { yield return null; }
}

public sealed class WarmOther : Component
{
    private int seen;
    protected internal override void Update() => seen++;
}

/// <summary>
/// A struct as type argument makes the runtime compile List code for this very type, where
/// reference types would share one version.
/// </summary>
public struct WarmPoint { public float X; }

public sealed class WarmLister : Component
{
    private readonly List<WarmPoint> points = new();
    /// <summary>
    /// Twenty adds to an empty list outgrow its array several times, so the growth and copy code
    /// runs too.
    /// </summary>
    public int Fill() { for (int i = 0; i < 20; i++) points.Add(new WarmPoint { X = i }); return points.Count; }
}

public class CodeWarmupTests
{
    /// <summary>
    /// On a timeout SpinUntil returns false, so a warm-up that never finishes fails the caller's
    /// assertion instead of hanging the test.
    /// </summary>
    private static bool Ready(CodeWarmup w, Scene s) => SpinWait.SpinUntil(() => w.Prepare(s), TimeSpan.FromSeconds(60));

    [Fact]
    public void AScenesComponentCodeIsCompiledOnceAndTheNextSceneOnlyAddsItsNewTypes()
    {
        var rt = World.New(out var first);
        first.CreateObject("a").AddComponent<WarmProbe>();
        var hidden = first.CreateObject("b");
        hidden.AddComponent<WarmProbe>();
        hidden.SetActive(false);
        var warmup = new CodeWarmup();

        Assert.True(Ready(warmup, first));
        int afterFirst = warmup.MethodsPrepared;
        // The probe's own methods, its base's, the routine's state machine and the engine's component base.
        Assert.True(afterFirst >= 8, $"{afterFirst} methods");

        var second = rt.Scenes.CreateScene("second");
        second.CreateObject("c").AddComponent<WarmProbe>();
        Assert.True(Ready(warmup, second));
        Assert.Equal(afterFirst, warmup.MethodsPrepared); // nothing warmed twice

        var third = rt.Scenes.CreateScene("third");
        third.CreateObject("d").AddComponent<WarmOther>();
        Assert.True(Ready(warmup, third));
        Assert.InRange(warmup.MethodsPrepared - afterFirst, 2, 3); // WarmOther's Update and constructor only
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void WhatAComponentCallsIsCompiledTooTheFrameworksListOfOurStructIncluded()
    {
        var rt = World.New(out var scene);
        var lister = scene.CreateObject("a").AddComponent<WarmLister>();
        var warmup = new CodeWarmup();
        Assert.True(Ready(warmup, scene));

        // The list's Add, its growth and the copy into a bigger array were compiled on the worker.
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        // Both counts cover this thread alone, so the worker's compilations do not show in them;
        // equal counts mean Fill left nothing for the JIT to do here.
        int filled = lister.Fill();
        long after = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.Equal(20, filled);
        Assert.Equal(before, after);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
