using Platform.Engine.WorldInput;

namespace Game.Player.Selection;

/// <summary>
/// Selects another player by a tap on their avatar (objects tagged <see cref="PlayerTag"/>) and announces it with
/// <see cref="GameEvents.SelectPlayer"/>. Mini-games switch it off during a match through
/// <see cref="GameEvents.ChangeUserCounterEnabled"/>.
/// </summary>
public sealed class SelectManager : IInitializable, IDisposable
{
    public const string PlayerTag = "Player";

    private readonly SignalBus signalBus;
    private readonly IClickManager? clickManager;
    private bool canClick = true;
    private IDisposable? _enable;

    [Inject]
    public SelectManager(SignalBus signalBus, [InjectOptional] IClickManager? clickManager)
    {
        this.signalBus = signalBus;
        this.clickManager = clickManager;
    }

    public bool CanClick => canClick;

    public void Initialize()
    {
        clickManager?.SubscribeClickByTag(PlayerTag, OnPlayerClick);
        _enable = signalBus.Subscribe<GameEvents.ChangeUserCounterEnabled>(Callback);
    }

    public void Dispose()
    {
        clickManager?.UnSubscribeClick(PlayerTag);
        _enable?.Dispose();
        _enable = null;
    }

    /// <summary>A tap on an avatar: another player's avatar is selected, one's own never.</summary>
    public void OnPlayerClick(GameObject hit)
    {
        if (!canClick || !hit.IsAlive()) return;
        if (hit.GetComponent<PlayerBase>() is not { } player || player.IsOwner) return;
        signalBus.Fire(new GameEvents.SelectPlayer(player));
    }

    public void Callback(GameEvents.ChangeUserCounterEnabled s) => canClick = s.enable;
}
