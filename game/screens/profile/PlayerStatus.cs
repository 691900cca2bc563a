/*
 * Shows the status line of a profile and lets its owner pick another status from a list held in
 * the remote configuration. PlayerStatusFetcher.Initialize has to run first: until it has read a
 * list, the line is hidden and the selector does not open. PlayerStatusManager resolves ids
 * through the fetcher, writes the line through PlayerStatusUIUpdater and opens the selector. The
 * selector fills itself with cards in Refresh, follows the clicks and on confirm hands the choice
 * back to the manager, which saves it through ProfileManager. Id 0 stands for "no status"
 * throughout.
 */
using Game.Backend.RemoteConfig;
using Game.Player;
using Game.Player.ProfilePanel;
using static Game.UI.UIViews;

namespace Game.Screens.Profile;

/// <summary>One status ready for display.</summary>
public sealed record PlayerProfileStatus(string StatusMessage, string StatusCategoryMessage, int StatusId, int CategoryId);

/// <summary>Reads the status list from the remote configuration once, when the panel is made.</summary>
public class PlayerStatusFetcher(OrmundManager? ormund, LoggerCore? log = null)
{
    public const string PlayerProfileStatusesConfigKey = "player_profile_statuses_config";

    /// <summary>The list read, or none when the key is missing or unreadable.</summary>
    public PlayerProfileStatusesConfig? Config { get; private set; }

    public bool Available => Config is not null;

    /// <summary>
    /// A missing manager, a missing key and an empty value are thrown as exceptions inside the try,
    /// so that the one catch logs them and the caller goes on without a list.
    /// </summary>
    public void Initialize()
    {
        try
        {
            if (ormund is null || !ormund.VariableExist(PlayerProfileStatusesConfigKey))
                throw new KeyNotFoundException(PlayerProfileStatusesConfigKey + " is not in the remote configuration");
            Config = ormund.GetJsonData<PlayerProfileStatusesConfig>(PlayerProfileStatusesConfigKey)
                ?? throw new InvalidDataException(PlayerProfileStatusesConfigKey + " is empty");
            // Lists absent from the data become empty ones, so the lookups need no null check on
            // them. Single null entries may remain; the lookups skip those.
            Config.PlayerStatus ??= [];
            Config.PlayerStatusCategories ??= [];
        }
        catch (Exception e)
        {
            // Drops a list assigned just before the failure, or one read by an earlier call, so
            // that Available turns false.
            Config = null;
            (log ?? Logger.Shared).LogError(new InvalidOperationException("PlayerStatusFetcher: no status list: " + e.Message, e));
        }
    }

    /// <summary>The status of an id; an id the list does not know counts as 0, "no status".</summary>
    public virtual PlayerProfileStatus GetPlayerStatus(int statusId)
    {
        // The conditional access makes null entries fail the match, and among duplicate ids the
        // first entry wins. With entries 0 and 3, asking for 7 matches nothing and falls back to
        // entry 0.
        var entry = Config?.PlayerStatus.FirstOrDefault(s => s?.Id == statusId)
            ?? Config?.PlayerStatus.FirstOrDefault(s => s?.Id == 0);
        // Without a list, or without an entry 0 to fall back on, the caller still gets a record
        // with empty texts rather than null.
        return entry is null ? new PlayerProfileStatus("", "", 0, 0) : GetPlayerStatus(entry);
    }

    /// <summary>The entry with its category; a category the list does not know gives an empty category text.</summary>
    public virtual PlayerProfileStatus GetPlayerStatus(PlayerProfileStatusData data)
    {
        var category = Config?.PlayerStatusCategories.FirstOrDefault(c => c?.Id == data.PlayerStatusCategoryId);
        // The category id is passed on as the entry gives it, even when no category was found for
        // it.
        return new PlayerProfileStatus(data.Description ?? "", category?.Description ?? "", data.Id, data.PlayerStatusCategoryId);
    }

    /// <summary>
    /// Keeps the configuration's order. Select binds to the overload that takes an entry, so
    /// duplicates are kept and nothing is looked up again by id.
    /// </summary>
    public IReadOnlyList<PlayerProfileStatus> GetAllPlayerStatuses() =>
        Config is null ? [] : Config.PlayerStatus.Where(s => s is not null).Select(GetPlayerStatus).ToList();
}

/// <summary>The panel's status line, and the owner's edit button beside it.</summary>
public sealed class PlayerStatusUIUpdater : Behaviour
{
#pragma warning disable IDE1006 // member names the panel's template gives
    public Label? statusText;
    public GameObject? editButtonsForStatus;
#pragma warning restore IDE1006

    public void SetActive(bool active) => GameObject.SetActive(active);

    public void SetText(string text)
    {
        if (statusText is not null) statusText.Text = text;
    }
}

/// <summary>The status of the profile on display: its line on the panel and the selector that changes it.</summary>
public sealed class PlayerStatusManager(PlayerStatusFetcher fetcher, ProfileManager profileManager, PlayerStatusUIUpdater? ui,
    PlayerProfileStatusSelectorFactory? selectorFactory)
{
    public PlayerStatusFetcher Fetcher => fetcher;

    /// <summary>The selector last opened (tests look at it).</summary>
    public PlayerProfileStatusSelector? OpenSelector { get; private set; }

    /// <summary>The latest save started by a confirm.</summary>
    public Task? Saving { get; private set; }

    public void UpdateUserStatusUI(int statusId)
    {
        if (ui is null) return;
        var owner = profileManager.IsOwnerUser;
        // Set before the early return below, so that the button is also switched off when there is
        // no list to choose from.
        ui.editButtonsForStatus?.SetActive(owner && fetcher.Available);
        if (!fetcher.Available)
        {
            ui.SetActive(false);
            return;
        }
        var status = fetcher.GetPlayerStatus(statusId);
        ui.SetText(status.StatusMessage);
        // The owner sees the line even at 0; a visitor sees it for a set status. An unknown id
        // comes back from the fetcher as 0, so a visitor sees no line for it.
        ui.SetActive(owner || status.StatusId != 0);
    }

    public string GetPlayerStatusText(int statusId) => fetcher.GetPlayerStatus(statusId).StatusMessage;

    /// <summary>
    /// A profile that is not cached yet counts as status 0.
    /// </summary>
    public PlayerProfileStatus GetPlayerStatus() => fetcher.GetPlayerStatus(profileManager.profileCache?.Status ?? 0);

    public void OnClickStatusEditButton(DiContainer container)
    {
        if (!fetcher.Available || selectorFactory is null) return;
        OpenSelector = selectorFactory.Create(this, container);
    }

    /// <summary>
    /// Returns without waiting for the save; a later call replaces the task in Saving, and the
    /// earlier save runs on.
    /// </summary>
    public void SetSelectedStatus(PlayerProfileStatus status) => Saving = Run(status.StatusId);

    /// <summary>
    /// A failure ends in the log, so the task completes normally either way and awaiting Saving
    /// does not tell whether the save succeeded.
    /// </summary>
    async Task Run(int id)
    {
        try { await profileManager.SetNewStatus(id); }
        catch (Exception e) { Logger.Shared.LogError(e); }
    }
}

/// <summary>One status in the selector; the mark shows the chosen one.</summary>
public sealed class StatusCard : Behaviour
{
#pragma warning disable IDE1006 // member names the card's template gives
    public Label? statusText;
    public Image? toggleFullImage;
    /// <summary>
    /// Null until Initialize; the selector ignores a click on a card without one.
    /// </summary>
    public PlayerProfileStatus? status;
#pragma warning restore IDE1006

    public event Action<StatusCard>? OnStatusCardClick;

    /// <summary>
    /// Call it once per card: each call adds onClick to the event again, and one click would then
    /// run the handler twice.
    /// </summary>
    public void Initialize(PlayerProfileStatus shown, bool active, Action<StatusCard> onClick)
    {
        status = shown;
        if (statusText is not null) statusText.Text = shown.StatusMessage;
        SetToggleFullImage(active);
        OnStatusCardClick += onClick;
    }

    public void OnClick() => OnStatusCardClick?.Invoke(this);

    public void SetToggleFullImage(bool active) => toggleFullImage?.GameObject.SetActive(active);
}

/// <summary>Makes status cards from the card template.</summary>
public sealed class StatusCardFactory : Behaviour
{
    public StatusCard Create(PlayerProfileStatus status, bool active, Action<StatusCard> onClick, Transform parent)
    {
        var card = StatusViews.Card(World, parent, "statusCard");
        card.Initialize(status, active, onClick);
        return card;
    }
}

/// <summary>The status selector: one card per status, the fixed card for "no status", confirm and back.</summary>
public sealed class PlayerProfileStatusSelector : Game.UI.Modal
{
#pragma warning disable IDE1006 // member names the selector's template gives
    public StatusCardFactory? statusCardFactory;
    public Transform? cardsParent;
    public StatusCard? notHaveStatusCard;
    public PlayerStatusManager? statusManager;
    public StatusCard? activeStatusCard;
    /// <summary>
    /// The status id marked when Refresh ended; OnConfirmClick compares with it to see whether
    /// anything changed.
    /// </summary>
    public int initializedStatusCardId;
#pragma warning restore IDE1006

    /// <summary>
    /// Needs statusManager and the template's fields set beforehand. It adds cards without removing
    /// earlier ones, so it belongs to a newly built selector.
    /// </summary>
    public void Refresh()
    {
        if (statusManager is null) return;
        var current = statusManager.GetPlayerStatus();
        foreach (var status in statusManager.Fetcher.GetAllPlayerStatuses())
        {
            var active = status.StatusId == current.StatusId;
            StatusCard? card;
            if (status.StatusId == 0)
            {
                // Status 0 uses the fixed card already in the panel instead of a new one among the
                // cards.
                card = notHaveStatusCard;
                card?.Initialize(status, active, OnStatusCardClick);
            }
            else card = cardsParent is null ? null : statusCardFactory?.Create(status, active, OnStatusCardClick, cardsParent);
            if (active && card is not null) activeStatusCard = card;
        }
        // Stays 0 when no card was marked, so picking any other status then counts as a change.
        initializedStatusCardId = activeStatusCard?.status?.StatusId ?? 0;
    }

    void OnStatusCardClick(StatusCard card)
    {
        // A click on the marked status changes nothing and sends no event. The mark can be moved
        // but not cleared; "no status" is chosen through its own card.
        if (card.status is null || card.status.StatusId == activeStatusCard?.status?.StatusId) return;
        activeStatusCard?.SetToggleFullImage(false);
        card.SetToggleFullImage(true);
        activeStatusCard = card;
        ProfileAnalytics.PlayerChooseStatus(card.status.StatusId);
    }

    /// <summary>
    /// Compares with the status at opening, not with the last click: opened at 3, moved to 5 and
    /// back to 3, it saves nothing. The selector closes without waiting for the save, whose task
    /// the manager holds.
    /// </summary>
    public void OnConfirmClick()
    {
        if (activeStatusCard?.status is { } chosen && chosen.StatusId != initializedStatusCardId) statusManager?.SetSelectedStatus(chosen);
        Destroy();
    }

    /// <summary>
    /// Drops the choice, since clicks merely move the mark and saving starts in OnConfirmClick.
    /// </summary>
    public void OnBackClick() => Destroy();
}

/// <summary>Makes the status selector from its template and fills it.</summary>
public sealed class PlayerProfileStatusSelectorFactory : Behaviour
{
    /// <summary>
    /// The manager must be assigned before Refresh, which otherwise returns without making a card.
    /// </summary>
    public PlayerProfileStatusSelector Create(PlayerStatusManager manager, DiContainer container)
    {
        var selector = StatusViews.Selector(container);
        selector.statusManager = manager;
        selector.Refresh();
        return selector;
    }
}

/// <summary>The templates of the status line's selector and its cards, built in code.</summary>
public static class StatusViews
{
    /// <summary>
    /// Persian for "Choose your status"; the button texts below mean "Submit" and "Back".
    /// </summary>
    public const string Title = "وضعیتت رو انتخاب کن";
    public const string ConfirmText = "ثبت";
    public const string BackText = "بازگشت";

    static readonly Color CardColor = Hex("#ECEFF1");
    static readonly Color MarkColor = Hex("#43A047");

    /// <summary>
    /// The card comes back without a status; Initialize must follow to give it its text, mark state
    /// and click handler.
    /// </summary>
    public static StatusCard Card(EngineWorld world, Transform parent, string name)
    {
        var go = NewObject(world, name, parent, new Vector2(0, 64));
        Sized(go, height: 64);
        var image = AddPanel(go, CardColor);
        var button = go.AddComponent<WidgetButton>();
        button.TargetGraphic = image;
        var text = AddLabel(world, go.Transform, "statusText", 28, TextDark);
        text.RectTransform.StretchToParent();
        text.RectTransform.OffsetMin = new Vector2(20, 0);
        // Keeps the text clear of the mark: that is 36 wide and ends 22 from the right edge, so it
        // covers 22 to 58, and the text stops at 80.
        text.RectTransform.OffsetMax = new Vector2(-80, 0);
        text.Alignment = TextAlign.Right;
        text.VerticalAlignment = VerticalAlign.Middle;
        text.Direction = TextBaseDirection.Rtl;
        text.Wrap = false;
        // Tags in a configured text are shown as plain characters.
        text.RichText = false;
        var mark = NewObject(world, "toggleFullImage", go.Transform, new Vector2(36, 36));
        mark.GetComponent<RectTransform>()!.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(36, 36));
        var markImage = AddPanel(mark, MarkColor);
        // The mark takes no pointer hits, so a tap on it lands on the card.
        markImage.RaycastTarget = false;
        var card = go.AddComponent<StatusCard>();
        card.statusText = text;
        card.toggleFullImage = markImage;
        // Goes through the card's event, so the button can be wired before Initialize supplies the
        // handler.
        button.OnClick.AddListener(card.OnClick);
        return card;
    }

    /// <summary>
    /// Builds and wires the selector but leaves the cards column empty; the factory then sets the
    /// manager and calls Refresh.
    /// </summary>
    public static PlayerProfileStatusSelector Selector(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var (selector, root, panel) = ModalView<PlayerProfileStatusSelector>(c, "PlayerProfileStatusSelector", 720);
        var title = Text(world, panel.Transform, "title", Title, 32, TextDark, bold: true);
        title.Alignment = TextAlign.Center;
        var none = Card(world, panel.Transform, "notHaveStatusCard");
        var cards = NewObject(world, "cards", panel.Transform, Vector2.Zero);
        Column(cards, 0, 12);
        FitHeight(cards);
        var row = Row(world, panel.Transform, "buttons", 64);
        var confirm = Plain(world, row, "confirmButton", ConfirmText, 240, Green, White);
        var back = Plain(world, row, "backButton", BackText, 240, CardColor, TextDark);
        selector.overlap = true;
        selector.notHaveStatusCard = none;
        selector.cardsParent = cards.Transform;
        selector.statusCardFactory = root.AddComponent<StatusCardFactory>();
        confirm.OnClick.AddListener(selector.OnConfirmClick);
        back.OnClick.AddListener(selector.OnBackClick);
        return Finish(c, root, selector);
    }
}
