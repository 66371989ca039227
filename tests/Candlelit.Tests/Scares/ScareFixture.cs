using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;
using Candlelit.Tests.World;

namespace Candlelit.Tests.Scares;

/// <summary>
/// The world fixture with the scare clips on the sound service, a camera holder with the startle
/// controller, and helpers to build scare volumes and walk the player in and out of them.
/// </summary>
internal sealed class ScareFixture
{
    public readonly WorldFixture W = new();
    public readonly Animator Cam;
    private double enteredAt;

    public ScareFixture()
    {
        var sm = W.Sound;
        sm.jumpScare = W.Clip("scare_violin");
        sm.s_jumpScare2 = W.Clip("scare_hit");
        sm.s_jumpScare3 = W.Clip("bone_crack");
        sm.s_jumpScare4 = W.Clip("scare_whisper");
        var shake = W.Rt.CreateObject("CameraShake", W.Player.Transform);
        Cam = Animated(shake, "camera_startle");
        Cam.ApplyRootMotion = true;
    }

    public Runtime Rt => W.Rt;
    public int Plays(string clip) => W.Plays(clip);

    public Animator Animated(SceneObject o, string controller)
    {
        var a = o.AddComponent<Animator>();
        a.Controller = Rt.Assets.Get<AnimatorController>(controller);
        return a;
    }

    /// <summary>A trigger box on the layer rays ignore, 3 m north of the player's start.</summary>
    public T Volume<T>(string name) where T : Component, new()
    {
        var o = Rt.CreateObject(name);
        o.Layer = Rt.Layers.NameToLayer("Ignore Raycast");
        o.Transform.Position = new Vector3(0, 1, 3);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2.5f, 1);
        box.IsTrigger = true;
        return o.AddComponent<T>();
    }

    public SceneObject Hidden(string name)
    {
        var o = Rt.CreateObject(name);
        o.Transform.Position = new Vector3(0, 1, 6);
        o.SetActive(false);
        return o;
    }

    /// <summary>Walks the player into the volume (by placing it) and notes when the volume fired.</summary>
    public void Enter(Func<bool> fired)
    {
        W.Player.Transform.Position = new Vector3(0, 1, 3);
        Rt.StepUntil(fired, 10, WorldFixture.Dt);
        Assert.True(fired(), "the volume did not fire");
        enteredAt = Rt.Time.Time;
    }

    /// <summary>Notes now as the moment the scare began.</summary>
    public void Mark() => enteredAt = Rt.Time.Time;

    public void Leave()
    {
        W.Player.Transform.Position = new Vector3(0, 1, -3);
        W.Step(2);
    }

    /// <summary>Steps until <paramref name="seconds"/> after the entry.</summary>
    public void At(double seconds)
    {
        while (Rt.Time.Time < enteredAt + seconds - 1e-6) W.Step();
    }
}
