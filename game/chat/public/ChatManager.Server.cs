using Game.Player;
using Game.Shop;
using Game.World;
using Platform.Core.Broker;
using Platform.Core.Limits;
using Platform.Net.Objects;
using Platform.Net.Serialization;

namespace Game.Chat.Public;

/// <summary>The city server's chat limits and its second system sender's device id.</summary>
public sealed class ChatServerSettings
{
    /// <summary>Messages a sender may send at once (typed lines and emotes alike).</summary>
    public int RateBurst { get; init; } = 5;

    /// <summary>Messages a sender's allowance regains per second.</summary>
    public double RateRefillPerSecond { get; init; } = 1;

    /// <summary>The mayor's device id; not a secret.</summary>
    public string MayorDeviceId { get; init; } = "5f3a9c2e7b1d4068a9e2c4b6d8f01357";

    /// <summary>At most one log line per sender and kind of refusal in this many seconds.</summary>
    public double LogIntervalSeconds { get; init; } = 10;
}

public sealed partial class ChatManager
{
    public const string AdminUserName = "admin";
    public const string SystemDeviceId = "00000-00000";
    public const string SystemName = "سیستم";
    public const string MayorName = "شهردار";

    /// <summary>Most values a record's range list may hold, and the end no range may pass.</summary>
    public const int MaxRangeValues = 30;
    public const int MaxRangeEnd = 512;

    private static readonly string[] MessageTypes = ["public_chat", "public_emote", "private_chat", "private_emote"];

    private ChatServerSettings _settings = new();
    private PlaceManager? _places;
    private ISubscriber<GameEvents.TextChatEvents.SendMessageServer>? _serverLines;
    private List<IChatProcessor>? chatProcessors;
    private readonly SemaphoreSlim semaphoreSlim = new(1, 1);
    private User[] systemUsers = [];
    private readonly Dictionary<ulong, (double Tokens, double At)> _buckets = [];
    private RateLimiter<(ulong, int)>? _logLimiter;
    private readonly List<ulong> _recipients = [];

    /// <summary>The two built-in system senders: the system (its name replaced per line) and the mayor.</summary>
    public IReadOnlyList<User> SystemUsers => systemUsers;

    private void WakeServer()
    {
        chatProcessors ??= [];
        systemUsers =
        [
            new User { username = new FixedString32Bytes(AdminUserName), deviceID = new FixedString64Bytes(SystemDeviceId), name = new FixedString32Bytes(SystemName) },
            new User { username = new FixedString32Bytes("Admin"), deviceID = new FixedString64Bytes(_settings.MayorDeviceId), name = new FixedString32Bytes(MayorName) },
        ];
        _logLimiter = new RateLimiter<(ulong, int)>(1, TimeSpan.FromSeconds(_settings.LogIntervalSeconds));
        if (_serverLines is not null) disposable.Add(_serverLines.Subscribe(SendServerMessage));
        if (NetworkManager is { } manager)
        {
            _session = manager;
            manager.OnClientDisconnectCallback += ForgetSender;
        }
    }

    private Platform.Net.Session.NetworkManager? _session;

    private void EndServer()
    {
        if (_session is { } manager) manager.OnClientDisconnectCallback -= ForgetSender;
        _session = null;
    }

    private void ForgetSender(ulong clientId) => _buckets.Remove(clientId);

    private double Now => World.Clock.Time;

    // ---------------------------------------------------------------- processors

    /// <summary>Registers a processor (once); returns at once, the list changes when no message is being processed.</summary>
    public void AddProcessor(IChatProcessor processor) => AddProcessorAsync(processor).Forget();

    public void RemoveProcessor(IChatProcessor processor) => RemoveProcessorAsync(processor).Forget();

    private async Task AddProcessorAsync(IChatProcessor processor)
    {
        chatProcessors ??= [];
        if (chatProcessors.Contains(processor)) return;
        await semaphoreSlim.WaitAsync();
        try { if (!chatProcessors.Contains(processor)) chatProcessors.Add(processor); }
        finally { semaphoreSlim.Release(); }
    }

    private async Task RemoveProcessorAsync(IChatProcessor processor)
    {
        await semaphoreSlim.WaitAsync();
        try { chatProcessors?.Remove(processor); }
        finally { semaphoreSlim.Release(); }
    }

    // ---------------------------------------------------------------- a player's message

    private void OnSendChatMessageServerRpc(Chat chat, ulong senderClientId)
    {
        if (!IsServer) return;
        HandlePlayerMessageAsync(chat, senderClientId).Forget();
    }

    /// <summary>The server's handling of one player message; public for the bench and the tests' direct calls.</summary>
    public async Task HandlePlayerMessageAsync(Chat chat, ulong senderClientId)
    {
        // The sender is who the connection is, never who the record says.
        if (_players is null || !_players.TryGetByNetworkId(senderClientId, out var entry)) return;
        var userName = entry.UserName?.Get().value ?? "";
        if (userName.Length == 0) return;
        chat.sender.username = new FixedString32Bytes(userName);
        chat.sender.name = new FixedString32Bytes(entry.DisplayName?.Get().value ?? "");
        chat.sender.deviceID = default;
        chat.hasSubscription = entry.SubscriptionState?.Get().value.HasFeature(SubscriptionFeatures.VipAppearance) == true;
        if (string.Equals(userName, AdminUserName, StringComparison.OrdinalIgnoreCase)) return;
        if (!TakeAllowance(senderClientId)) return;
        if (Refusal(chat) is { } reason)
        {
            Refused(senderClientId, 1, reason);
            return;
        }
        var place = chat.placeID.Value;
        if (place.Length > 0 && (_places?.GetIdByPlaceId(place) is not { } seated || !seated.Contains(senderClientId))) return;

        await ProcessAndRelayAsync(chat, senderClientId);
    }

    /// <summary>
    /// The registered processors under the one-slot lock, then the relay by the (possibly rewritten) place id and the
    /// server signal with the record as it came in. The record's sender is already the server's.
    /// </summary>
    public async Task ProcessAndRelayAsync(Chat chat, ulong senderClientId)
    {
        var unprocessed = chat;
        if (chatProcessors is { Count: > 0 } processors)
        {
            await semaphoreSlim.WaitAsync();
            try
            {
                foreach (var processor in processors)
                    if (!processor.ProcessMessage(ref chat, senderClientId)) return;
            }
            catch (Exception e)
            {
                // That message only: the next one is handled normally.
                _log.LogError(e);
                return;
            }
            finally
            {
                semaphoreSlim.Release();
            }
        }
        if (chat.placeID.Value.Length == 0) SendPublicChat(chat, senderClientId);
        else SendPlaceChat(chat, senderClientId);
        _signals?.TryFire(new GameEvents.TextChatEvents.ServerMessageReceived(unprocessed, senderClientId));
    }

    /// <summary>A bucket of <see cref="ChatServerSettings.RateBurst"/> per sender, refilled over time.</summary>
    private bool TakeAllowance(ulong sender)
    {
        var now = Now;
        var burst = Math.Max(1, _settings.RateBurst);
        var (tokens, at) = _buckets.TryGetValue(sender, out var b) ? b : (burst, now);
        tokens = Math.Min(burst, tokens + (now - at) * _settings.RateRefillPerSecond);
        if (tokens < 1)
        {
            _buckets[sender] = (tokens, now);
            Refused(sender, 0, "over the message rate");
            return false;
        }
        _buckets[sender] = (tokens - 1, now);
        return true;
    }

    /// <summary>Why a record's type or ranges are refused, or null when they pass.</summary>
    public static string? Refusal(in Chat chat)
    {
        var type = chat.messageType.Value;
        if (Array.IndexOf(MessageTypes, type) < 0) return "unknown type";
        var isPublic = type.StartsWith(Chat.PublicMessageKey, StringComparison.Ordinal);
        if (isPublic != (chat.placeID.Value.Length == 0)) return "type and place disagree";
        var ranges = chat.filteredIndices;
        if (ranges.Count % 2 != 0 || ranges.Count > MaxRangeValues) return "range count";
        var previousEnd = 0L;
        for (var i = 0; i < ranges.Count; i += 2)
        {
            long start = ranges[i], length = ranges[i + 1];
            if (start < previousEnd || length < 1) return "ranges out of order";
            var end = start + length;
            if (end > MaxRangeEnd) return "range beyond the text";
            previousEnd = end;
        }
        return null;
    }

    private void Refused(ulong sender, int kind, string reason)
    {
        if (_logLimiter is { } limiter && !limiter.TryTake((sender, kind), Now)) return;
        _log.Log(string.Format(CultureInfo.InvariantCulture, "[ChatManager] dropped a message from client {0}: {1}", sender, reason));
    }

    // ---------------------------------------------------------------- relays

    /// <summary>To every player within hearing distance in the plane (depth ignored), the sender included.</summary>
    public void SendPublicChat(in Chat chat, ulong senderClientId)
    {
        if (NetworkManager is not { } manager) return;
        if (!manager.ConnectedClients.TryGetValue(senderClientId, out var sender) || sender.PlayerObject is not { } senderObject) return;
        var from = senderObject.Transform.Position;
        _recipients.Clear();
        var ids = manager.ConnectedClientsIds;
        for (var i = 0; i < ids.Count; i++)
        {
            // A client without a player object yet is skipped.
            if (!manager.ConnectedClients.TryGetValue(ids[i], out var client) || client.PlayerObject is not { } player) continue;
            var p = player.Transform.Position;
            float dx = p.X - from.X, dy = p.Y - from.Y;
            if (dy * dy + dx * dx < distance) _recipients.Add(player.OwnerClientId);
        }
        if (_recipients.Count > 0) _receiveRpc.Invoke(chat, senderClientId, RpcTargets.List(_recipients));
    }

    /// <summary>To the players seated at the record's place; an unknown place drops it.</summary>
    public void SendPlaceChat(in Chat chat, ulong senderClientId)
    {
        if (_places?.GetIdByPlaceId(chat.placeID.Value) is not { } seated || seated.Count == 0) return;
        _receiveRpc.Invoke(chat, senderClientId, RpcTargets.List(seated));
    }

    /// <summary>A system line into a place's chat: the system under the given name, or the mayor.</summary>
    public void SendServerMessage(GameEvents.TextChatEvents.SendMessageServer line)
    {
        if (string.IsNullOrEmpty(line.placeId) || systemUsers.Length < 2) return;
        var sender = line.type == GameEvents.TextChatEvents.SendMessageServer.Type.System
            ? systemUsers[0] with { name = new FixedString32Bytes(line.senderName) }
            : systemUsers[1];
        var chat = new Chat
        {
            message = new FixedString512Bytes(line.message),
            messageType = new FixedString32Bytes(line.messageType),
            placeID = new FixedString64Bytes(line.placeId),
            sender = sender,
            hasSubscription = false,
        };
        SendPlaceChat(chat, 0);
    }
}
