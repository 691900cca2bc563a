using System.Diagnostics;
using Game.Cosmetics;
using Game.Player;
using Platform.Net.Session;

#pragma warning disable IDE1006 // member names as the queue's contracts give them

namespace Game.Minigames.FreezeTag.MatchMaker.Client;

/// <summary>
/// The client's side of the FreezeTag queue: the join and leave requests (the player off its mount first) and the
/// queue's analytics from the server's replies, which it passes on to the queue's screens.
/// </summary>
public sealed class MatchMakerVM
{
    public const string SourceName = "map";
    public const string SendErrorFormat = "Client FreezeTag MatchMaker .SendRequest Error: {0}";

    private readonly FreezeTagNetworker networker;
    private readonly EventHelper eventHelper;
    private readonly NetworkManager? network;
    private readonly LoggerCore log;
    private long joinedAt;

    public MatchMakerVM(FreezeTagNetworker networker, EventHelper eventHelper, [InjectOptional] NetworkManager? network = null,
        [InjectOptional] LoggerCore? log = null)
    {
        this.networker = networker;
        this.eventHelper = eventHelper;
        this.network = network;
        this.log = log ?? Logger.Shared;
    }

    /// <summary>Every reply of the server, and the refusal found here for a two-seat mount.</summary>
    public event Action<ReplyContent>? requestResult;

    public string currentQueueId { get; private set; } = "";

    /// <summary>Joins (true) or leaves (false) the queue.</summary>
    public void SendRequest(bool state)
    {
        try
        {
            if (state && IsTwoSeatMount())
            {
                requestResult?.Invoke(ReplyContent.CanNotEnterWhenMounted);
                return;
            }
            if (IsSingleMount()) LocalAvatar()?.GetComponent<SharedVariables>()?.Mount.Set("");
            else if (IsPassenger()) LocalAvatar()?.GetComponent<MountViewModel>()?.RequestToDismountRpc(MountViewModel.DismountReason.EnteringGame);
            networker.ClientRequestServerRpc(new EntryData(state));
        }
        catch (Exception e)
        {
            log.LogError(new Exception(string.Format(System.Globalization.CultureInfo.InvariantCulture, SendErrorFormat, e), e));
        }
    }

    /// <summary>A reply of the server: the queue's analytics, then the screens.</summary>
    public void HandleBehaviouralData(ReplyData data)
    {
        switch (data.Content)
        {
            case ReplyContent.AcceptedJoin:
                currentQueueId = data.QueueId ?? "";
                joinedAt = Stopwatch.GetTimestamp();
                break;
            case ReplyContent.AcceptedLeave:
                eventHelper.SendMatchMakeLeaveEvent(currentQueueId, GetTimeSpan(), SourceName);
                break;
            case ReplyContent.KickedForEven:
                eventHelper.SendMatchMakeKickEvent(currentQueueId, GetTimeSpan(), SourceName);
                break;
            case ReplyContent.MatchMakingEnded:
                eventHelper.SendMatchMakeCompleted(currentQueueId, GetTimeSpan(), SourceName);
                break;
        }
        requestResult?.Invoke(data.Content);
    }

    /// <summary>The seconds waited since the last accepted join, on the monotonic clock, halves to even.</summary>
    public int GetTimeSpan() => joinedAt == 0 ? 0 : (int)Math.Round(Stopwatch.GetElapsedTime(joinedAt).TotalSeconds, MidpointRounding.ToEven);

    public bool IsMounted() => Model() is { } model && !string.IsNullOrEmpty(model.MountName.CurrentValue);

    public bool IsTwoSeatMount() => IsMounted() && Model()!.MountTypeVariable.Value == MountType.TwoSeater;

    public bool IsSingleMount() => IsMounted() && Model()!.MountTypeVariable.Value == MountType.OneSeater;

    public bool IsPassenger() => Model() is { } model && model.DriverIdVariable.Value != 0;

    private MountModel? Model() => LocalAvatar()?.GetComponent<MountModel>();

    private Platform.Engine.Scene.GameObject? LocalAvatar()
    {
        var manager = networker.NetworkManager ?? network;
        return manager is not null && manager.ConnectedClients.TryGetValue(manager.LocalClientId, out var client) ? client.PlayerObject?.GameObject : null;
    }
}
