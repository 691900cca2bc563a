/*
 * Shows game instances as cards filtered by category. The page turns each reporter from
 * MatchFinderVM into a card keyed by instance id, so a game and a table with the same id share one
 * card, and adds a category button where a type needs one. A button press goes to the view model;
 * the page switches cards and buttons when ActiveGroup emits. Cards redraw themselves from their
 * reporters, and a join press goes out through the view model, whose JoinReason closes the page or
 * raises a snack. The fields must be filled before Start runs.
 */
using Game.UI.Snacks;

#pragma warning disable IDE1006 // field names as the screen's templates give them

namespace Game.Minigames.Framework;

/// <summary>
/// The match finder page: a category button per game family present in the registry, and a card per instance. The
/// registry is read when the page opens; only lists of game types that appear later are followed.
/// </summary>
public sealed class MatchFinderView : Page
{
    /// <summary>
    /// The escape is a zero-width non-joiner, which keeps the letters on either side from
    /// connecting; the trailing space separates the word from the city name that Start appends.
    /// </summary>
    public const string CityPrefix = "بازی\u200Cهای ";

    public MatchFinderVM? vm;
    public Label? cityName;
    public Transform? cardContainer;
    public Transform? buttonContainer;
    [InjectOptional] public MiniGamesDtaProvider? dataProvider;
    [InjectOptional] public MatchCard.Factory? cardFactory;
    [InjectOptional] public CustomRadioButton.Factory? buttonFactory;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public SignalBus? signalBus;

    public readonly Dictionary<string, MatchCard> cards = [];
    public readonly Dictionary<MatchFinderVM.Category, CustomRadioButton> radioButtons = [];
    // Insertion order of the buttons, which a dictionary does not promise.
    private readonly List<MatchFinderVM.Category> created = [];
    private readonly CompositeDisposable subscriptions = new();
    private IDisposable? shopSubscription;
    private MatchFinderVM.Category? activeCategory;

    public MatchFinderVM.Category? ActiveCategory => activeCategory;

    /// <summary>The buttons in creation order.</summary>
    public IEnumerable<CustomRadioButton> Buttons => created.Select(c => radioButtons[c]);

    protected override void Start()
    {
        if (vm is null) { base.Start(); return; }
        subscriptions.Add(vm.JoinReason.Subscribe(OnJoinReason));
        // The inner subscription joins the same composite as the outer one, so OnDestroy ends both
        // levels.
        subscriptions.Add(vm.GameReporters.ObserveAdd().Subscribe(e => subscriptions.Add(e.Value.ObserveAdd().Subscribe(a => AddGame(a.Value)))));
        subscriptions.Add(vm.MatchmakeReporters.ObserveAdd().Subscribe(e => subscriptions.Add(e.Value.ObserveAdd().Subscribe(a => AddTable(a.Value)))));
        // Subscribed ahead of the loops below, because the first button they create is clicked
        // from Reorder and a group change caused by that click needs this handler.
        subscriptions.Add(vm.ActiveGroup.Subscribe(OnActiveGroup));
        if (cityName is not null) cityName.Text = CityPrefix + vm.CityName;
        // The signal is optional: where the container does not declare it, the page opens without
        // closing on a visit to the shop.
        if (signalBus?.IsSignalDeclared<GameEvents.OnCurrencyOpensShop>() == true)
            shopSubscription = signalBus.Subscribe<GameEvents.OnCurrencyOpensShop>(Destroy);
        base.Start();
        // Each list is copied before the walk, so a change to it while cards are being made cannot
        // break the enumeration. Games come first; a table with the same id then finds the card in
        // place and just attaches to it.
        foreach (var (_, list) in vm.GameReporters)
            foreach (var reporter in list.ToArray()) AddGame(reporter);
        foreach (var (_, list) in vm.MatchmakeReporters)
            foreach (var reporter in list.ToArray()) AddTable(reporter);
    }

    private void AddGame(IMatchFinderGameDataReporter reporter)
    {
        // A null result, meaning no card and no means to create one, fails the pattern and drops
        // the reporter.
        if (CardFor(reporter.Id, reporter.GameType) is not var (card, isNew)) return;
        // Attached before Place, because ShowCards, which a first category button can trigger,
        // passes over a card whose GameType is still null.
        card.AssignMatchDataReporter(reporter);
        if (isNew) Place(card, reporter.GameType);
    }

    private void AddTable(IMatchFinderMatchMakeDataReporter reporter)
    {
        if (CardFor(reporter.Id, reporter.GameType) is not var (card, isNew)) return;
        card.AssignMatchMakeReporter(reporter);
        if (isNew) Place(card, reporter.GameType);
    }

    /// <summary>
    /// Finds or makes the card for an id. If a game with id "a" came first, the table "a" gets
    /// (card, false) and the caller skips Place; a new id gets a hidden card and true. Null comes
    /// back when a card would have to be made but the factory or the view model is missing.
    /// </summary>
    private (MatchCard Card, bool IsNew)? CardFor(string id, GameType type)
    {
        if (cards.TryGetValue(id, out var card)) return (card, false);
        if (cardFactory is null || vm is null) return null;
        card = cardFactory.Create(vm.JoinMatch, dataProvider?.GetEnvironment(type));
        if (cardContainer is not null) card.Transform.SetParent(cardContainer, worldPositionStays: false);
        card.GameObject.SetActive(false);
        cards[id] = card;
        return (card, true);
    }

    // A new card of the family on show shows at once, so that a second table of the first family is not left out.
    private void Place(MatchCard card, GameType type)
    {
        EnsureButton(type);
        // The view model is not null here: Place runs for new cards, and CardFor makes none
        // without it.
        if (activeCategory is not null && Array.IndexOf(vm!.GetVisibleTypesInCategory(activeCategory), type) >= 0) card.GameObject.SetActive(true);
    }

    /// <summary>
    /// The first type seen of a category gives the button its logo and the type it reports when
    /// clicked; later types of that category stop at the ContainsKey test.
    /// </summary>
    private void EnsureButton(GameType type)
    {
        var category = vm!.GetGameTypeCategory(type);
        if (radioButtons.ContainsKey(category) || buttonFactory is null) return;
        var button = buttonFactory.Create(vm.ChangeActiveGameType, type, dataProvider?.GetLogo(type, false));
        if (buttonContainer is not null) button.Transform.SetParent(buttonContainer, worldPositionStays: false);
        // Both collections are filled before Reorder, which looks up a button for each entry of
        // the list.
        radioButtons[category] = button;
        created.Add(category);
        Reorder();
    }

    /// <summary>
    /// Arranges all buttons anew after one is added. With A, B and C created and Arrange returning
    /// C, A, the indices are A 1, B -1 and C 0, so B is hidden and C stands before A.
    /// </summary>
    private void Reorder()
    {
        var arranged = vm!.Arrange(created);
        foreach (var category in created)
        {
            var button = radioButtons[category];
            var index = arranged.IndexOf(category);
            button.GameObject.SetActive(index >= 0);
            if (index < 0) continue;
            button.Transform.SetSiblingIndex(index);
            // A category of order 0 is selected whenever the buttons are arranged; OnClick returns
            // at once if its button is active already.
            if (vm.GetGameTypeOrder(category) == 0) button.OnClick();
        }
        // With nothing selected yet, the choice falls on the earliest created category that
        // Arrange kept, which need not be the first in display order.
        if (activeCategory is null && arranged.Count > 0) radioButtons[created.First(arranged.Contains)].OnClick();
    }

    /// <summary>
    /// Null and a repeat of the current category change nothing. The old cards are hidden before
    /// the new ones are shown, so a type visible in both categories ends up shown. The chosen
    /// button has lit itself in OnClick, hence only the others are turned off here.
    /// </summary>
    private void OnActiveGroup(MatchFinderVM.Category? category)
    {
        if (category is null || ReferenceEquals(category, activeCategory)) return;
        if (activeCategory is not null) ShowCards(activeCategory, false);
        activeCategory = category;
        ShowCards(category, true);
        foreach (var (other, button) in radioButtons)
            if (!ReferenceEquals(other, category)) button.DeActive();
    }

    /// <summary>
    /// Touches just the cards whose type is visible in the category; the rest keep their state, so
    /// a switch takes one call to hide and one to show.
    /// </summary>
    private void ShowCards(MatchFinderVM.Category category, bool show)
    {
        var visible = vm!.GetVisibleTypesInCategory(category);
        foreach (var card in cards.Values)
            if (card.GameType is { } type && Array.IndexOf(visible, type) >= 0) card.GameObject.SetActive(show);
    }

    /// <summary>
    /// A reason for which Refusal gives a text leaves the page open with a snack; one without a
    /// text closes it.
    /// </summary>
    private void OnJoinReason(MatchFinder.Reason reason)
    {
        if (MatchCardText.Refusal(reason) is not { } body)
        {
            Destroy();
            return;
        }
        snackFactory?.Create(new NormalSnackData { Body = body });
    }

    protected override void OnDestroy()
    {
        shopSubscription?.Dispose();
        // The handlers go before the view model, so nothing it emits while being disposed reaches
        // a page that is closing. The page owns its view model.
        subscriptions.Dispose();
        vm?.Dispose();
        base.OnDestroy();
    }

    public sealed class Factory : PlaceholderFactory<MatchFinderView>;
}

/// <summary>One game instance on the match finder: its picture, name, players, time and state, and its join button.</summary>
public sealed class MatchCard : Behaviour
{
    public IMatchFinderGameDataReporter? gameReporter;
    public IMatchFinderMatchMakeDataReporter? matchMakeReporter;
    public UISprite? sprite;
    public Action<GameType, string>? join;
    public Label? players, gameName, time, state;
    public Button? joinButton;
    public Image? picture;
    [InjectOptional] public MiniGamesDtaProvider? dataProvider;
    public bool isGamePlaying;

    private readonly CompositeDisposable subscriptions = new();

    /// <summary>The game reporter's type, else the match-making reporter's; none before either is attached.</summary>
    public GameType? GameType => gameReporter?.GameType ?? matchMakeReporter?.GameType;

    // Start, not Awake: the template sets the fields after adding the component.
    protected override void Start()
    {
        joinButton?.OnClick.AddListener(Join);
        if (picture is not null)
        {
            picture.Sprite = sprite;
            picture.Enabled = sprite is not null;
        }
    }

    public void AssignMatchDataReporter(IMatchFinderGameDataReporter reporter)
    {
        // Stored before subscribing, because Refresh reads the field and ignores the emitted
        // value; a value emitted during Subscribe would otherwise be drawn without this reporter.
        gameReporter = reporter;
        subscriptions.Add(reporter.CurrentPlayersInGameCount.Subscribe(_ => Refresh()));
        subscriptions.Add(reporter.GameRemainingTime.Subscribe(_ => Refresh()));
        subscriptions.Add(reporter.IsGamePlaying.Subscribe(_ => Refresh()));
        ShowName(reporter.GameType);
    }

    public void AssignMatchMakeReporter(IMatchFinderMatchMakeDataReporter reporter)
    {
        matchMakeReporter = reporter;
        subscriptions.Add(reporter.CurrentPlayersInMatchmakeCount.Subscribe(_ => Refresh()));
        subscriptions.Add(reporter.IsMatchMaking.Subscribe(_ => Refresh()));
        subscriptions.Add(reporter.IsWaitingForPlayers.Subscribe(_ => Refresh()));
        subscriptions.Add(reporter.MatchmakeRemainingTime.Subscribe(_ => Refresh()));
        ShowName(reporter.GameType);
    }

    private void ShowName(GameType type)
    {
        if (gameName is not null) gameName.Text = dataProvider?.GetName(type) ?? "";
    }

    /// <summary>
    /// Redraws the whole card from both reporters, either of which may be null, so it does not
    /// matter which value changed. The button is blocked only while the game is being played;
    /// whether the table takes players is tested in Join.
    /// </summary>
    private void Refresh()
    {
        isGamePlaying = gameReporter is not null && gameReporter.IsGamePlaying.CurrentValue;
        var (count, clock, text, _) = MatchCardText.Of(matchMakeReporter, gameReporter);
        if (joinButton is not null) joinButton.Interactable = !isGamePlaying;
        if (state is not null) state.Text = text;
        if (players is not null) players.Text = count;
        if (time is not null) time.Text = clock;
    }

    /// <summary>
    /// Sends the request only for a table that is match-making or waiting for players. A card with
    /// just a game reporter ignores the press, even though its button may be enabled.
    /// </summary>
    public void Join()
    {
        if (matchMakeReporter is not { } table) return;
        if (!table.IsMatchMaking.CurrentValue && !table.IsWaitingForPlayers.CurrentValue) return;
        join?.Invoke(table.GameType, table.Id);
    }

    protected override void OnDestroy()
    {
        subscriptions.Dispose();
        base.OnDestroy();
    }

    public sealed class Factory : PlaceholderFactory<Action<GameType, string>, UISprite?, MatchCard>;
}

/// <summary>A category button: the family's logo over an active or inactive background.</summary>
public sealed class CustomRadioButton : Behaviour
{
    public UISprite? icon, activeIcon, inActiveIcon;
    public Image? image, iconImage;
    public GameType gameType;
    public Action<GameType>? click;
    public bool isActive;
    public Button? button;
    /// <summary>Tints over the two backgrounds, which without the pack's art are the same shape.</summary>
    public Platform.Engine.Mathematics.Color? activeTint, inActiveTint;

    private bool started;

    // The page may click the button before its first frame; the look then follows isActive.
    protected override void Start()
    {
        // Set before Look, which draws nothing while this is false.
        started = true;
        button?.OnClick.AddListener(OnClick);
        if (iconImage is not null)
        {
            iconImage.Sprite = icon;
            iconImage.Enabled = icon is not null;
        }
        Look();
    }

    /// <summary>
    /// The flag is set before the callback, so a click arriving during it stops at the first line.
    /// Turning off the other buttons is left to the page.
    /// </summary>
    public void OnClick()
    {
        if (isActive) return;
        isActive = true;
        Look();
        click?.Invoke(gameType);
    }

    /// <summary>
    /// Changes the look without raising click, so the page can turn buttons off without starting
    /// another category change.
    /// </summary>
    public void DeActive()
    {
        isActive = false;
        Look();
    }

    private void Look()
    {
        if (image is null || !started) return;
        image.Sprite = isActive ? activeIcon : inActiveIcon;
        // A missing tint leaves the image's colour as it was.
        if ((isActive ? activeTint : inActiveTint) is { } tint) image.Color = tint;
    }

    public sealed class Factory : PlaceholderFactory<Action<GameType>, GameType, UISprite?, CustomRadioButton>;
}
