/*
 * Fetches a list of user records over REST and shows them as cards in the side toolbar's referral
 * panel. ReferralPanelBinder builds the view once; the panel's open signal then runs OnOpenList,
 * which asks InvitedListManager for the list. The manager hands each record back to the view
 * through UpdateList, or switches on its error or empty view. The two sides meet in
 * manager.Screen, which the view sets in Awake and Start and clears when destroyed. Cards stay
 * between openings, so a refresh adds only users not yet shown.
 */
using Game.Backend.Rest;
using Game.Content;
using Game.Player.ProfilePanel;
using Game.Shop;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Newtonsoft.Json;

#pragma warning disable IDE1006 // record member names the backend's records give

namespace Game.Social.Referral;

public interface IInvitedListManager
{
    /// <summary>
    /// Returns before the list has arrived; the result goes to the registered screen, not to the
    /// caller.
    /// </summary>
    void CreateList();
    Task<WorldSprite?> GetAvatar(string avatarId);
    void OpenProfile(string userId);
}

/// <summary>Fetches the player's invitees and hands them to the one registered invitee screen.</summary>
public sealed class InvitedListManager : IInvitedListManager
{
    public const string Endpoint = "api/user/invitees";

    public sealed class InvitedUserData
    {
        /// <summary>
        /// Keys the view's card dictionary, so a second record with the same value adds no card; a
        /// tap on the card passes it on to the profile.
        /// </summary>
        [JsonProperty("uuid")] public string Id { get; set; } = "";
        [JsonProperty("name")] public string? DisplayName { get; set; }
        [JsonProperty("username")] public string? UserName { get; set; }
        /// <summary>
        /// Used as the addressable id of the avatar image; when it is null or empty the view skips
        /// the load and the card has no picture.
        /// </summary>
        [JsonProperty("skin")] public string? Skin { get; set; }
        [JsonProperty("location_name")] public string? LocationName { get; set; }
        [JsonProperty("is_online")] public bool IsOnline { get; set; }
    }

    private readonly IApiHandler _api;
    private readonly AssetFinder? _assets;
    private readonly IProfileModalOpener? _profiles;

    [Inject]
    public InvitedListManager(IApiHandler api, [InjectOptional] AssetFinder? assets = null, [InjectOptional] IProfileModalOpener? profiles = null)
    {
        _api = api;
        _assets = assets;
        _profiles = profiles;
    }

    /// <summary>The invitee screen that registered itself, if any.</summary>
    public InvitedListUIHandler? Screen { get; set; }

    /// <summary>The last build, for tests to await.</summary>
    public Task? Building { get; private set; }

    /// <summary>
    /// Starts the fetch without waiting for it. Create catches its own exceptions, so the task held
    /// in Building does not fault; a second call replaces Building while an earlier fetch may still
    /// be running.
    /// </summary>
    public void CreateList() => Building = Create();

    private async Task Create()
    {
        try
        {
            var response = await _api.GetDataAsync<List<InvitedUserData>>(Endpoint);
            // Read after the await, because the view may have registered, changed or gone while
            // the request ran. The local copy keeps the rest of this run on one screen.
            var screen = Screen;
            if (screen is null) return;
            if (!response.IsSucceed())
            {
                screen.ActiveError(true);
                return;
            }
            // A successful answer without data counts as an empty list and ends in the empty view.
            var list = response.Result?.data ?? [];
            // One at a time: each card waits for the one before it, avatar load included, so a run
            // adds its cards in the order of the answer.
            foreach (var user in list) await screen.UpdateList(user);
            // UpdateList ends the loading view for a filled list; with no users it is not called,
            // and ActiveIsEmpty does that instead.
            if (list.Count == 0) screen.ActiveIsEmpty(true);
        }
        catch (Exception)
        {
            // The screen stays as it was.
        }
    }

    /// <summary>
    /// Gives null when no asset finder is bound. The id is wrapped as the icon of a skins preview
    /// because GetItemImage takes a PreviewData, not a bare id.
    /// </summary>
    public async Task<WorldSprite?> GetAvatar(string avatarId) =>
        _assets is null ? null : await _assets.GetItemImage(new PreviewData { category = Shop.Data.Category.Skins, icon = new ImageData(avatarId, ImageData.Type.Addressable) });

    /// <summary>An invitee card's tap: that player's profile on its first tab.</summary>
    public void OpenProfile(string userId) => _profiles?.Open(userId, OpenPanelOption.Default, ProfileOpenSource.Referral);
}

/// <summary>The invitee view of the referral panel: loading, error and empty views and one card per invitee, never duplicated.</summary>
public sealed class InvitedListUIHandler : Behaviour
{
    /// <summary>
    /// The placeholder takes the number of cards held, so three cards read "3 نفر".
    /// </summary>
    public const string CountFormat = "{0} نفر";

    [InjectOptional] public InvitedListManager? manager;
    [InjectOptional] public UserCard.Factory? cardFactory;

    public RectTransform? content;
    public GameObject? loading, error, empty;
    public Label? countText;
    /// <summary>
    /// The cards shown, by user id compared ordinally. It survives refreshes, which is what keeps a
    /// user from getting a second card, and its size is the number in countText.
    /// </summary>
    public readonly Dictionary<string, UserCard> cards = new(StringComparer.Ordinal);

    protected override void Awake() => Register();

    protected override void Start() => Register();

    /// <summary>
    /// Runs from Awake and again from Start, so a manager that is set between the two is still
    /// picked up. The slot holds one screen: the last to register takes it.
    /// </summary>
    private void Register()
    {
        if (manager is not null && !IsDestroyed) manager.Screen = this;
    }

    /// <summary>
    /// Records the opening for analytics, then refreshes. Retry goes straight to UpdateListUI, so a
    /// retry is not recorded as another opening.
    /// </summary>
    public void OnOpenList()
    {
        EventTracker.SelectContent(
        [
            new EventTracker.TrackerData(MobileAnalyticsNames.ParameterContentType, "invite_friends"),
            new EventTracker.TrackerData("content", "invites"),
            new EventTracker.TrackerData("content_id", "invites"),
        ]);
        UpdateListUI();
    }

    /// <summary>
    /// Shows loading first, which also hides an error or empty view left from the last run; the
    /// manager's answer then ends it through UpdateList, ActiveError or ActiveIsEmpty.
    /// </summary>
    public void UpdateListUI()
    {
        ActivateLoading(true);
        manager?.CreateList();
    }

    /// <summary>
    /// Adds a card for a user who has none yet. A user already shown keeps the existing card with
    /// the data it was made with, and only the loading view is switched off.
    /// </summary>
    public async Task UpdateList(InvitedListManager.InvitedUserData user)
    {
        ActivateLoading(true);
        if (cards.ContainsKey(user.Id))
        {
            ActivateLoading(false);
            return;
        }
        var avatar = string.IsNullOrEmpty(user.Skin) || manager is null ? null : await manager.GetAvatar(user.Skin);
        // Checked again because the avatar load lets other code run. If the panel opens twice
        // quickly, both runs can pass the first check for the same user; the first to resume adds
        // the card and the second stops here.
        if (IsDestroyed || cards.ContainsKey(user.Id) || cardFactory is null) return;
        var card = cardFactory.Create(new UserCard.DataModel(user.Id, user.DisplayName ?? "", user.UserName ?? "", user.LocationName ?? "", avatar, user.IsOnline, OnProfileClicked));
        if (content is not null)
        {
            card.Transform.SetParent(content.Transform, false);
            LayoutRebuilder.MarkLayoutForRebuild(content);
        }
        // Stored before the count is written, so the number includes the new card.
        cards[user.Id] = card;
        if (countText is not null) countText.Text = string.Format(CultureInfo.InvariantCulture, CountFormat, cards.Count);
        empty?.SetActive(false);
        ActivateLoading(false);
    }

    public void OnProfileClicked(string userId) => manager?.OpenProfile(userId);

    public void Retry() => UpdateListUI();

    /// <summary>
    /// Turning loading on clears the error and empty views; turning it off leaves them alone, so a
    /// caller that wants one of them shown uses ActiveError or ActiveIsEmpty.
    /// </summary>
    public void ActivateLoading(bool active)
    {
        loading?.SetActive(active);
        if (!active) return;
        error?.SetActive(false);
        empty?.SetActive(false);
    }

    /// <summary>
    /// Showing the error ends loading; hiding it touches nothing else.
    /// </summary>
    public void ActiveError(bool active)
    {
        error?.SetActive(active);
        if (active) loading?.SetActive(false);
    }

    public void ActiveIsEmpty(bool active)
    {
        empty?.SetActive(active);
        if (active) loading?.SetActive(false);
    }

    /// <summary>
    /// Gives up the slot only while it still points here, so the late destruction of an old view
    /// does not unregister a newer one. A fetch that finishes afterwards finds no screen and stops.
    /// </summary>
    protected override void OnDestroy()
    {
        if (manager is not null && ReferenceEquals(manager.Screen, this)) manager.Screen = null;
    }
}

/// <summary>One invitee: avatar, names, location and the online marker.</summary>
public sealed class UserCard : Behaviour
{
    /// <summary>
    /// What a card needs, ready to show: the avatar is already loaded, and the tap is a callback,
    /// so the card does not depend on the manager.
    /// </summary>
    public sealed record DataModel(string userId, string displayName, string username, string location, WorldSprite? avatar, bool Online, Action<string> openProfileAction);

    public RawImage? avatar;
    public Label? displayName, username, location;
    public GameObject? online;
    public Button? button;
    public DataModel? data;

    /// <summary>
    /// Copies the data into the widgets once, so it must be set before this runs; a later change to
    /// data does not reach the labels.
    /// </summary>
    protected override void Start()
    {
        if (data is null) return;
        if (displayName is not null) displayName.Text = data.displayName;
        if (username is not null) username.Text = data.username;
        if (location is not null) location.Text = data.location;
        online?.SetActive(data.Online);
        if (avatar is not null)
        {
            // Without a sprite the picture object is hidden.
            avatar.GameObject.SetActive(data.avatar is not null);
            if (data.avatar is { } sprite) SocialImages.Show(avatar, sprite);
        }
        button?.OnClick.AddListener(() => data.openProfileAction(data.userId));
    }

    public sealed class Factory : PlaceholderFactory<DataModel, UserCard>;
}

/// <summary>The invitee view and card templates.</summary>
public static class InviteeViews
{
    public const string Title = "دوستایی که دعوت کردی";
    public const string EmptyText = "هنوز کسی با کد تو ثبت‌نام نکرده!";
    public const string ErrorText = "دریافت لیست با خطا مواجه شد.";
    public const string RetryText = "دوباره تلاش کن";
    public const string LoadingText = "در حال بارگذاری...";

    /// <summary>
    /// Builds the view switched off and assigns the handler's fields before Finish takes it over.
    /// New widgets belong before that call too.
    /// </summary>
    public static InvitedListUIHandler List(DiContainer c, Transform parent)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.NewObject(world, "Invitees", parent, new Vector2(620, 0));
        root.SetActive(false);
        UIViews.AddPanel(root, UIViews.White);
        UIViews.Column(root, 20, 10);
        UIViews.FitHeight(root);
        var header = UIViews.NewObject(world, "header", root.Transform, new Vector2(0, 50));
        header.AddComponent<LayoutElement>().PreferredHeight = 50;
        // Title and count both stretch over the same header; opposite alignment, right and left,
        // lets them share one row.
        var title = UIViews.AddLabel(world, header.Transform, "title", 28, UIViews.TextDark, bold: true);
        title.RectTransform.StretchToParent();
        title.Alignment = TextAlign.Right;
        title.Text = Title;
        var count = UIViews.AddLabel(world, header.Transform, "count", 24, UIViews.Blue, bold: true);
        count.RectTransform.StretchToParent();
        count.Alignment = TextAlign.Left;
        var content = UIViews.NewObject(world, "content", root.Transform, Vector2.Zero);
        UIViews.Column(content, 0, 8);
        UIViews.FitHeight(content);
        var loading = UIViews.AddLabel(world, root.Transform, "loading", 24, UIViews.TextDark, height: 50);
        loading.Text = LoadingText;
        var empty = UIViews.AddLabel(world, root.Transform, "empty", 24, UIViews.TextDark, height: 60);
        empty.Text = EmptyText;
        // The text's 40 and the button's 60 take 100 of the 120 units, leaving the rest for the
        // gap between them.
        var error = UIViews.NewObject(world, "error", root.Transform, new Vector2(0, 120));
        UIViews.Column(error, 0, 8);
        error.AddComponent<LayoutElement>().PreferredHeight = 120;
        UIViews.AddLabel(world, error.Transform, "text", 24, UIViews.Red, height: 40).Text = ErrorText;
        var retry = UIViews.AddButton(world, error.Transform, "retry", new Vector2(260, 60), UIViews.Blue, UIViews.White, 24, text: RetryText);
        var handler = root.AddComponent<InvitedListUIHandler>();
        handler.content = content.GetComponent<RectTransform>();
        handler.loading = loading.GameObject;
        handler.empty = empty.GameObject;
        handler.error = error;
        handler.countText = count;
        retry.OnClick.AddListener(handler.Retry);
        // All three state views start hidden; UpdateListUI turns loading on when the panel opens.
        empty.GameObject.SetActive(false);
        error.SetActive(false);
        loading.GameObject.SetActive(false);
        return UIViews.Finish(c, root, handler);
    }

    /// <summary>
    /// Made without a parent; UpdateList moves the card into the list. Its record is assigned
    /// before Finish because UserCard.Start reads it only once.
    /// </summary>
    public static UserCard Card(DiContainer c, UserCard.DataModel data)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.NewObject(world, "UserCard", null, new Vector2(580, 90));
        root.SetActive(false);
        root.AddComponent<LayoutElement>().PreferredHeight = 90;
        var bg = UIViews.AddPanel(root, UIViews.Hex("#F3F5F8"));
        // The button sits on the root, so the whole card is the tap area, with the background as
        // its target graphic.
        var button = root.AddComponent<Button>();
        button.TargetGraphic = bg;
        var pic = UIViews.NewObject(world, "avatar", root.Transform, new Vector2(64, 80));
        pic.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(245, 0);
        var avatar = pic.AddComponent<RawImage>();
        Label L(string name, float size, Vector2 at, float width, bool bold, TextAlign align, Color color)
        {
            var l = UIViews.AddLabel(world, root.Transform, name, size, color, bold, 32);
            l.RectTransform.SizeDelta = new Vector2(width, 32);
            l.RectTransform.AnchoredPosition = at;
            l.Alignment = align;
            return l;
        }
        // Name and user name share the same x and width; their heights, 16 and -20, are 36 apart,
        // more than the 32 of a label, so the rows do not overlap.
        var name = L("name", 26, new Vector2(30, 16), 360, true, TextAlign.Right, UIViews.TextDark);
        var user = L("username", 20, new Vector2(30, -20), 360, false, TextAlign.Right, UIViews.Hex("#616161"));
        var where = L("location", 20, new Vector2(-200, 0), 160, false, TextAlign.Left, UIViews.Hex("#616161"));
        var online = UIViews.NewObject(world, "online", root.Transform, new Vector2(16, 16));
        online.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(270, 30);
        // The marker is decoration and is kept out of pointer hits.
        UIViews.AddPanel(online, UIViews.Green).RaycastTarget = false;
        var card = root.AddComponent<UserCard>();
        card.avatar = avatar;
        card.displayName = name;
        card.username = user;
        card.location = where;
        card.online = online;
        card.button = button;
        card.data = data;
        return UIViews.Finish(c, root, card);
    }
}

/// <summary>Builds the invitee view into the side toolbar's referral panel and refreshes it each time the panel opens. Client only.</summary>
public sealed class ReferralPanelBinder(DiContainer container, [InjectOptional] Toolbar.Manager? toolbar = null,
    [InjectOptional] Platform.Core.Signals.SignalBus? signals = null, [InjectOptional] IReferralRoadmap? roadmap = null) : IInitializable, IDisposable
{
    /// <summary>
    /// The open-signal subscription; null when Initialize stopped early or the signal is not
    /// declared, which Dispose allows for.
    /// </summary>
    private IDisposable? _open;

    public InvitedListUIHandler? Invitees { get; private set; }

    public IReferralRoadmapView? Roadmap { get; private set; }

    /// <summary>
    /// Builds nothing on a server, or where the toolbar has no referral tab with a panel; Invitees
    /// and Roadmap then stay null.
    /// </summary>
    public void Initialize()
    {
        if (GetMultiplayerType.IsServer()) return;
        var panel = toolbar?.buttonList.FirstOrDefault(t => t.type == TabData.Type.Referral)?.panel;
        if (panel is null) return;
        var column = UIViews.NewObject(container.Resolve<EngineWorld>(), "ReferralPanel", panel.Transform, Vector2.Zero);
        column.GetComponent<RectTransform>()!.StretchToParent();
        UIViews.Column(column, 16, 16);
        // Created before the invitee list because the column lays its children out in order of
        // creation, which puts the roadmap on top.
        Roadmap = roadmap?.Create(column.Transform);
        Invitees = InviteeViews.List(container, column.Transform);
        if (signals?.IsSignalDeclared<GameEvents.Toolbar.OnReferralOpen>() == true)
            _open = signals.Subscribe<GameEvents.Toolbar.OnReferralOpen>(() =>
            {
                Roadmap?.OnOpenRoadmap();
                Invitees?.OnOpenList();
            });
    }

    public void Dispose() => _open?.Dispose();
}
