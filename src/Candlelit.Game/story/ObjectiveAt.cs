using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// Puts the objective line where a restored checkpoint left the story: the objectives before
/// <see cref="objectiveNo"/> count as done and the label shows that one, without the strike.
/// A checkpoint's restore switches it on.
/// </summary>
public class ObjectiveAt : Behaviour
{
    public int objectiveNo;

    protected override void Start()
    {
        var manager = Runtime.FindFirst<ObjectiveManager>();
        if (manager == null) return;
        for (int i = 0; i < objectiveNo && i < manager.objCompleted.Length; i++) manager.objCompleted[i] = true;
        if (objectiveNo >= 0 && objectiveNo < manager.objective.Length) manager.objText!.Value = manager.objective[objectiveNo];
    }
}
