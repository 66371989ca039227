using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>A volume that brings one enemy in when the player first walks into it.</summary>
public class EnemyEnter : Behaviour
{
    [Required] public SceneObject? enemyG;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        enemyG!.SetActive(true);
        enemyG.GetComponent<Collider>()!.Enabled = false;
        GetComponent<Collider>()!.Enabled = false;
    }
}
