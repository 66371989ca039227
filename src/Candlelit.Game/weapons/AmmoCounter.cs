using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>The cartridges left, written by the gun at the bottom right of the screen while it is in hand.</summary>
public class AmmoCounter : Behaviour
{
    [Required] public GunData? gunData;
    [Required] public Text? label;
    private int shownAmmo = int.MinValue, shownMag = int.MinValue;
    private bool shownReloading;

    protected override void OnEnable() => shownAmmo = int.MinValue;

    protected override void Update()
    {
        var data = gunData!;
        // Written only when it changes, so a steady frame makes no new text.
        if (data.currentAmmo == shownAmmo && data.magSize == shownMag && data.reloading == shownReloading) return;
        shownAmmo = data.currentAmmo;
        shownMag = data.magSize;
        shownReloading = data.reloading;
        label!.Value = data.reloading ? "reloading" : $"{Math.Max(0, shownAmmo)} / {shownMag}";
    }
}
