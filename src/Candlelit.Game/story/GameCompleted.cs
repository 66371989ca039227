using System.Collections;
using Candlelit.Engine;

namespace Candlelit.Game;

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
