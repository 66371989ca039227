using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>The death screen's buttons: try the house again, or go back to the main menu.</summary>
public class DeathScreen : Behaviour
{
    /// <summary>Reloads the scene being played, at once.</summary>
    public void Restart() => Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveScene.BuildIndex);

    /// <summary>Loads the main menu (build index 1), at once.</summary>
    public void MainMenu() => Runtime.Scenes.LoadScene(1);
}
