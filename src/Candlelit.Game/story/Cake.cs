using System.Collections;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// A birthday cake: blowing out its candles plays the blow under a half-second of static, may
/// release two enemies, shows a full-screen advert when there is an ad manager (the game stands
/// still behind it), puts up the decorations for good, and the flames are gone. Used again within
/// the half-second, it runs every step again.
/// </summary>
public class Cake : Interactable
{
    [Required] public SceneObject? staticScreen;
    [Required] public SceneObject? birthdayObjects;
    public bool isEnemyOn;
    public SceneObject? enemyAi1;
    public SceneObject? enemyAi2;
    public SoundManager? soundManager;
    public AdMob? adMob;

    protected override void Start()
    {
        soundManager = Runtime.FindFirst<SoundManager>();
        adMob = Runtime.FindFirst<AdMob>();
    }

    protected override void Interact()
    {
        soundManager!.Blow(Transform);
        staticScreen!.SetActive(true);
        if (isEnemyOn)
        {
            enemyAi1!.SetActive(true);
            enemyAi2!.SetActive(true);
        }
        if (adMob != null)
        {
            adMob.ShowInterstitialAd();
            // Written whether or not an advert was ready.
            Log.Info("InterstetialAdShowing");
        }
        StartRoutine(Effect());
    }

    private IEnumerator Effect()
    {
        birthdayObjects!.SetActive(true);
        yield return new WaitForSeconds(0.5f);
        staticScreen!.SetActive(false);
        GameObject.SetActive(false);
    }
}
