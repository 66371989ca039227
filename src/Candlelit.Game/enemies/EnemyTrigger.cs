using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>A volume that brings several enemies in, in order, when the player first walks into it.</summary>
public class EnemyTrigger : Behaviour
{
    [Required] public SceneObject[]? enemys;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        foreach (var e in enemys!) e.SetActive(true);
        GetComponent<Collider>()!.Enabled = false;
    }
}
