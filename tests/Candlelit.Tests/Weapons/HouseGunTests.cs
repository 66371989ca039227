using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Game;

namespace Candlelit.Tests.Weapons;

/// <summary>The gun as the house holds it, through restarts and a return to the menu.</summary>
public class HouseGunTests : IDeviceFeed
{
    private const string GunPath = "Player/Head/ViewRig/CameraShake/Camera/Gun Sway/Gun Recoil/Gun";
    private readonly List<Action<DeviceEvents>> pending = new();

    void IDeviceFeed.Sample(DeviceEvents events, long frame)
    {
        foreach (var a in pending) a(events);
        pending.Clear();
    }

    private void Frame(Runtime rt, Action<DeviceEvents> events)
    {
        pending.Add(events);
        rt.Tick(1f / 60f);
    }

    /// <summary>Left click and R, through the real controls, with the pointer captured.</summary>
    private void FireAndReload(Runtime rt)
    {
        Frame(rt, e => { e.MouseButton(MouseButton.Left, true); e.KeyDown("r"); });
        Frame(rt, e => { e.MouseButton(MouseButton.Left, false); e.KeyUp("r"); });
        rt.StepFrames(5);
    }

    /// <summary>The opening dialogue and tutorial free the pointer; close them with Enter, as a player does.</summary>
    private void ClosePanels(Runtime rt)
    {
        for (int i = 0; i < 6 && rt.RequireService<InputSystem>().Pointer.UiWantsPointer; i++)
        {
            Frame(rt, e => e.KeyDown("enter"));
            Frame(rt, e => e.KeyUp("enter"));
        }
    }

    private static Gun TakeTheGun(Runtime rt)
    {
        var lying = rt.Find("shed/Gun On Table")!.GetComponent<PickGun>()!;
        lying.BaseInteract();
        rt.StepFrames(2);
        return rt.Find(GunPath)!.GetComponent<Gun>()!;
    }

    [Fact]
    public void AfterARestartOnlyTheNewGunAnswersAndTheOldOneIsNeverCalled()
    {
        var audio = new RecordingOutput();
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true, Audio = _ => audio });
        rt.RequireService<InputSystem>().AddFeed(this);
        Assert.True(rt.Scenes.LoadNow("house"));
        rt.StepFrames(3);
        ClosePanels(rt);
        var lists = GunCallbacks.Of(rt);
        Assert.Equal(0, lists.shootInput.Count); // the gun still lies on the workbench

        var first = TakeTheGun(rt);
        Assert.Equal(1, lists.shootInput.Count);
        FireAndReload(rt);
        Assert.Equal(7, first.gunData!.currentAmmo);
        Assert.Single(audio.Of("gun_reload"));

        rt.Find("Player")!.GetComponentInChildren<DeathScreen>(includeInactive: true)!.Restart();
        rt.StepFrames(3);
        ClosePanels(rt);
        Assert.True(first.IsDestroyed);
        Assert.Equal(0, lists.shootInput.Count);
        Assert.Equal(0, lists.reloadInput.Count);
        FireAndReload(rt); // no gun in hand yet: the presses reach nothing
        Assert.Single(audio.Of("gun_reload"));

        var second = TakeTheGun(rt);
        Assert.NotSame(first, second);
        Assert.Equal(1, lists.shootInput.Count);
        Assert.Equal(1, lists.reloadInput.Count);
        FireAndReload(rt);
        Assert.Equal(7, second.gunData!.currentAmmo);
        Assert.Equal(7, first.gunData!.currentAmmo);
        Assert.Equal(2, audio.Of("gun_reload").Count);

        rt.Scenes.LoadScene(1); // back to the menu
        rt.StepFrames(3);
        Assert.Equal(0, lists.shootInput.Count);
        FireAndReload(rt);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
