using System.Collections;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>The title screen: shows for a few seconds, then loads the next scene of the build.</summary>
public class StartScreen : Behaviour
{
    /// <summary>How long the title stays up.</summary>
    public const float ShowSeconds = 5f;

    protected override void Start() => StartRoutine(LoadNext());

    private IEnumerator LoadNext()
    {
        yield return new WaitForSeconds(ShowSeconds);
        Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveScene.BuildIndex + 1);
    }
}
