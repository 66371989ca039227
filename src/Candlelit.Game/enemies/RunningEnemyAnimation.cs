using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>On the running enemy's animated child: its animation's events release the enemy and re-arm its cry.</summary>
public class RunningEnemyAnimation : Behaviour
{
    [Required] public RunningEnemy? runningAnimation;
    [Required] public RunningEnemy? runningEnemy;

    /// <summary>The end of the rise: the enemy starts running.</summary>
    public void StartChase() => runningAnimation!.StartChasing();

    /// <summary>The end of a swing: the next attack frame cries again.</summary>
    public void Attack() => runningEnemy!.isAttackSP = false;
}
