namespace FinRush.Game.Interface;

public partial class CoinGUICollection
{
    /// <summary>One flying coin object of the ring and the value it banks on arrival.</summary>
    public sealed class CoinValueObject
    {
        public Node coinGameObject;
        public Node coinTransform;
        public int coinValue;

        public CoinValueObject(Node coin)
        {
            coinGameObject = coin;
            coinTransform = coin;
        }
    }
}
