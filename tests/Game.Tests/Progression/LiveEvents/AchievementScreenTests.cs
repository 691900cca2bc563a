/*
 * Tests the achievement cards, the info modal, the reward tooltip and the notification card, and
 * takes a picture of them together. Samples supplies the achievements and the player's progress,
 * AchievementRig supplies the running feature, and the views come from the factories in its
 * container. A view fills over the following frames, so the tests step or pump the UI before they
 * read its texts. Analytics events are read back from the rig's recording sink as plain text.
 */
using Game.Player.ProfilePanel;
using Game.Progression.LiveEvents;
using Game.Tests.Telemetry;
using Game.Tests.UI;
using Game.Tests.UI.TextFormat;
using Game.UI.Tooltips;
using Platform.Engine.Rendering;
using Platform.UI.Text;
using static Game.Tests.Progression.LiveEvents.AchievementRig;

namespace Game.Tests.Progression.LiveEvents;

/// <summary>Made-up achievements for the cards: one tier, or three with badges, chests and rewards.</summary>
internal static class Samples
{
    /// <summary>
    /// The goals are 3, 20 and 40, and the expected texts depend on them. The second tier mixes a
    /// coin amount, a gem reward whose item is not a number, and a skin; the third has no rewards.
    /// </summary>
    public static AchievementData Three() => new()
    {
        Slug = "sitting_time",
        Name = "نشستن روی نیمکت",
        Description = "دقیقه روی نیمکت بشین",
        DefaultBadge = "https://pics.example/default.png",
        Tiers =
        [
            new TierData { Id = 1, Name = "تازه‌وارد", Goal = 3, Points = 5, Badge = "https://pics.example/b1.png", Rewards = [new() { rawCategory = "coins", Item = "50" }] },
            new TierData { Id = 2, Name = "خوش‌نشین", Goal = 20, Points = 15, Badge = "https://pics.example/b2.png",
                Rewards = [new() { rawCategory = "coins", Item = "50" }, new() { rawCategory = "gems", Item = "x" }, new() { rawCategory = "skin", Item = "wolf1" }] },
            new TierData { Id = 3, Name = "استاد نیمکت", Goal = 40, Points = 30, Badge = "https://pics.example/b3.png" },
        ],
    };

    /// <summary>
    /// Has neither a default badge nor a tier badge, so a card for it has no medal picture to show.
    /// </summary>
    public static AchievementData One() => new()
    {
        Slug = "user_verification",
        Name = "ثبت‌نام",
        Description = "ثبت‌نام کن",
        Tiers = [new TierData { Id = 11, Name = "عضو پارک", Goal = 1, Points = 5 }],
    };

    /// <summary>
    /// Takes the player's tiers as pairs of id and claimed flag. A tier that is left out has no
    /// user entry, as tier 2 for a player who stands at 12 of 20.
    /// </summary>
    public static UserAchievementData User(string slug, int progress, params (int Id, bool Claimed)[] tiers) => new()
    {
        Slug = slug,
        Progress = progress,
        Tiers = tiers.Select(t => new UserTierData { TierId = t.Id, IsClaimed = t.Claimed }).ToList(),
    };
}

/// <summary>
/// The rig sets the static EventTracker, and tests within one xUnit collection do not run in
/// parallel, so they cannot overwrite each other's sink.
/// </summary>
[Collection(EventTrackerCollection.Name)]
public sealed class AchievementScreenTests
{
    /// <summary>
    /// Builds a card through the real factory, hangs it under the pages root and steps one frame,
    /// so the caller can read its texts and buttons straight away. Without a claim or info callback
    /// the card only displays.
    /// </summary>
    private static PlayerAchievementCard Card(AchievementRig r, AchievementData a, UserAchievementData u, Func<string, Task<bool>>? claim = null, Action<string>? info = null)
    {
        var card = (PlayerAchievementCard)r.Feature.Resolve<BasePlayerAchievementCard.Factory>().Create(new BasePlayerAchievementCard.Model
        {
            achievementData = a, userAchievementData = u, onClaim = claim, onShowInfo = info, state = BasePlayerAchievementCard.Model.State.LastTier,
        });
        card.Transform.SetParent(r.Gate.Ui.Pages.Transform, false);
        r.Gate.Ui.Step();
        return card;
    }

    /// <summary>
    /// Joins the latest call of that name and its parameters into one string, so an assertion
    /// covers the names, the values and their order together. It throws if no such event was sent.
    /// </summary>
    private static string Last(AchievementRig r, string name)
    {
        var call = r.Mobile.Calls.Last(c => c.Name == name);
        return call.Name + " " + string.Join(" ", call.Parameters.Select(p => p.Key + "=" + p.Value));
    }

    [Fact]
    public void The_card_shows_the_open_tier_and_when_complete_only_the_marker()
    {
        using var r = new AchievementRig();
        var single = Card(r, Samples.One(), Samples.User("user_verification", 0));
        Assert.False(single.infoButton!.GameObject.ActiveSelf);
        // The single tier with a goal of 1 shows no number, but the space that would follow it
        // stays in front of the text.
        Assert.Equal(" ثبت‌نام کن", single.description!.Text);
        Assert.Null(single.currentMedalUrl);

        // Progress 12 has passed the first goal of 3, but that tier is unclaimed. The card
        // therefore offers the claim in place of the progress bar, disables the info button and
        // keeps the default medal.
        var fresh = Card(r, Samples.Three(), Samples.User("sitting_time", 12, (1, false)));
        Assert.Equal("https://pics.example/default.png", fresh.currentMedalUrl);
        Assert.True(fresh.button!.Interactable && fresh.claimButton!.ActiveSelf && !fresh.progress!.ActiveSelf);
        Assert.False(fresh.infoButton!.Interactable);

        // With tier 1 claimed the card moves on to tier 2: 12 of 20 fills 0.6 of the bar, and the
        // goal is put in front of the description. The medal is that of the last claimed tier, not
        // of the open one.
        var midway = Card(r, Samples.Three(), Samples.User("sitting_time", 12, (1, true)));
        Assert.Equal(("12/20", "20 دقیقه روی نیمکت بشین", "خوش‌نشین"), (midway.progressText!.Text, midway.description!.Text, midway.title!.Text));
        Assert.Equal(0.6f, midway.progressImage!.FillAmount, 3);
        Assert.Equal("https://pics.example/b1.png", midway.currentMedalUrl);
        Assert.True(midway.infoButton!.GameObject.ActiveSelf && midway.infoButton.Interactable);

        var done = Card(r, Samples.Three(), Samples.User("sitting_time", 40, (1, true), (2, true), (3, true)));
        Assert.True(done.complete!.ActiveSelf);
        Assert.False(done.progress!.ActiveSelf);
        Assert.False(done.reward!.ActiveSelf);
        Assert.False(done.description!.GameObject.ActiveSelf);
        Assert.Equal("استاد نیمکت", done.title!.Text);
        Assert.Equal("https://pics.example/b3.png", done.currentMedalUrl);
    }

    [Fact]
    public void A_claim_on_the_card_marks_the_tier_and_sends_its_events()
    {
        using var r = new AchievementRig();
        string? claimed = null, shown = null;
        // Progress 25 is past the second goal of 20 and tier 2 is unclaimed, so this is the tier
        // being claimed. The callback stands in for the server and only reports success.
        var card = Card(r, Samples.Three(), Samples.User("sitting_time", 25, (1, true), (2, false)),
            slug => { claimed = slug; return Task.FromResult(true); }, slug => shown = slug);
        card.Claim();
        r.Gate.Pump(() => card.Claiming!.IsCompleted);
        Assert.Equal("sitting_time", claimed);
        Assert.Equal("unlock_achievement achievement_id=sitting_time", Last(r, "unlock_achievement"));
        // The content value is the tier's id, 2, and not its position in the list, which is 1.
        Assert.Equal("select_content content_type=achievement_reward content=2 content_id=2 source=sitting_time source_name=sitting_time", Last(r, "select_content"));
        // The gem reward "x" is no number: only the coins are reported.
        var earned = r.Mobile.Calls.Where(c => c.Name == "earn_virtual_currency").ToList();
        Assert.Equal("earn_virtual_currency item_name=sitting_time source=achievement source_name=achievement virtual_currency_name=COIN value=50",
            Last(r, "earn_virtual_currency"));
        Assert.Single(earned);
        // The callback changes nothing itself, so the flag in the model must have been set by the
        // card.
        Assert.True(card.model!.userAchievementData.Tiers![1].IsClaimed);
        // After the claim the card shows tier 3. Its goal of 40 is above 25, so there is nothing
        // to claim and the button is off.
        Assert.Equal(("25/40", false), (card.progressText!.Text, card.button!.Interactable));

        card.ShowInfo();
        Assert.Equal("sitting_time", shown);
        Assert.Equal("select_content content_type=achievement_info content=sitting_time content_id=sitting_time", Last(r, "select_content"));

        // A refused claim only enables the card again.
        var refused = Card(r, Samples.Three(), Samples.User("sitting_time", 25, (1, false)), _ => Task.FromResult(false));
        refused.Claim();
        r.Gate.Pump(() => refused.Claiming!.IsCompleted);
        Assert.True(refused.button!.Interactable);
        Assert.False(refused.model!.userAchievementData.Tiers![0].IsClaimed);
    }

    /// <summary>
    /// At progress 5 the second tier is the open one. At 25 it is reached but unclaimed, and the
    /// rows expect it as Locked while the third tier, with its goal of 40, is InProgress.
    /// </summary>
    [Theory]
    [InlineData(false, TierWrapperData.State.Done, TierWrapperData.State.InProgress, TierWrapperData.State.Locked)]
    [InlineData(true, TierWrapperData.State.Done, TierWrapperData.State.Locked, TierWrapperData.State.InProgress)]
    public void The_info_modal_shows_each_tier_done_in_progress_or_locked(bool secondReached, TierWrapperData.State a, TierWrapperData.State b, TierWrapperData.State c)
    {
        using var r = new AchievementRig();
        var user = secondReached ? Samples.User("sitting_time", 25, (1, true), (2, false)) : Samples.User("sitting_time", 5, (1, true));
        var modal = r.Feature.Resolve<AchievementInfoModal.Factory>().Create(new AchievementInfoModal.Model(Samples.Three(), user));
        r.Gate.Ui.Step(2);
        var cards = modal.cards.Cast<PlayerTierCard>().ToList();
        Assert.Equal([a, b, c], cards.Select(x => x.model!.data.state));
        Assert.True(cards[0].done!.ActiveSelf);

        // A finished tier returns no tooltip and plays no animation, whereas a locked one gives a
        // tooltip and shakes.
        Assert.Null(cards[0].ShowRewardToolTip());
        Assert.Null(cards[0].anim!.LastTrigger);
        var locked = cards.First(x => x.model!.data.state == TierWrapperData.State.Locked);
        Assert.NotNull(locked.ShowRewardToolTip());
        Assert.Equal("shake", locked.anim!.LastTrigger);
        var open = cards.Single(x => x.model!.data.state == TierWrapperData.State.InProgress);
        // Reads 5/20 in the first case and 25/40 in the second.
        Assert.Equal(user.Progress + "/" + open.model!.data.tierData.Goal, open.progress!.Text);
    }

    [Fact]
    public void The_tooltip_lists_points_then_badge_then_each_reward()
    {
        using var r = new AchievementRig();
        var tier = new TierData { Id = 9, Points = 15, Badge = "https://pics.example/b9.png", Rewards = [new() { rawCategory = "coin", Item = "50" }, new() { rawCategory = "skins", Item = "wolf1" }] };
        var tooltip = r.Feature.Resolve<RewardTooltip.Factory>().Create(r.Gate.Ui.Pages.GetComponent<Platform.UI.Canvas.RectTransform>()!, new RewardTooltip.DataModel(TooltipPosition.TopRight, tier));
        r.Gate.Ui.Step();
        // The rows are filled by a task that may not exist yet, so the comparison with true also
        // keeps pumping while Filling is null.
        r.Gate.Pump(() => tooltip.Filling?.IsCompleted == true);
        r.Gate.Ui.Step(2);
        // The points come first as text, the badge as a picture address and the coins as an
        // amount. The skin row has neither a value nor an address.
        Assert.Equal([(true, "15", null), (false, null, "https://pics.example/b9.png"), (false, "50", null), (false, null, null)],
            tooltip.rows.Select(x => (x.data.isFirst, x.data.value, x.data.spriteUrl)));
        // The plus sign joins a row to the one above it, so the first row has none.
        Assert.Equal([false, true, true, true], tooltip.rows.Select(x => x.plusSign!.ActiveSelf));
    }

    [Theory]
    [InlineData(2, 3, "دریافت جایزه")]
    [InlineData(1, 2, "2 / 3")]
    public void The_notification_card_fills_from_before_to_after(int before, int after, string end)
    {
        using var r = new AchievementRig();
        // Adds the achievement to the manager's own loaded list, because the change set holds only
        // a slug and the card needs the goal of 3 from the catalogue.
        var catalogue = r.Manager.GetConfig()!.achivmentDatas;
        catalogue.Add(new AchievementData { Slug = "demo", Tiers = [new TierData { Id = 99, Goal = 3 }] });
        // Tier 99 is present and unclaimed in both rows, so the closing text depends on progress
        // against the goal: 3 of 3 ends in the claim text, 2 of 3 stays a ratio.
        var card = r.Feature.Resolve<NotificationCard.Factory>().Create(new UserAchievementDataChangeSet(
            Samples.User("demo", before), Samples.User("demo", after, (99, false))));
        r.Gate.Ui.Step();
        Assert.Equal(before + " / 3", card.progressTxt!.Text);
        // The text first shows the old progress and is animated to the new one, so the end is read
        // only after 2.6 seconds.
        r.Gate.Ui.Seconds(2.6);
        Assert.True(card.Filled);
        Assert.Equal(end, card.progressTxt.Text);

        // One click has three effects: it opens the player's own profile at the achievements,
        // removes the card from the snack stack and sends a select_content event.
        card.OnClickOnNotification();
        Assert.Equal([(Me, OpenPanelOption.OpenAchievements, ProfileOpenSource.Achievement)], r.Opener.Opened);
        Assert.DoesNotContain(card, r.Gate.Ui.Snacks.UiStack);
        Assert.Equal("select_content content_type=btn_achievement source=hud source_name=hud", Last(r, "select_content"));
    }
}

/// <summary>Pictures of the achievement screens for the developer to look at; the progress reads before the goal.</summary>
[Collection("game-ui-sdl")]
public sealed class AchievementScreenshotTests
{
    private static string Shot(string name) => Path.Combine(Environment.GetEnvironmentVariable("GAME_UI_SHOTS_DIR") ?? Path.GetTempPath(), name);

    [Fact]
    public void Cards_info_modal_tooltip_and_notification()
    {
        using var screen = new HeadlessScreen(1920, 1080);
        // This class belongs to another collection than the tests above and may run alongside
        // them, so the rig must not touch the static tracker.
        using var r = new AchievementRig(analytics: false);
        screen.Use(r.Gate.Ui.UI);
        var ui = r.Gate.Ui;
        var cards = new[]
        {
            Samples.User("sitting_time", 12, (1, true)),
            Samples.User("sitting_time", 25, (1, true), (2, false)),
            Samples.User("sitting_time", 40, (1, true), (2, true), (3, true)),
        }.Select((u, i) =>
        {
            var card = (PlayerAchievementCard)r.Feature.Resolve<BasePlayerAchievementCard.Factory>().Create(new BasePlayerAchievementCard.Model
            {
                achievementData = Samples.Three(), userAchievementData = u, state = BasePlayerAchievementCard.Model.State.LastTier,
            });
            card.Transform.SetParent(ui.Pages.Transform, false);
            // Stacks the cards 170 units apart from the top right corner: the offsets are -40,
            // -210 and -380.
            Game.UI.UIViews.PlaceAt(card.GameObject, new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(-40, -40 - 170 * i));
            return card;
        }).ToList();
        var modal = r.Feature.Resolve<AchievementInfoModal.Factory>().Create(new AchievementInfoModal.Model(Samples.Three(), Samples.User("sitting_time", 12, (1, true))));
        ui.Step(2);
        ui.Seconds(1);
        // With tier 1 claimed and progress at 12, tier 2 is open and this third one is locked, so
        // it does return a tooltip.
        var tier = (PlayerTierCard)modal.cards[2];
        var tooltip = tier.ShowRewardToolTip()!;
        ui.Step();
        r.Gate.Pump(() => tooltip.Filling?.IsCompleted == true);
        var catalogue = r.Manager.GetConfig()!.achivmentDatas;
        catalogue.Add(new AchievementData { Slug = "demo", Tiers = [new TierData { Id = 99, Goal = 1500 }] });
        var note = r.Feature.Resolve<Game.Progression.LiveEvents.NotificationCard.Factory>().Create(new UserAchievementDataChangeSet(Samples.User("demo", 200), Samples.User("demo", 1200)));
        ui.Seconds(2.3);
        ui.UI.UpdateCanvases();
        screen.Shoot(ui.UI, Shot("achievements.png"), new Rgba32(236, 239, 244, 255));
        Assert.True(File.Exists(Shot("achievements.png")));
        Assert.Equal("12/20", cards[0].progressText!.Text);
        // The reached value is written with a thousands separator and the goal without one.
        Assert.Equal("1,200 / 1500", note.progressTxt!.Text);
        // A missing glyph would show as a blank or a box in the picture, so the count must be 0
        // for the Persian texts and the digits alike.
        Assert.All(new[] { cards[0].title, cards[0].description, cards[0].progressText, note.progressTxt, ((PlayerTierCard)modal.cards[1]).progress }, l => Assert.Equal(0, l!.MissingGlyphs));
        Assert.Equal(TextBaseDirection.Ltr, cards[0].progressText!.Direction);

        // The ratio as the cards lay it out: what was reached, the slash, the goal, from left to right.
        var pieces = new[] { "12", "/", "20" };
        // Shoot returns the horizontal position of the pieces in the order given, so rising values
        // prove that the ratio reads from left to right.
        var x = ClockGlyphOrderTests.Shoot(pieces, "achievement-progress-order", TextBaseDirection.Ltr);
        Assert.True(x[0] < x[1] && x[1] < x[2], "12/20 reads progress, slash, goal");
        var noteX = ClockGlyphOrderTests.Shoot(["1,200", " ", "/", " ", "1500"], "achievement-note-order", TextBaseDirection.Ltr);
        // Indexes 1 and 3 are the spaces, so only the value, the slash and the goal are compared.
        Assert.True(noteX[0] < noteX[2] && noteX[2] < noteX[4], "the value comes before the goal");
    }
}
