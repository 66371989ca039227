using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// An enemy that waits until its own animation releases it, then runs at the player faster than
/// the others and attacks while the player is inside its volume. It has no health: nothing stops
/// it once released. Its touch kills only through a <see cref="WeaponDamage"/> volume.
/// </summary>
public class RunningEnemy : Behaviour
{
    [Required] public NavAgent? agent;
    [Required] public Transform? player;
    [Required] public Animator? enemyAnim;
    private bool isStartChasing;
    private bool isEnemyActivated;
    private bool isAttacking;
    [Required] public AudioClip[]? footSteps;
    [Required] public AudioClip? s_Attack;
    [Required] public AudioSource? footStepAudioSource;
    public int i;
    public int randomFootstep;
    public bool isAttackSP;

    public bool IsEnemyActivated => isEnemyActivated;
    public bool IsAttacking => isAttacking;

    public void StartChasing()
    {
        isStartChasing = true;
        isEnemyActivated = true;
    }

    public void Attack() => EnemySounds.Cry(ref isAttackSP, s_Attack, footStepAudioSource);

    public void FootSteps() => EnemySounds.Step(ref i, ref randomFootstep, footSteps, footStepAudioSource, Runtime.Random);

    protected override void Update()
    {
        if (!isEnemyActivated) return;
        if (isAttacking)
        {
            Attack();
            agent!.Speed = 0;
            enemyAnim!.SetTrigger("isAttack");
        }
        else if (isStartChasing)
        {
            FootSteps();
            agent!.Speed = 7;
            agent.Destination = player!.Position;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) isAttacking = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player")) isAttacking = false;
    }
}
