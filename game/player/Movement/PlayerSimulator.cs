using Platform.Net.Objects;

namespace Game.Player.Movement;

/// <summary>
/// A test driver on the avatar template, every switch off by default: random input every few seconds (it only
/// drives a client without a joystick, whose input step would overwrite it) and a timed disconnect. Both act only
/// on the avatar's owning client.
/// </summary>
public sealed class PlayerSimulator : Behaviour
{
    public const string MissingInputMessage = "There is no LocalInputManager script on the player.";

    public bool hasMoveInputSimulation;
    public int moveInputSimulationInterval = 5;
    public bool hasPlayerDisconnectSimulation;
    public float playerDisconnectSimulationTime = 2;

    [SerializeField] private Component? disconnector;
    private LocalInputManager? inputManager;

    /// <summary>The source of the random inputs (replaceable for a reproducible run).</summary>
    public Random Random { get; set; } = new();

    /// <summary>The avatar's disconnector; looked up on the object when not configured.</summary>
    public INetcodeDisconnector? Disconnector
    {
        get => disconnector as INetcodeDisconnector ?? GetComponent<INetcodeDisconnector>();
        set => disconnector = value as Component;
    }

    /// <summary>Inputs fed so far.</summary>
    public int InputsFed { get; private set; }

    protected override void Start()
    {
        if (hasMoveInputSimulation)
        {
            inputManager = GetComponent<LocalInputManager>();
            if (inputManager is null) Logger.Log(MissingInputMessage);
            else FeedInputs(LifetimeToken).Forget();
        }
        if (hasPlayerDisconnectSimulation) DisconnectLater(LifetimeToken).Forget();
    }

    private bool OwnedHere => GetComponent<NetworkObject>() is { IsSpawned: true, IsOwner: true } obj && obj.NetworkManager is { IsServer: false };

    private async Task FeedInputs(CancellationToken token)
    {
        var loop = World.Loop;
        try
        {
            while (!token.IsCancellationRequested)
            {
                if (OwnedHere && inputManager is { IsDestroyed: false } input)
                {
                    input.SetBaseInput(new Vector2(Next(), Next()));
                    InputsFed++;
                }
                for (var left = Math.Max(1, moveInputSimulationInterval); left > 0; left--)
                    await loop.Delay(1, TimeKind.Scaled, cancellation: token);
            }
        }
        catch (OperationCanceledException) { }
    }

    private float Next() => (float)(Random.NextDouble() * 2 - 1);

    private async Task DisconnectLater(CancellationToken token)
    {
        try { await World.Loop.Delay(playerDisconnectSimulationTime * 60, TimeKind.Unscaled, cancellation: token); }
        catch (OperationCanceledException) { return; }
        if (!OwnedHere) return;
        if (Disconnector is { } d) d.DisconnectMe();
        else Logger.Log("[PlayerSimulator] No disconnector on the player.");
    }
}
