using System.Collections;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// The main menu's buttons: Continue and New Game load the next scene in the background behind the
/// loading screen, Options shows the graphics level, Credits and Privacy Policy open web pages.
/// Each button but the graphics arrows clicks first.
/// </summary>
public class MainMenu : Behaviour
{
    [Required] public SceneObject? loadingScreenObj;
    private SceneLoadOperation? async;
    [Required] public AudioSource? audioSource;
    [Required] public AudioClip? click;
    [Required] public SceneObject? settings;
    public int graphicsNo;
    [Required] public Text? graphicsTxt;

    /// <summary>The maker's video channel (the end screen's credits button opens the same page).</summary>
    [Required] public string creditsUrl = "";
    [Required] public string privacyPolicyUrl = "";

    private WebOpener? webOpener;

    /// <summary>The load started by Continue or New Game, null before.</summary>
    public SceneLoadOperation? Loading => async;

    protected override void Start()
    {
        webOpener = Runtime.GetService<WebOpener>();
        graphicsNo = GraphicsSetting.Load(Runtime, graphicsTxt);
    }

    public void Continue()
    {
        Click();
        StartRoutine(LoadAsync());
    }

    public void NewGame()
    {
        Runtime.Settings.DeleteAll();
        Click();
        StartRoutine(LoadAsync());
    }

    public void Options()
    {
        Click();
        settings!.SetActive(true);
    }

    public void OptionsClose()
    {
        Click();
        settings!.SetActive(false);
    }

    public void GraphicsPlus()
    {
        graphicsNo = GraphicsSetting.Plus(graphicsNo);
        GraphicsSetting.Apply(Runtime, graphicsNo, graphicsTxt);
    }

    public void GraphicsMinus()
    {
        graphicsNo = GraphicsSetting.Minus(graphicsNo);
        GraphicsSetting.Apply(Runtime, graphicsNo, graphicsTxt);
    }

    public void Credits()
    {
        Click();
        webOpener!.Open(creditsUrl);
    }

    public void PrivacyPolicy()
    {
        Click();
        webOpener!.Open(privacyPolicyUrl);
    }

    private void Click() => audioSource!.PlayOneShot(click);

    private IEnumerator LoadAsync()
    {
        // A second press while loading must not start a second load or routine.
        if (async is { Failed: false }) yield break;
        loadingScreenObj!.SetActive(true);
        async = Runtime.Scenes.LoadSceneAsync(Runtime.Scenes.ActiveScene.BuildIndex + 1);
        if (async == null)
        {
            // Nothing to load (the error is on the log): hiding the loading screen keeps the menu usable.
            loadingScreenObj.SetActive(false);
            yield break;
        }
        async.AllowSceneActivation = false;
        while (true)
        {
            if (async.IsDone)
            {
                if (async.Failed) loadingScreenObj.SetActive(false);
                yield break;
            }
            if (async.Progress == 0.9f) async.AllowSceneActivation = true;
            yield return null;
        }
    }
}
