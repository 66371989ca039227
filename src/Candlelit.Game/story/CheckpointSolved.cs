using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// What a checkpoint's restore puts back that switching objects on and off cannot: the puzzles the
/// player had solved stand solved to the eye (levers thrown, sockets turned to their symbols, the
/// photo in its frame, the main gate opened by its three badges). It acts when it starts, after
/// every component of the house has.
/// </summary>
public class CheckpointSolved : Behaviour
{
    /// <summary>Levers left thrown: their lamps light and the puzzle's door opens as it did in play.</summary>
    public ColorButton[] levers = Array.Empty<ColorButton>();

    /// <summary>Sockets, each turned <see cref="socketTurns"/> times (by index) as the player turned it.</summary>
    public OnInteract[] sockets = Array.Empty<OnInteract>();
    public int[] socketTurns = Array.Empty<int>();

    /// <summary>A photo frame with all three pieces in.</summary>
    public ImagePuzzle? photoFrame;

    /// <summary>A badge gate the player had opened: three badges counted, coins up, counter and beacon gone.</summary>
    public CollectBatches? openedGate;

    protected override void Start()
    {
        foreach (var lever in levers)
        {
            if (lever.isLeaver) continue;
            lever.isLeaver = true;
            // The thrown clip's event sets the lever's colour on the puzzle, as a hand on it would.
            lever.GetComponent<Animator>()!.SetBool("isLeaver", true);
        }
        for (int s = 0; s < sockets.Length && s < socketTurns.Length; s++)
            for (int n = 0; n < socketTurns[s]; n++) sockets[s].BaseInteract();
        if (photoFrame != null)
        {
            // The loose pieces went into the frame.
            photoFrame.I1!.SetActive(false);
            photoFrame.I2!.SetActive(false);
            photoFrame.I3!.SetActive(false);
            photoFrame.isImage1 = photoFrame.isImage2 = photoFrame.isImage3 = true;
            photoFrame.imageObj1!.SetActive(true);
            photoFrame.imageObj2!.SetActive(true);
            photoFrame.imageObj3!.SetActive(true);
            photoFrame.frameText?.SetActive(false);
        }
        if (openedGate != null) OpenGate(openedGate);
    }

    private static void OpenGate(CollectBatches gate)
    {
        gate.technoBatchNo = 3;
        gate.coin1?.SetActive(true);
        gate.coin2?.SetActive(true);
        gate.coin3?.SetActive(true);
        gate.technoBatch?.SetActive(false);
        gate.finalObj?.SetActive(false);
        gate.LogoAnim?.SetBool("isMainGateOpened", true);
        gate.MainDoor!.isLocked = false;
        gate.MainDoor.AutoDoorOpen();
        if (gate.GetComponent<Collider>() is { } volume) volume.Enabled = false;
        // Its work is done, as it was once the player had walked through: left running, a count
        // of three would light the beacon for a gate already passed.
        gate.Enabled = false;
    }
}
