using System.Collections.Concurrent;

namespace Tools.StubBackend;

/// <summary>The wallet check of the seat tables: what each account's "coins" answer holds (0, able to pay, unless set).</summary>
public sealed class MiniGameStore
{
    public readonly ConcurrentDictionary<string, int> Coins = new(StringComparer.Ordinal);

    /// <summary>Sets the answer for <paramref name="userId"/>: negative is the shortfall, zero or more able to pay.</summary>
    public void SetCoins(string userId, int coins) => Coins[userId] = coins;

    /// <summary>The status "api/games/start" answers: a 2xx with {"game_id"}, anything else an error.</summary>
    public int StartStatus { get; set; } = 200;

    /// <summary>Every "api/games/start" body, in arrival order.</summary>
    public readonly ConcurrentQueue<string> Starts = new();
}

/// <summary>
/// "GET api/user/check-wallet-balance" under a session: {"coins": n} from the store. A test chooses an error status or
/// silence with the route's faults. The stub charges no fee when a match starts.
/// "POST api/games/start" (the city server's duel bets) records its body and answers {"game_id"} or the store's status;
/// it moves no money.
/// </summary>
public sealed class MiniGameModule : IStubModule
{
    public const string WalletCheckEndpoint = "api/user/check-wallet-balance";
    public const string GameStartEndpoint = "api/games/start";

    public void Register(StubServer stub)
    {
        var store = stub.Store<MiniGameStore>();
        stub.Map("GET", WalletCheckEndpoint, r => StubAnswer.Envelope(new Dictionary<string, int>
        {
            ["coins"] = store.Coins.TryGetValue(r.SessionUserId!, out var coins) ? coins : 0,
        }), requireSession: true);
        stub.Map("POST", GameStartEndpoint, r =>
        {
            store.Starts.Enqueue(r.Body);
            var status = store.StartStatus;
            return status is >= 200 and <= 299
                ? StubAnswer.Envelope(new Dictionary<string, string> { ["game_id"] = "game-" + store.Starts.Count }, status: status)
                : StubAnswer.Error(status, "The bet was refused.");
        });
    }
}
