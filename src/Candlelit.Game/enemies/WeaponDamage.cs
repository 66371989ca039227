using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>On an enemy's weapon volume: one touch of the player shows the death screen.</summary>
public class WeaponDamage : Behaviour
{
    private Player_Health? player_Health;

    protected override void Start() => player_Health = Runtime.FindFirst<Player_Health>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) player_Health!.Damage();
    }
}
