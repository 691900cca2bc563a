using Game.Auth;
using Game.Player;
using Game.Telemetry.Behaviour;
using Platform.Net.Session;

#pragma warning disable IDE1006 // member names the guest panel's template gives

namespace Game.Chat.Public;

/// <summary>The guest panel of the chat tab: what signing up earns, and the way to sign up.</summary>
public sealed class ChatLimitation : Behaviour
{
    public const string CharacterTxt = "کاراکتر رایگان";
    public const string CoinFormat = "{0} سکه";
    public const string GemFormat = "{0} الماس";
    public const string PhoneTxt = "تلفن همراه";
    public const string LimitTextGeneral = "برای ارسال پیام به بقیه، باید ثبت\u200cنام کنی.\nجایزت:";
    public const string LimitTextInGame = "نمی\u200cتونی پیام متنی بفرستی! بعد از پایان بازی برو ثبت\u200cنام کن.\n جایزه ثبت\u200cنام";
    public const float LayoutDelay = 0.1f;

    public Label? limitText;
    public RectTransform? rewardsParent;
    public Sprite? skinSpr, coinSpr, gemSpr, phoneSpr;
    public GameObject? openModalBtn;
    public RectTransform? hud;

    /// <summary>The sign-up rewards, from the achievements feature when it is there; none without it.</summary>
    public Func<SignUpRewards?>? signUpRewards;

    [InjectOptional] public ISignUpRewardsSource? rewardsSource;

    private LoginHandler.Factory? factory;
    private LimitaionRewardItem.Factory? rewardItemFactory;
    private NewUserLimitationEventHelper? limitationEvents;
    private Func<NetworkManager?> _network = static () => NetworkManager.Singleton;
    private IDisposable? _subscription;

    [Inject]
    public void Construct([InjectOptional] LoginHandler.Factory? login, [InjectOptional] LimitaionRewardItem.Factory? items,
        [InjectOptional] SignalBus? signalBus, [InjectOptional] NewUserLimitationEventHelper? events, [InjectOptional] NetworkManager? network)
    {
        factory = login;
        rewardItemFactory = items;
        limitationEvents = events;
        if (network is not null) _network = () => network;
        _subscription?.Dispose();
        _subscription = signalBus?.Subscribe<GameEvents.Toolbar.OnChatOpen>(Refresh);
    }

    protected override void OnDestroy() => _subscription?.Dispose();

    private PlayerGameState.State State =>
        PlayerRepository.PlayerData.GetLocalPlayer(_network()).PlayerGameState?.Get().value.CurrentState ?? PlayerGameState.State.Free;

    /// <summary>Builds the reward items once and shows the text and button for the player's activity.</summary>
    public void Refresh()
    {
        var state = State;
        if ((int)state is < 0 or > 3) throw new ArgumentOutOfRangeException(nameof(state), state, "no such activity");
        BuildRewardItems(signUpRewards is null ? rewardsSource?.Get() : signUpRewards());
        ShowState(state);
    }

    public void ShowState(PlayerGameState.State state)
    {
        openModalBtn?.SetActive(state == PlayerGameState.State.Free);
        if (limitText is not null)
            limitText.Text = state is PlayerGameState.State.MatchMake or PlayerGameState.State.InGame ? LimitTextInGame : LimitTextGeneral;
    }

    /// <summary>Once: a skin, coin, gem and phone item for what the rewards hold; nothing more when items exist already.</summary>
    public void BuildRewardItems(SignUpRewards? rewards)
    {
        if (rewardsParent is null || rewardsParent.ChildCount > 0 || rewards is not { } data || rewardItemFactory is null) return;
        try
        {
            if (!string.IsNullOrEmpty(data.skin)) Add(skinSpr, CharacterTxt);
            if (data.coins != 0) Add(coinSpr, string.Format(CultureInfo.InvariantCulture, CoinFormat, data.coins));
            if (data.gems != 0) Add(gemSpr, string.Format(CultureInfo.InvariantCulture, GemFormat, data.gems));
            if (data.mobile != 0) Add(phoneSpr, PhoneTxt);
        }
        catch (Exception e)
        {
            Game.Core.Logger.LogError(e);
        }
        var parent = rewardsParent;
        UISystem.Get(World).Tweens.DelayedCall(LayoutDelay, () => Platform.UI.Layout.Extensions.RebuildLayout(parent)).SetLink(this);
    }

    private void Add(Sprite? sprite, string text)
    {
        var item = rewardItemFactory!.Create(sprite, text);
        item.Transform.SetParent(rewardsParent!.Transform, worldPositionStays: false);
    }

    /// <summary>The register button: reports the limit met, then opens the sign-up flow.</summary>
    public void OpenLoginModal()
    {
        var state = State;
        if (GameObject.ActiveInHierarchy)
            limitationEvents?.SendEvent(state is PlayerGameState.State.MatchMake or PlayerGameState.State.InGame
                ? NewUserLimitationSources.SendMessageInMiniGames : NewUserLimitationSources.SendMessage);
        var login = factory?.Create();
        if (login is not null && hud is not null) login.Transform.SetParent(hud.Transform, worldPositionStays: false);
    }
}

/// <summary>One reward of the guest panel (spelled as the panel's contract spells it).</summary>
public sealed class LimitaionRewardItem : Behaviour
{
    /// <summary>Given when the item is made.</summary>
    public Sprite? sprite;
    public string itemName = "";
    public Image? itemImg;
    public Label? itemNameTxt;

    protected override void Start()
    {
        if (itemImg is not null) itemImg.Sprite = sprite;
        if (itemNameTxt is not null) itemNameTxt.Text = itemName;
    }

    public sealed class Factory : PlaceholderFactory<Sprite?, string, LimitaionRewardItem>;
}
