
namespace Game.Net.Legacy;

/// <summary>The number of players in the city, as the networked counter (<see cref="Game.Net.UserCounter"/>) carries it.</summary>
public interface IUserCount
{
    ReadOnlyReactiveProperty<short> UserCount { get; }
}

/// <summary>The city's player-count label; its parent shows and hides with the counter's switch. Client only.</summary>
public sealed class UserCounter : Behaviour
{
#pragma warning disable IDE1006 // member names the HUD template gives
    public Label? text;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public IUserCount? userCount;
#pragma warning restore IDE1006

    private readonly CompositeDisposable _subscriptions = new();

    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    protected override void Start()
    {
        if (IsServer)
        {
            EngineObject.Destroy(this);
            return;
        }
        // The networked counter is a scene object; without a binding the one in the world is read.
        userCount ??= World.FindObjectOfType<IUserCount>();
        userCount?.UserCount.Subscribe(n =>
        {
            if (text != null) text.Text = n.ToString(CultureInfo.InvariantCulture);
        }).AddTo(_subscriptions);
        signalBus?.Subscribe<GameEvents.ChangeUserCounterEnabled>(s => Transform.Parent?.GameObject.SetActive(s.enable)).AddTo(_subscriptions);
    }

    protected override void OnDestroy() => _subscriptions.Dispose();
}
