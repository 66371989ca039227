using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>A gun's tunables and its magazine. The gun changes only <see cref="currentAmmo"/> and <see cref="reloading"/>.</summary>
public class GunData : Behaviour
{
    public string name = "";
    public float damage;
    public float maxDistance;
    public int currentAmmo;
    public int magSize;
    /// <summary>Shots per minute.</summary>
    public float fireRate;
    public float reloadTime;
    public bool reloading;
}
