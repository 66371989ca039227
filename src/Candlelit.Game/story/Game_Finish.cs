using System.Collections;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// The finish volume: shows the finish screen every time the player walks in, and asks for the
/// rewarded advert the first time in each load of the scene.
/// </summary>
public class Game_Finish : Behaviour
{
    [Required] public SceneObject? gameFinishUi;
    public AdMob? adMob;
    private bool isAdShow;

    protected override void Start() => adMob = Runtime.FindFirst<AdMob>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        gameFinishUi!.SetActive(true);
        if (adMob != null && !isAdShow)
        {
            Log.Info("ShowaREWARDEDEDEDEDE");
            adMob.ShowRewardedAd();
            isAdShow = true;
        }
    }
}
