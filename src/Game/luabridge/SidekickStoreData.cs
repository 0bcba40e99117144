namespace Game.LuaBridge;

public sealed partial class LuaBattleBridge
{
    /// <summary>One entry of the sidekick shop as the Lua layer sent it.</summary>
    public struct SidekickStoreData
    {
        public int itemID;
        public int price;
        public int priceType;

        public SidekickStoreData(int itemID, int price, int priceType)
        {
            this.itemID = itemID;
            this.price = price;
            this.priceType = priceType;
        }
    }
}
