using Game.Backend.Rest;
using Game.Player;
using Newtonsoft.Json;

namespace Game.Social.Poll;

/// <summary>The active poll and the player's vote, through the backend.</summary>
public sealed class Manager : IDisposable
{
    public const string PollEndpoint = "api/poll";
    public const string VoteEndpoint = "api/poll/vote";
    public const double AccountRetrySeconds = 3;

    /// <summary>The vote body; the backend takes the voter from the session and refuses another id.</summary>
    public sealed class Params
    {
        [JsonProperty("uuid")] public string uuid = "";
        [JsonProperty("option_id")] public string option_id = "";
    }

    private readonly IApiHandler _api;
    private readonly IProfileRepository _profiles;
    private readonly IFrameLoop _loop;
    private readonly CancellationTokenSource _life = new();

    public Manager(IApiHandler api, IProfileRepository profiles, IFrameLoop loop)
    {
        _api = api;
        _profiles = profiles;
        _loop = loop;
    }

    /// <summary>How many account refreshes were started (tests read it).</summary>
    public int AccountRefreshes { get; private set; }

    public async Task<(bool hasPoll, Data.Poll poll)> CheckActivePoll()
    {
        try
        {
            var response = await _api.GetDataAsync<Data.Poll>(PollEndpoint);
            if (response.IsSucceed() && response.Result?.data is { } poll) return (true, poll);
        }
        catch (Exception e)
        {
            Game.Core.Logger.LogError(e);
        }
        SetUserPollData(null);
        return (false, new Data.Poll());
    }

    public async Task<bool> SendUserVote(string optionKey, string userId)
    {
        try
        {
            var response = await _api.PostDataAsync(VoteEndpoint, new Params { uuid = userId, option_id = optionKey });
            if (response.IsSucceed())
            {
                SetUserPollData(optionKey);
                return true;
            }
            Game.Core.Logger.LogError(new Exception(response.ResponseMessage));
            return false;
        }
        catch (Exception e)
        {
            Game.Core.Logger.LogError(e);
            return false;
        }
    }

    /// <summary>Refreshes the account (which carries the poll colour) without waiting; retried every 3 s while the feature lives.</summary>
    public void SetUserPollData(string? pollId) => RefreshAccount(pollId).Forget();

    private async Task RefreshAccount(string? pollId)
    {
        _ = pollId;
        var token = _life.Token;
        while (!token.IsCancellationRequested)
        {
            AccountRefreshes++;
            try
            {
                await _profiles.GetAccount();
                return;
            }
            catch (Exception)
            {
                // Retried below, on real time.
            }
            try { await _loop.Delay(AccountRetrySeconds, TimeKind.Realtime, FrameTiming.Update, token); }
            catch (OperationCanceledException) { return; }
        }
    }

    // Only cancelled, never disposed: a refresh started after the end reads the token and stops at once.
    public void Dispose() => _life.Cancel();
}

/// <summary>Fetches the poll once when the feature's container starts, and puts up its billboard.</summary>
public sealed class Checker(Manager manager, BoardCreator creator, SignalBus signals) : IInitializable
{
    public Task? Started { get; private set; }

    public void Initialize() => Started = Run();

    private async Task Run()
    {
        try
        {
            var (hasPoll, poll) = await manager.CheckActivePoll();
            signals.Fire(new Data.OnDataFetched(hasPoll));
            if (hasPoll) creator.Create(poll.endTime);
        }
        catch (Exception)
        {
            // No billboard this scene.
        }
    }
}

/// <summary>Puts the billboard under the city's anchor.</summary>
public sealed class BoardCreator
{
    public const string ParentId = "POLL_BILLBOARD_PARENT";

    private readonly Board.Factory _factory;
    private readonly Platform.Engine.Scene.Transform? _parent;

    public BoardCreator(Board.Factory factory, [InjectOptional(Id = ParentId)] Platform.Engine.Scene.Transform? parent = null)
    {
        _factory = factory;
        _parent = parent;
    }

    public Board Create(string endTime)
    {
        var board = _factory.Create(endTime);
        if (_parent is null) Platform.Core.Logging.EngineLog.Main.Warning("[Poll] The city has no " + ParentId + " anchor; the billboard stands at the world origin.");
        else board.Transform.SetParent(_parent, worldPositionStays: false);
        board.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        return board;
    }
}
