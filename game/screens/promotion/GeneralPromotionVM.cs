/*
 * Chooses what the promotion button offers and publishes it as reactive properties. Initialize
 * hooks the personal shop's data and the remote config's change event; both, like an expired
 * timer, lead to Evaluate, which recomputes the whole choice from the cached shop data and a new
 * read of the config. Set then writes all the properties together, and ExecuteAction hands the
 * current action to the ActionHandler. Nothing shows until Initialize has run, and Dispose undoes
 * its subscriptions.
 */
using Game.Backend.RemoteConfig;
using Game.Shop;
using Newtonsoft.Json;

#pragma warning disable IDE1006 // member names the remote record gives

namespace Game.Screens.Promotion;

/// <summary>The "general-promotion" remote record.</summary>
public sealed class GeneralPromotionConfig
{
    [JsonProperty("enabled")] public bool enabled;
    [JsonProperty("action")] public string? action;
    [JsonProperty("badge")] public string? badge;
    /// <summary>
    /// End of the offer as date text; blank or unparsable means no countdown, and a text without an
    /// offset is read as UTC.
    /// </summary>
    [JsonProperty("timer")] public string? timer;
}

/// <summary>
/// Evaluate compares these by number, accepting remote offers only from NormalShop up, and icon
/// names are built from the member names, so PersonalShop looks for "personal_shop". Renumbering or
/// renaming therefore changes behaviour.
/// </summary>
public enum PromotionType
{
    None = 0,
    PersonalShop = 1,
    NormalShop = 2,
    Coins = 3,
    Gems = 4,
    Skins = 5,
    Pets = 6,
    Mounts = 7,
    Emotes = 8,
    Gacha = 9,
    Gestures = 10,
    Subscription = 11,
    Link = 12,
}

public interface IGeneralPromotionVM
{
    ReadOnlyReactiveProperty<bool> IsVisible { get; }
    ReadOnlyReactiveProperty<PromotionType> CurrentType { get; }
    ReadOnlyReactiveProperty<string> CurrentAction { get; }
    ReadOnlyReactiveProperty<string?> BadgeText { get; }
    ReadOnlyReactiveProperty<DateTime?> TimerExpiryUtc { get; }
    void ExecuteAction();
    void OnTimerExpired();
}

/// <summary>
/// Decides the HUD's one promotion: the personal shop while it has offers, else the remote "general-promotion"
/// offer when it is on, its call-to-action valid and its end not past, else nothing.
/// </summary>
public sealed class GeneralPromotionVM : IGeneralPromotionVM, IInitializable, IDisposable
{
    public const string PersonalShopAction = "shop.personal";

    private readonly OrmundManager? ormund;
    private readonly IPersonalShopVM? personalShopVm;
    private readonly ActionHandler actionHandler;
    private readonly TimeProvider clock;
    private readonly LoggerCore log;
    private readonly ReactiveProperty<bool> isVisible = new(false);
    private readonly ReactiveProperty<PromotionType> currentType = new(PromotionType.None);
    private readonly ReactiveProperty<string> currentAction = new("");
    private readonly ReactiveProperty<string?> badgeText = new(null);
    private readonly ReactiveProperty<DateTime?> timerExpiryUtc = new(null);
    private readonly CompositeDisposable disposables = new();
    /// <summary>
    /// Last data the shop sent, kept so that a config change or an expired timer can be judged
    /// without a new shop signal; the starting state does not count as an offer.
    /// </summary>
    private (PersonalShop.DataState state, IReadOnlyList<ProductResource>? products) shop = (PersonalShop.DataState.NotInitialized, null);

    public GeneralPromotionVM([InjectOptional] OrmundManager? ormund, [InjectOptional] IPersonalShopVM? personalShopVm, ActionHandler actionHandler,
        TimeProvider clock, [InjectOptional] LoggerCore? log = null)
    {
        this.ormund = ormund;
        this.personalShopVm = personalShopVm;
        this.actionHandler = actionHandler;
        this.clock = clock;
        this.log = log ?? Logger.Shared;
    }

    public ReadOnlyReactiveProperty<bool> IsVisible => isVisible;
    public ReadOnlyReactiveProperty<PromotionType> CurrentType => currentType;
    public ReadOnlyReactiveProperty<string> CurrentAction => currentAction;
    public ReadOnlyReactiveProperty<string?> BadgeText => badgeText;
    public ReadOnlyReactiveProperty<DateTime?> TimerExpiryUtc => timerExpiryUtc;

    public void Initialize()
    {
        personalShopVm?.ShopData.Subscribe(d =>
        {
            shop = d;
            Evaluate();
        }).AddTo(disposables);
        if (ormund is not null) ormund.OnRemoteConfigChanged += Evaluate;
        // Covers the case of no personal shop, where no subscription would trigger the first
        // choice.
        Evaluate();
    }

    public void ExecuteAction()
    {
        if (isVisible.Value && !string.IsNullOrEmpty(currentAction.Value)) actionHandler.DoAction(currentAction.Value, ShopOpenSource.GeneralPromotion);
    }

    /// <summary>
    /// Evaluating again drops the ended offer, since TimerTest refuses an end equal to or before
    /// now, and picks up whatever the shop or a changed config has instead.
    /// </summary>
    public void OnTimerExpired() => Evaluate();

    private void Evaluate()
    {
        if (shop.state == PersonalShop.DataState.Successful && shop.products is { Count: > 0 })
        {
            Set(PromotionType.PersonalShop, PersonalShopAction, true, null, null);
            return;
        }
        if (Read() is { enabled: true } c && ActionHandler.IsValidAction(c.action))
        {
            var action = c.action!.Trim();
            var type = TypeOf(action);
            // Refuses None (0), an action TypeOf does not know, and PersonalShop (1), so a remote
            // "shop.personal" cannot show that shop without offers.
            if (type >= PromotionType.NormalShop && TimerTest(c.timer, out var end))
            {
                Set(type, action, true, string.IsNullOrWhiteSpace(c.badge) ? null : c.badge.Trim(), end);
                return;
            }
        }
        Set(PromotionType.None, "", false, null, null);
    }

    private void Set(PromotionType type, string action, bool visible, string? badge, DateTime? end)
    {
        // Visibility goes last on showing, so the button appears with its type, badge and end
        // already in place. Setting an equal value notifies nobody, so a repeated evaluation with
        // the same end does not restart the countdown.
        currentType.Value = type;
        currentAction.Value = action;
        badgeText.Value = badge;
        timerExpiryUtc.Value = end;
        isVisible.Value = visible;
    }

    private GeneralPromotionConfig? Read()
    {
        if (ormund is null || !ormund.VariableExist(OrmundKeys.GeneralPromotion)) return null;
        // Malformed content is logged and counts as no offer; exceptions outside the filter go on
        // to the caller.
        try { return ormund.GetJsonData<GeneralPromotionConfig>(OrmundKeys.GeneralPromotion); }
        catch (Exception e) when (e is JsonException or InvalidCastException or FormatException)
        {
            log.LogError(new InvalidOperationException($"[GeneralPromotionVM] Failed to deserialize '{OrmundKeys.GeneralPromotion}' config: {e.Message}", e));
            return null;
        }
    }

    /// <summary>A blank or unreadable end passes without a countdown; a readable one passes only while it is ahead.</summary>
    private bool TimerTest(string? timer, out DateTime? end)
    {
        end = null;
        if (string.IsNullOrWhiteSpace(timer)) return true;
        // An offset in the text is converted: 12:00 at +03:30 becomes 08:30 UTC.
        if (!DateTime.TryParse(timer, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t)) return true;
        var utc = DateTime.SpecifyKind(t, DateTimeKind.Utc);
        if (utc <= clock.GetUtcNow().UtcDateTime) return false;
        end = utc;
        return true;
    }

    /// <summary>
    /// Matching is case-sensitive after trimming, and links are tested first, by prefix. Anything
    /// unlisted gives None, which Evaluate refuses.
    /// </summary>
    public static PromotionType TypeOf(string? action)
    {
        var a = action?.Trim() ?? "";
        if (a.StartsWith(ActionHandler.Https, StringComparison.Ordinal) || a.StartsWith(ActionHandler.Http, StringComparison.Ordinal)) return PromotionType.Link;
        return a switch
        {
            "shop" => PromotionType.NormalShop,
            PersonalShopAction => PromotionType.PersonalShop,
            "shop.coin" => PromotionType.Coins,
            _ when Is(a, "gem") => PromotionType.Gems,
            _ when Is(a, "skin") => PromotionType.Skins,
            _ when Is(a, "pet") => PromotionType.Pets,
            _ when Is(a, "mount") => PromotionType.Mounts,
            "shop.emote" => PromotionType.Emotes,
            _ when Is(a, "gacha") => PromotionType.Gacha,
            _ when Is(a, "gesture") => PromotionType.Gestures,
            "shop.subscription" => PromotionType.Subscription,
            _ => PromotionType.None,
        };
    }

    /// <summary>
    /// For "pet", both "shop.pet" and "pet.cat" match, while plain "pet" and "shop.pet.cat" do not.
    /// </summary>
    static bool Is(string a, string kind) => a == "shop." + kind || a.StartsWith(kind + ".", StringComparison.Ordinal);

    public void Dispose()
    {
        // The event is unhooked and the subscriptions end before the properties go, since a later
        // Evaluate would write to disposed ones.
        if (ormund is not null) ormund.OnRemoteConfigChanged -= Evaluate;
        disposables.Dispose();
        isVisible.Dispose();
        currentType.Dispose();
        currentAction.Dispose();
        badgeText.Dispose();
        timerExpiryUtc.Dispose();
    }
}
