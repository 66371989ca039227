using System.Collections;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// The desktop's ways out: Quit in the main menu (not on a phone, where the system closes apps),
/// and Main Menu in the house's settings panel, which loads the menu behind the loading screen
/// as the end screen's button does. The checkpoint is stored as it is reached, so leaving loses nothing.
/// </summary>
public class LeaveGame : Behaviour
{
    /// <summary>The loading screen shown while the menu loads; needed by <see cref="ToMainMenu"/>.</summary>
    public SceneObject? loadingScreenObj;

    /// <summary>The panel to close as the menu starts loading (the settings panel); optional.</summary>
    public SceneObject? panel;

    private SceneLoadOperation? async;

    public void Quit() => Runtime.Quit();

    public void ToMainMenu()
    {
        // A second press while loading must not start a second load.
        if (async is { Failed: false }) return;
        StartRoutine(LoadMenu());
    }

    private IEnumerator LoadMenu()
    {
        panel?.SetActive(false);
        loadingScreenObj!.SetActive(true);
        async = Runtime.Scenes.LoadSceneAsync(Runtime.Scenes.ActiveScene.BuildIndex - 1);
        if (async == null) { loadingScreenObj.SetActive(false); yield break; }
        async.AllowSceneActivation = false;
        while (!async.IsDone)
        {
            if (async.Progress == 0.9f) async.AllowSceneActivation = true;
            yield return null;
        }
        // A menu that could not be built leaves the player in the house, not behind a stuck bar.
        if (async.Failed) loadingScreenObj.SetActive(false);
    }
}
