/*
 * Tests the wishlist from remote values and stored wishes to the pages, dialogs and shop openers a
 * player meets. WishRig seeds the stub, installs the feature in a sub-container, waits for the
 * first fetch, then loads the remote values and, unless told otherwise, syncs the clock. Tests act
 * through the view model or the repository, pump until requests are done, and step frames so that
 * pages appear. Much depends on the daily quota, which needs both the remote value and a synced
 * clock. The last class saves pictures of the same screens.
 */
using Game.Backend.Rest;
using Game.Cosmetics;
using Game.Progression.LiveEvents;
using Game.Shop;
using Game.Tests.Loading;
using Game.Tests.RemoteConfig;
using Game.UI.Dialogs;
using Newtonsoft.Json.Linq;
using Platform.Core.DI;
using Platform.Engine.Scene;
using Tools.StubBackend;
using Repo = Game.Progression.LiveEvents.Wishlist.Model.Repository;
using ShopCategory = Game.Shop.Data.Category;

namespace Game.Tests.Progression.LiveEvents;

/// <summary>
/// The wishlist in its own container over the stub, signed in as "u-wish", with the remote values given and the
/// stub's clock at noon of 10 May 2026 (UTC); the shops it opens are recorded.
/// </summary>
internal sealed class WishRig : IDisposable
{
    public const string Me = "u-wish";
    public static readonly DateTime Noon = new(2026, 5, 10, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Stands in for the real shop button, so opening a shop leaves a record and builds nothing.
    /// </summary>
    public sealed class RecordingShopButton : ShopButton
    {
        public readonly List<(ShopOpenSource, ShopInitialMode, ShopCategory, string)> Opened = [];

        public override void CreateShop(ShopOpenSource source, ShopInitialMode initMode, ShopCategory targetCategory, string targetId) =>
            Opened.Add((source, initMode, targetCategory, targetId));
    }

    public sealed class RecordingMounts : MountShopOpener
    {
        public readonly List<(ShopOpenSource, string?)> Opened = [];

        public override void OpenShop(ShopOpenSource source, string? customScrollId) => Opened.Add((source, customScrollId));
    }

    /// <summary>
    /// The remote callback edits the config before the stub serves it, and wishes seeds the store
    /// before the first fetch. With syncClock false the time module is built but never initialised,
    /// as when the time request has not been made.
    /// </summary>
    public WishRig(Action<JObject>? remote = null, bool syncClock = true, Action<WishStore>? wishes = null)
    {
        Gate = new GateFixture();
        Stub.Use<WishModule>();
        Gate.Store.UtcNow = Noon;
        // Starts from the stub's own config, so a test names only the keys it changes or removes.
        var data = JObject.Parse(Gate.Store.DataJson);
        remote?.Invoke(data);
        Gate.Store.Set(data);
        wishes?.Invoke(Stub.Store<WishStore>());
        Gate.Api.SetHeader("Authorization", "Bearer " + Stub.Sessions.Issue(Me));
        Time = new TimeModule(Gate.Api, (Platform.Core.Frame.IFrameLoop)Gate.Ui.Driver.Loop);
        // The feature gets its own container, which can be disposed before the time module and the
        // fixture it draws on.
        Feature = Gate.Ui.Container.CreateSubContainer("wishlist");
        Feature.BindInstance(Time);
        var shopGo = Gate.Ui.World.CreateObject("shop");
        Shop = shopGo.AddComponent<RecordingShopButton>();
        Feature.BindInstance<ShopButton>(Shop);
        Feature.BindInstance<MountShopOpener>(Mounts);
        // Keeps the data the pet shop was opened with and returns a bare panel, as the caller
        // needs a page back.
        Feature.BindFactory<PetShopPage.PetShopData, PetShopPage, PetShopPage.Factory>().FromMethod((_, d) =>
        {
            PetShops.Add(d);
            return Gate.Ui.World.CreateObject("pets").AddComponent<Game.Screens.Shop.PetShop.ShopPanel>();
        });
        // Installed after the clock, shops and factory are bound, and started before anything is
        // resolved from it.
        Wishlist.Installer.Install(Feature, useMock: false);
        Feature.Start();
        Repository = Feature.Resolve<Repo>();
        Vm = Feature.Resolve<WishVM>();
        // Fetching is null until the first fetch starts; comparing with true keeps the pump going
        // through that time too.
        Gate.Pump(() => Repository.Fetching?.IsCompleted == true);
        // The remote values and the clock arrive after the repository started, as in a game.
        Gate.Run(async () => await Gate.Ormund.RequestReFetchRemoteConfig());
        if (syncClock) Gate.Run(() => Time.InitializeAsync());
    }

    public GateFixture Gate { get; }
    public StubServer Stub => Gate.Stub;
    public TimeModule Time { get; }
    public DiContainer Feature { get; }
    public Repo Repository { get; }
    public WishVM Vm { get; }
    public RecordingShopButton Shop { get; }
    /// <summary>
    /// Set by its initialiser before the constructor body runs, which is why the body can bind it.
    /// </summary>
    public RecordingMounts Mounts { get; } = new();
    public List<PetShopPage.PetShopData> PetShops { get; } = [];

    /// <summary>
    /// GETs seen by the stub. Tests note the number before an action and wait for it to grow,
    /// because Fetching alone may still be the earlier, completed task.
    /// </summary>
    public int Fetches => Stub.Log.ForPath(WishModule.Endpoint, "GET").Count;

    /// <summary>
    /// The last one found, or null when there is none, so tests use it to check that a page or
    /// modal is absent too.
    /// </summary>
    public T? Top<T>() where T : Component => Gate.Ui.World.FindObjectsOfType<T>().LastOrDefault();

    public void Dispose()
    {
        // The feature's objects use the clock and the fixture, so they go first.
        Feature.Dispose();
        Time.Dispose();
        Gate.Dispose();
    }
}

public sealed class WishlistTests
{
    private static readonly DateTime Noon = WishRig.Noon;

    /// <summary>
    /// Row by row: 08:00 and 11:00 use up a quota of 2, while 23:00 the day before doesn't count. A
    /// wish a minute before midnight yesterday leaves 3 of 3. One at 23:59 today counts although it
    /// is later than noon, giving 3 - 1 = 2. Three wishes against a quota of 1 give 0, not -2.
    /// </summary>
    [Theory]
    [InlineData(2, "2026-05-10T08:00Z 2026-05-10T11:00Z 2026-05-09T23:00Z", 0)]
    [InlineData(3, "2026-05-09T23:59Z", 3)]
    [InlineData(3, "2026-05-10T23:59Z", 2)]
    [InlineData(1, "2026-05-10T01:00Z 2026-05-10T02:00Z 2026-05-10T03:00Z", 0)]
    [InlineData(0, "", 0)]
    public void The_quota_counts_the_wishes_of_the_current_utc_day(int perDay, string times, int remaining)
    {
        // Dropping empty entries turns "" into no times at all, where a plain split would give one
        // empty string that fails to parse. AdjustToUniversal keeps the times in UTC, so the day
        // border doesn't move with the machine's time zone.
        var at = times.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(t => DateTime.Parse(t, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal)).ToList();
        Assert.Equal(remaining, Wishlist.Model.WishQuota.Remaining(at, Noon, perDay));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_switch_shows_the_opener(bool? active, bool shown)
    {
        using var r = new WishRig(remote: d =>
        {
            // Removed first, so that the null row tests a missing key, which must read as switched
            // off.
            d.Remove("wish_active");
            if (active is { } a) d["wish_active"] = a;
        });
        Assert.Equal(shown, r.Vm.IsActive.CurrentValue);
        var go = r.Gate.Ui.World.CreateObject("opener");
        var art = r.Gate.Ui.World.CreateObject("art", go.Transform);
        var opener = go.AddComponent<WishlistOpenerView>();
        // Assigned before injection, because the check follows without a frame in between. The art
        // is a child, so hiding it leaves the opener itself active.
        opener.objToClick = art;
        r.Feature.InjectHierarchy(go);
        Assert.Equal(shown, art.ActiveSelf);
    }

    [Fact]
    public void Without_a_quota_or_a_synchronised_clock_a_wish_opens_the_page()
    {
        using (var r = new WishRig(remote: d => d.Remove("wishes_per_day")))
        {
            Assert.Contains(Wishlist.Model.MissingQuotaLine, LogCapture.Shared.Lines);
            // No quota reads as none left, so the wish goes to the page and no confirmation is
            // asked.
            Assert.Equal(0, r.Vm.RemainingWishes.CurrentValue);
            r.Vm.Wish(21, "گربه");
            r.Gate.Ui.Step(2);
            Assert.NotNull(r.Top<WishlistPage>());
            Assert.Null(r.Top<Confirmation.Modal>());
        }
        // Here the quota may be configured, but without a synced clock there is no current day to
        // count in, so the result is again 0 and the page.
        using (var r = new WishRig(syncClock: false))
        {
            Assert.Equal(0, r.Vm.RemainingWishes.CurrentValue);
            r.Vm.Wish(21, "گربه");
            r.Gate.Ui.Step(2);
            Assert.NotNull(r.Top<WishlistPage>());
            Assert.NotNull(r.Top<WishlistPage>()!.notValidSequence);
        }
    }

    [Fact]
    public void A_spent_quota_opens_the_page_on_its_not_valid_step()
    {
        // Wishes at 09:00 and 11:00 today and at noon yesterday: the list shows all 3, but only
        // two count, so 2 - 2 = 0 and the view model is frozen.
        using var r = new WishRig(remote: d => d["wishes_per_day"] = 2, wishes: s =>
        {
            s.Add(WishRig.Me, 1, Noon.AddHours(-3));
            s.Add(WishRig.Me, 2, Noon.AddHours(-1));
            s.Add(WishRig.Me, 3, Noon.AddDays(-1));
        });
        Assert.Equal(3, r.Vm.WishList.Count);
        Assert.Equal((0, true), (r.Vm.RemainingWishes.CurrentValue, r.Vm.isFreezed.CurrentValue));
        r.Vm.Wish(21, "گربه");
        r.Gate.Ui.Step(2);
        var page = r.Top<WishlistPage>()!;
        Assert.True(page.notValidSequence!.IsPlaying);
        Assert.False(page.firstSequence!.IsPlaying);
        Assert.Null(r.Top<Confirmation.Modal>());
    }

    [Fact]
    public void The_last_wish_is_confirmed_then_sent_and_the_result_shown()
    {
        // One wish at 10:00 against a quota of 2 leaves 1, which is enough to get the confirmation
        // instead of the page.
        using var r = new WishRig(remote: d => d["wishes_per_day"] = 2, wishes: s => s.Add(WishRig.Me, 1, Noon.AddHours(-2)));
        Assert.Equal(1, r.Vm.RemainingWishes.CurrentValue);
        r.Vm.Wish(21, "گربه");
        r.Gate.Ui.Step(2);
        var modal = r.Top<Confirmation.Modal>()!;
        var d = modal.data;
        Assert.Equal("آرزوت همینه؟ ✨", d.header);
        // Holds the remaining count and the name passed to Wish, so a change to either changes the
        // text.
        Assert.Equal("از سهمیه\u200cی امروزت فقط 1 تا آرزو مونده.\n مطمئنی که می\u200cخوای گربه رو به کائنات بفرستم؟", d.text);
        Assert.Equal(("نه، صبر کن...", ConfirmType.WhiteButton, Game.UI.UIViews.Hex("#1D1D1D")), (d.cancelText, d.cancelType, d.cancelTextColor));
        Assert.Equal(("آره، بفرست!", ConfirmType.GreenButton, Game.UI.UIViews.White), (d.confirmText, d.confirmType, d.confirmTextColor));
        Assert.True(d.destroyOnConfirm);
        // Taken before the confirm, so the wait below can tell the fetch after the send from the
        // one at the start.
        var fetches = r.Fetches;
        d.confirmAction!();
        // The list's fetch after the send may still be on its way when the result arrives: wait for both.
        r.Gate.Pump(() => r.Vm.LastResult is not null && r.Repository.Fetching?.IsCompleted == true && r.Fetches > fetches && r.Vm.WishList.Count == 2);
        var post = r.Stub.Log.ForPath(WishModule.Endpoint, "POST").Single();
        // The id given to Wish must travel through the dialog's action into the request body.
        Assert.Equal(21, (int)JObject.Parse(post.Body)["wishable_id"]!);
        // The page starts once it shows, after the pages and modals before it have gone: how many frames the pump
        // gave them depends on when the answers came, and a request still on its way holds the clock.
        r.Gate.Pump(() => r.Vm.LastResult!.Played is not null);
        Assert.Same(r.Vm.LastResult!.successSeq, r.Vm.LastResult.Played);
        Assert.Equal((2, 0), (r.Vm.WishList.Count, r.Vm.RemainingWishes.CurrentValue));
    }

    /// <summary>
    /// Only 200 is a success: 201 shows the failure sequence although it is a 2xx status. 429 has
    /// its own freeze sequence, and other codes fall back to failure. The list is fetched again
    /// after each of them.
    /// </summary>
    [Theory]
    [InlineData(201, "fail")]
    [InlineData(200, "success")]
    [InlineData(429, "freeze")]
    [InlineData(500, "fail")]
    public void The_result_page_follows_the_answer_and_the_list_is_fetched_again(int status, string sequence)
    {
        using var r = new WishRig();
        // The 200 row arms no fault and runs on the stub's own answer; the others have the status
        // forced on the POST alone, so the fetch that follows still works.
        if (status != 200) r.Stub.Faults.Arm("POST", WishModule.Endpoint, StubFault.Status(status));
        var fetches = r.Fetches;
        r.Gate.Run(() => r.Repository.Wish(21));
        // The completed check alone could pass on the earlier fetch, so the count must have grown
        // as well.
        r.Gate.Pump(() => r.Repository.Fetching!.IsCompleted && r.Fetches > fetches);
        r.Gate.Ui.Step(2);
        var page = r.Vm.LastResult!;
        var expected = sequence switch { "success" => page.successSeq, "freeze" => page.freezeSeq, _ => page.failSeq };
        Assert.Same(expected, page.Played);
        Assert.True(page.closeBtnAnimation!.IsPlaying);
    }

    [Fact]
    public void A_wish_the_server_dropped_rebuilds_the_list_and_can_wish_follows_the_page_and_the_list()
    {
        using var r = new WishRig(wishes: s => s.Add(WishRig.Me, 1, Noon.AddHours(-1)));
        Assert.Single(r.Vm.WishList);
        Assert.True(r.Vm.CanWish);
        // The server's list changes from item 1 to item 3 behind the client's back. The wish for
        // 999 is there to set off a new fetch and leaves no entry of its own, so a result of just
        // [3] shows that the list is replaced, not merged.
        r.Stub.Store<WishStore>().Clear(WishRig.Me);
        r.Stub.Store<WishStore>().Add(WishRig.Me, 3, Noon);
        r.Gate.Run(() => r.Repository.Wish(999));
        r.Gate.Pump(() => r.Repository.Fetching!.IsCompleted);
        Assert.Equal([3], r.Vm.WishList.Select(w => ((CosmeticItem)w.Wish!.item!).id));

        r.Stub.Store<WishStore>().Clear(WishRig.Me);
        r.Gate.Run(() => r.Repository.Wish(999));
        r.Gate.Pump(() => r.Repository.Fetching!.IsCompleted);
        Assert.Empty(r.Vm.WishList);
        // With an empty list, wishing is off until the player goes to the shop from the wishlist.
        Assert.False(r.Vm.CanWish);
        r.Vm.OpenShop();
        // Reading CanWish spends the permission that OpenShop gave: the first read is true and the
        // second false. With wishes in the list it was true without OpenShop, as checked at the
        // start.
        Assert.True(r.Vm.CanWish);
        Assert.False(r.Vm.CanWish);
    }

    [Fact]
    public void The_page_walks_to_the_shop_of_the_chosen_category()
    {
        using var r = new WishRig();
        // Each category leads to a different opener, so one pass through the loop should leave one
        // record in each of the three lists.
        foreach (var category in new[] { ShopCategory.Skins, ShopCategory.Pets, ShopCategory.Mounts })
        {
            var page = r.Vm.CreateWishlistPage()!;
            r.Gate.Ui.Step();
            Assert.True(page.firstSequence!.IsPlaying);
            page.ActivateSelectStep();
            // The step before must be switched off, not just stopped, or both steps would be on
            // screen together.
            Assert.True(page.secondSequence!.IsPlaying && !page.firstSequence.GameObject.ActiveSelf);
            page.ActivateTutorialStep(category);
            Assert.True(page.tutorialSequence!.IsPlaying);
            var animation = category switch { ShopCategory.Skins => page.skinTutorialAnimation, ShopCategory.Pets => page.petTutorialAnimation, _ => page.mountTutorialAnimation };
            Assert.True(animation!.IsPlaying);
            page.GoToShop();
            // Frames for the page to go away before the next round creates its own.
            r.Gate.Ui.Step(2);
        }
        // Single-entry lists also prove that the pet and mount rounds didn't open the general
        // shop.
        Assert.Equal([(ShopOpenSource.Wish_List, ShopInitialMode.Category, ShopCategory.Skins, "")], r.Shop.Opened);
        Assert.Equal(ShopOpenSource.Wish_List, Assert.Single(r.PetShops).source);
        Assert.Equal([(ShopOpenSource.Wish_List, (string?)null)], r.Mounts.Opened);
    }

    [Fact]
    public void The_wish_button_fills_for_a_wished_item_and_sparkles_for_a_new_one()
    {
        using var r = new WishRig(wishes: s => s.Add(WishRig.Me, 3, Noon.AddHours(-1)));
        WishButton Button()
        {
            var go = r.Gate.Ui.World.CreateObject("wish");
            go.AddComponent<Platform.UI.Canvas.RectTransform>();
            var image = go.AddComponent<Platform.UI.Graphics.Image>();
            var press = go.AddComponent<Platform.UI.Widgets.Button>();
            press.TargetGraphic = image;
            var wish = go.AddComponent<WishButton>();
            wish.button = press;
            // The press button is assigned before dressing and injection, both of which work on
            // the finished set of components.
            WishlistViews.Dress(wish);
            r.Feature.InjectHierarchy(go);
            return wish;
        }
        var wolf = Button();
        // The stored wish is item 3, which the stub's catalogue knows as wolf1. It was wished
        // before the button existed, so the heart is filled at once, without a sparkle, and can't
        // be pressed.
        wolf.Initialize("wolf1", canWish: true);
        Assert.True(wolf.Filled);
        Assert.False(wolf.button!.Interactable);
        Assert.Equal(0, wolf.Sparkles);
        Assert.Same(WishlistViews.HeartFilled.Value, wolf.image!.Sprite);

        var sheep = Button();
        sheep.Initialize("sheep1", canWish: true);
        Assert.False(sheep.Filled);
        Assert.True(sheep.button!.Interactable);
        // Item 4 is sheep1. Its button fills when the list grows from 1 to 2, and only the button
        // that changed sparkles; the wolf stays at 0.
        r.Gate.Run(() => r.Repository.Wish(4));
        r.Gate.Pump(() => r.Repository.Fetching!.IsCompleted && r.Vm.WishList.Count == 2);
        Assert.True(sheep.Filled);
        Assert.Equal(1, sheep.Sparkles);
        Assert.Equal(0, wolf.Sparkles);

        var hidden = Button();
        // canWish false hides the button even though sheep1 is by now a wished item.
        hidden.Initialize("sheep1", canWish: false);
        Assert.False(hidden.GameObject.ActiveSelf);
    }
}

/// <summary>Pictures of the wishlist page, the wish confirmation and the result page for the developer to look at.</summary>
[Collection("game-ui-sdl")]
public sealed class WishlistScreenshotTests
{
    /// <summary>
    /// Pictures go to the folder in GAME_UI_SHOTS_DIR, or to the temp folder when it isn't set.
    /// </summary>
    private static string Shot(string name) => Path.Combine(Environment.GetEnvironmentVariable("GAME_UI_SHOTS_DIR") ?? Path.GetTempPath(), name);

    [Fact]
    public void Page_confirmation_and_result()
    {
        using var screen = new Game.Tests.UI.HeadlessScreen(1920, 1080);
        using var r = new WishRig(remote: d => d["wishes_per_day"] = 2, wishes: s => s.Add(WishRig.Me, 1, WishRig.Noon.AddHours(-2)));
        screen.Use(r.Gate.Ui.UI);
        var ui = r.Gate.Ui;
        void Save(string name)
        {
            // A second of animation and a canvas update come before the shot, so the picture shows
            // the settled layout.
            ui.Seconds(1);
            ui.UI.UpdateCanvases();
            screen.Shoot(ui.UI, Shot(name), new Platform.Engine.Rendering.Rgba32(120, 160, 110, 255));
            Assert.True(File.Exists(Shot(name)));
        }
        var page = r.Vm.CreateWishlistPage()!;
        ui.Step();
        Save("wishlist-first.png");
        page.ActivateSelectStep();
        Save("wishlist-select.png");
        // Removed so that it doesn't lie behind or over the confirmation in the next picture.
        page.Destroy();
        ui.Step(2);
        r.Vm.Wish(21, "گربه");
        ui.Step(2);
        var modal = r.Top<Confirmation.Modal>()!;
        Save("wish-confirmation.png");
        // Zero means that no character of the Persian text or its emoji lacked a glyph, which a
        // picture alone would not fail on.
        Assert.Equal(0, modal.message!.MissingGlyphs);
        // Calling the action directly passes by the button press, so the test destroys the modal
        // itself.
        modal.data.confirmAction!();
        modal.Destroy();
        r.Gate.Pump(() => r.Vm.LastResult is not null);
        // The result page exists before its sequence plays, so frames are stepped until Played is
        // set; a shot taken earlier could miss the animation.
        ui.Driver.StepUntil(() => r.Vm.LastResult!.Played is not null, 600);
        Save("wish-result.png");
        Assert.Same(r.Vm.LastResult!.successSeq, r.Vm.LastResult.Played);
    }
}
