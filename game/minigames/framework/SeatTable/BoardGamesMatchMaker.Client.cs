using Game.Minigames.Park;
using Game.Backend.Rest;
using Game.Cosmetics;
using Game.Net;
using Game.Shop;
using Game.Telemetry.Analytics;
using Newtonsoft.Json;
using ScoreBoardModal = Game.Minigames.Park.ScoreBoard.Modal;

namespace Game.Minigames.Framework;

/// <summary>
/// The phone's half of a seat table: whether the local player may sit (call, match, remote switch, wallet), the HUD of
/// a seated player, the match-info modal while waiting, the match-making analytics and the result list at the end.
/// </summary>
public partial class BoardGamesMatchMaker
{
    public const string WalletCheckEndpoint = "api/user/check-wallet-balance";
    public const string NotEnoughText = "هزینه بازی {0} {1} است. برای شروع به {2} {3} دیگه نیاز داری.";
    public const string HudOrderId = "HUD";
    public const string SourceName = "map";

    /// <summary>The wallet check's answer: negative is the shortfall.</summary>
    public sealed class EnoughCoinData
    {
#pragma warning disable IDE1006 // the record's field name
        [JsonProperty("coins")] public int required { get; set; }
#pragma warning restore IDE1006
    }

#pragma warning disable IDE1006 // the client fields as the table gives them
    protected double clientStartTime;
    protected MatchInfoModal? infoModal;
    protected bool boardMatchMakeSnackActive;
#pragma warning restore IDE1006

    private IApiHandler? api;
    private MiniGamesConfigs? fees;
    private MatchMaker.EventHelper? eventHelper;
    private CityRepository? cityRepository;
    private IHudOrder? hudOrder;
    private MatchInfoModal.Factory? infoModalFactory;
    private MatchMaker.Modal.Factory? notEnoughFactory;
    private ScoreBoardModal.Factory? resultFactory;
    private Toolbar.Manager? toolbar;
    private EmoteSoundUIHandler? emoteSound;
    private Action<GameEvents.PlaceEvents.AddToPlaceError>? _onAddError;

    [Inject]
    public void ConstructClient([InjectOptional] IApiHandler? apiHandler, [InjectOptional] MiniGamesConfigs? feeTable,
        [InjectOptional] MatchMaker.EventHelper? events, [InjectOptional] CityRepository? cities, [InjectOptional] IHudOrder? order,
        [InjectOptional] MatchInfoModal.Factory? infoModals, [InjectOptional] MatchMaker.Modal.Factory? notEnoughModals,
        [InjectOptional] ScoreBoardModal.Factory? results, [InjectOptional] Toolbar.Manager? toolbarManager,
        [InjectOptional] EmoteSoundUIHandler? emoteSoundHandler)
    {
        api = apiHandler;
        fees = feeTable;
        eventHelper = events;
        cityRepository = cities;
        hudOrder = order;
        infoModalFactory = infoModals;
        notEnoughFactory = notEnoughModals;
        resultFactory = results;
        toolbar = toolbarManager;
        emoteSound = emoteSoundHandler;
    }

    /// <summary>The open match-info modal, or none.</summary>
    public MatchInfoModal? InfoModal => infoModal is { IsDestroyed: false, IsClosing: false } m ? m : null;

    /// <summary>The running entry check, for tests.</summary>
    public Task? EntryCheck { get; private set; }

    private double Now => NetworkManager?.FrameLoop.Clock.RealtimeSinceStartup ?? 0;

    private void SubscribeClient()
    {
        if (IsServer || signalBus is null || !signalBus.IsSignalDeclared<GameEvents.PlaceEvents.AddToPlaceError>()) return;
        _onAddError = OnAddToPlaceError;
        signalBus.Subscribe(_onAddError);
    }

    private void UnsubscribeClient()
    {
        if (_onAddError is not null) signalBus?.TryUnsubscribe(_onAddError);
        _onAddError = null;
        CloseInfoModal();
    }

    // ---------------------------------------------------------------- sit button

    /// <summary>The sit icon's action, and the match finder's join: refused during a call, a match, while switched off or short of the fee.</summary>
    public override void OnSitButtonClick()
    {
        if (IsServer) return;
        if (callService is not null && SafeInCall())
        {
            ShowSnack(CallSnack);
            return;
        }
        CanCreateIcon = false;
        if (state.Value == MatchMaker.State.InGame)
        {
            // A second tap while the notice shows gives nothing, and leaves the icon allowed as the first did.
            CanCreateIcon = true;
            if (boardMatchMakeSnackActive) return;
            boardMatchMakeSnackActive = true;
            ShowSnack(MatchInProgress, () => boardMatchMakeSnackActive = false, centred: true);
            return;
        }
        if (CheckRemoteConfig())
        {
            ShowSnack(MatchActivateSoon, () => boardMatchMakeSnackActive = false);
            return;
        }
        EntryCheck = CheckEnoughEntry();
    }

    private bool SafeInCall()
    {
        try { return callService!.CheckActiveCallFound(); }
        catch (Exception e)
        {
            log.LogError(e);
            return false;
        }
    }

    /// <summary>Whether this game is switched off by the remote configuration ("trickster_limit", "pictionary_limit").</summary>
    public bool CheckRemoteConfig() => SwitchedOff();

    /// <summary>The fee table's entry and the wallet: the not-enough modal when short, else the seat request.</summary>
    public async Task CheckEnoughEntry()
    {
        try
        {
            // Without a fee table (a headless bot, a program without the client composition) the place alone decides.
            if (fees is null)
            {
                AddPlayerToPlace();
                return;
            }
            var fee = Fees.GetGameFee(gameInformation.gameType);
            var coins = await GetCoinsAfterDeduction();
            if (IsDestroyed) return;
            if (coins < 0)
            {
                var name = fee.currency == CurrencyType.Coin ? MatchInfoModal.CoinName : MatchInfoModal.GemName;
                var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, NotEnoughText, matchInfo.matchEntryPrice, name, -coins, name);
                var modal = notEnoughFactory?.Create(new MatchMaker.Data(text,
                    fee.currency == CurrencyType.Coin ? MatchMaker.Currency.Coin : MatchMaker.Currency.Gem, gameInformation.gameReason));
                if (modal is not null) hudOrder?.SetTransform(HudOrderId, modal);
                return;
            }
            SetupUI(true);
            AddPlayerToPlace();
        }
        catch (Exception e)
        {
            log.LogError(e);
            ShowSnack(ConnectionError);
            SetupUI(false);
        }
    }

    private MiniGamesConfigs Fees => fees ?? throw new InvalidOperationException("No fee table is bound.");

    /// <summary>The wallet check: what the player has left after the fee (negative, the shortfall).</summary>
    public async Task<int> GetCoinsAfterDeduction()
    {
        if (api is null) throw new InvalidOperationException("No backend is bound.");
        var response = await api.GetDataAsync<EnoughCoinData>(WalletCheckEndpoint);
        if (!response.IsSucceed()) throw new HttpException(response.ResponseCode, response.ResponseMessage);
        return response.Result?.data?.required ?? throw new HttpException(response.ResponseCode, "The wallet check carries no data.");
    }

    /// <summary>The HUD of a seated player (chat, and emotes where the game has them) or the default one.</summary>
    public void SetupUI(bool active)
    {
        try
        {
            emoteSound?.EnableEmoteSoundToggle(gameInformation.supportEmote && active);
            if (toolbar is null) return;
            if (active)
                toolbar.SetEnable(gameInformation.supportEmote ? [TabData.Type.Chat, TabData.Type.Emote] : [TabData.Type.Chat]);
            else toolbar.SetDefaultTabs();
        }
        catch (Exception e) { log.LogError(e); }
    }

    private void OnAddToPlaceError(GameEvents.PlaceEvents.AddToPlaceError error)
    {
        if (!ReferenceEquals(error.place, this)) return;
        SetupUI(false);
        switch (error.status)
        {
            case RequestStatus.Error: ShowSnack(PlaceSitError); break;
            case RequestStatus.PlaceFull: ShowSnack(PlaceFull); break;
        }
    }

    // ---------------------------------------------------------------- waiting and the end

    public MatchInfoModal.Data.Reward[] CalculateRewards()
    {
        var fee = Fees.GetGameFee(gameInformation.gameType);
        var count = Math.Max(0, matchInfo.maximumRewardPlayer - matchInfo.minPlayers + 1);
        var rewards = new MatchInfoModal.Data.Reward[count];
        for (var i = 0; i < count; i++)
        {
            var players = matchInfo.minPlayers + i;
            rewards[i] = new MatchInfoModal.Data.Reward(CalculatePrizeForPlayer(players), fee.currency, players);
        }
        return rewards;
    }

    /// <summary>floor(reward coefficient × players × entry), in single precision in that order.</summary>
    public int CalculatePrizeForPlayer(int number)
    {
        var fee = Fees.GetGameFee(gameInformation.gameType);
        return (int)MathF.Floor(Fees.GetRewardCoefficient() * number * fee.entry);
    }

    /// <summary>Client: the match-info modal for the admitted player; the fee table's entry is shown, not the call's.</summary>
    protected virtual void ShowMatchInfo(int entryPrice)
    {
        clientStartTime = Now;
        try
        {
            var fee = Fees.GetGameFee(gameInformation.gameType);
            CloseInfoModal();
            infoModal = infoModalFactory?.Create(new MatchInfoModal.Data(gameInformation.gameName, fee.entry, fee.currency, CalculateRewards()));
            if (infoModal is not null) hudOrder?.SetTransform(HudOrderId, infoModal);
        }
        catch (Exception e) { log.LogError(e); }
        EventTracker.BoardGameJoinGroup(gameInformation.gameReason + "_start", (cityRepository?.CityName ?? "") + "_" + GameObject.Name);
    }

    /// <summary>Client: the match-info modal closes (the player left, or the match started).</summary>
    protected virtual void CloseMatchInfo(bool clientLeft)
    {
        var waited = (int)(Now - clientStartTime);
        if (clientLeft) eventHelper?.SendMatchMakeLeaveEvent(gameInformation.gameType, gameUuid, waited, SourceName);
        else eventHelper?.SendMatchMakeCompleted(gameInformation.gameType, gameUuid, waited, SourceName);
        CloseInfoModal();
    }

    private void CloseInfoModal()
    {
        if (infoModal is { IsDestroyed: false } open) open.Close();
        infoModal = null;
    }

    /// <summary>Client: the mini-games' result list, with the server's prize and the fee table's currency.</summary>
    protected virtual void ShowResult(MatchEndResult result)
    {
        try
        {
            var currency = fees?.HasTable == true ? fees.GetGameFee(gameInformation.gameType).currency : CurrencyType.Coin;
            resultFactory?.Create([.. result.data ?? []], gameInformation.gameType, result.prize, currency, result.winnerId);
        }
        catch (Exception e) { log.LogError(e); }
    }

    private void ShowSnack(string body, Action? onComplete = null, bool centred = false)
    {
        try
        {
            var snack = snackFactory?.Create(new NormalSnackData { Body = body, OnComplete = onComplete });
            if (centred) snack?.SetTextAlignment(TextAlign.Center);
        }
        catch (Exception e) { log.LogError(e); }
    }
}

public static partial class MatchMaker
{
    /// <summary>The product-analytics event "match_making" of a table's waiting player.</summary>
    public sealed class EventHelper([InjectOptional] Game.Telemetry.Behaviour.BehaviouralDataService? service = null,
        [InjectOptional] CityRepository? cities = null)
    {
        public const string EventName = MatchMakingEvent.EventName;

        public void SendMatchMakeLeaveEvent(GameType gameType, string matchId, int waitDuration, string sourceName) =>
            SendMatchMakeEvent(gameType, matchId, waitDuration, "left", sourceName);

        public void SendMatchMakeCompleted(GameType gameType, string matchId, int waitDuration, string sourceName) =>
            SendMatchMakeEvent(gameType, matchId, waitDuration, "game_start", sourceName);

        public void SendMatchMakeEvent(GameType gameType, string matchId, int waitDuration, string reason, string sourceName) =>
            MatchMakingEvent.Send(service, gameType.ToString().ToLowerInvariant(), matchId, cities?.CityName ?? "", reason, sourceName, waitDuration);
    }
}
