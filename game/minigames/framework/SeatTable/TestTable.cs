using Game.Player;
using Platform.Net.Objects;

namespace Game.Minigames.Framework;

/// <summary>
/// Operator and test tooling: a four-seat table (max 4, min 2, countdown 10 s, entry 7) whose game has no rules, put in
/// the city by a server started with DEBUG_TEST_TABLE="x,y" in any mode but Production. Its matches run the whole
/// table flow with its "game.started" and "game.ended" reports.
/// </summary>
public static class TestTable
{
    public const string Variable = "DEBUG_TEST_TABLE";
    public const string TemplatePath = "templates/TestTable.template.json";

    /// <summary>Where the server puts the table; off (null) without the variable, with a malformed one, or in Production.</summary>
    public sealed record Switch(Vector2? Position)
    {
        public bool Enabled => Position is not null;

        public static Switch FromEnvironment(IEnvironment env)
        {
            var raw = env.GetArg(Variable)?.Trim();
            if (string.IsNullOrEmpty(raw)) return new Switch((Vector2?)null);
            var mode = env.GetArg(Config.ServerModeVariable);
            if (mode is null || !Enum.TryParse<ModeConfig.Mode>(mode.Trim(), ignoreCase: true, out var parsed) || !Enum.IsDefined(parsed)
                || parsed == ModeConfig.Mode.Production)
                return new Switch((Vector2?)null);
            var parts = raw.Split(',');
            if (parts.Length != 2 || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) || !float.IsFinite(x) || !float.IsFinite(y))
                return new Switch((Vector2?)null);
            return new Switch(new Vector2(x, y));
        }
    }

    /// <summary>Server: spawns the table once the session has started.</summary>
    public sealed class Spawner(DiContainer container, EngineWorld world, SignalBus signals, Switch setting, [InjectOptional] LoggerCore? log = null)
        : IInitializable, IDisposable
    {
        private IDisposable? subscription;
        private GameObject? table;

        public void Initialize() => subscription = signals.Subscribe<GameEvents.OnStartConnect>(_ => Spawn());

        private void Spawn()
        {
            if (table is not null || setting.Position is not { } at) return;
            try
            {
                var template = world.Templates.Load(TemplatePath);
                table = container.InstantiateTemplatePlaced(template, new InstantiateOptions { Position = new Vector3(at, 0) });
                table.GetComponent<NetworkObject>()!.Spawn(destroyWithScene: true);
                (log ?? Logger.Shared).Log($"[TestTable] a test table stands at {at.X.ToString(CultureInfo.InvariantCulture)},{at.Y.ToString(CultureInfo.InvariantCulture)}");
            }
            catch (Exception e) { (log ?? Logger.Shared).LogError(e); }
        }

        public void Dispose() => subscription?.Dispose();
    }
}

/// <summary>
/// Client: makes the test table, when a server spawns one, through the city scene's container, so it reaches the
/// scene's services (sit icon, snacks) as the scene's own places do; the handler goes with the scene.
/// </summary>
public sealed class TestTableClientTemplate(DiContainer container, EngineWorld world, [InjectOptional] NetworkSpawnManager? spawner = null)
    : IInitializable, IDisposable, INetworkInstanceHandler
{
    private Template? template;

    public void Initialize()
    {
        if (spawner is null || !world.Templates.Exists(TestTable.TemplatePath)) return;
        try
        {
            template = world.Templates.Load(TestTable.TemplatePath);
            spawner.AddHandler(template, this);
        }
        catch (Exception e) { Logger.LogError(e); }
    }

    public NetworkObject Instantiate(ulong ownerClientId, Vector3 position, Quaternion rotation) =>
        container.InstantiateTemplatePlaced(template!, new InstantiateOptions { Position = position, Rotation = rotation }).GetComponent<NetworkObject>()
        ?? throw new InvalidOperationException("the test table's template has no networked object");

    public void Destroy(NetworkObject networkObject) => EngineObject.Destroy(networkObject.GameObject);

    public void Dispose()
    {
        if (template is not null) spawner?.RemoveHandler(template);
    }
}

/// <summary>
/// The test table's game: no rules; a match ends <see cref="MatchSeconds"/> after its start, won by the first player who
/// joined, so the table's result call and "game.ended" show too.
/// </summary>
public sealed class TestTableGameManager : BaseBoardGameManager
{
    public const float MatchSeconds = 5f;

    private readonly List<PlayerBase> players = [];
    private Platform.Core.Tween.TweenHandle ending;

    public override MatchMaker.State State { get; protected set; }

    protected override GameInformation GetGameInformation() =>
        new("میز آزمایشی", "test_table", PlayerGameState.GameType.Trickster, NetworkObjectId.ToString(CultureInfo.InvariantCulture), false);

    protected override void PostBroadcastGameInformation() { }

    protected override void OnDisconnect(ulong clientId) => players.RemoveAll(p => p.IsDestroyed || p.OwnerClientId == clientId);

    protected override void StartMatch()
    {
        ending.Kill();
        ending = Platform.Engine.Tweens.TransformTweens.ManagerOf(World).DelayedCall(MatchSeconds, EndMatch, Platform.Core.Frame.TimeKind.Unscaled);
    }

    private void EndMatch()
    {
        players.RemoveAll(p => p.IsDestroyed);
        if (players.Count == 0) return;
        var ids = players.Select(p => p.GetComponent<SharedVariables>()?.UserId.Get().value ?? "").ToArray();
        var scores = players.Select((p, i) => new Park.ScoreBoard.Manager.Data(
            p.GetComponent<SharedVariables>()?.DisplayName.Get().value ?? "", p.OwnerClientId, players.Count - i, "")).ToArray();
        signalBus.Fire(new MatchMakeEvents.MatchEnded(players[0].OwnerClientId, ids[0], ids, scores));
        players.Clear();
    }

    protected override void AddToGameManager(PlayerBase playerBase)
    {
        if (!players.Contains(playerBase)) players.Add(playerBase);
    }

    protected override void RemoveFromGameManager(PlayerBase playerBase) => players.Remove(playerBase);

    protected override void Tick(int time) { }

    protected override void StartMatchMake() { }

    protected override void EndMatchMake() { }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ending.Kill();
    }
}
