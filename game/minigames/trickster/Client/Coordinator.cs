using Game.Minigames.Framework;
using Game.Minigames.Trickster.Client.UI;

namespace Game.Minigames.Trickster.Client;

/// <summary>Opens the table screen over a view model; bound where the screen exists.</summary>
public interface IBoardScreen : IBoardScreen<UIManagerVM>;

/// <summary>Makes a table's view model on an accepted join, and its screen where one is bound.</summary>
public sealed class Coordinator(UIManagerVM.Factory viewModels, [InjectOptional] IBoardScreen? screen = null)
    : BoardCoordinator<GameManager, UIManagerVM>(viewModels, screen);
