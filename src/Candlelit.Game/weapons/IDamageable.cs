namespace Candlelit.Game;

/// <summary>Something a shot can wear down; the gun calls it with its own damage.</summary>
public interface IDamageable
{
    void Damage(float damage);
}
