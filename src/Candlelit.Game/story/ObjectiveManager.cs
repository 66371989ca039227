using System.Collections;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// The objective line on the HUD. Completing an objective strikes the line through for 2 s, then
/// the label shows the next objective. Each objective completes once per load.
/// </summary>
public class ObjectiveManager : Behaviour
{
    public string[] objective = Array.Empty<string>();
    [Required] public Text? objText;
    public bool[] objCompleted = Array.Empty<bool>();
    [Required] public SceneObject? objLine;
    private int NewNo;

    public void Obj(int objCompletedNo, int objNewNo)
    {
        if (objCompletedNo < 0 || objCompletedNo >= objCompleted.Length) return;
        if (objCompleted[objCompletedNo]) return;
        objLine!.SetActive(true);
        NewNo = objNewNo;
        objCompleted[objCompletedNo] = true;
        StartRoutine(Hide());
    }

    private IEnumerator Hide()
    {
        yield return new WaitForSeconds(2f);
        objLine!.SetActive(false);
        // The newest call's objective wins, even for a routine started by an earlier call.
        if (NewNo >= 0 && NewNo < objective.Length) objText!.Value = objective[NewNo];
    }
}
