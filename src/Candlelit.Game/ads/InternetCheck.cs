using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// Shows the no-connection popup while the device cannot reach the network: checked when the scene
/// starts and then on every frame whose global count is a multiple of 200. It never stops play.
/// </summary>
public class InternetCheck : Behaviour
{
    public const int CheckEveryFrames = 200;

    [Required] public SceneObject? popupText;

    private INetworkReachability? reachability;

    protected override void Start()
    {
        reachability = Runtime.GetService<INetworkReachability>();
        Check();
    }

    protected override void Update()
    {
        if (Time.FrameCount % CheckEveryFrames == 0) Check();
    }

    private void Check()
    {
        // The platform's reader answers from a background sample, so this costs the frame nothing.
        if (reachability == null) return; // a platform that cannot tell says nothing
        popupText!.SetActive(reachability.InternetReachability == NetworkReachability.NotReachable);
    }
}
