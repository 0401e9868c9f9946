using FinRush.Platform.Physics;

namespace FinRush.Game.Hazards;

/// <summary>The fish's magnet volume: every coin it reaches is collected.</summary>
public class CoinMagnetTrigger : Behaviour
{
    int coinLayer = -1;

    protected override void Awake() => coinLayer = Layers.NameToLayer("Coin");

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Layer != coinLayer) return;
        // Collected again even when already flying: the value is taken afresh.
        var coin = other.Node.GetComponent<CoinObject>();
        if (coin == null) return;
        coin.CollectCoin();
        GameManager.instance?.Records.MagnetPull();
    }
}
