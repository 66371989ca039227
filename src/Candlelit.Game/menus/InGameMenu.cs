using System.Globalization;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// The settings panel of the house: look sensitivity in steps of 2 (for this visit only) and the
/// graphics level (stored, as in the main menu). Nothing pauses while it is open.
/// </summary>
public class InGameMenu : Behaviour
{
    [Required] public SceneObject? settingsUi;
    [Required] public FirstPersonMobileController? fpsMobileCtr;
    [Required] public Text? textSensitivityNo;
    public int graphicsNo;
    [Required] public Text? graphicsTxt;

    protected override void Start()
    {
        ShowSensitivity();
        graphicsNo = GraphicsSetting.Load(Runtime, graphicsTxt);
    }

    public void OpenSettings() => settingsUi!.SetActive(true);

    public void CloseSettings() => settingsUi!.SetActive(false);

    public void AddSensitivity()
    {
        if (fpsMobileCtr!.cameraSensitivity <= 98f) fpsMobileCtr.cameraSensitivity += 2f;
        ShowSensitivity();
    }

    public void DecreaseSensitivity()
    {
        if (fpsMobileCtr!.cameraSensitivity >= 2f) fpsMobileCtr.cameraSensitivity -= 2f;
        ShowSensitivity();
    }

    public void GraphicsPlus()
    {
        graphicsNo = GraphicsSetting.Plus(graphicsNo);
        GraphicsSetting.Apply(Runtime, graphicsNo, graphicsTxt);
    }

    public void GraphicsMinus()
    {
        graphicsNo = GraphicsSetting.Minus(graphicsNo);
        GraphicsSetting.Apply(Runtime, graphicsNo, graphicsTxt);
    }

    /// <summary>The plain decimal form: 9, 10.5, 0.25; never "9.00" or an exponent for everyday values.</summary>
    public static string SensitivityText(float value) => value.ToString(CultureInfo.InvariantCulture);

    private void ShowSensitivity() => textSensitivityNo!.Value = SensitivityText(fpsMobileCtr!.cameraSensitivity);
}
