using Game.Minigames.Framework;
using Game.Net.Server.Broker;
using Platform.Core.Broker;
using Platform.Engine.Tweens;

namespace Game.Minigames.Duels;

/// <summary>
/// What every duel's manager holds: its running games by match id, two players a match, a three second turn, the
/// screen made on first use, the tween clock and the reporting outlets. A duel adds its rules and its calls.
/// </summary>
public abstract class DuelManager<TGame, TScreen, TScreenFactory> : BaseGameManager
    where TScreen : class
    where TScreenFactory : PlaceholderFactory<TScreen>
{
#pragma warning disable IDE1006 // the duel's own names
    public TScreen? uiManager;
    public SignalBus? signalBus;
    public IAsyncPublisher<EventMessage>? publisher;
    public readonly Dictionary<int, TGame> games = [];
#pragma warning restore IDE1006

    private TScreenFactory? screens;
    private TweenManager? tweens;
    protected LoggerCore log = Logger.Shared;

    protected DuelManager(int turnLimit)
    {
        PlayerLimit = 2;
        TimeLimit = 3;
        TurnLimit = turnLimit;
    }

    /// <summary>Client: the server's calls as they arrived.</summary>
    public DuelCalls Calls { get; } = new();

    [Inject]
    public void Construct([InjectOptional] TScreenFactory? screenFactory, [InjectOptional] SignalBus? signals,
        [InjectOptional] IAsyncPublisher<EventMessage>? events, [InjectOptional] TweenManager? tweenManager, [InjectOptional] LoggerCore? logger)
    {
        screens = screenFactory;
        signalBus = signals;
        publisher = events;
        tweens = tweenManager;
        if (logger is not null) log = logger;
    }

    public override int PlayerLimit { get; set; }
    public override int TimeLimit { get; set; }
    public override int TurnLimit { get; set; }

    protected TweenManager Tweens => tweens ?? TransformTweens.ManagerOf(World);

    /// <summary>Client: the screen, made on first use.</summary>
    public TScreen? Screen
    {
        get
        {
            if (uiManager is null && screens is not null)
            {
                uiManager = screens.Create();
                ScreenMade(uiManager);
            }
            return uiManager;
        }
    }

    /// <summary>Server: a client's pick refused against the duel's own state, counted by the session and said at debug level.</summary>
    protected void Refuse(ulong sender, string call, string why) => NetworkManager?.RefuseCall(sender, call, why);

    /// <summary>The screen was just made.</summary>
    protected virtual void ScreenMade(TScreen screen)
    {
    }
}
