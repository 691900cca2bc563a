using Game.Shop;

namespace TestKit;

/// <summary>Keeps every asset it is asked to patch into the inventory.</summary>
public sealed class RecordingInventoryPatcher : IInventoryPatcher
{
    public List<ServerData.AssetResource?> Patched { get; } = [];

    public void PatchInventoryAsset(ServerData.AssetResource? asset) => Patched.Add(asset);
}
