/*
 * Renders the inbox and gifting screens headlessly at 1280 by 720 and saves them as PNG files.
 * Each test attaches the rig's UI to a HeadlessScreen, brings the screen to the wanted state, lets
 * its animations run, then shoots. The images themselves are not compared; the assertions cover
 * texts, missing glyphs, the chosen picture or the files' existence.
 */
using Game.Social.Gifting;
using Game.Social.Gifting.UI;
using Game.Social.Inbox;
using Game.Tests.Social.Gifting;
using Game.Tests.Social.Inbox;
using Game.Tests.UI;
using Newtonsoft.Json.Linq;
using Platform.UI.Graphics;
using GiftPage = Game.Social.Gifting.UI.Page;

namespace Game.Tests.Social;

/// <summary>Pictures for the developer to look at: the inbox list and a mail with two rewards, the gifting page and a received gift.</summary>
[Collection("game-ui-sdl")]
public sealed class GiftAndInboxScreenshotTests
{
    /// <summary>
    /// SOCIAL_SCREEN_DIR chooses the output folder; without it the pictures go to the system's temp
    /// folder.
    /// </summary>
    static string PathFor(string name) => Path.Combine(Environment.GetEnvironmentVariable("SOCIAL_SCREEN_DIR") ?? Path.GetTempPath(), name);

    /// <summary>
    /// Looks at the labels alive in the world at that moment, so it has to run while the screen in
    /// question is still open.
    /// </summary>
    static void NoMissingGlyphs(Platform.Engine.Scene.EngineWorld world) =>
        Assert.All(world.FindObjectsOfType<Label>(), l => Assert.Equal(0, l.MissingGlyphs));

    [Fact]
    public void The_inbox_with_an_unread_and_an_important_mail_and_a_mail_with_two_rewards()
    {
        using var screen = new HeadlessScreen(1280, 720);
        // Started by hand further down, so that the three mails are in place before the inbox
        // begins.
        using var r = new InboxRig(start: false, width: 1280, height: 720);
        screen.Use(r.Gate.Ui.UI);
        r.Mail("جایزه‌ی هفتگی", at: "2026-03-01T09:00:00Z", attachments: InboxRig.Rewards(20, 350));
        r.Mail("به‌روزرسانی مهم پارک", priority: 1, at: "2026-02-27T08:00:00Z");
        r.Mail("خوش اومدی!", seen: true, at: "2026-02-20T08:00:00Z");
        r.Start();
        var inbox = r.Open();
        r.Gate.Ui.Seconds(1);
        var list = PathFor("inbox-list.png");
        screen.Shoot(r.Gate.Ui.UI, list);
        NoMissingGlyphs(r.Gate.Ui.World);

        // The first card is the mail with the rewards, which the labels 20 and 350 confirm.
        inbox.cards[0].OnClick();
        r.Gate.Ui.Seconds(1.2);
        var mail = r.OpenMail!;
        Assert.Equal(["20", "350"], mail.labels.Select(l => l.text!.Text));
        var open = PathFor("inbox-mail-rewards.png");
        screen.Shoot(r.Gate.Ui.UI, open);
        NoMissingGlyphs(r.Gate.Ui.World);
        Assert.True(File.Exists(list) && File.Exists(open));
    }

    /// <summary>
    /// The minimum is 100: 150 gems leave 50 to give, while exactly 100 leave nothing and the page
    /// is inactive.
    /// </summary>
    [Theory]
    [InlineData(150, "gifting-page-active.png")]
    [InlineData(100, "gifting-page-inactive.png")]
    public void The_gifting_page_with_its_fund_line(int gems, string file)
    {
        using var screen = new HeadlessScreen(1280, 720);
        using var r = new GiftRig(gems: gems, width: 1280, height: 720);
        screen.Use(r.Gate.Ui.UI);
        var page = r.OpenPage();
        r.Gate.Ui.Seconds(2.5);
        // Clears the notice that would cover the inactive page. ToList takes a copy first, since
        // destroying a modal can change the stack being enumerated.
        foreach (var m in r.Gate.Ui.Modals.UiStack.OfType<InfoModal>().ToList()) m.Destroy();
        r.Gate.Ui.Seconds(1);
        Assert.Equal(GiftPage.FundLine(gems, 100), page.fundText!.Text);
        var path = PathFor(file);
        screen.Shoot(r.Gate.Ui.UI, path);
        NoMissingGlyphs(r.Gate.Ui.World);
    }

    [Fact]
    public void The_received_gift_with_its_message()
    {
        using var screen = new HeadlessScreen(1280, 720);
        using var r = new GiftRig(width: 1280, height: 720);
        screen.Use(r.Gate.Ui.UI);
        var listener = r.Feature.Resolve<GiftListener>();
        // The inner ToString matters: data travels as JSON text inside the outer JSON.
        r.Gate.Run(() => listener.OnGift(new JObject
        {
            ["data"] = new JObject { ["currency"] = 0, ["amount"] = 250, ["message"] = "تولدت مبارک! 🎂", ["sender_id"] = GiftRig.Friend }.ToString(),
        }.ToString()));
        var modal = listener.LastModal!;
        r.Gate.Ui.Step(2);
        r.Gate.Pump(() => modal.Setup?.IsCompleted == true);
        r.Gate.Ui.Seconds(2);
        var path = PathFor("gift-received.png");
        screen.Shoot(r.Gate.Ui.UI, path);
        // 250 lies above the 100 limit of picture 0, so it shows picture 1.
        Assert.Equal(1, modal.GiftIndex);
    }
}
