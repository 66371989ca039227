/*
 * Watches the badge count and the player's presence in a trigger, and opens the main gate when
 * both fit. CollectTechnoBatch raises technoBatchNo, the trigger handlers keep hasEntered, and
 * Update polls the two each frame, so it does not matter which comes first. Start must have found
 * the SoundManager by then, because the opening sound needs it.
 */
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// The badge count and the main gate's volume: entering with fewer than three shows the message,
/// entering with exactly three opens the gate with the boulder sound, shows the coins and the logo.
/// </summary>
public class CollectBatches : Behaviour
{
    public int technoBatchNo;
    [Required] public Text? technoBatchNoText;
    [Required] public SceneObject? cABatchAllTxt;
    public SceneObject? coin1, coin2, coin3;
    public SceneObject? technoBatch;
    public Animator? LogoAnim;
    [Required] public DoorAnim? MainDoor;
    private bool hasEntered;
    private bool isRotated;
    private SoundManager? soundManager;
    public SceneObject? finalObj;
    private bool isFinalObj;

    // The count last written to the label, so the text is made only when it changes.
    private int shownNo = int.MinValue;
    private string shownText = "";

    protected override void Start() => soundManager = Runtime.FindFirst<SoundManager>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        // Set at any count; with exactly three, Update hides it again when it opens the gate.
        SetMessage("Collect All Techno Batches First");
        cABatchAllTxt!.SetActive(true);
        hasEntered = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        SetMessage("");
        cABatchAllTxt!.SetActive(false);
        hasEntered = false;
    }

    private void SetMessage(string text) =>
        cABatchAllTxt!.GetComponentInChildren<Text>(includeInactive: true)!.Value = text;

    protected override void Update()
    {
        var label = technoBatchNoText!;
        // The reference test also catches other code replacing the label's text: a different
        // string object makes the count be written again.
        if (technoBatchNo != shownNo || !ReferenceEquals(label.Value, shownText))
        {
            shownNo = technoBatchNo;
            shownText = technoBatchNo.ToString(System.Globalization.CultureInfo.InvariantCulture);
            label.Value = shownText;
        }

        if (hasEntered && technoBatchNo == 3)
        {
            coin1!.SetActive(true);
            coin2!.SetActive(true);
            coin3!.SetActive(true);
            finalObj!.SetActive(false);
            LogoAnim!.SetBool("isMainGateOpened", true);
            technoBatch!.SetActive(false);
            var gate = MainDoor!;
            // Unlock first: AutoDoorOpen returns at once on a locked door. It also returns on an
            // open one, so repeating this block does not restart the opening.
            gate.isLocked = false;
            gate.AutoDoorOpen();
            GetComponent<Collider>()!.Enabled = false;
            cABatchAllTxt!.SetActive(false);
            if (!isRotated)
            {
                var sm = soundManager!;
                sm.Jumpscare(Transform, sm.s_bolderSound);
                isRotated = true;
            }
        }

        if (technoBatchNo == 3 && !isFinalObj)
        {
            // Done once, so a later pass of the block above can hide finalObj without this showing
            // it again.
            finalObj!.SetActive(true);
            isFinalObj = true;
        }
    }
}
