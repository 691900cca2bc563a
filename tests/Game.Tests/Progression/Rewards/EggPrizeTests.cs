/*
 * Checks two pages built from an egg's prizes: the list that shows each prize with its chance, and
 * the opening page that raises the egg and then tells what was drawn. List and Open create a page
 * through its container factory and step the world, so that cards and steps are set up before a
 * test reads them. Animations are then followed by advancing the rig's clock. The reveal also
 * depends on a picture load, so it is awaited through its task.
 */
using Game.Progression.Rewards;
using Game.Shop;
using Game.Tests.UI;
using Game.UI;
using Platform.Engine.Scene;
using Category = Game.Shop.Data.Category;

namespace Game.Tests.Progression.Rewards;

/// <summary>The prize list of an egg and the egg-opening page.</summary>
public sealed class EggPrizeTests : IDisposable
{
    private readonly EggShopRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// The preview's item repeats the category in lower case, so Category.Pets becomes "pets".
    /// </summary>
    private static Gacha.Reward Prize(int chance, Category category = Category.Pets, string name = "سگ", bool claimed = false) => new()
    {
        chance = chance, category = category, name = name, claimed = claimed, rarity = Rarity.Rare,
        preview = new Grantable { type = "cosmetic", item = new CosmeticItem { title = name, category = category.ToString().ToLowerInvariant() } },
    };

    private DetailPage List(params Gacha.Reward[] prizes)
    {
        var list = _r.Rig.Ui.Container.Resolve<DetailPageFactory>().Create(prizes);
        list.Transform.SetParent(_r.Rig.Ui.Canvas.Transform, false);
        _r.Rig.Ui.Step(2);
        return list;
    }

    [Fact]
    public void The_rarest_prize_comes_first_and_large_the_others_alternate_between_the_two_rows()
    {
        // Given as 30, 5, 50, 15, 15, the prizes come out as 5, 15, 15, 30, 50. The two equal
        // chances keep their given order, so the sort has to be stable.
        var list = List(Prize(30, name: "سی"), Prize(5, name: "پنج"), Prize(50, Category.Gems, "پنجاه"), Prize(15, name: "پونزده"), Prize(15, name: "دوم"));
        Assert.Equal(["پنج", "پونزده", "دوم", "سی", "پنجاه"], list.cards.Select(c => c.rewardModel.reward.name));
        var holders = list.cards.Select(c => c.Transform.Parent).ToList();
        // The first card takes the big place; after it the cards go to row b, row a, b and a in
        // turn.
        Assert.Equal([list.bigItemParent!.Transform, list.bParent!.Transform, list.aParent!.Transform, list.bParent.Transform, list.aParent.Transform], holders);
        Assert.Same(list.specialBg, list.cards[0].bg!.Sprite);
        Assert.True(list.cards[0].specialGO[0].ActiveSelf);
        Assert.False(list.cards[1].specialGO[0].ActiveSelf);
        var gem = list.cards[4];
        Assert.Same(list.gemBG, gem.bg!.Sprite);
        // The gem card has its own background and offers no preview, unlike the pet cards.
        Assert.False(gem.previewButton!.GameObject.ActiveSelf);
        Assert.True(list.cards[1].previewButton!.GameObject.ActiveSelf);
        Assert.Equal("5%", list.cards[0].chanceTxt!.Text);
        Assert.Equal("پت", list.cards[1].categoryText!.Text);
        // The cards grow one after another: the third starts 0.24 seconds after the first. At 0.1
        // seconds the first is therefore already growing while the third still has scale 0.
        Assert.Equal(0.24f, list.cards[2].GrowStart - list.cards[0].GrowStart, 3);
        _r.Rig.Seconds(0.1);
        Assert.True(list.cards[0].innerItem!.LocalScale.X > 0);
        Assert.Equal(0f, list.cards[2].innerItem!.LocalScale.X);
        _r.Rig.Seconds(1);
        Assert.All(list.cards, c => Assert.Equal(1f, c.innerItem!.LocalScale.X, 2));

        list.cards[1].PreviewItem();
        Assert.Equal(ShopOpenSource.Profile_Modal_Skin, Assert.Single(_r.Previews).Source);
    }

    [Fact]
    public void The_hint_shows_on_the_first_list_of_the_device_only()
    {
        var manager = _r.Rig.Ui.Container.Resolve<FocusedTooltipManager>();
        List(Prize(7), Prize(20, claimed: true));
        _r.Rig.Seconds(1);
        // The hint may be showing already or still be waiting in the queue, so either place is
        // accepted; Single fails if neither holds it.
        var hint = manager.Current?.data ?? Assert.Single(manager.Pending);
        Assert.Equal(Gacha.RewardView.HintText, hint.toolTipData.text);
        Assert.Equal(Game.UI.Tooltips.TooltipPosition.TopLeft, hint.toolTipData.style);
        Assert.True(_r.Prefs.Has(Gacha.RewardView.HintKey));
        // Closed before the second list, as a hint left open would still be Current and hide
        // whether a new one was made.
        manager.Current?.CloseAndDestroy();
        _r.Rig.Seconds(1);
        List(Prize(9));
        _r.Rig.Seconds(1);
        // The stored HintKey outlives the first list, so the second one neither shows nor queues a
        // hint.
        Assert.Null(manager.Current);
        Assert.Empty(manager.Pending);
    }

    private OpenRewardPage Open(Category category, string name, bool claimed)
    {
        var gacha = new Gacha { name = "تخم‌مرغ جنگل" };
        var result = new BuyResult { name = name, category = category, claimed = claimed, image = new PreviewData { category = category } };
        var page = _r.Rig.Ui.Container.Resolve<OpenRewardPageFactory>().Create(new OpenRewardPageModel(null, gacha, result));
        _r.Rig.Ui.Step();
        return page;
    }

    [Fact]
    public void The_egg_rises_then_the_prize_is_told_and_continue_stops_at_the_last_step()
    {
        var page = Open(Category.Pets, "سگ", claimed: false);
        var egg = (OpenRewardEggStep)page.steps[0]!;
        Assert.Equal(0, page.currentStepIndex);
        Assert.Equal("تخم‌مرغ جنگل", egg.eggName!.Text);
        // The egg starts more than 500 units below its anchor and must rest at 60 after 0.35
        // seconds.
        Assert.True(egg.eggIcon!.RectTransform.AnchoredPosition.Y < -500, egg.eggIcon.RectTransform.AnchoredPosition.ToString());
        _r.Rig.Seconds(0.35);
        Assert.Equal(60f, egg.eggIcon.RectTransform.AnchoredPosition.Y, 1);

        // As main-thread code of the world: the picture's load resumes on its loop.
        _r.Rig.Ui.Driver.Run(page.NextStep);
        var prize = (OpenRewardPrizeStep)page.steps[1]!;
        Assert.False(egg.GameObject.ActiveSelf);
        Assert.Equal("تبریک! پت سگ حالا مال توئه. تو پت\u200cشاپ می\u200cتونی فعالش کنی.", prize.rewardDescription!.Text);
        // Despite its name, itemNotFoundText is what shows for a prize that was not claimed
        // before; itemFoundedText belongs to one already owned.
        Assert.True(prize.itemNotFoundText!.ActiveSelf);
        Assert.False(prize.itemFoundedText!.ActiveSelf);
        // The particles stay off until Revealing has completed, which is why they are checked
        // again after the wait.
        Assert.False(prize.particlesParent!.ActiveSelf);
        Assert.True(_r.Rig.Ui.Driver.StepUntilReal(() => prize.Revealing is { IsCompleted: true }, TimeSpan.FromSeconds(20), UiFixture.Frame));
        Assert.True(prize.Revealing!.IsCompletedSuccessfully);
        Assert.True(prize.particlesParent.ActiveSelf);
        Assert.Equal(1f, prize.rewardIcon!.RectTransform.LocalScale.X, 2);

        // The prize is the last step, so another press leaves both the index and the visible step
        // as they are.
        page.NextStep();
        Assert.Equal(1, page.currentStepIndex);
        Assert.True(prize.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Gems and coins share a sentence that names no place, and a category without a text, here
    /// Emotes, gives an empty description instead of an error.
    /// </summary>
    [Theory]
    [InlineData(Category.Skins, "تبریک! کاراکتر گرگ حالا مال توئه. تو فروشگاه یا پروفایلت می\u200cتونی فعالش کنی.")]
    [InlineData(Category.Gems, "تبریک! گرگ به\u200cدست آوردی!")]
    [InlineData(Category.Coins, "تبریک! گرگ به\u200cدست آوردی!")]
    [InlineData(Category.Mounts, "تبریک! مرکب گرگ حالا مال توئه. تو فروشگاه مرکب می\u200cتونی سوارش بشی.")]
    [InlineData(Category.Aura, "تبریک! هاله گرگ حالا مال توئه. از منوی دسترسی سریع می\u200cتونی فعالش کنی.")]
    [InlineData(Category.Emotes, "")]
    public void The_description_names_where_the_prize_waits(Category category, string description)
    {
        var page = Open(category, "گرگ", claimed: true);
        // Texts and icons are read straight after the call, so NextStep must set them before the
        // reveal has finished.
        page.NextStep();
        var prize = (OpenRewardPrizeStep)page.steps[1]!;
        Assert.Equal(description, prize.rewardDescription!.Text);
        Assert.True(prize.itemFoundedText!.ActiveSelf);
        Assert.Equal("گرگ", prize.rewardName!.Text);
        // Skins use a separate image object; exactly one of the two icons is active for each
        // category tested.
        Assert.Equal(category == Category.Skins, prize.rewardIconForExceptions!.GameObject.ActiveSelf);
        Assert.Equal(category != Category.Skins, prize.rewardIcon!.GameObject.ActiveSelf);
        EngineObject.Destroy(page.GameObject);
    }
}
