using System.Collections;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// A birthday cake: blowing out its candles plays the blow under a half-second of static, shows a
/// full-screen advert when there is an ad manager, may release two enemies (once the advert is
/// closed, if one went up), puts up the decorations for good, and the flames are gone.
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

    // The candles stay in place while an advert covers the screen: a second use then must not blow them again.
    private bool blown;

    protected override void Interact()
    {
        if (blown) return;
        blown = true;
        soundManager!.Blow(Transform);
        staticScreen!.SetActive(true);
        if (adMob != null)
        {
            adMob.ShowInterstitialAd();
            // Written whether or not an advert was ready.
            Log.Info("InterstetialAdShowing");
        }
        // The enemies come out at once, unless an advert now covers the screen: a player who
        // cannot see or turn would be caught before the countdown ends. They come when it closes.
        bool covered = adMob is { InterstitialShowing: true };
        if (isEnemyOn && !covered) ReleaseEnemies();
        StartRoutine(Effect(isEnemyOn && covered));
    }

    private void ReleaseEnemies()
    {
        enemyAi1!.SetActive(true);
        enemyAi2!.SetActive(true);
    }

    private IEnumerator Effect(bool releaseAfterAdvert)
    {
        birthdayObjects!.SetActive(true);
        yield return new WaitForSeconds(0.5f);
        staticScreen!.SetActive(false);
        if (releaseAfterAdvert)
        {
            while (adMob is { InterstitialShowing: true }) yield return null;
            ReleaseEnemies();
        }
        GameObject.SetActive(false);
    }
}
