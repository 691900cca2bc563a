
#pragma warning disable IDE1006 // the record's own field names

namespace Game.Minigames.Ludo;

/// <summary>The screen templates and piece looks of both variants, set once for the whole program.</summary>
public sealed class UIPack
{
    public string? ludoUiManager;
    public string? turboLudoUiManager;
    public string? piece;
    public string? progressionViewItem;
    public Data.LudoPieceData[] ludoPieceDatas = [];
}

/// <summary>Program-wide: one die factory for every table, and the screens' pack.</summary>
public sealed class GlobalInstaller : Platform.Core.DI.Installer
{
    public UIPack uiPack = new();

    public override void InstallBindings()
    {
        if (!Container.HasBinding<DiceManagerFactory>()) Container.BindInstance(new DiceManagerFactory());
        if (!Container.HasBinding<UIPack>()) Container.BindInstance(uiPack);
    }
}
