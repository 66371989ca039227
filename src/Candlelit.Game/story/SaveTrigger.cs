using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>A checkpoint volume: the player walking in stores its number.</summary>
public class SaveTrigger : Behaviour
{
    public int saveNo;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        Runtime.Settings.SetInt(StoredKeys.Save, saveNo);
    }
}
