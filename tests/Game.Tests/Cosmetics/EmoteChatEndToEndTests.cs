/*
 * Runs two players' chats together and follows one emote from the button to both message lists.
 * Player a gets the emote chat installer, an inventory and a subscription that allows emotes in
 * chat; b only has a chat screen. Taps on a's emote button open and close the picker, and a pick
 * inside it sends the emote.
 */
using System.Numerics;
using Game.Cosmetics;
using Game.Shop;
using Game.Tests.Chat;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using TestKit;
using static Game.Tests.Shop.ShopHarness;
using Source = Game.Core.GameEvents.TextChatEvents.EmoteActionSource;

namespace Game.Tests.Cosmetics;

/// <summary>A subscriber picks an emote in the public chat through its emote button and picker; the other player's chat lists it.</summary>
public sealed class EmoteChatEndToEndTests : IDisposable
{
    private readonly ChatRig _chat = new();

    public void Dispose() => _chat.Dispose();

    [Fact]
    public void An_emote_picked_in_the_public_chat_reaches_the_other_players_chat_as_an_emote_line()
    {
        var a = _chat.Join("ua", "alice", "آلیس", new Vector3(1, 0, 0));
        var b = _chat.Join("ub", "bob", "باب", new Vector3(2, 0, 0));
        var c = a.Peer.Container;
        // Bound only when the peer's container lacks them, so an existing binding is not doubled.
        if (!c.HasBinding<EngineWorld>()) c.BindInstance(a.Peer.World);
        if (!c.HasBinding<IFrameLoop>()) c.BindInstance<IFrameLoop>(a.Peer.Driver.Loop);
        var inventory = new CosmeticInventory(new MockInventoryLoader(a.Peer.Driver.Loop), a.Peer.Driver.Loop);
        c.BindInstance(inventory);
        c.BindInstance<ISubscriptionRepository>(new FakeSubscriptionRepository { Features = SubscriptionFeatures.EmoteInChat });
        c.Install<Emote.Chat.PrivateInstaller>();
        var screen = _chat.AttachScreen(a);
        _chat.AttachScreen(b);
        var picker = EmoteChatViews.Picker(c, screen.Frame.GetComponent<RectTransform>()!, Source.PublicChat);
        // Fills the inventory cache directly, without a load; the short run after it lets the
        // picker build its button.
        inventory.SetCachedData([AssetOf(Asset("a0", Cosmetic("emote", "love")))]);
        _chat.Rig.StepSeconds(0.1);

        var open = screen.Emote.GetComponent<EmoteOpenPanelButtonView>()!;
        Assert.Same(a.Chat, open.Openable);
        Assert.Equal("☺", open.label!.Text);
        screen.Emote.Tap(() => _chat.Rig.Step());
        Assert.True(picker.frame!.ActiveSelf);
        Assert.True(a.Chat.IsEmotePanelOpen.CurrentValue);
        Assert.Equal("×", open.label.Text);

        picker.selectEmoteFrameView!.Buttons.Single().OnClick();
        // Long enough for the message to reach both players, and well short of the three-second
        // minimum cooldown, which must still be running below.
        _chat.Rig.StepSeconds(0.3);
        // Both players' public chats list it as an emote line; the picker's cooldown now runs.
        foreach (var client in new[] { a, b })
        {
            // Single also shows that the sender does not list the emote twice.
            var line = client.Lines.Single().chat;
            Assert.Equal(("love", "public_emote"), (line.message.Value, line.messageType.Value));
        }
        Assert.True(c.Resolve<CoolDownVM>().IsOnCoolDown.CurrentValue);

        // The cooldown blocks picks, not the panel: the same button still closes it.
        screen.Emote.Tap(() => _chat.Rig.Step());
        Assert.False(picker.frame.ActiveSelf);
        Assert.False(a.Chat.IsEmotePanelOpen.CurrentValue);
    }
}
