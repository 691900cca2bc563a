namespace Game.Shop.MountShop;

/// <summary>The local player's networked mount value (owner-written, read by every client).</summary>
public interface ILocalMount
{
    string? Get();
    void Set(string key);
}
