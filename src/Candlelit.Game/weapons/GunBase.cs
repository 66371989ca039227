using System.Collections;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// What the two gun components share: one shot attempt per press (ray from the muzzle, wounds,
/// bullet, kick, flash, smoke, sound), the magazine and the reload. <see cref="GunScript"/> adds a
/// fire-rate gate and diagnostic lines; <see cref="Gun"/> fires on every press that finds a cartridge.
/// </summary>
public abstract class GunBase : Behaviour
{
    [Required] public GunData? gunData;
    [Required] public SceneObject? muzzle;
    private Recoil? recoil;
    private float timeSinceLastShot;
    [Required] public SceneObject? bullets;
    [Required] public SceneObject? bulletT;
    [Required] public Animator? MuzzleAnim;
    /// <summary>What the last hitting shot struck; kept for the rest of the scene.</summary>
    public SceneObject? rayHit;
    private bool isBullet;
    [Required] public SceneObject? reload;
    [Required] public ParticleEffect? smokePar;
    [Required] public Animator? gunAnim;
    private SoundManager? soundManager;

    private PhysicsWorld? physics;
    private BulletMarks? marks;
    private GunCallbacks? lists;
    private Action? shootCall, reloadCall;

    protected override void Start()
    {
        recoil = Runtime.FindFirst<Recoil>();
        lists = GunCallbacks.Of(Runtime);
        shootCall = Shoot;
        reloadCall = StartReload;
        lists.shootInput.Add(shootCall);
        lists.reloadInput.Add(reloadCall);
        soundManager = Runtime.FindFirst<SoundManager>();
        physics = Runtime.GetService<PhysicsWorld>();
        marks = GetComponent<BulletMarks>();
        smokePar!.Stop();
    }

    // The lists outlive the scene; a gun that is gone must not answer a press.
    protected override void OnDestroy()
    {
        if (lists == null) return;
        lists.shootInput.Remove(shootCall!);
        lists.reloadInput.Remove(reloadCall!);
    }

    protected override void Update()
    {
        timeSinceLastShot += Time.DeltaTime;
        CheckReferences();
    }

    /// <summary>Per-frame diagnostics; only the sandbox gun writes any.</summary>
    protected virtual void CheckReferences() { }

    /// <summary>Whether a press with ammunition may fire; <see cref="Gun"/> lets every one through.</summary>
    protected abstract bool PassesGate();

    /// <summary>True when no reload runs and more than one shot interval has passed since the last attempt.</summary>
    protected bool CanShoot()
    {
        float interval = 1f / (gunData!.fireRate / 60f);
        return !gunData.reloading && timeSinceLastShot > interval;
    }

    protected virtual void OnGatePassed() { }
    protected virtual void OnRayHit() { }

    public void Shoot()
    {
        var data = gunData!;
        if (data.currentAmmo <= 0)
        {
            var prompt = reload!;
            prompt.SetActive(true);
            var label = prompt.GetComponentInChildren<Text>(includeInactive: true);
            if (label != null) label.Value = "Reload";
            soundManager!.EmptyGunShot(Transform);
            StartRoutine(WaitAndHide());
            return;
        }

        if (PassesGate())
        {
            OnGatePassed();
            if (muzzle == null || muzzle.IsDestroyed) Log.Warning("Either 'muzzle' or 'transform' is null. Unable to perform raycast.");
            else
            {
                var from = muzzle.Transform;
                // The struck collider's own object: each hittable part of an enemy carries its tag
                // and its damage, even where the part rides a body of the enemy's.
                if (physics!.Raycast(from.Position, from.Forward, out var hit, data.maxDistance))
                {
                    Hit(hit.Collider.GameObject);
                    marks?.Leave(hit);
                }
            }
        }

        // Every press that found a cartridge spends it, fired or not.
        data.currentAmmo--;
        timeSinceLastShot = 0;
    }

    private void Hit(SceneObject struck)
    {
        OnRayHit();
        recoil!.RecoilD();
        OnGunShot();
        if (struck.CompareTag("Enemy"))
        {
            // The enemy's own hit: a fixed 25, whatever this gun's damage.
            struck.GetComponent<EnemyDamage>()!.EnemyDam();
        }
        rayHit = struck;
        struck.GetComponent<IDamageable>()?.Damage(gunData!.damage);
        MuzzleAnim!.SetTrigger("isMuzzle");
        smokePar!.Play();
        soundManager!.GunShot(Transform);
        StartRoutine(SmokeDisappear());
    }

    private void OnGunShot()
    {
        if (isBullet) return;
        var copy = Runtime.Instantiate(bullets!, bulletT!.Transform.Position, Transform.Rotation);
        // The template waits switched off in the scene; its copies fly.
        if (!copy.ActiveSelf) copy.SetActive(true);
        isBullet = true;
        StartRoutine(WaitGunShot());
    }

    private IEnumerator WaitGunShot()
    {
        yield return new WaitForSeconds(0.02f);
        isBullet = false;
    }

    private IEnumerator WaitAndHide()
    {
        yield return new WaitForSeconds(2f);
        reload!.SetActive(false);
    }

    private IEnumerator SmokeDisappear()
    {
        yield return new WaitForSeconds(0.1f);
        smokePar!.Stop();
    }

    public void StartReload()
    {
        if (gunData!.reloading) return;
        gunAnim!.SetBool("ReloadStart", true);
        StartRoutine(Reload());
    }

    private IEnumerator Reload()
    {
        soundManager!.Reload(Transform);
        gunData!.reloading = true;
        yield return new WaitForSeconds(gunData.reloadTime);
        gunAnim!.SetBool("ReloadStart", false);
        gunData.reloading = false;
        gunData.currentAmmo = gunData.magSize;
    }
}
