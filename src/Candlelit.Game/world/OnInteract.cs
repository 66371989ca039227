using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>One symbol socket: each use turns it to the next of four symbols, each standing for a digit.</summary>
public class OnInteract : Interactable
{
    private PuzzleThree? puzzleThree;
    public int socketNo;
    public int i;

    protected override void Start() => puzzleThree = Runtime.FindFirst<PuzzleThree>();

    protected override void Interact()
    {
        switch (i)
        {
            case 0: Step(0, 1, "2"); break;
            case 1: Step(1, 2, "4"); break;
            case 2: Step(2, 3, "3"); break;
            case 3: Step(3, 0, "1"); break;
        }
    }

    private void Step(int symbol, int next, string digit)
    {
        var puzzle = puzzleThree!;
        puzzle.puzzleImages[socketNo].Sprite = puzzle.sprite[symbol];
        i = next;
        puzzle.password[socketNo] = digit;
    }
}
