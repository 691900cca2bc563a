/*
 * Draws the private chat screens with real fonts, saves each as a PNG, and asserts what a picture
 * alone would not prove: card order, date wording, bubble sizes and missing glyphs. Each test
 * pairs a HeadlessScreen with a ChatScreensRig of the same size and attaches the screen to the
 * rig's UI before anything is built. From there the pattern repeats: change the state, step frames
 * so the views react, update the canvases, then shoot. The shared xUnit collection keeps these
 * tests from running in parallel with others in it.
 */
using Game.Chat.Private;
using Game.Tests.UI;
using Platform.UI.Graphics;
using static Game.Tests.Chat.Private.ChatScreensRig;

namespace Game.Tests.Chat.Private;

/// <summary>
/// Pictures for the developer to look at, with real fonts: the messages page with three conversations, a
/// conversation with both sides' bubbles and a failed one with its menu, a stranger's conversation, and the notice.
/// </summary>
[Collection("game-ui-sdl")]
[Trait(TestKit.TestClock.Trait, TestKit.TestClock.DateDependent)]
public sealed class PrivateChatScreenshotTests
{
    /// <summary>
    /// The folder comes from PHONE_SCREEN_DIR, or the system's temp folder when that variable is
    /// unset.
    /// </summary>
    private static string PathFor(string name) =>
        Path.Combine(Environment.GetEnvironmentVariable("PHONE_SCREEN_DIR") ?? Path.GetTempPath(), name);

    /// <summary>
    /// Looks at active labels alone, so text in a hidden part of the page is not checked, and a
    /// root with no active label passes.
    /// </summary>
    private static void NoMissingGlyphs(Platform.Engine.Scene.Component root) =>
        Assert.All(root.GetComponentsInChildren<Label>(includeInactive: false), l => Assert.Equal(0, l.MissingGlyphs));

    [Fact]
    public void The_messages_page_and_a_conversation()
    {
        using var screen = new HeadlessScreen(640, 900);
        using var rig = new ChatScreensRig(width: 640, height: 900);
        screen.Use(rig.Ui.UI);
        // Earlier today (a few minutes back, never before midnight), yesterday at noon, two days and an hour back.
        var now = rig.LocalNow;
        // At 00:03, five minutes back is 23:58 yesterday, so midnight is used instead; without
        // this the first card would fall on the previous date and its HH:mm expectation below
        // would not hold.
        var today = now.AddMinutes(-5) < now.Date ? now.Date : now.AddMinutes(-5);
        rig.Chats.Chats.Add(Summary(1, "sara", today, unread: 3, text: "کجایی؟ بیا پارک 🌳"));
        rig.Chats.Chats.Add(Summary(2, "bob", now.Date.AddDays(-1).AddHours(12), text: "تماس", type: "call", online: false));
        // 49 hours is two whole days elapsed, although just after midnight it lands three calendar
        // dates back; the label is expected to say 2 either way.
        rig.Chats.Chats.Add(Summary(3, "nima", now.AddDays(-2).AddHours(-1), text: "فردا می‌بینمت"));
        rig.Build();
        rig.Ui.Tap(rig.Phone.Screen.Segments.buttons.Single(b => b.GameObject.Name == "chatTab").button!);
        rig.Ui.Step(3);
        rig.Ui.UI.UpdateCanvases();
        screen.Shoot(rig.Ui.UI, PathFor("private-chat-list.png"));
        // Sibling index is the order on the page, so this checks what the player sees and not the
        // order of the Cards collection.
        Assert.Equal(["sara", "bob", "nima"], rig.List.Cards.OrderBy(c => c.Transform.GetSiblingIndex()).Select(c => c.GetChatSummary()!.ParticipantId));
        string DateOf(string user) => rig.List.Cards.Single(c => c.GetChatSummary()!.ParticipantId == user).date!.Text;
        Assert.Equal((today.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture), "دیروز", "2 روز پیش"),
            (DateOf("sara"), DateOf("bob"), DateOf("nima")));
        // The 3 is sara's unread count, the only unread messages among the three summaries.
        Assert.Equal(("phone.privateChat", 3, 0), rig.Badges.Last());
        NoMissingGlyphs(rig.List);

        var at = new DateTime(2026, 3, 10, 15, 45, 0);
        // The 9:05 message is passed last although it is the earliest, and it is still read as
        // Items[4] below: the page keeps the order it is given. The 15:45 and 9:05 times cover
        // both the afternoon and the morning suffix.
        var ui = rig.Open("sara", true, true,
            Message("sara", "سلام! خوبی؟ 😊", at: at),
            Message(Me, "مرسی، تو چطوری؟", at: at.AddMinutes(2)),
            Message("sara", string.Join(' ', Enumerable.Repeat("امروز توی پارک یه عالمه آدم بود و همه داشتن بازی می‌کردن", 3)), at: at.AddMinutes(3)),
            Message("sara", Call(Game.Voice.Service.CallState.TimeOut), Game.Chat.Private.IChatMessage.Type.Call, at.AddMinutes(4)),
            Message(Me, "ساعت ۹ صبح می‌آم", at: new DateTime(2026, 3, 10, 9, 5, 0)));
        // A send that fails, with its retry menu open.
        rig.Messages.Fails = true;
        ui.sendMessageInputField!.Text = "این یکی نرفت";
        rig.Ui.Driver.Run(ui.OnClickSendMessageButton);
        rig.Ui.Step(2);
        // The five opened messages hold indexes 0 to 4, so the last item is the bubble of the send
        // that just failed.
        var failed = (PrivateChatMessageOwn)ui.Items[^1];
        failed.OnToggleRetrySendMessageIcon();
        rig.Ui.Seconds(0.6);
        rig.Ui.UI.UpdateCanvases();
        screen.Shoot(rig.Ui.UI, PathFor("private-chat-conversation.png"));
        var menu = Assert.Single(rig.Ui.Canvas.GetComponentsInChildren<RetryTooltip>(true));
        NoMissingGlyphs(menu);
        NoMissingGlyphs(ui);
        Assert.Equal("۰۳:۴۵ ب.ظ", ((PrivateChatMessage)ui.Items[0]).dateText!.Text);
        Assert.Equal("۰۹:۰۵ ق.ظ", ((PrivateChatMessage)ui.Items[4]).dateText!.Text);

        // A short text takes the narrowest bubble; a long one wraps at the widest and grows.
        var (small, big) = (new[] { ui.Items[1], ui.Items[2] }).Select(i => (PrivateChatMessage)i).ToArray() switch { var a => (a[0], a[1]) };
        Assert.True(small.BubbleSize.X < small.bubbleSizeRange.Y);
        // bubbleSizeRange holds the narrowest and widest width, not a width and a height. Wrapping
        // at words can leave the bubble short of the limit, hence the 60 units of slack below it
        // and half a unit above for rounding.
        Assert.True(big.BubbleSize.X <= big.bubbleSizeRange.Y + 0.5f && big.BubbleSize.X > big.bubbleSizeRange.Y - 60);
        Assert.True(big.BubbleSize.Y > 2.5f * small.BubbleSize.Y);

        var stranger = rig.Open("bob", isFriend: false, online: true, Message("bob", "سلام"));
        rig.Ui.Step(2);
        rig.Ui.UI.UpdateCanvases();
        screen.Shoot(rig.Ui.UI, PathFor("private-chat-not-friend.png"));
        NoMissingGlyphs(stranger);
    }

    [Fact]
    public void The_notice_over_the_HUD()
    {
        using var screen = new HeadlessScreen(900, 500);
        using var rig = new ChatScreensRig(c => c.Install(new PrivateChatNotifierManager.Installer()), 900, 500);
        screen.Use(rig.Ui.UI);
        rig.Build();
        // Switches off the object two levels above the friend page so that it is not in the
        // picture with the notice.
        rig.Phone.Screen.FriendPage.Transform.Parent!.Parent!.GameObject.SetActive(false);
        var notifier = rig.Ui.Resolve<PrivateChatNotifierManager>();
        notifier.Initialize();
        // The key matches the senderId of the notification fired next, so the profile has to be
        // there before the event.
        rig.Profiles.Profiles["s"] = new NamedProfile("s", "سارا جان");
        rig.Bus.Fire(new Game.Core.GameEvents.SocketEvents.OnPrivateChatNotification(new Game.Backend.Realtime.WebSocketPrivateChatNotificationData
        {
            data = new Game.Backend.Realtime.PrivateChatNotificationData { chatId = 3, senderId = "s", notificationData = new() { message = "سلام", type = "text" } },
        }));
        // Gives the notice time to come in before it is drawn and measured.
        rig.Ui.Seconds(1.6);
        rig.Ui.UI.UpdateCanvases();
        screen.Shoot(rig.Ui.UI, PathFor("private-chat-notice.png"));
        var notice = rig.Phone.Hud.GetComponentInChildren<PrivateChatNotifierModal>()!;
        NoMissingGlyphs(notice);
        var r = notice.containerRectTransform!;
        // 900 is the width given to both screen and rig; the notice has to stay left of the
        // toolbar's strip.
        Assert.InRange(r.Transform.Position.X, 0, 900 - Game.UI.HudViews.ToolbarWidth);
    }
}
