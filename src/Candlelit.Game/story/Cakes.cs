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

/// <summary>
/// The final cake: confetti and its sound, the way on opens at once; a second later the way back
/// closes, the final enemies are cleared and the cake is gone.
/// </summary>
public class FinalCake : Interactable
{
    [Required] public SceneObject? staticScreen;
    [Required] public SceneObject? cakeAndObj;
    [Required] public SceneObject? confetti;
    [Required] public SceneObject? wall;
    [Required] public SceneObject? doorWall;
    public bool finalEnemies;
    public SceneObject? enemies;
    public SoundManager? soundManager;
    [Required] public AudioClip? confitte;

    protected override void Start() => soundManager = Runtime.FindFirst<SoundManager>();

    protected override void Interact()
    {
        staticScreen!.SetActive(true);
        confetti!.SetActive(true);
        soundManager!.Jumpscare(Transform, confitte);
        wall!.SetActive(false);
        StartRoutine(Effect());
    }

    private IEnumerator Effect()
    {
        yield return new WaitForSeconds(1f);
        if (finalEnemies) enemies!.SetActive(false);
        doorWall!.SetActive(true);
        staticScreen!.SetActive(false);
        cakeAndObj!.SetActive(false);
        GameObject.SetActive(false);
    }
}

/// <summary>
/// The finish volume: shows the finish screen every time the player walks in, and asks for the
/// rewarded advert the first time in each load of the scene.
/// </summary>
public class Game_Finish : Behaviour
{
    [Required] public SceneObject? gameFinishUi;
    public AdMob? adMob;
    private bool isAdShow;

    protected override void Start() => adMob = Runtime.FindFirst<AdMob>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        gameFinishUi!.SetActive(true);
        if (adMob != null && !isAdShow)
        {
            Log.Info("ShowaREWARDEDEDEDEDE");
            adMob.ShowRewardedAd();
            isAdShow = true;
        }
    }
}

/// <summary>The end screen's buttons: from the closing dialogue to the end screen, the two web pages, the menu, a restart.</summary>
public class GameCompleted : Behaviour
{
    [Required] public SceneObject? dialogue;
    [Required] public SceneObject? endScreen;
    [Required] public SceneObject? loadingScreenObj;
    private SceneLoadOperation? async;
    /// <summary>The store page of the maker's other games.</summary>
    [Required] public string otherGamesUrl = "";
    /// <summary>The maker's video channel.</summary>
    [Required] public string madeByUrl = "";

    public void Continue()
    {
        dialogue!.SetActive(false);
        endScreen!.SetActive(true);
    }

    public void OtherGames() => Runtime.GetService<WebOpener>()?.Open(otherGamesUrl);

    public void GameMadeBy() => Runtime.GetService<WebOpener>()?.Open(madeByUrl);

    public void MainMenuB() => StartRoutine(LoadMenu());

    /// <summary>Keeps the stored checkpoint, so the reloaded house restores it.</summary>
    public void RestartSave() => Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveScene.BuildIndex);

    private IEnumerator LoadMenu()
    {
        loadingScreenObj!.SetActive(true);
        async = Runtime.Scenes.LoadSceneAsync(Runtime.Scenes.ActiveScene.BuildIndex - 1);
        if (async == null) yield break;
        async.AllowSceneActivation = false;
        while (!async.IsDone)
        {
            if (async.Progress == 0.9f) async.AllowSceneActivation = true;
            yield return null;
        }
        // A menu that could not be built leaves the player at the end screen, not behind a stuck bar.
        if (async.Failed) loadingScreenObj.SetActive(false);
    }
}
