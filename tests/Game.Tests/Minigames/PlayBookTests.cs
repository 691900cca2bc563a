/*
 * Tests drive the guide icon and its cards by firing signals and pressing buttons, then read back
 * what is visible, what was stored and which analytics events were recorded. The constructor fills
 * one container that the icon is built from, and the tests fire on the same bus that container
 * holds. Nothing animates by itself: a test must step the UI before it checks layout or text. The
 * analytics tracker is static, so it is set up before each test and cleared afterwards.
 */
using Game.Core;
using Game.Minigames.Park;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Tests.Core.UI;
using Game.Tests.Telemetry;
using Game.World;
using Platform.Core.DI;
using Platform.Core.Prefs;
using Platform.Core.Signals;
using Platform.Engine.Scene;

namespace Game.Tests.Minigames;

/// <summary>The guide icon and its cards on a bare UI world with a signal bus, device preferences and recorded analytics.</summary>
[Collection(EventTrackerCollection.Name)]
public sealed class PlayBookTests : IDisposable
{
    private readonly UiRig _ui = new();
    private readonly RecordingMobileAnalyticsSink _mobile = new();
    /// <summary>
    /// A fresh name per test instance keeps stored preferences from one test out of the next, so
    /// the first-press state starts unset.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "playbook-" + Guid.NewGuid().ToString("N"));
    private readonly DiContainer _c = new();
    private readonly SignalBus _bus;

    public PlayBookTests()
    {
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [_mobile]), null, null, () => "install-1");
        Directory.CreateDirectory(_folder);
        _c.BindInstance(_ui.World);
        _c.BindInstance<IHierarchyLookup>(new SceneHierarchyLookup(_ui.World.SceneManager.ActiveScene));
        _bus = SignalBusInstaller.Install(_c);
        WorldSignals.Declare(_c, MissingSubscriberBehavior.Ignore);
        _c.BindInstance(Prefs());
        // Installed last, once the world, hierarchy lookup, bus, declared signals and preferences
        // are all in the container.
        _c.Install<PlayBook.Installer>();
    }

    /// <summary>
    /// Each call opens a new instance on the same file, so a test can read what reached the disk
    /// and not just what the bound instance remembers.
    /// </summary>
    private Preferences Prefs() => new(Path.Combine(_folder, Preferences.DefaultFileName));

    public void Dispose()
    {
        EventTracker.Configure(null, null);
        _ui.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Custom card data is swapped in before the icon is parented and stepped, so the first frames
    /// already see it; with null the icon keeps the data it came with.
    /// </summary>
    private IconManager Icon(Objects? data = null)
    {
        var icon = PlayBook.Icon(_c);
        if (data is not null) icon.GetComponent<CreatePlayGameCards>()!.data = data;
        icon.Transform.SetParent(_ui.Canvas.Transform, false);
        _ui.Step(3);
        return icon;
    }

    private PlaceBase Place<T>() where T : PlaceBase => _ui.World.CreateObject("place").AddComponent<T>();

    /// <summary>
    /// The query is lazy and reads the recorded calls each time it is enumerated, so it also sees
    /// events sent after it was made.
    /// </summary>
    private IEnumerable<IReadOnlyDictionary<string, object>> Events(string name) =>
        _mobile.Calls.Where(c => c.Name == name).Select(c => c.Parameters);

    [Fact]
    public void The_icon_looks_new_until_its_first_press_on_this_device_and_never_shows_at_musical_chairs()
    {
        var icon = Icon();
        _bus.Fire(new GameEvents.PlaceEvents.AddToPlaceComplete(Place<ChairGamePlace>(), null!));
        Assert.False(icon.Shown);

        _bus.Fire(new GameEvents.PlaceEvents.AddToPlaceComplete(Place<GeneralPlace>(), null!));
        Assert.True(icon.Shown);
        Assert.True(icon.firstTimeIcon!.ActiveSelf);
        Assert.False(icon.defaultIcon!.ActiveSelf);

        icon.OnIconClick();
        Assert.False(icon.firstTimeIcon.ActiveSelf);
        Assert.True(icon.defaultIcon.ActiveSelf);
        Assert.Equal("button_playBook", Assert.Single(Events(AnalyticsPredefinedNames.EventSelectContent))["content_type"]);
        // The fallback is 1, so a result of 0 can only come from a stored value; a missing key
        // would fail here.
        Assert.Equal(0, Prefs().GetInt(IconManager.IconKey, 1));

        // After a restart the default look stays.
        var again = Icon();
        Assert.False(again.isFirstTime);

        foreach (var leave in new Action[]
                 {
                     () => _bus.Fire(new GameEvents.ChangeCanCreate(true)),
                     () => _bus.Fire(new GameEvents.PlaceEvents.ExitPlace(Place<GeneralPlace>(), null!)),
                 })
        {
            // Entering again before each way of leaving makes both cases start from a shown icon.
            _bus.Fire(new GameEvents.PlaceEvents.AddToPlaceComplete(Place<GeneralPlace>(), null!));
            Assert.True(icon.Shown);
            leave();
            Assert.False(icon.Shown);
        }
    }

    [Fact]
    public void Cards_follow_the_asset_and_a_quick_second_press_does_not_fold_what_is_unfolding()
    {
        var data = new Objects
        {
            objects = [new PlayBookCardData { title = "اونو", minPlayer = 2, info = "کارت بازی" }, new PlayBookCardData { title = "فریز", minPlayer = 4, info = "یخ" }],
        };
        var icon = Icon(data);
        // The cards fill in once the panel opens.
        icon.panel!.SetActive(true);
        _ui.Step(2);
        var cards = icon.GetComponentsInChildren<PlayBookCard>(true).ToList();
        Assert.Equal(["اونو", "فریز"], cards.Select(c => c.title!.Text));
        Assert.Equal(["حداقل بازیکن مورد نیاز: 2", "حداقل بازیکن مورد نیاز: 4"], cards.Select(c => c.minPlayerText!.Text));

        var card = cards[0];
        // The folded height is measured before any press, as the baseline for both the unfold and
        // the fold checks.
        var folded = card.rectTransform!.SizeDelta.Y;
        card.OnClick();
        // No frame passes between the two presses, so the second lands while the card is still
        // unfolding and must leave it open.
        card.OnClick();
        Assert.True(card.open);
        // Forty frames at 1/60 s are about 0.67 s, enough for the unfolding to end so that the
        // later press counts as a close.
        _ui.Step(40, 1 / 60f);
        Assert.True(card.rectTransform.SizeDelta.Y > folded);
        Assert.Equal(PlayBookCard.CloseText, card.buttonText!.Text);
        var unfold = Assert.Single(Events(AnalyticsPredefinedNames.EventSelectItem));
        Assert.Equal(["playBook", "playBook", "اونو", "اونو"],
            new[] { "item_list_id", "item_list_name", "item_id", "item_name" }.Select(k => (string)unfold[k]));

        card.OnClick();
        _ui.Step(40, 1 / 60f);
        Assert.False(card.open);
        Assert.Equal(folded, card.rectTransform.SizeDelta.Y, 2);
        Assert.Equal(PlayBookCard.GuideText, card.buttonText.Text);
        // Still one event after three presses: neither the ignored press nor the closing one
        // reports a selection.
        Assert.Single(Events(AnalyticsPredefinedNames.EventSelectItem));
    }
}
