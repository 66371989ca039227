using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.World;

public class FurnitureTests
{
    private readonly WorldFixture w = new();

    [Theory]
    [InlineData("nightstand", "Slide/Drawer", "drawer_open", "drawer_close")]
    [InlineData("wardrobe", "Rail/Drawer", "cabinet_open", "cabinet_close")]
    public void DrawersAndCabinetsSlideWithTheirOwnPairOfSounds(string prefab, string path, string open, string close)
    {
        var root = w.Prefab(prefab, Vector3.Zero);
        var part = root.Transform.Find(path)!;
        var drawer = part.GameObject.GetComponent<Drawer>()!;
        var anim = part.Parent!.GameObject.GetComponent<Animator>()!;
        w.Step();

        drawer.BaseInteract();
        w.Seconds(0.8f);
        Assert.True(drawer.isDrawer);
        Assert.True(anim.GetBool("OpenDrawer"));
        Assert.InRange(part.LocalPosition.Z, 0.39f, 0.41f);

        drawer.BaseInteract();
        w.Step();
        Assert.False(drawer.isDrawer);
        Assert.False(anim.GetBool("OpenDrawer"));
        Assert.Equal(new[] { open, close }, w.Audio.Plays.ConvertAll(p => p.Clip));
    }

    [Fact]
    public void TheKeypadTogglesItsDoorWithoutSound()
    {
        var root = w.Prefab("keypad_door", Vector3.Zero);
        var keypad = root.Transform.Find("Keypad")!.GameObject.GetComponent<Keypad>()!;
        var slider = root.Transform.Find("Slider")!.GameObject.GetComponent<Animator>()!;
        var panel = root.Transform.Find("Slider/Panel")!;
        w.Step();

        keypad.BaseInteract();
        w.Seconds(1.4f);
        Assert.True(slider.GetBool("isOpen"));
        Assert.InRange(panel.LocalPosition.X, 1.05f, 1.15f);
        keypad.BaseInteract();
        w.Step();
        Assert.False(slider.GetBool("isOpen"));
        Assert.Empty(w.Audio.Plays);
    }

    [Fact]
    public void PickingAKeyWithAFullHandPlaysTheKeysSoundAndLeavesBoth()
    {
        var first = w.Prefab("key", new Vector3(1, 0.5f, 0));
        var second = w.Prefab("key", new Vector3(2, 0.5f, 0));
        w.Step();
        first.GetComponent<PickAObject>()!.BasePickUp();
        w.Seconds(0.3f);
        second.GetComponent<PickAObject>()!.BasePickUp();
        w.Step();
        Assert.Equal(first, w.Hand.objInHand);
        Assert.Equal(new Vector3(2, 0.5f, 0), second.Transform.Position);
        Assert.Equal(2, w.Plays("key_pick"));
    }
}
