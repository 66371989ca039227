namespace Candlelit.Game;

/// <summary>The house's gun: every press that finds a cartridge is a shot attempt, at any rate, during a reload too.</summary>
public class Gun : GunBase
{
    protected override bool PassesGate() => true;
}
