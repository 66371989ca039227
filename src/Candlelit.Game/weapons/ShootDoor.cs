using System.Collections;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// A board nailed over a door. Struck by the watched gun's ray, or entered by a bullet, it breaks
/// with a crack, falls, is gone 0.2 s later and leaves its door closed but unlocked.
/// </summary>
public class ShootDoor : Behaviour
{
    [Required] public DoorAnim? doorAnim;
    [Required] public Gun? gun;
    private SoundManager? soundManager;
    private bool isfall;

    protected override void Start() => soundManager = Runtime.FindFirst<SoundManager>();

    // The gun keeps naming the board after the hit, so this runs every frame until the board is gone.
    protected override void Update()
    {
        var struck = gun!.rayHit;
        if (struck != null && struck == GameObject) BulletHit();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Bullets")) BulletHit();
    }

    public void BulletHit()
    {
        if (!isfall)
        {
            soundManager!.Wood1(Transform);
            isfall = true;
        }
        if (GetComponent<Rigidbody>() == null) GameObject.AddComponent<Rigidbody>();
        StartRoutine(Wait());
        doorAnim!.isLocked = false;
    }

    private IEnumerator Wait()
    {
        yield return new WaitForSeconds(0.2f);
        Runtime.Destroy(GameObject);
    }
}
