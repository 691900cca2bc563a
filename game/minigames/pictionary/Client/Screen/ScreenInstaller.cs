
/*
 * Registers the screen factory, the board opener and the score line pool in a container, each only
 * when the container holds no such binding yet, so a repeated call or an earlier binding keeps
 * what is there.
 */
namespace Game.Minigames.Pictionary.Client.UI;

/// <summary>The table screen's client bindings: the screen's factory and the score lines' pool.</summary>
public static class ScreenInstaller
{
    public const int ScoreLines = 4;

    public static void Bind(DiContainer container)
    {
        if (!container.HasBinding<UIManager.Factory>())
            container.BindFactory<IScreenModel, UIManager, UIManager.Factory>().FromMethod(PictionaryTemplates.Screen);
        if (!container.HasBinding<IBoardScreen>()) container.Bind<IBoardScreen>().To<ScreenOpener>().AsSingle();
        // The pool starts empty, and each line is built only when no idle one is left.
        if (!container.HasBinding<ScorePresenter.Pool>())
            container.BindMemoryPool<ScorePresenter, ScorePresenter.Pool>().WithInitialSize(0).ExpandByOneAtATime().Lazy()
                .FromMethod(PictionaryTemplates.ScoreLine);
    }
}
