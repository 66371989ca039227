using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>A badge: using it adds one to the counter and it vanishes.</summary>
public class CollectTechnoBatch : Interactable
{
    private CollectBatches? collectBatches;
    private SoundManager? soundManager;

    protected override void Start()
    {
        collectBatches = Runtime.FindFirst<CollectBatches>();
        soundManager = Runtime.FindFirst<SoundManager>();
    }

    protected override void Interact()
    {
        soundManager!.BatchCollect(Transform);
        collectBatches!.technoBatchNo += 1;
        Runtime.Destroy(GameObject);
    }
}
