using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>On each part of an enemy that a shot can hit (tagged "Enemy"): a hit takes 25 from its enemy.</summary>
public class EnemyDamage : Behaviour
{
    [Required] public EnemyHealth? enemyHealth;

    public void EnemyDam()
    {
        // A dead enemy takes no more hits, so the health never goes further below zero.
        if (enemyHealth!.health > 0)
        {
            enemyHealth.health -= 25;
            enemyHealth.getHit = true;
        }
    }
}
