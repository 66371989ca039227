using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// The following enemy: always knows where the player is and walks straight at them, attacks once
/// the player enters its attack volume (until the attack animation ends), flinches when shot and
/// dies like the searching enemy. Nothing gates it: it walks from its first frame.
/// </summary>
public class EnemyAi : Behaviour
{
    [Required] public NavAgent? enemyAgent;
    [Required] public SceneObject? player;
    [Required] public Animator? enemyAnim;
    [Required] public Rigidbody[]? ragdollRigidbodies;
    [Required] public Collider[]? ragdollColliders;
    public bool isRagdollOn;
    public EnemyHealth? enemyHealth;
    private bool isPlayerInRange;
    [Required] public AudioClip[]? footSteps;
    [Required] public AudioClip? s_Attack;
    [Required] public AudioSource? footStepAudioSource;
    public int i;
    public int randomFootstep;
    public bool isAttackSP;

    private readonly Stack<RemovalRoutine> removals = new();

    private const string IsTrigger = "IsTrigger";

    /// <summary>The attack relay ends the attack through this.</summary>
    public bool PlayerInRange { get => isPlayerInRange; set => isPlayerInRange = value; }

    protected override void Start()
    {
        enemyAnim!.SetInteger(IsTrigger, 2);
        SetRagdollEnabled(isRagdollOn);
        enemyHealth = GetComponent<EnemyHealth>();
    }

    protected override void Update()
    {
        enemyAgent!.Destination = player!.Transform.Position;

        if (enemyHealth!.health <= 0)
        {
            enemyAgent.Speed = 0;
            SetRagdollEnabled(false);
            enemyAnim!.Enabled = false;
            var removal = RemovalRoutine.Take(removals);
            removal.target = GameObject;
            StartPooledRoutine(removal);
        }

        // Also after death: the killing shot leaves getHit set, so a dead follower stays put.
        if (enemyHealth.getHit) GetHit();
        else if (isPlayerInRange) Attack();
        else Follow();
    }

    public void Follow()
    {
        FootSteps();
        enemyAnim!.SetInteger(IsTrigger, 2);
        enemyAgent!.Speed = 6;
    }

    public void Attack()
    {
        EnemySounds.Cry(ref isAttackSP, s_Attack, footStepAudioSource);
        enemyAnim!.SetInteger(IsTrigger, 4);
        enemyAgent!.Speed = 0;
    }

    public void GetHit()
    {
        enemyAnim!.SetInteger(IsTrigger, 5);
        enemyAgent!.Speed = 0;
    }

    public void StopAttacking() => isPlayerInRange = false;

    public void FootSteps() => EnemySounds.Step(ref i, ref randomFootstep, footSteps, footStepAudioSource, Runtime.Random);

    private void SetRagdollEnabled(bool isEnabled) => EnemyRagdoll.Set(isEnabled, ragdollRigidbodies, ragdollColliders);

    // Leaving the volume changes nothing: the attack lasts until its animation ends.
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) isPlayerInRange = true;
    }
}
