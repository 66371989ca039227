using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>A practice target: shots wear its health down, and at 0 or less it is gone.</summary>
public class Target : Behaviour, IDamageable
{
    [Setting] private float health = 100;

    public void Damage(float damage)
    {
        health -= damage;
        if (health <= 0) Runtime.Destroy(GameObject);
    }
}
