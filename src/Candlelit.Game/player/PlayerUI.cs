using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>Owns the prompt label at the centre of the screen.</summary>
public class PlayerUI : Behaviour
{
    [Setting] private Text? promptText;

    public void UpdateText(string promptMessage) => promptText!.Value = promptMessage;
}
