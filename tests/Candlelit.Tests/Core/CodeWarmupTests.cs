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
    public IEnumerator Walk() { yield return null; }
}

public sealed class WarmOther : Component
{
    private int seen;
    protected internal override void Update() => seen++;
}

public class CodeWarmupTests
{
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
}
