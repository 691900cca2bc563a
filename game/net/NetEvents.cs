using SnackWithButtonData = Game.UI.SnackWithButtonData;

namespace Game.Core;

public static partial class GameEvents
{
    public readonly record struct InitUIManagerSnackData(SnackWithButtonData data);
    public readonly record struct OnStartConnect;
    public readonly record struct OnOnlineSceneChanged;
}
