using System.Collections;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>The numbers of an objective to finish and of the one after it; nothing reads them.</summary>
public class NewObjective : Behaviour
{
    public int objFinish;
    public int newObj;

    protected override void Start() { }

    public void NObj() { }
}
