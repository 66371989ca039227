using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>A coloured lever: each use throws or returns it; its animation events set and clear its colour on the puzzle.</summary>
public class ColorButton : Interactable
{
    private PuzzleTenMillion? puzzleTenMillion;
    public int colorNo;
    private Animator? anim;
    public bool isLeaver;
    private SoundManager? soundManager;

    protected override void Start()
    {
        puzzleTenMillion = Runtime.FindFirst<PuzzleTenMillion>();
        anim = GetComponent<Animator>();
        soundManager = Runtime.FindFirst<SoundManager>();
    }

    protected override void Interact()
    {
        soundManager!.Switch(Transform);
        anim!.SetBool("isLeaver", !isLeaver);
        isLeaver = !isLeaver;
    }

    /// <summary>Called by the lever's thrown clip.</summary>
    public void ColorsOn() => SetFlag(true);

    /// <summary>Called by the lever's returned clip.</summary>
    public void ColorsOff() => SetFlag(false);

    private void SetFlag(bool on)
    {
        var puzzle = puzzleTenMillion!;
        switch (colorNo)
        {
            case 1: puzzle.isRed = on; break;
            case 2: puzzle.isYellow = on; break;
            case 3: puzzle.isGreen = on; break;
        }
    }
}
