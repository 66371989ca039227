using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// On an enemy's animated object, where its animation events arrive: the ends of the attack and
/// of the hit reaction hand control back to the enemy's logic and restore its agent's speed.
/// </summary>
public class EnemyAnimatinos : Behaviour
{
    [Required] public NavAgent? enemyAgent;
    public float aiSpeed;
    public EnemyAiSearch? enemyAiSearch;
    public EnemyAi? enemyAi;
    [Required] public EnemyHealth? enemyHealth;
    public bool isSearchEnemy;

    protected override void Start() => aiSpeed = enemyAgent!.Speed;

    /// <summary>End of the following enemy's attack.</summary>
    public void AttackFinished()
    {
        if (isSearchEnemy) return;
        enemyAi!.PlayerInRange = false;
        enemyAgent!.Speed = aiSpeed;
        enemyAi.isAttackSP = false;
    }

    /// <summary>End of the searching enemy's attack.</summary>
    public void AttackEnded()
    {
        if (!isSearchEnemy) return;
        enemyAiSearch!.isAttackSP = false;
        enemyAgent!.Speed = aiSpeed;
    }

    /// <summary>End of the hit reaction, for both kinds.</summary>
    public void GetHit()
    {
        enemyAgent!.Speed = aiSpeed;
        enemyHealth!.getHit = false;
    }
}
