using Candlelit.Engine;

namespace Candlelit.Tests.Animation;

public sealed class Bell : Behaviour
{
    public int rung;
    public void Ring() => rung++;
    private void Hidden() { }
}

public class AnimationEventCheckTests
{
    private static AnimatorController Controller(params string[] functions) => AnimatorControllerLoader.Parse($$"""
        {
          "states": [ { "name": "A", "default": true, "clip": "c" } ],
          "clips": [ { "name": "c", "length": 1, "events": [ {{string.Join(", ", functions.Select((f, i) => $"{{ \"time\": {i * 0.1}, \"function\": \"{f}\" }}"))}} ] } ]
        }
        """, "bells");

    [Fact]
    public void AnEventNoComponentOnItsObjectAnswersIsReportedOnce()
    {
        var rt = new Runtime();
        var scene = rt.Scenes.CreateScene("test");
        var root = rt.CreateObject("Tower");
        root.AddComponent<Animator>().Controller = Controller("Ring", "Toll", "Ring");
        root.AddComponent<Bell>();
        // The bell on the parent does not answer the child's animator: events go to the animator's own object.
        var child = rt.CreateObject("Belfry", root.Transform);
        child.AddComponent<Animator>().Controller = Controller("Ring", "Hidden");

        var inScene = AnimationEventCheck.Check(scene, "scenes/test.json").Select(e => $"{e.ObjectPath}: {e.Message}").ToList();
        Assert.Equal(3, inScene.Count);
        Assert.Contains(inScene, e => e.StartsWith("Tower:") && e.Contains("'Toll'") && e.Contains("'bells'"));
        Assert.Contains(inScene, e => e.StartsWith("Tower/Belfry:") && e.Contains("'Ring'"));
        // Only a public operation answers, as only a public one is called.
        Assert.Contains(inScene, e => e.StartsWith("Tower/Belfry:") && e.Contains("'Hidden'"));

        // In a prefab file its root's uses may add the answering component: only the child is judged there.
        var inPrefab = AnimationEventCheck.Check(scene, "prefabs/tower.json").Select(e => e.ObjectPath).ToList();
        Assert.Equal(new[] { "Tower/Belfry", "Tower/Belfry" }, inPrefab);
    }
}
