/*
 * Hides tutorial panels by deactivating their scene objects, each method acting only on its own
 * field.
 */
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>The close buttons of the four tutorial panels.</summary>
public class CloseTutorial : Behaviour
{
    [Required] public SceneObject? closeTut1;
    [Required] public SceneObject? closeTut2;
    [Required] public SceneObject? closeTut3;
    [Required] public SceneObject? closeTut4;

    /// <summary>
    /// The panel must be assigned beforehand, because the null-forgiving operator checks nothing at
    /// run time.
    /// </summary>
    public void CloseTut1() => closeTut1!.SetActive(false);
    public void CloseTut2() => closeTut2!.SetActive(false);
    public void CloseTut3() => closeTut3!.SetActive(false);
    public void CloseTut4() => closeTut4!.SetActive(false);
}
