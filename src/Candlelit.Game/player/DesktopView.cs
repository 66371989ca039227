using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>Gives the player's camera the field of view the player chose, or the scene's until one is chosen.</summary>
public class DesktopView : Behaviour
{
    private Camera? cam;
    private float sceneFieldOfView;

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
        if (cam == null) { Log.Error($"DesktopView on '{GameObject.Path}' has no Camera beside it."); return; }
        sceneFieldOfView = cam.FieldOfView;
        Runtime.Preferences.Changed += Apply;
        Apply();
    }

    protected override void OnDestroy() => Runtime.Preferences.Changed -= Apply;

    private void Apply()
    {
        if (cam != null) cam.FieldOfView = Runtime.Preferences.FieldOfView ?? sceneFieldOfView;
    }
}
