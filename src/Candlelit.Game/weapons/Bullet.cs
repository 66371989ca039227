using System.Collections;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// The visible bullet a hitting shot leaves the barrel with. It is pushed forward every frame and
/// gone a second after it appeared; it hurts nothing (the shot's ray does that).
/// </summary>
public class Bullet : Behaviour
{
    /// <summary>The force along the bullet's forward added every frame.</summary>
    public float speed;
    private Rigidbody? body;

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        StartRoutine(WaitAndDestroy());
    }

    protected override void Update() => body!.AddForce(Transform.Forward * speed);

    private IEnumerator WaitAndDestroy()
    {
        yield return new WaitForSeconds(1f);
        Runtime.Destroy(GameObject);
    }
}
