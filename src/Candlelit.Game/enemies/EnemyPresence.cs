using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// What tells a player the searching enemy is near, beyond its steps: a sting the moment it sees
/// them (again only after it has lost them for a while), and a heartbeat that swells as it closes in.
/// Both play flat, in the player's head, so a figure behind the player is heard as clearly as one ahead.
/// </summary>
public class EnemyPresence : Behaviour
{
    [Required] public FieldOfView? fieldOfView;
    [Required] public AudioSource? stingSource;
    [Required] public AudioClip? sting;
    [Required] public AudioSource? heartbeat;
    /// <summary>Seconds the enemy must have lost the player before a new sighting stings again.</summary>
    public float stingRest = 6f;
    /// <summary>The heartbeat starts at this distance and is at full strength at <see cref="nearDistance"/>.</summary>
    public float farDistance = 14f;
    public float nearDistance = 2f;
    public float heartbeatVolume = 0.8f;

    private Transform? player;
    private bool seen;
    private float unseenFor = float.MaxValue;
    private float volume;

    protected override void Start() => player = Runtime.FindWithTag("Player")?.Transform;

    protected override void OnDisable()
    {
        heartbeat?.Stop();
        volume = 0;
    }

    protected override void Update()
    {
        var fov = fieldOfView!;
        bool sees = fov.canSeePlayer || fov.canSeePlayer2;
        if (sees && !seen && unseenFor >= stingRest) stingSource!.PlayOneShot(sting);
        if (sees) unseenFor = 0;
        else if (unseenFor < float.MaxValue) unseenFor += Time.DeltaTime;
        seen = sees;

        if (player == null) return;
        float d = System.Numerics.Vector3.Distance(player.Position, Transform.Position);
        float near = MathX.Clamp01((farDistance - d) / MathF.Max(0.01f, farDistance - nearDistance));
        // Eased, so it swells rather than jumps; louder still while it has the player in sight.
        float want = heartbeatVolume * near * near * (sees ? 1f : 0.75f);
        volume += (want - volume) * MathX.Clamp01(Time.DeltaTime * 3f);
        var beat = heartbeat!;
        beat.Volume = volume;
        if (volume > 0.01f && !beat.IsPlaying) beat.Play();
        else if (volume <= 0.005f && beat.IsPlaying) beat.Stop();
    }
}
