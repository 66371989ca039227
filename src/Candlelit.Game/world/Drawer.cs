using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>A drawer or a cabinet door: each use slides it open or shut, with the drawer or the cabinet sounds.</summary>
public class Drawer : Interactable
{
    [Required] public Animator? drawerAnim;
    public bool isDrawer;
    private SoundManager? soundManager;
    public bool isDrawerAudio;

    protected override void Start() => soundManager = Runtime.FindFirst<SoundManager>();

    protected override void Interact()
    {
        if (isDrawer)
        {
            if (isDrawerAudio) soundManager!.DrawerC(Transform);
            else soundManager!.CabinateDoorC(Transform);
            drawerAnim!.SetBool("OpenDrawer", false);
            isDrawer = false;
        }
        else
        {
            if (isDrawerAudio) soundManager!.DrawerO(Transform);
            else soundManager!.CabinateDoorO(Transform);
            drawerAnim!.SetBool("OpenDrawer", true);
            isDrawer = true;
        }
    }
}
