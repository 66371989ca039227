using System.Collections;
using Candlelit.Engine;

namespace Candlelit.Game;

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
