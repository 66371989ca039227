using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>One touch of an enemy weapon ends the run: show the death screen.</summary>
public class Player_Health : Behaviour
{
    [Required] public SceneObject? deathScreen;

    public void Damage() => deathScreen!.SetActive(true);
}
