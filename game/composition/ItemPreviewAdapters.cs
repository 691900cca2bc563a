using Game.Core;
using Game.Shop;
using Platform.Core.DI;

namespace Game.Composition;

/// <summary>The item preview and the post-purchase screen in the "Game" scene. The city server shows neither.</summary>
public static class ItemPreviewAdapters
{
    public static void InstallScene(DiContainer container)
    {
        if (GetMultiplayerType.IsServer()) return;
        container.Install(new PostPurchaseView.Installer());
    }
}
