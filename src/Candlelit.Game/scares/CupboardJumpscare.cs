using System.Collections;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// Watches a cupboard: a second after it is first opened the scare box plays and the doll
/// comes out, even if the cupboard was shut again in that second.
/// </summary>
public class CupboardJumpscare : Behaviour
{
    [Required] public Drawer? drawer;
    [Required] public Animator? box;
    [Required] public SceneObject? doll;
    private bool isJumpscare;

    // A routine starts on every frame the cupboard stands open until the first one lands;
    // they all end the same way.
    protected override void Update()
    {
        if (!isJumpscare && drawer!.isDrawer) StartRoutine(Wait());
    }

    private IEnumerator Wait()
    {
        yield return new WaitForSeconds(1f);
        jumpScare();
    }

    public void jumpScare()
    {
        box!.Enabled = true;
        doll!.SetActive(true);
        isJumpscare = true;
    }
}
