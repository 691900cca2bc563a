
namespace Game.Minigames.Framework;

/// <summary>Opens a table's screen over a view model; bound where the screen exists.</summary>
public interface IBoardScreen<in TVm>
{
    void Open(TVm vm);
}

/// <summary>Makes a table's view model on an accepted join, and its screen where one is bound.</summary>
public abstract class BoardCoordinator<TManager, TVm>(PlaceholderFactory<TManager, TVm> viewModels, IBoardScreen<TVm>? screen)
{
    public TVm CreateBoard(TManager gameManager)
    {
        var vm = viewModels.Create(gameManager);
        screen?.Open(vm);
        return vm;
    }
}
