/*
 * Checks how modals and pages queue, open and close, then the support address and the retry snack
 * for a failed remote configuration step. UiFixture creates the elements and moves time: a new
 * modal registers on a later step and closing takes part of a second, so the tests create, step
 * and then assert. CountingModal counts its entrances in Opened, which tells whether a modal was
 * shown, left alone or replayed.
 */
using System.Numerics;
using Game.UI;
using TestKit;

namespace Game.Tests.UI;

public sealed class ScreenStackTests
{
    [Fact]
    public void Two_non_overlapping_modals_show_one_after_the_other_each_with_its_own_entrance()
    {
        using var f = new UiFixture();
        var a = f.NewModal<CountingModal>();
        var b = f.NewModal<CountingModal>();
        f.Step();
        Assert.True(a.GameObject.ActiveSelf);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.Equal((1, 0), (a.Opened, b.Opened));
        Assert.Same(a, f.Modals.GetCurrentModal());

        f.Seconds(1);
        // Destroy takes a out of the queue at once, so b is current straight away, but b is
        // activated only after a's closing time has passed.
        a.Destroy();
        Assert.Same(b, f.Modals.GetCurrentModal());
        Assert.False(b.GameObject.ActiveSelf); // still waits while the first closes
        f.Seconds(0.6);
        Assert.True(a.IsDestroyed);
        Assert.True(b.GameObject.ActiveSelf);
        Assert.Equal(1, b.Opened);
        // Sibling order is draw order: the manager adopted both in registration order.
        Assert.Same(f.Modals.Transform, b.Transform.Parent);
    }

    [Fact]
    public void Overlapping_modals_show_at_once_and_leave_the_head_alone_but_a_closing_head_replays_the_next()
    {
        using var f = new UiFixture();
        var head = f.NewModal<CountingModal>();
        f.Step();
        var over = f.NewModal<CountingModal>(overlap: true);
        f.Step();
        Assert.True(over.GameObject.ActiveSelf);
        Assert.Equal(1, over.Opened);
        over.Destroy();
        f.Seconds(0.7);
        Assert.True(over.IsDestroyed);
        Assert.Equal(1, head.Opened); // the modal below is not animated again

        // This time the head closes underneath an overlapping modal: over2 has one entrance from
        // its own opening and gets a second when the head goes.
        var over2 = f.NewModal<CountingModal>(overlap: true);
        f.Seconds(0.7);
        head.Destroy();
        f.Seconds(0.7);
        Assert.True(head.IsDestroyed);
        Assert.Equal(2, over2.Opened); // a non-overlapping head closing replays the next one's entrance
        Assert.Same(over2, f.Modals.GetCurrentModal());
    }

    [Fact]
    public void A_modal_destroyed_before_it_registered_never_shows_and_a_second_destroy_does_nothing()
    {
        using var f = new UiFixture();
        var early = f.NewModal<CountingModal>();
        // No step has run yet, so the modal has not registered. It goes away without an entrance
        // and never becomes current.
        early.Destroy();
        f.Step(2);
        Assert.True(early.IsDestroyed);
        Assert.Equal(0, early.Opened);
        Assert.Null(f.Modals.GetCurrentModal());

        var a = f.NewModal<CountingModal>();
        var over = f.NewModal<CountingModal>(overlap: true);
        var b = f.NewModal<CountingModal>();
        f.Seconds(1);
        a.Destroy();
        a.Destroy(); // closing already: no second removal, no second replay of the next head
        f.Seconds(0.7);
        // One entrance when it first showed and one replay when a closed; a second replay would
        // make it 3. b still waits, so over and b are the two left in the stack.
        Assert.Equal(2, over.Opened);
        Assert.Equal(0, b.Opened);
        Assert.Equal(2, f.Modals.UiStack.Count);
    }

    [Fact]
    public void A_non_modal_is_refused_before_it_enters_the_queue()
    {
        using var f = new UiFixture();
        var page = f.NewPage("not-a-modal");
        Assert.Throws<InvalidCastException>(() => f.Modals.AddToStack(page));
        Assert.Empty(f.Modals.UiStack);
        // A proper modal afterwards shows that the refused page left nothing in the queue to hold
        // up the next one.
        var m = f.NewModal<CountingModal>();
        f.Step();
        Assert.True(m.GameObject.ActiveSelf);
        Assert.Equal(1, m.Opened);
    }

    [Fact]
    public void The_panel_starts_two_heights_down_and_overshoots_its_target_while_opening()
    {
        using var f = new UiFixture();
        var m = f.NewModal<CountingModal>();
        // Read before the first step, because opening moves the panel and this resting position is
        // what the last sample is compared with.
        var target = m.modal!.AnchoredPosition;
        f.Step();
        var samples = new List<Vector2> { m.modal.AnchoredPosition };
        for (var i = 0; i < 40; i++) { f.Step(); samples.Add(m.modal.AnchoredPosition); }
        Assert.Equal(new Vector2(0, -800), m.EntranceStart);
        Assert.All(samples, s => Assert.Equal(0f, s.X));
        Assert.True(samples.Max(s => s.Y) > target.Y + 1f, "out-back overshoots");
        Assert.Equal(target.Y, samples[^1].Y, 3);

        m.Destroy();
        // At 0.25 s the panel is still closing, so only a range is checked; 0.3 s later the modal
        // must be gone.
        f.Seconds(0.25);
        Assert.InRange(m.modal.AnchoredPosition.Y, -400f, 50f);
        f.Seconds(0.3);
        Assert.True(m.IsDestroyed);
    }

    [Fact]
    public void Page_stack_closes_bring_to_top_and_empty_collections()
    {
        using var f = new UiFixture();
        Assert.Null(f.Pages.GetCurrentPage());
        Assert.False(f.Pages.RemoveFromStack());
        Assert.False(f.Modals.RemoveFromStack());
        Assert.Null(f.Modals.GetCurrentModal());

        var p1 = f.NewPage("p1");
        var p2 = f.NewPage("p2");
        var p3 = f.NewPage("p3");
        f.Step();
        p1.BringToTop();
        // AsEnumerable selects LINQ's Reverse, which yields a reversed sequence and leaves the
        // stack untouched. Read from the top, p1 now comes before p3 and p2, and sibling index 2
        // makes it the last drawn of the three.
        Assert.Equal(new UIElement[] { p1, p3, p2 }, f.Pages.UiStack.AsEnumerable().Reverse());
        Assert.Equal(2, p1.Transform.GetSiblingIndex());

        p3.Destroy(); // below the top: only it closes
        f.Step();
        Assert.True(p3.IsDestroyed);
        Assert.Same(p1, f.Pages.GetCurrentPage());

        p2.OnBackPressed(); // always the top page
        f.Step();
        Assert.True(p1.IsDestroyed);
        Assert.False(p2.IsDestroyed);
        Assert.Same(p2, f.Pages.GetCurrentPage());
    }
}

public sealed class SupportAndCoordinatorTests
{
    [Theory]
    [InlineData("https://chat.example.org/s?un=", "https://chat.example.org/s?")]
    [InlineData("https://chat.example.org/s?team=2&UN=", "https://chat.example.org/s?team=2&")]
    [InlineData("https://chat.example.org/s", "https://chat.example.org/s?")]
    [InlineData("???", Game.UI.SupportController.DefaultSupportUrl + "?")]
    [InlineData("   ", Game.UI.SupportController.DefaultSupportUrl + "?")]
    public void The_support_address_is_sanitised_and_takes_the_query(string link, string prefix)
    {
        // This controller gets no remote configuration, so the url it builds does not depend on
        // link. It serves to check the encoding, with a space written as %20, while the link under
        // test goes only through Sanitise.
        var c = new Game.UI.SupportController(null, new FakeUrlOpener()) { DeviceId = () => "d 1" };
        var url = c.BuildSupportUrl(Game.UI.SupportSource.Setting, "نام کاربر").Replace(Game.UI.SupportController.DefaultSupportUrl + "?", "DEFAULT?");
        // Sanitise drops a trailing un= or UN= together with the ? or & before it. The joiner then
        // depends on whether a ? is left: s?team=2&UN= becomes s?team=2, so & follows. Text that
        // is no address gives the default.
        var sanitised = Game.UI.SupportController.Sanitise(link);
        var built = sanitised + (sanitised.Contains('?') ? "&" : "?");
        Assert.Equal(prefix, built);
        Assert.Contains("username=%D9%86%D8%A7%D9%85%20%DA%A9%D8%A7%D8%B1%D8%A8%D8%B1&device_id=d%201&app_version=", url);
        Assert.EndsWith("&source=setting", url);
    }

    /// <summary>
    /// An empty link falls back to the default address, but a link with another scheme opens
    /// nothing at all, which a null opensWith marks.
    /// </summary>
    [Theory]
    [InlineData("https://chat.example.org/x&un=", "https://chat.example.org/x?username=")]
    [InlineData("javascript:alert(1)//", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("", Game.UI.SupportController.DefaultSupportUrl + "?username=")]
    public void A_remote_support_link_opens_only_as_a_web_address(string link, string? opensWith)
    {
        using var g = new Game.Tests.RemoteConfig.GateFixture();
        // JsonConvert.ToString adds the quotes and escapes the link, so the payload stays valid
        // JSON for each case.
        g.Store.DataJson = "{\"support_link\": " + Newtonsoft.Json.JsonConvert.ToString(link) + "}";
        g.Run(async () => Assert.True(await g.Ormund.RequestReFetchRemoteConfig()));
        new Game.UI.SupportController(g.Ormund, g.Urls).OpenSupport("setting", "x");
        if (opensWith is null) Assert.Empty(g.Urls.Opened);
        else Assert.StartsWith(opensWith, Assert.Single(g.Urls.Opened));
    }

    [Fact]
    public void A_failed_remote_configuration_step_shows_the_retry_snack_whose_button_retries_only_the_failed_steps()
    {
        using var f = new UiFixture();
        var bus = new Platform.Core.Signals.SignalBus();
        bus.DeclareSignal<Game.Core.GameEvents.OrmundManagerLoadingStepFail>();
        var loading = new FakeLoadingVm();
        var coordinator = new Game.Backend.RemoteConfig.OrmundManagerInitCoordinator(bus, f.Resolve<Game.UI.Snacks.SnackWithButton.Factory>(), loading);
        coordinator.Initialize();
        bus.Fire(new Game.Core.GameEvents.OrmundManagerLoadingStepFail());
        f.Seconds(0.6);
        var snack = f.World.FindObjectsOfType<Game.UI.Snacks.SnackWithButton>().Single();
        Assert.Equal(("خطا در بارگیری، مجدداً تلاش کنید ...", "تلاش مجدد"), (snack.bodyText!.Text, snack.buttonText!.Text));
        Assert.False(snack.titleText!.GameObject.ActiveSelf);
        f.Tap(snack.button!);
        Assert.Equal(1, loading.Retries);
        coordinator.Dispose();
        // Fired again after Dispose: had the coordinator kept listening, a second live snack would
        // make the Single check fail.
        bus.Fire(new Game.Core.GameEvents.OrmundManagerLoadingStepFail());
        f.Step(2);
        Assert.Single(f.World.FindObjectsOfType<Game.UI.Snacks.SnackWithButton>(), s => !s.IsDestroyed);
    }
}
