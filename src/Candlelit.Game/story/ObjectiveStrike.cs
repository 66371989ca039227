using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>The strike-through line: a copy of the objective label's text, struck through, shown over it.</summary>
public class ObjectiveStrike : Behaviour
{
    [Required] public Text? label;

    protected override void OnEnable()
    {
        var own = GetComponent<Text>();
        if (own != null && label != null) own.Value = label.Value;
    }
}
