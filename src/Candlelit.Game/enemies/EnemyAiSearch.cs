using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// The main enemy: patrols between random points, chases the player while its sight reports
/// them, walks to where it last saw them and searches there for 10 s, attacks within reach,
/// flinches when shot and collapses as a ragdoll when its health is gone, removed 2 s later.
/// It drives its agent and the animator's "IsTrigger" (0 stand, 1 look, 2 walk, 3 chase,
/// 4 attack, 5 hit); the animations hand control back through <see cref="EnemyAnimatinos"/>.
/// </summary>
public class EnemyAiSearch : Behaviour
{
    [Required] public Transform[]? patrolPoints;
    private int currentPatrolIndex;
    private NavAgent? agent;
    private FieldOfView? fieldOfView;
    private Vector3 playerLastPos;
    private bool isChasePlayer;
    public bool enemyStartWalking;
    [Required] public Animator? EnemyAnim;
    [Required] public Rigidbody[]? ragdollRigidbodies;
    [Required] public Collider[]? ragdollColliders;
    private EnemyHealth? enemyHealth;
    public bool isRagdollOn;
    [Required] public AudioClip[]? footSteps;
    [Required] public AudioClip? s_Attack;
    private AudioSource? footStepAudioSource;
    public int i;
    public int randomFootstep;
    public bool isAttackSP;

    // Routine bodies for the searches, looks and removals started frame after frame.
    private readonly Stack<SearchRoutine> searches = new();
    private readonly Stack<LookRoutine> looks = new();
    private readonly Stack<RemovalRoutine> removals = new();

    private const string IsTrigger = "IsTrigger";

    /// <summary>For the benchmark: the enemy has just lost the player at the point, as at the end of a chase.</summary>
    internal void LosePlayerAt(Vector3 point)
    {
        isChasePlayer = true;
        playerLastPos = point;
    }

    /// <summary>True from a chase until the search that follows it has ended (for checks and dumps).</summary>
    public bool IsChasingPlayer => isChasePlayer;
    public Vector3 PlayerLastPos => playerLastPos;
    public int CurrentPatrolIndex => currentPatrolIndex;

    protected override void Start()
    {
        agent = GetComponent<NavAgent>();
        SetNextPatrolPoint();
        fieldOfView = GetComponent<FieldOfView>();
        SetRagdollEnabled(isRagdollOn);
        enemyHealth = GetComponent<EnemyHealth>();
        footStepAudioSource = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (enemyHealth!.health > 0 && enemyStartWalking)
        {
            if (enemyHealth.getHit)
            {
                agent!.Speed = 0;
                EnemyAnim!.SetInteger(IsTrigger, 5);
            }
            else if (fieldOfView!.canAttackPlayer) Attack();
            else if (fieldOfView.canSeePlayer || fieldOfView.canSeePlayer2)
            {
                Chase();
                playerLastPos = fieldOfView.playerRef!.Transform.Position;
                isChasePlayer = true;
            }
            // Both start on every frame their condition holds (the search until it ends 10 s later).
            else if (isChasePlayer) StartPooledRoutine(SearchRoutine.Take(searches).For(this));
            else if (!agent!.PathPending && agent.RemainingDistance < 0.1f) StartPooledRoutine(LookRoutine.Take(looks).For(this));
        }

        if (enemyHealth.health <= 0)
        {
            agent!.Speed = 0;
            SetRagdollEnabled(false);
            EnemyAnim!.Enabled = false;
            var removal = RemovalRoutine.Take(removals);
            removal.target = GameObject;
            StartPooledRoutine(removal);
        }
    }

    private void SetNextPatrolPoint()
    {
        FootSteps();
        agent!.Speed = 6;
        EnemyAnim!.SetInteger(IsTrigger, 2);
        int k = Runtime.Random.Range(0, patrolPoints!.Length);
        currentPatrolIndex = k;
        agent.Destination = patrolPoints[k].Position;
    }

    private void Chase()
    {
        FootSteps();
        agent!.Speed = 6;
        EnemyAnim!.SetInteger(IsTrigger, 3);
        agent.Destination = fieldOfView!.playerRef!.Transform.Position;
    }

    private void Attack()
    {
        EnemySounds.Cry(ref isAttackSP, s_Attack, footStepAudioSource);
        agent!.Speed = 0;
        EnemyAnim!.SetInteger(IsTrigger, 4);
    }

    private void SearchPlayer()
    {
        agent!.Speed = 6;
        agent.Destination = playerLastPos;
        if (!agent.PathPending && agent.RemainingDistance < 0.1f) EnemyAnim!.SetInteger(IsTrigger, 0);
    }

    private void EndSearch()
    {
        EnemyAnim!.SetInteger(IsTrigger, 2);
        isChasePlayer = false;
    }

    private void SetRagdollEnabled(bool isEnabled) => EnemyRagdoll.Set(isEnabled, ragdollRigidbodies, ragdollColliders);

    public void FootSteps() => EnemySounds.Step(ref i, ref randomFootstep, footSteps, footStepAudioSource, Runtime.Random);

    private sealed class SearchRoutine : PooledRoutine<SearchRoutine>
    {
        private static readonly WaitForSeconds TenSeconds = new(10f);
        private EnemyAiSearch? enemy;

        public SearchRoutine For(EnemyAiSearch e) { enemy = e; return this; }

        public override bool MoveNext()
        {
            switch (step++)
            {
                case 0: enemy!.SearchPlayer(); Current = TenSeconds; return true;
                case 1: enemy!.EndSearch(); return false;
                default: return false;
            }
        }

        protected override void OnRelease() => enemy = null;
    }

    private sealed class LookRoutine : PooledRoutine<LookRoutine>
    {
        private static readonly WaitForSeconds Zero = new(0f);
        private EnemyAiSearch? enemy;

        public LookRoutine For(EnemyAiSearch e) { enemy = e; return this; }

        public override bool MoveNext()
        {
            switch (step++)
            {
                case 0: enemy!.EnemyAnim!.SetInteger(IsTrigger, 1); Current = Zero; return true;
                case 1: enemy!.SetNextPatrolPoint(); return false;
                default: return false;
            }
        }

        protected override void OnRelease() => enemy = null;
    }
}
