/*
 * Checks what Instantiate does with the settings of a template's components. Linker, Route and
 * Walker hold the kinds of field that matter: references to objects, transforms and components,
 * lists, plain classes and private fields. Each test builds a template, copies it and compares the
 * two. A reference into the template's own hierarchy must lead to the matching part of the copy,
 * one that leads outside must stay as it is, and lists and plain objects must be new ones.
 */
using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Tests.Core;

public sealed class Linker : Behaviour
{
    public SceneObject? target;
    public Transform? muzzle;
    public Linker? partner;
    public List<Transform> points = new();
    public float speed = 1;
    /// <summary>
    /// Private, but marked as a setting, so it is copied; the test sets 42 because the default 7
    /// would prove nothing.
    /// </summary>
    [Setting] private int secret = 7;
    /// <summary>
    /// Private and unmarked, so a copy starts from 0 whatever the template holds.
    /// </summary>
    private int state;
    public int Secret => secret;
    public void Set(int s, int st) { secret = s; state = st; }
    public int State => state;
}

/// <summary>
/// Neither a component nor a scene object, so the copier has to make a new instance and walk its
/// fields to remap waypoint.
/// </summary>
public sealed class Route
{
    public Transform? waypoint;
    public string label = "";
}

public sealed class Walker : Behaviour
{
    public List<Route> routes = new();
    public Route? current;
}

public class CopyTests
{
    [Fact]
    public void PlainSettingsClassesAreCopiedWithTheirReferencesRemapped()
    {
        var rt = World.New(out var scene);
        var outside = scene.CreateObject("Door");
        var template = scene.CreateObject("Guard");
        // Being a child of the template makes this an inside reference, while "Door" stands beside
        // it and is an outside one.
        var post = scene.CreateObject("Post", template.Transform);
        var w = template.AddComponent<Walker>();
        w.routes.Add(new Route { waypoint = post.Transform, label = "in" });
        w.routes.Add(new Route { waypoint = outside.Transform, label = "out" });
        // The same Route is now reachable by two fields, so copying each field separately would
        // split it in two.
        w.current = w.routes[0];

        var copy = rt.Instantiate(template).GetComponent<Walker>()!;
        Assert.NotSame(w.routes[0], copy.routes[0]);
        Assert.Same(copy.Transform.Find("Post"), copy.routes[0].waypoint);
        Assert.Same(outside.Transform, copy.routes[1].waypoint);
        Assert.Equal("out", copy.routes[1].label);
        Assert.Same(copy.routes[0], copy.current); // an entry shared in the template is shared in the copy
        // Changed after the copy was made: the copy keeps "in" only if it has its own Route.
        w.routes[0].label = "changed";
        Assert.Equal("in", copy.routes[0].label);
    }

    [Fact]
    public void CopiesPointInternalReferencesAtTheCopiesAndKeepOutsideOnes()
    {
        var rt = World.New(out var scene);
        var outside = scene.CreateObject("outside");
        var template = scene.CreateObject("Bullet");
        template.Tag = "Bullets";
        var tip = scene.CreateObject("Tip", template.Transform);
        tip.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        var l = template.AddComponent<Linker>();
        var l2 = tip.AddComponent<Linker>();
        l.target = outside; l.muzzle = tip.Transform; l.partner = l2; l.points.Add(tip.Transform); l.speed = 9;
        l.Set(42, 5);
        template.SetActive(false);

        var copy = rt.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity);
        var cl = copy.GetComponent<Linker>()!;
        var ctip = copy.Transform.Find("Tip")!;
        Assert.False(copy.ActiveSelf); // an inactive template gives an inactive copy
        Assert.Equal("Bullets", copy.Tag);
        Assert.Same(outside, cl.target);
        Assert.Same(ctip, cl.muzzle);
        Assert.Same(ctip.GameObject.GetComponent<Linker>(), cl.partner);
        Assert.Same(ctip, Assert.Single(cl.points));
        Assert.NotSame(l.points, cl.points);
        Assert.Equal(9, cl.speed);
        Assert.Equal(42, cl.Secret);
        Assert.Equal(0, cl.State); // runtime state is not a setting
        // The tip keeps its local offset under the moved root: (3, 0, 0) + (0, 0, 0.5), with no
        // rotation.
        Assert.Equal(new Vector3(3, 0, 0.5f), ctip.Position);
    }

    [Fact]
    public void AnActiveCopyWakesOnlyAfterItsSettingsAreCopied()
    {
        var rt = World.New(out var scene);
        var template = scene.CreateObject("t");
        var p = template.AddComponent<LifeProbe>();
        p.label = "copy";
        var seen = new List<string>();
        // Set after the template itself has woken, so the list only records the copy, which takes
        // the callback over along with its other settings.
        p.onAwake = x => seen.Add(x.label);
        var copy = rt.Instantiate(template);
        Assert.Equal(new[] { "copy" }, seen); // the copy woke with its label already set
        Assert.NotSame(p.journal, copy.GetComponent<LifeProbe>()!.journal);
    }
}
