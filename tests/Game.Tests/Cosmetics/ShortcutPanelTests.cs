/*
 * Runs the HUD's mount, pet and gesture shortcut tabs on a test canvas and checks their buttons,
 * open state, snacks and profile updates. Each test class owns a ShortcutPanelFixture, which binds
 * fakes into the container, builds the tabs, replaces their icon loaders and gesture player, and
 * then injects the hierarchy. A test publishes inventory lists, clicks tabs and fires signals, and
 * it advances frames and time itself through Ui.Step and Ui.Seconds. Icon loads and gesture
 * lengths can be left pending, so a test decides in which order overlapping work finishes.
 */
using System.Numerics;
using Game.Core;
using Game.Cosmetics;
using Game.Player;
using Game.Shop;
using Game.Tests.UI;
using Game.Tests.UI.Hud;
using Game.UI;
using Game.UI.Snacks;
using Newtonsoft.Json.Linq;
using Platform.Core.Signals;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using R3;
using TestKit;
using static Game.Tests.Shop.ShopHarness;
using CanMount = Game.World.CanMountChanged;
using ShopOpened = Game.Shop.MountShop.Signals.ShopOpened;
using WidgetButton = Platform.UI.Widgets.Button;
using WorldSprite = Platform.Engine.World.Sprite;

namespace Game.Tests.Cosmetics;

/// <summary>A mount shop that records what it was asked to open.</summary>
public sealed class RecordingMountShop : MountShopOpener
{
    /// <summary>
    /// Requests in call order; Item holds the customScrollId that was passed, null when the caller
    /// named none.
    /// </summary>
    public List<(ShopOpenSource Source, string? Item)> Opened { get; } = [];

    /// <summary>
    /// Records the request without firing ShopOpened, so a panel that closes in a test using this
    /// shop was not closed by that signal.
    /// </summary>
    public override void OpenShop(ShopOpenSource source, string? customScrollId) => Opened.Add((source, customScrollId));
}

/// <summary>Registered or not, as the test says.</summary>
public sealed class SwitchableGates : IElementManagementVm
{
    /// <summary>
    /// The writable side of IsRegistered: both return the same instance, so setting the value here
    /// reaches the tabs' subscriptions.
    /// </summary>
    public ReactiveProperty<bool> Registered { get; } = new(false);
    public ReadOnlyReactiveProperty<bool> IsRegistered => Registered;
    /// <summary>
    /// The session and day gates stay true, which leaves registration as the one gate that a test
    /// varies.
    /// </summary>
    public ReadOnlyReactiveProperty<bool> IsSecondSessionAndLater { get; } = new ReactiveProperty<bool>(true);
    public ReadOnlyReactiveProperty<bool> IsSecondDayAndLater { get; } = new ReactiveProperty<bool>(true);
    public ReadOnlyReactiveProperty<bool> IsThirdDayAndLater { get; } = new ReactiveProperty<bool>(true);
}

/// <summary>
/// The HUD's mount, pet and gesture tabs on a test canvas over an inventory the test publishes, with the item button
/// factory and the shop's signal from the mount shop's installer. Icon keys starting with "slow" wait for the test.
/// </summary>
public sealed class ShortcutPanelFixture : IDisposable
{
    /// <summary>
    /// One sprite stands for each icon that loads, because the tests look at which buttons exist
    /// and not at their pictures.
    /// </summary>
    public static readonly WorldSprite Icon = new(null, new PixelRect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4);

    public UiFixture Ui { get; } = new(1280, 720);
    public CosmeticInventory Inventory { get; }
    public SignalBus Signals { get; }
    public CosmeticTabViews.Built Tabs { get; }
    public FakeProfileRepository Profiles { get; } = new();

    /// <summary>The pet of each profile update that set no aura.</summary>
    public List<string?> PetUpdates => [.. Profiles.Updates.Where(u => u.Aura is null).Select(u => u.Pet)];

    /// <summary>The aura of each update that set one ("" takes it off).</summary>
    public List<string> AuraUpdates => [.. Profiles.Updates.Where(u => u.Aura is not null).Select(u => u.Aura!)];

    /// <summary>
    /// Replaces the whole account, so leaving out the aura sets it to null instead of keeping an
    /// earlier one.
    /// </summary>
    public void Equip(string? pet, string? aura = null) => Profiles.SetAccount(new UserAccount { Id = "me", Equipment = new EquipmentInfo("red", pet, aura) });

    public SwitchableGates Gates { get; } = new();
    /// <summary>
    /// Pending icon loads by key. Loading the same slow key again replaces its entry, and the
    /// earlier task can then no longer be completed from here, so use a distinct slow key for each
    /// publication.
    /// </summary>
    public Dictionary<string, TaskCompletionSource<WorldSprite?>> Held { get; } = [];
    public List<string> Played { get; } = [];
    /// <summary>
    /// One unanswered length for each gesture played, oldest first, so the first Dequeue answers
    /// the first tap.
    /// </summary>
    public Queue<TaskCompletionSource<float>> Durations { get; } = new();

    /// <summary>
    /// Bindings and loaders must be in place before InjectHierarchy hands them to the tabs. The
    /// configure callback runs after the icon loaders are set, so it can replace them, but before
    /// playGesture is assigned, so a player set there would be overwritten.
    /// </summary>
    public ShortcutPanelFixture(RecordingMountShop? shop = null, bool registered = true, Action<ShortcutPanelFixture>? configure = null)
    {
        var c = Ui.Container;
        Game.Composition.GameSignals.DeclareGameSignals(c, ModeConfig.Mode.LocalTest);
        c.DeclareSignal<CanMount>();
        Signals = c.Resolve<SignalBus>();
        // Binds the world just when the UI fixture has not done so, to avoid a second binding for
        // the same type.
        if (!c.HasBinding<EngineWorld>()) c.BindInstance(Ui.World);
        Inventory = new CosmeticInventory(new MockInventoryLoader(Ui.Driver.Loop), Ui.Driver.Loop);
        c.BindInstance(Inventory);
        c.BindInstance<IProfileRepository>(Profiles);
        c.BindInstance<IElementManagementVm>(Gates);
        // Set before injection, so the tabs meet the starting registration state as soon as they
        // are wired.
        Gates.Registered.Value = registered;
        // With no shop passed, nothing is bound here; that is the setup in which the mount tab's
        // plus button is greyed.
        if (shop is not null) c.BindInstance<MountShopOpener>(shop);
        c.Install(new Game.Screens.Shop.MountShop.Mount.SoloInstaller(new() { hudButton = CosmeticTabViews.ItemButton }));
        var frame = Ui.World.CreateObject("RightDown", Ui.Canvas.Transform);
        frame.Layer = Layers.UI;
        frame.AddComponent<RectTransform>().Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-20, -20), new Vector2(80, 600));
        Tabs = CosmeticTabViews.Build(frame.Transform);
        Tabs.Mount.loadIcon = Load;
        Tabs.Pet.loadIcon = Load;
        Tabs.Gesture.loadIcon = p => Load(p.name);
        Tabs.Aura!.loadIcon = Load;
        configure?.Invoke(this);
        // Returns a task that is still pending, so the tab learns the gesture's length when the
        // test completes it and not at the tap.
        Tabs.Gesture.playGesture = id =>
        {
            Played.Add(id);
            var answer = new TaskCompletionSource<float>();
            Durations.Enqueue(answer);
            return answer.Task;
        };
        c.InjectHierarchy(frame);
        Ui.Step(2);
    }

    /// <summary>
    /// Ordinary keys return a finished task, so their icons need no waiting. Keys with the
    /// lower-case prefix "slow" stay pending in Held until the test sets a result.
    /// </summary>
    private Task<WorldSprite?> Load(string key)
    {
        if (!key.StartsWith("slow", StringComparison.Ordinal)) return Task.FromResult<WorldSprite?>(Icon);
        var gate = new TaskCompletionSource<WorldSprite?>();
        Held[key] = gate;
        return gate.Task;
    }

    /// <summary>Publishes owned assets "category:key" (a "+N" suffix rents it for N minutes).</summary>
    public void Publish(params string[] items)
    {
        // Expiry counts from the fixture's own clock, the one the test moves, so the countdown
        // texts do not depend on real time.
        var now = Ui.Driver.Time.GetUtcNow().UtcDateTime;
        // The position in the list gives each asset its id ("a0", "a1"), so ids repeat from one
        // publication to the next and the key is what tells items apart.
        var list = items.Select((s, i) =>
        {
            // Splits at the first colon, which must be present. "mount:pony+40" gives category
            // "mount" and rest "pony+40"; the plus sits at 4, so the key is "pony" and the expiry
            // is now plus 40 minutes. Without a plus the expiry is null, meaning owned for good.
            var (category, rest) = (s[..s.IndexOf(':')], s[(s.IndexOf(':') + 1)..]);
            var plus = rest.IndexOf('+');
            var key = plus < 0 ? rest : rest[..plus];
            DateTime? expiry = plus < 0 ? null : now.AddMinutes(double.Parse(rest[(plus + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            return AssetOf(Asset("a" + i, Cosmetic(category, key, i), expiry));
        }).ToList();
        Inventory.SetCachedData(list);
        Ui.Step(2);
    }

    /// <summary>
    /// Steps first so that a snack requested by the last click exists, then skips destroyed ones,
    /// so a snack that has run out no longer counts.
    /// </summary>
    public List<string?> Snacks()
    {
        Ui.Step(2);
        return Ui.World.FindObjectsOfType<SnackWithText>().Where(s => !s.IsDestroyed).Select(s => s.bodyText?.Text).ToList();
    }

    /// <summary>
    /// The ids in button order, leaving out destroyed buttons that may still be in the list.
    /// </summary>
    public static List<string?> Ids(ItemShortcutTab tab) =>
        tab.itemButtons.Where(b => !b.IsDestroyed).Select(b => b.GetComponent<HudButton>()!.Id).ToList();

    public void Dispose()
    {
        Inventory.Dispose();
        Ui.World.Dispose();
    }
}

/// <summary>
/// xUnit creates a new instance for each test, so each one gets its own world and inventory. No
/// shop is passed to the fixture here.
/// </summary>
public sealed class MountPanelTests : IDisposable
{
    private readonly ShortcutPanelFixture _f = new();

    public void Dispose() => _f.Dispose();

    private MountShortCutCreator Panel => _f.Tabs.Mount;

    /// <summary>
    /// Counts the plus button too, so two mounts give three.
    /// </summary>
    private static int ActiveChildren(RectTransform content) => content.Transform.Children.Count(c => !c.GameObject.IsDestroyed && c.GameObject.ActiveSelf);

    /// <summary>
    /// The first mount list stalls on slow1 while the second completes. Finishing slow1 afterwards
    /// must not bring back the older list's buttons.
    /// </summary>
    [Fact]
    public void Owned_mounts_get_one_button_each_before_the_plus_button_whatever_publications_race()
    {
        // A list without mounts leaves the plus button as the single child.
        _f.Publish("skin:red", "pet:cat");
        Assert.Empty(ShortcutPanelFixture.Ids(Panel));
        Assert.Same(Panel.plusButton, Panel.content!.Transform.Children.Single().GameObject);

        _f.Publish("mount:slow1", "mount:pony", "skin:red");
        _f.Publish("mount:scooter", "mount:pony+40", "aura:glow");
        // The stale load finishes last; the ids below must still be those of the second
        // publication.
        _f.Held["slow1"].SetResult(ShortcutPanelFixture.Icon);
        _f.Ui.Step(3);
        Assert.Equal(["scooter", "pony"], ShortcutPanelFixture.Ids(Panel));
        Assert.Equal(3, ActiveChildren(Panel.content!));
        Assert.Same(Panel.plusButton!.Transform, Panel.content!.Transform.Children[^1]);
        var rented = Panel.itemButtons[1].GetComponent<HudButton>()!;
        Assert.NotNull(rented.model!.expiredTime);
        Panel.OpenPanel();
        _f.Ui.Step();
        Assert.Null(Panel.itemButtons[0].GetComponent<HudButton>()!.model!.expiredTime);
        // A few frames have passed since the forty minutes were set, so slightly less than 40:00
        // remains and it shows as 39:59.
        Assert.Equal("39:59", rented.expireData!.Text);

        // The scroll area follows at once: three cells, then two once a mount is gone.
        float Width() => Panel.scrollbar!.GetComponent<RectTransform>()!.Rect.Width;
        // Two mounts and the plus button make three cells with two gaps, plus 10 units. With one
        // mount left it is two cells and one gap.
        Assert.Equal(CosmeticTabViews.Cell * 3 + CosmeticTabViews.Spacing * 2 + 10, Width(), 3);
        _f.Publish("mount:scooter");
        Assert.Equal(CosmeticTabViews.Cell * 2 + CosmeticTabViews.Spacing + 10, Width(), 3);
    }

    [Fact]
    public void Sitting_or_a_restricted_area_keeps_the_tab_shut_with_its_reason_and_the_shop_closes_it()
    {
        _f.Publish("mount:pony");
        Panel.Click();
        Assert.True(Panel.isOpen);
        // The place and player arguments are null because the arrival of the signal is what
        // matters here; it closes a tab that is already open.
        _f.Signals.Fire(new GameEvents.PlaceEvents.AddToPlaceComplete(null!, null!));
        Assert.False(Panel.isOpen);
        Panel.Click();
        Assert.False(Panel.isOpen);
        Assert.Equal([MountShortCutCreator.SitRestricted], _f.Snacks());
        // Lets the first snack run out, so the next check sees just the new reason.
        _f.Ui.Seconds(6);
        // Leaving the place lifts the ban but does not reopen the tab; if it did, the click below
        // would close it.
        _f.Signals.Fire(new GameEvents.PlaceEvents.ExitPlace(null!, null!));
        Panel.Click();
        Assert.True(Panel.isOpen);

        _f.Signals.Fire(new CanMount(false, CanMount.DismountReason.ByEnteringRestrictedArea));
        Assert.False(Panel.isOpen);
        Panel.Click();
        Assert.False(Panel.isOpen);
        Assert.Equal([MountShortCutCreator.RestrictedArea], _f.Snacks());
        _f.Ui.Seconds(6);
        // Mounting is still barred, but for this reason the refused click shows no snack.
        _f.Signals.Fire(new CanMount(false, CanMount.DismountReason.ByButton));
        Panel.Click();
        Assert.False(Panel.isOpen);
        Assert.Empty(_f.Snacks());

        // The first argument decides: true lifts the ban even though the reason still names the
        // restricted area.
        _f.Signals.Fire(new CanMount(true, CanMount.DismountReason.ByEnteringRestrictedArea));
        Panel.Click();
        Assert.True(Panel.isOpen);
        _f.Signals.Fire(new ShopOpened());
        Assert.False(Panel.isOpen);
    }

    [Fact]
    public void Without_a_mount_shop_the_plus_button_is_greyed_and_does_nothing()
    {
        var plus = Panel.plusButton!.GetComponent<WidgetButton>()!;
        Assert.False(plus.Interactable);
        Panel.Click();
        // A tap that got through would toggle the open panel shut, so isOpen staying true shows
        // that the greyed button ignored it.
        plus.TapOver(() => _f.Ui.Step());
        Assert.True(Panel.isOpen);
    }

    /// <summary>
    /// Opening a tab closes whichever other one is open, and a second click on the open tab closes
    /// it. The gesture tab reports its state through GetActive instead of isOpen.
    /// </summary>
    [Fact]
    public void One_tab_open_at_a_time()
    {
        _f.Tabs.Pet.Click();
        Assert.True(_f.Tabs.Pet.isOpen);
        _f.Tabs.Gesture.Click();
        Assert.True(_f.Tabs.Gesture.GetActive());
        Assert.False(_f.Tabs.Pet.isOpen);
        Panel.Click();
        Assert.True(Panel.isOpen);
        Assert.False(_f.Tabs.Gesture.GetActive() || _f.Tabs.Pet.isOpen);
        Panel.Click();
        Assert.False(Panel.isOpen);
    }
}

/// <summary>
/// EventTracker is configured statically, so the class joins a named collection; xUnit does not run
/// the classes of one collection in parallel.
/// </summary>
[Collection(Telemetry.EventTrackerCollection.Name)]
public sealed class MountPanelShopTests : IDisposable
{
    private readonly RecordingMountShop _shop = new();
    private readonly ShortcutPanelFixture _f;
    private readonly Game.Telemetry.RecordingMobileAnalyticsSink _mobile = new();

    public MountPanelShopTests()
    {
        _f = new ShortcutPanelFixture(_shop);
        Game.Telemetry.Analytics.EventTracker.Configure(
            new Game.Telemetry.MobileAnalyticsClient(new Game.Telemetry.MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [_mobile]), null);
    }

    /// <summary>
    /// Resets the static tracker first, so later tests do not report into this instance's sink.
    /// </summary>
    public void Dispose()
    {
        Game.Telemetry.Analytics.EventTracker.Configure(null, null);
        _f.Dispose();
    }

    [Fact]
    public void With_a_mount_shop_the_plus_button_toggles_the_panel_opens_the_shop_and_reports_it()
    {
        var panel = _f.Tabs.Mount;
        var plus = panel.plusButton!.GetComponent<WidgetButton>()!;
        Assert.True(plus.Interactable);
        // Opened beforehand so that the tap on the plus button has something to close.
        panel.Click();
        _f.Ui.Tap(plus);
        Assert.False(panel.isOpen);
        Assert.Equal([(ShopOpenSource.Green_Plus, (string?)null)], _shop.Opened);
        var call = Assert.Single(_mobile.Calls);
        // Joins the parameters in the order they were sent, so a change of order fails as well as
        // a change of name or value.
        Assert.Equal("select_content content_type=button_mount content=hud content_id=hud",
            call.Name + " " + string.Join(" ", call.Parameters.Select(p => p.Key + "=" + p.Value)));
    }
}

public sealed class PetPanelTests : IDisposable
{
    private readonly ShortcutPanelFixture _f = new();

    public void Dispose() => _f.Dispose();

    private PetShortCutCreator Panel => _f.Tabs.Pet;

    [Fact]
    public void Only_pets_appear_with_their_expiry_and_the_plus_button_last_and_the_newest_list_wins()
    {
        _f.Publish("pet:slowcat", "mount:pony", "pet:dog");
        // 4320 minutes is exactly three days. This list also replaces the first one while that is
        // still waiting for slowcat.
        _f.Publish("skin:red", "pet:P1", "pet:P2+4320", "aura:glow", "gesture:wave");
        _f.Held["slowcat"].SetResult(ShortcutPanelFixture.Icon);
        _f.Ui.Step(3);
        Assert.Equal(["P1", "P2"], ShortcutPanelFixture.Ids(Panel));
        Assert.Same(Panel.plusButton!.Transform, Panel.content!.Transform.Children[^1]);
        Assert.Null(Panel.itemButtons[0].GetComponent<HudButton>()!.model!.expiredTime);
        var rented = Panel.itemButtons[1].GetComponent<HudButton>()!;
        Panel.OpenPanel();
        _f.Ui.Step();
        // Some frames after publication slightly less than three days remain, and whole days are
        // counted, so it reads 2. The trailing space belongs to the label.
        Assert.Equal("2 روز ", rented.expireData!.Text);
    }

    [Fact]
    public void Tapping_another_pet_equips_it_once_and_the_equipped_one_sends_nothing()
    {
        // The panel compares a tapped pet with the account's equipment, so P1 must be equipped
        // before the clicks.
        _f.Equip("P1");
        _f.Publish("pet:P1", "pet:P2");
        Panel.OnClick("P1");
        Assert.Empty(_f.PetUpdates);
        Panel.OnClick("P2");
        Assert.Equal(["P2"], _f.PetUpdates);
    }

    [Fact]
    public void The_mount_shop_opening_closes_the_panel()
    {
        Panel.Click();
        Assert.True(Panel.isOpen);
        _f.Signals.Fire(new ShopOpened());
        Assert.False(Panel.isOpen);
    }
}

public sealed class GesturePanelTests : IDisposable
{
    /// <summary>
    /// Starts as a guest, so each test must set Registered to true before it can use the tab.
    /// </summary>
    private readonly ShortcutPanelFixture _f = new(registered: false);

    public void Dispose() => _f.Dispose();

    private Gesture.ShortcutCreator Panel => _f.Tabs.Gesture;

    [Fact]
    public void A_guest_sees_no_tab_until_registered_and_a_seated_player_is_told_why_it_stays_shut()
    {
        Assert.False(Panel.GameObject.ActiveSelf);
        // The tab shows in the same call, with no step; the steps further down give it frames to
        // run before it is clicked.
        _f.Gates.Registered.Value = true;
        Assert.True(Panel.GameObject.ActiveSelf);
        _f.Ui.Step(2);

        Panel.Click();
        Assert.True(Panel.GetActive());
        _f.Signals.Fire(new GameEvents.PlaceEvents.AddToPlaceComplete(null!, null!));
        Assert.False(Panel.GetActive());
        Panel.Click();
        Assert.False(Panel.GetActive());
        var snack = Assert.Single(_f.Snacks());
        // The zero-width non-joiners are written as escapes because they would be invisible in the
        // source.
        Assert.Equal("وقتی نشستی نمی\u200cتونی جنگولک\u200cبازی دربیاری!", snack);
        _f.Signals.Fire(new GameEvents.PlaceEvents.ExitPlace(null!, null!));
        Panel.Click();
        Assert.True(Panel.GetActive());
    }

    /// <summary>
    /// Unlike the mount and pet tabs, which drop a stale list, this tab queues its rebuilds: the
    /// two later lists wait behind slow1, then all three run and the last one's buttons remain.
    /// </summary>
    [Fact]
    public void Inventory_lists_rebuild_one_after_another_in_arrival_order()
    {
        _f.Gates.Registered.Value = true;
        _f.Ui.Step(2);
        _f.Publish("gesture:slow1", "gesture:g1");
        _f.Publish("gesture:g2", "pet:cat");
        _f.Publish("gesture:g3", "gesture:g4");
        Assert.Equal(0, Panel.RebuildsDone);
        _f.Held["slow1"].SetResult(ShortcutPanelFixture.Icon);
        _f.Ui.Step(3);
        Assert.Equal(3, Panel.RebuildsDone);
        Assert.Equal(["g3", "g4"], Panel.buttons.Where(b => !b.IsDestroyed).Select(b => b.Id));
        Assert.All(Panel.buttons, b => Assert.Null(b.model!.expiredTime));
    }

    /// <summary>
    /// Two taps before any length arrives both play. The first answer, 1.5 s, greys all the
    /// buttons: they are still grey after 1.4 s and back after 1.6 s.
    /// </summary>
    [Fact]
    public void A_gesture_greys_every_button_for_its_returned_length_and_a_second_tap_before_then_plays_again()
    {
        _f.Gates.Registered.Value = true;
        _f.Ui.Step(2);
        _f.Publish("gesture:g1", "gesture:g2");
        bool AllEnabled() => Panel.buttons.All(b => b.button!.Interactable);
        Panel.buttons[0].OnClick();
        Panel.buttons[1].OnClick();
        Assert.Equal(["g1", "g2"], _f.Played);
        // Waiting for a length does not grey anything; the buttons change once the answer is in.
        Assert.True(AllEnabled());
        _f.Durations.Dequeue().SetResult(1.5f);
        _f.Ui.Step();
        Assert.True(Panel.buttons.All(b => !b.button!.Interactable));
        _f.Ui.Seconds(1.4);
        Assert.False(AllEnabled());
        _f.Ui.Seconds(0.2);
        Assert.True(AllEnabled());

        // A missing clip answers 0: the buttons come back at once.
        _f.Durations.Dequeue().SetResult(0);
        _f.Ui.Step();
        Assert.True(AllEnabled());
    }
}
