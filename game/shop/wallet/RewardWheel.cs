
namespace Game.Shop;

/// <summary>The kinds of reward the wheel, the pop-up and the wallet display share.</summary>
public static class RewardWheel
{
    public enum Item
    {
        Coin = 0,
        Gem = 1,
        Skin = 2,
        Point = 3,
        Token = 4,
    }
}

/// <summary>Flies a counter's icons to it when its amount rises; the rewards' collect pop-up does it.</summary>
public interface ICollectIcons
{
    void Fly(RewardWheel.Item kind, Transform target, int count);
}
