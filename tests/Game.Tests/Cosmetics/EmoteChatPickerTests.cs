/*
 * Tests the emote pickers of the public and the private chat side by side. Both are built from one
 * container, so they share the inventory, the subscription and a single CoolDownVM, and differ
 * only in the Source they answer to. The constructor binds the services and starts recording sent
 * emotes and panel responses; a test then calls Build, fills the buttons with Own, and acts
 * through Request or a button's OnClick. Cooldown lengths are measured on the fixture's game
 * clock.
 */
using Game.Screens.Shop;
using System.Numerics;
using Game.Core;
using Game.Cosmetics;
using Game.Shop;
using Game.Tests.UI;
using Platform.Core.Broker;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Hosting;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using R3;
using TestKit;
using static Game.Tests.Shop.ShopHarness;
using Source = Game.Core.GameEvents.TextChatEvents.EmoteActionSource;

namespace Game.Tests.Cosmetics;

/// <summary>The chat emote picker on a test canvas: routing of the panel messages, the send cooldown and the subscription gate.</summary>
public sealed class EmoteChatPickerTests : IDisposable
{
    private readonly UiFixture _ui = new(1280, 720);
    private readonly CosmeticInventory _inventory;
    /// <summary>
    /// Allows emotes in chat by default; a test can change Features on this same bound object.
    /// </summary>
    private readonly FakeSubscriptionRepository _subscription = new() { Features = SubscriptionFeatures.EmoteInChat };
    private readonly List<GameEvents.TextChatEvents.SendEmote> _sent = [];
    private readonly List<GameEvents.TextChatEvents.EmoteChatPanelResponse> _responses = [];
    private readonly List<BuySubscriptionModal.Source> _prompts = [];
    private readonly (Game.Core.LoggerCore Core, FakeLogger Sink) _log = FakeLogger.Create();
    /// <summary>
    /// Null until Build has run, so a test calls Build before touching a picker.
    /// </summary>
    private SelectEmoteFrameCoordinator _public = null!, _private = null!;

    public EmoteChatPickerTests()
    {
        var c = _ui.Container;
        if (!c.HasBinding<EngineWorld>()) c.BindInstance(_ui.World);
        if (!c.HasBinding<IFrameLoop>()) c.BindInstance<IFrameLoop>(_ui.Driver.Loop);
        _inventory = new CosmeticInventory(new MockInventoryLoader(_ui.Driver.Loop), _ui.Driver.Loop);
        c.BindInstance(_inventory);
        c.BindInstance<ISubscriptionRepository>(_subscription);
        c.BindInstance(_log.Core);
        c.Install<EmoteCoordinator>();
        // The recorders subscribe before a picker exists, so the lists also hold messages sent
        // while one is being built.
        c.Resolve<ISubscriber<GameEvents.TextChatEvents.SendEmote>>().Subscribe(_sent.Add);
        c.Resolve<ISubscriber<GameEvents.TextChatEvents.EmoteChatPanelResponse>>().Subscribe(_responses.Add);
    }

    public void Dispose()
    {
        // The cooldown is resolved through the container, so it has to go before the fixture that
        // owns the container.
        _ui.Container.Resolve<CoolDownVM>().Dispose();
        _ui.Dispose();
    }

    private void Build()
    {
        var screen = _ui.World.CreateObject("Screen", _ui.Canvas.Transform);
        screen.Layer = Layers.UI;
        var rect = screen.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(440, 600);
        _public = EmoteChatViews.Picker(_ui.Container, rect, Source.PublicChat);
        _private = EmoteChatViews.Picker(_ui.Container, rect, Source.PrivateChat);
        _ui.Step();
    }

    /// <summary>
    /// Left out of the constructor so that a test can first see a pick with no modal bound. Each
    /// prompt created is noted with the source that asked for it.
    /// </summary>
    private void BindPrompt() =>
        _ui.Container.BindFactory<BuySubscriptionModal.Source, BuySubscriptionModal, BuySubscriptionModal.Factory>().FromMethod((_, source) =>
        {
            _prompts.Add(source);
            return _ui.World.CreateObject("prompt").AddComponent<SubscriptionPrompt>();
        });

    /// <summary>
    /// Replaces the whole list and steps once so that both pickers rebuild their buttons. Button
    /// objects fetched earlier may be out of date afterwards.
    /// </summary>
    private void Own(params string[] keys)
    {
        _inventory.SetCachedData(keys.Select((k, i) => AssetOf(Asset("a" + i, Cosmetic(k.StartsWith("skin", StringComparison.Ordinal) ? "skin" : "emote", k, i)))).ToList());
        _ui.Step();
    }

    /// <summary>
    /// Both pickers hear the request; each has to compare the source with its own.
    /// </summary>
    private void Request(Source source, bool open) =>
        _ui.Container.Resolve<IPublisher<GameEvents.TextChatEvents.EmoteChatPanelRequest>>().Publish(new(source, open));

    private SelectEmoteFrameView Frame(SelectEmoteFrameCoordinator c) => c.selectEmoteFrameView!;

    private CoolDownVM CoolDown => _ui.Container.Resolve<CoolDownVM>();

    [Fact]
    public void A_request_opens_or_closes_only_the_picker_of_its_source_which_answers_with_that_source()
    {
        Build();
        Request(Source.PublicChat, true);
        Assert.True(_public.frame!.ActiveSelf);
        Assert.False(_private.frame!.ActiveSelf);
        Assert.Equal([new GameEvents.TextChatEvents.EmoteChatPanelResponse(Source.PublicChat)], _responses);

        Request(Source.PrivateChat, true);
        // Both panels are open at this point, so closing one shows that the other is left alone.
        Request(Source.PublicChat, false);
        Assert.False(_public.frame.ActiveSelf);
        Assert.True(_private.frame.ActiveSelf);
        // Closing is answered as well as opening: three requests, three responses in the order
        // asked.
        Assert.Equal([Source.PublicChat, Source.PrivateChat, Source.PublicChat], _responses.Select(r => r.ActionSource));
    }

    [Fact]
    public void The_picker_lists_every_owned_emote_in_order_after_the_greyed_plus_button_and_a_pick_sends_it_to_its_chat()
    {
        Build();
        Own("love", "skin_a", "wow", "love");
        var frame = Frame(_public);
        Assert.Equal(["love", "wow", "love"], frame.Buttons.Select(b => b.Key));
        Assert.Same(frame.plusButton!.Transform, frame.emoteFrameViewContainer!.Transform.GetChild(0));
        // No emote shop yet: the plus button is there but does not react.
        Assert.False(frame.plusButton.Interactable);

        // Without the skin the buttons are love, wow, love, so index 1 is "wow". The pick goes
        // through the private picker, and the message carries that picker's source.
        Frame(_private).Buttons[1].OnClick();
        Assert.Equal([new GameEvents.TextChatEvents.SendEmote(Source.PrivateChat, "wow")], _sent);

        Own("angry");
        Assert.Equal(["angry"], frame.Buttons.Select(b => b.Key));
        // Removed buttons that can still be found are marked destroyed and subtracted, which
        // leaves two children: the plus button and "angry".
        Assert.Equal(2, frame.emoteFrameViewContainer.Transform.ChildCount - _ui.World.FindObjectsOfType<EmoteButtonFrameView>().Count(b => b.IsDestroyed));
    }

    /// <summary>Picks as soon as each cooldown ends; answers each cooldown's measured length.</summary>
    private List<double> BackToBack(int picks, double pauseBefore = 0)
    {
        var lengths = new List<double>();
        var button = Frame(_public).Buttons[0];
        for (var i = 0; i < picks; i++)
        {
            // The pause is counted from the start of the first pick. With 60 and a first cooldown
            // of about 3 seconds, this waits about 57 more.
            if (i == 1 && pauseBefore > 0) _ui.Seconds(pauseBefore - lengths[0]);
            var start = _ui.Driver.Clock.Time;
            button.OnClick();
            Assert.True(CoolDown.IsOnCoolDown.CurrentValue);
            while (CoolDown.IsOnCoolDown.CurrentValue) _ui.Step();
            lengths.Add(_ui.Driver.Clock.Time - start);
        }
        return lengths;
    }

    [Fact]
    public void Quick_picks_grow_the_cooldown_and_it_relaxes_over_a_pause()
    {
        Build();
        Own("love");
        // Each pick follows the end of the cooldown before it, with no rest. The lengths grow from
        // 3 to about 4 and then about 4.8 seconds, so the second increase is smaller than the
        // first.
        var quick = BackToBack(3);
        Assert.Equal(3.00, CoolDownVM.MinDuration, 2);
        Assert.InRange(quick[0], 3.00, 3.00 + 2 * UiFixture.Frame);
        Assert.InRange(quick[1], 4.00, 4.10 + 2 * UiFixture.Frame);
        Assert.InRange(quick[2], 4.75, 4.85 + 2 * UiFixture.Frame);
        // Three picks, three messages: none of them fell inside a cooldown.
        Assert.Equal(3, _sent.Count);
    }

    [Fact]
    public void After_a_minute_the_cooldown_is_back_to_about_three_seconds()
    {
        Build();
        Own("love");
        BackToBack(2, pauseBefore: 60);
        // Picked straight after the first cooldown, the second would last about 4 seconds; a
        // minute's rest brings it back almost to the minimum, with only thousandths left over.
        Assert.Equal(3.003, CoolDown.LastDuration, 2);
        Assert.InRange(CoolDown.LastDuration, 3.0, 3.01);
    }

    [Fact]
    public void A_pick_during_the_cooldown_sends_nothing_and_does_not_extend_it_while_the_cover_shows_its_progress()
    {
        Build();
        Own("love");
        Request(Source.PublicChat, true);
        // The search includes inactive objects, because the cover may be hidden until a cooldown
        // runs.
        var cover = _public.GetComponentInChildren<Game.Cosmetics.CoolDown>(true)!;
        Assert.False(cover.coolDownObject!.ActiveSelf);
        var button = Frame(_public).Buttons[0];
        button.OnClick();
        _ui.Seconds(1.5);
        Assert.True(cover.coolDownObject.ActiveSelf);
        // After 1.5 of 3 seconds the filler stands at about half.
        Assert.InRange(cover.coolDownFiller!.FillAmount, 0.45f, 0.55f);
        button.OnClick();
        Assert.Single(_sent);
        Assert.Equal(3f, CoolDown.LastDuration);
        // 1.5 + 1.6 = 3.1 seconds since the first pick, just past its cooldown. Had the second
        // click restarted it, it would still be running here.
        _ui.Seconds(1.6);
        Assert.False(CoolDown.IsOnCoolDown.CurrentValue);
        Assert.False(cover.coolDownObject.ActiveSelf);
    }

    [Fact]
    public void Without_emotes_in_chat_a_pick_sends_nothing_starts_no_cooldown_and_offers_the_subscription_once_it_exists()
    {
        _subscription.Features = SubscriptionFeatures.None;
        Build();
        Own("love");
        var button = Frame(_public).Buttons[0];
        button.OnClick();
        // Clicked twice so that the log check below can tell one message in total from one per
        // click.
        button.OnClick();
        Assert.Empty(_sent);
        Assert.False(CoolDown.IsOnCoolDown.CurrentValue);
        // No subscription modal bound: said once in the log, nothing else.
        Assert.Single(_log.Sink.Lines, l => l.Contains("subscription modal", StringComparison.Ordinal));

        BindPrompt();
        Own("love");
        // Own has rebuilt the list, so the button is fetched again and the earlier variable is not
        // reused.
        Frame(_public).Buttons[0].OnClick();
        // One entry only: the two clicks made before the factory was bound left no prompt behind.
        Assert.Equal([BuySubscriptionModal.Source.Emote], _prompts);
        Assert.Empty(_sent);
        Assert.False(CoolDown.IsOnCoolDown.CurrentValue);
    }
}
