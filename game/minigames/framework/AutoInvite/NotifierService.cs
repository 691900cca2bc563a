using System.Text.Json;
using Game.Backend.RemoteConfig;
using Game.Player;
using Platform.Net.Session;

namespace Game.Minigames.Framework;

public static partial class AutoInvite
{
    /// <summary>"auto_invite_mini_games": the listener's delay, the pause after an invitation, the batch, the switch and the excluded games.</summary>
    public sealed record Config(int DelayInSeconds = 5, int CooldownInSeconds = 300, int TargetCounts = 5, bool Active = true, GameType[]? ExcludedGames = null)
    {
        /// <summary>Reads the JSON; a member it lacks keeps its default, a member of the wrong kind makes the whole read fail.</summary>
        public static Config Parse(string? json)
        {
            using var doc = JsonDocument.Parse(json ?? throw new FormatException("no value"));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
            var config = new Config();
            if (root.TryGetProperty("delay", out var delay)) config = config with { DelayInSeconds = delay.GetInt32() };
            if (root.TryGetProperty("cooldown", out var cooldown)) config = config with { CooldownInSeconds = cooldown.GetInt32() };
            if (root.TryGetProperty("batch_count", out var batch)) config = config with { TargetCounts = batch.GetInt32() };
            if (root.TryGetProperty("active", out var active)) config = config with { Active = active.GetBoolean() };
            if (root.TryGetProperty("exclude_games", out var excluded) && excluded.ValueKind != JsonValueKind.Null)
                config = config with { ExcludedGames = [.. excluded.EnumerateArray().Select(e => (GameType)e.GetByte())] };
            return config;
        }
    }
}

/// <summary>Who may be invited: connected, free players not paused by an earlier invitation.</summary>
public interface ITargetAudienceFetcher
{
    List<ulong> Collect(int count);
    void MarkSpam(List<ulong> clientIds, float durationSeconds);
    void RemoveCooldown(ulong clientId);
}

/// <summary>
/// The server's picking of idle players in connection order, and the pause of each invited one (seconds of real time
/// since the program started); a pause goes when it expires, when the player accepts, or when it disconnects.
/// </summary>
public sealed class TargetAudienceFetcher : ITargetAudienceFetcher, IInitializable, IDisposable
{
    private readonly Dictionary<ulong, float> _cooldowns = [];
    private readonly IPlayerRepository players;
    private readonly NetworkManager? network;
    private readonly IFrameLoop loop;
    private readonly LoggerCore log;
    private readonly CancellationTokenSource cancellation = new();
    private Action<ulong>? _onDisconnect;

    public TargetAudienceFetcher(IPlayerRepository players, IFrameLoop loop, [InjectOptional] NetworkManager? network = null, [InjectOptional] LoggerCore? log = null)
    {
        this.players = players;
        this.loop = loop;
        this.network = network;
        this.log = log ?? Logger.Shared;
    }

    /// <summary>The pauses by client id, for tests.</summary>
    public IReadOnlyDictionary<ulong, float> Cooldowns => _cooldowns;

    private float Now => (float)loop.Clock.RealtimeSinceStartup;

    public void Initialize()
    {
        if (network is null) return;
        _onDisconnect = id => _cooldowns.Remove(id);
        network.OnClientDisconnectCallback += _onDisconnect;
    }

    public List<ulong> Collect(int count)
    {
        var result = new List<ulong>();
        if (network is not { IsListening: true, IsServer: true })
        {
            log.Log("[TargetAudienceFetcher] Collect was called outside a running server");
            return result;
        }
        var now = Now;
        foreach (var id in network.ConnectedClientsIds)
        {
            if (result.Count >= count) break;
            if (_cooldowns.TryGetValue(id, out var until) && until > now) continue;
            if (!IsFree(id)) continue;
            result.Add(id);
        }
        return result;
    }

    private bool IsFree(ulong id)
    {
        if (network is null || !network.ConnectedClients.ContainsKey(id)) return false;
        if (!players.TryGetByNetworkId(id, out var entry) || entry.PlayerGameState is not { } state) return false;
        var (valid, value) = state.Get();
        return valid && value.CurrentState == PlayerGameState.State.Free;
    }

    public void MarkSpam(List<ulong> clientIds, float durationSeconds)
    {
        var expiry = Now + durationSeconds;
        foreach (var id in clientIds)
            if (!_cooldowns.TryGetValue(id, out var had) || had < expiry) _cooldowns[id] = expiry;
        _ = RemoveAt(expiry);
    }

    private async Task RemoveAt(float expiry)
    {
        try
        {
            // Polled on the same clock as the pauses, in real time: the time scale does not stretch a pause.
            if (expiry - Now > 0 && !await loop.WaitUntil(() => Now >= expiry, cancellation: cancellation.Token)) return;
        }
        catch (OperationCanceledException) { return; }
        if (cancellation.IsCancellationRequested) return;
        List<ulong>? done = null;
        foreach (var (id, until) in _cooldowns)
            if (until <= expiry) (done ??= []).Add(id);
        if (done is not null) foreach (var id in done) _cooldowns.Remove(id);
    }

    public void RemoveCooldown(ulong clientId) => _cooldowns.Remove(clientId);

    /// <summary>Whether <paramref name="clientId"/> is paused now; an accept from one who is not changes nothing.</summary>
    public bool HasCooldown(ulong clientId) => _cooldowns.ContainsKey(clientId);

    public void Dispose()
    {
        cancellation.Cancel();
        cancellation.Dispose();
        if (_onDisconnect is not null && network is not null) network.OnClientDisconnectCallback -= _onDisconnect;
        _cooldowns.Clear();
    }
}

/// <summary>
/// The server's automatic invitations: a partly filled table the listener announces is offered to a batch of idle
/// players, who are then paused; an accept lifts the pause.
/// </summary>
public sealed class NotifierService : IInitializable, IDisposable
{
    private readonly ITargetAudienceFetcher fetcher;
    private readonly NotifierBridge? bridge;
    private readonly MatchListener listener;
    private readonly OrmundManager? config;
    private readonly LoggerCore log;
    private readonly CompositeDisposable subscriptions = new();
    private bool isActive = true;
    private int targetUserCount = 5;
    private int spamCooldownDuration = 300;
    private GameType[] excludedGameTypes = [];
    private bool waitingForFetch;

    public NotifierService(ITargetAudienceFetcher fetcher, MatchListener listener, [InjectOptional] NotifierBridge? bridge = null,
        [InjectOptional] OrmundManager? config = null, [InjectOptional] LoggerCore? log = null)
    {
        this.fetcher = fetcher;
        this.listener = listener;
        this.bridge = bridge;
        this.config = config;
        this.log = log ?? Logger.Shared;
    }

    public void Initialize()
    {
        if (config is { Fetched: false })
        {
            waitingForFetch = true;
            config.OnFetchCompleted += ReadConfig;
        }
        else ReadConfig();
        if (bridge is not null) subscriptions.Add(bridge.OnAcceptedInvite.Subscribe(OnAccept));
        subscriptions.Add(listener.ReadyForNotifyMatches.Subscribe(OnMatchMarked));
    }

    private void ReadConfig()
    {
        if (waitingForFetch && config is not null) config.OnFetchCompleted -= ReadConfig;
        waitingForFetch = false;
        if (config is null) return;
        try { Apply(AutoInvite.Config.Parse(config.GetStringData(OrmundKeys.AutoInviteKey))); }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            log.Log($"[NotifierService] \"{OrmundKeys.AutoInviteKey}\" is missing or malformed ({e.Message}); the built-in values hold");
        }
    }

    /// <summary>Takes the batch, the pause, the switch and the exclusions of <paramref name="read"/>.</summary>
    public void Apply(AutoInvite.Config read)
    {
        targetUserCount = read.TargetCounts;
        spamCooldownDuration = read.CooldownInSeconds;
        isActive = read.Active;
        excludedGameTypes = read.ExcludedGames ?? [];
    }

    public void OnMatchMarked((GameType, string) data)
    {
        var (gameType, id) = data;
        if (!isActive || Array.IndexOf(excludedGameTypes, gameType) >= 0) return;
        var list = fetcher.Collect(targetUserCount);
        if (list.Count == 0)
        {
            log.Log("[NotifierService] No valid users found to notify.");
            return;
        }
        fetcher.MarkSpam(list, spamCooldownDuration);
        bridge?.SendRPC(list, gameType, id);
        log.Log($"[NotifierService] Sent {gameType} ({id}) to {list.Count} users.");
    }

    private void OnAccept(ulong clientId)
    {
        // Any client may send an accept: only one that was invited and is still paused is heard, so the log stays bounded.
        if (fetcher is TargetAudienceFetcher { } known && !known.HasCooldown(clientId)) return;
        fetcher.RemoveCooldown(clientId);
        log.Log($"[NotifierService] User {clientId} accepted. Cooldown removed.");
    }

    public void Dispose()
    {
        subscriptions.Dispose();
        if (waitingForFetch && config is not null) config.OnFetchCompleted -= ReadConfig;
        waitingForFetch = false;
    }
}
