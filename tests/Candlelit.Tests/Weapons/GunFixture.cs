/*
 * Builds a working gun in code and gives tests the means to fire it, place things before it and
 * read the outcome. The constructor starts a WorldFixture, hangs the muzzle and the recoil holder
 * under the player's eye, adds the gun below the holder, wires its references and steps two
 * frames. Tests then place targets with Ahead or Enemy, call Shoot or StartReload on the gun,
 * advance W, and read counts, private fields or a DamageProbe. Wiring has to be complete before
 * the first step, since the gun acts on its parts when it starts.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;
using Candlelit.Tests.World;

namespace Candlelit.Tests.Weapons;

/// <summary>A recorded IDamageable: counts the calls and the damage they carried.</summary>
public class DamageProbe : Behaviour, IDamageable
{
    public readonly List<float> hits = new();
    public void Damage(float damage) => hits.Add(damage);
}

/// <summary>
/// The world fixture's player with a gun built in code under its camera, as the player prefab
/// holds it: a recoil holder, the gun with its data, muzzle, bullet template, flash, smoke, reload
/// prompt and animators, and the relay on the player. The view looks along +Z.
/// </summary>
internal sealed class GunFixture
{
    public WorldFixture W { get; }
    public Runtime Rt => W.Rt;
    public GunBase Gun { get; }
    public GunData Data { get; }
    public Recoil Recoil { get; }
    public SceneObject Muzzle { get; }
    public SceneObject Prompt { get; }
    public SceneObject BulletTemplate { get; }
    public Animator Flash { get; }
    public Animator GunAnim { get; }
    public ParticleEffect Smoke { get; }
    public PlayerShoot Relay { get; }
    public BulletMarks Marks { get; }

    /// <summary>
    /// sandbox picks GunScript over Gun. ammo may be set below the magazine size, which stays at 8.
    /// </summary>
    public GunFixture(bool sandbox = false, float fireRate = 600, int ammo = 8, float damage = 25, float reloadTime = 1f, bool touch = false)
    {
        W = new WorldFixture(touch);
        var sm = W.Sound;
        // Tests count sounds by these clip names, so a renamed clip changes what Plays finds.
        sm.gunAudioSource = Rt.CreateObject("Gun Audio", W.Eye.Transform).AddComponent<AudioSource>();
        sm.shot = W.Clip("gun_shot");
        sm.emptyShot = W.Clip("gun_empty");
        sm.ReloadS = W.Clip("gun_reload");
        sm.woodOne = W.Clip("wood_break");
        // Sits on the player, so it outlives a destroyed gun and can still be pressed.
        Relay = W.Player.AddComponent<PlayerShoot>();

        var eye = W.Eye.Transform;
        // A child of the eye and not of the recoil holder, so a kick of the holder does not move
        // it.
        Muzzle = Rt.CreateObject("Muzzle", eye);
        Muzzle.Transform.LocalPosition = new Vector3(0, 0, 0.1f);
        var holder = Rt.CreateObject("Recoil", eye);
        Recoil = holder.AddComponent<Recoil>();
        Set(Recoil, "recoilX", -3f);
        Set(Recoil, "recoilY", 1f);
        Set(Recoil, "recoilZ", 0.5f);
        Set(Recoil, "kickBackZ", 0.05f);
        Recoil.snappiness = 6;
        Recoil.returnAmount = 2;

        var gunObj = Rt.CreateObject("Gun", holder.Transform);
        gunObj.Transform.LocalPosition = new Vector3(0.15f, -0.15f, 0.4f);
        Data = gunObj.AddComponent<GunData>();
        Data.damage = damage;
        Data.maxDistance = 50;
        Data.currentAmmo = ammo;
        Data.magSize = 8;
        Data.fireRate = fireRate;
        Data.reloadTime = reloadTime;
        GunAnim = gunObj.AddComponent<Animator>();
        GunAnim.Controller = Rt.Assets.Get<AnimatorController>("gun");
        Rt.CreateObject("Model", gunObj.Transform);

        var tip = Rt.CreateObject("Barrel Tip", gunObj.Transform);
        tip.Transform.LocalPosition = new Vector3(0, 0.03f, 0.2f);
        Flash = tip.AddComponent<Animator>();
        Flash.Controller = Rt.Assets.Get<AnimatorController>("muzzle_flash");
        var flashLight = Rt.CreateObject("MuzzleFlash", tip.Transform);
        flashLight.AddComponent<Light>();
        flashLight.SetActive(false);
        Smoke = Rt.CreateObject("Smoke", tip.Transform).AddComponent<ParticleEffect>();
        Smoke.PlayOnAwake = true; // the gun stops it when it starts
        // No offset of its own, so bullets start at the barrel tip: (0.15, -0.12, 0.6) from the
        // holder, the gun's and the tip's offsets added.
        var bulletT = Rt.CreateObject("Bullet Origin", tip.Transform);

        BulletTemplate = Rt.CreateObject("Bullet", gunObj.Transform);
        BulletTemplate.Tag = "Bullets";
        // Keeps bullets in flight out of the gun's own ray.
        BulletTemplate.Layer = Layers.IgnoreRaycast;
        var rb = BulletTemplate.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Mass = 0.02f;
        var bc = BulletTemplate.AddComponent<BoxCollider>();
        bc.Size = new Vector3(0.03f, 0.03f, 0.3f);
        bc.IsTrigger = true;
        BulletTemplate.AddComponent<Bullet>().speed = 0.5f;
        // Inactive, so the template neither flies nor expires, and the Bullets count below leaves
        // it out.
        BulletTemplate.SetActive(false);

        var canvas = Rt.CreateObject("Gun HUD", gunObj.Transform);
        canvas.AddComponent<Canvas>();
        Prompt = Rt.CreateObject("Reload Prompt", canvas.Transform);
        Prompt.AddComponent<Text>();
        Prompt.SetActive(false);

        Marks = gunObj.AddComponent<BulletMarks>();
        // A small pool, so a fourth shot already has to reuse a mark.
        Marks.count = 3;
        Gun = sandbox ? gunObj.AddComponent<GunScript>() : gunObj.AddComponent<Gun>();
        Gun.gunData = Data;
        Gun.muzzle = Muzzle;
        Gun.bullets = BulletTemplate;
        Gun.bulletT = bulletT;
        Gun.MuzzleAnim = Flash;
        Gun.reload = Prompt;
        Gun.smokePar = Smoke;
        Gun.gunAnim = GunAnim;
        W.Step(2);
    }

    public static void Set(Component c, string name, object? value) => WorldFixture.SetSetting(c, name, value);

    /// <summary>A solid box straight ahead of the view, <paramref name="distance"/> from the eye.</summary>
    public SceneObject Ahead(string name, float distance, string tag = "Untagged")
    {
        var o = Rt.CreateObject(name);
        o.Tag = tag;
        // The distance is to the centre; with a depth of 0.2 the near face is 0.1 closer.
        o.Transform.Position = W.Eye.Transform.Position + W.Eye.Transform.Forward * distance;
        o.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.2f);
        return o;
    }

    /// <summary>An enemy's hit box: tagged "Enemy", its damage linked to its health.</summary>
    public EnemyHealth Enemy(float distance, float health)
    {
        var o = Ahead("Enemy", distance, "Enemy");
        var h = o.AddComponent<EnemyHealth>();
        h.health = health;
        o.AddComponent<EnemyDamage>().enemyHealth = h;
        return h;
    }

    /// <summary>
    /// Counts plays of the clip, so tests step a frame after Shoot before reading it.
    /// </summary>
    public int Shots => W.Plays("gun_shot");
    public int Bullets => Rt.FindAll<Bullet>().Count;
    public Vector3 RecoilTarget => Field<Vector3>(Recoil, "targetRotation");
    public float Timer => Field<float>(Gun, "timeSinceLastShot");

    /// <summary>A field by name, private ones of base classes included.</summary>
    public static T Field<T>(object target, string name)
    {
        // GetField does not return private fields a base class declares, so the loop looks at one
        // type at a time and climbs. A name declared in both places is taken from the most derived
        // type.
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (var t = target.GetType(); t != null; t = t.BaseType)
        {
            var f = t.GetField(name, flags);
            if (f != null) return (T)f.GetValue(target)!;
        }
        // A renamed field fails here loudly instead of yielding a default.
        throw new ArgumentException($"{target.GetType().Name} has no field '{name}'");
    }
}
