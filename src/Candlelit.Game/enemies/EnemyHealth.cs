using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>An enemy's health and the flag that it has just been hit; its logic reads both every frame.</summary>
public class EnemyHealth : Behaviour
{
    public float health = 100;
    public bool getHit;
}
