/*
 * Checks the modal that lists received rewards, the tiles and rows that show them, and the lookup
 * of reward artwork. Each test gets its own RewardRig without a content pack, creates one element
 * through its container factory, runs a frame so that it builds itself, and then reads its
 * children and texts. Tests of delayed work, such as the late layout rebuild or the picture
 * retries, step the test clock to just before and just after the moment and compare counts.
 * RewardDataProvider is static, so its state is put back after every test.
 */
using Game.Progression.Rewards;
using Game.Shop;
using Game.Shop.Data;
using Game.Tests.Shop;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using TestKit;
using Tools.StubBackend;
using ReceiveModal = Game.Progression.Rewards.Rewards.UI.ReceiveModal;

namespace Game.Tests.Progression.Rewards;

/// <summary>The rewards-received modal and the reward rows, on the test clock against the stub.</summary>
[Collection("game-ui-sdl")]
public sealed class RewardScreensTests : IDisposable
{
    private readonly RewardRig _rig = new();

    public RewardScreensTests()
    {
        // Binds the factories that Open, Row and the tile test resolve, so it has to run before
        // any of them.
        _rig.Ui.Container.Install(new Game.Progression.Rewards.Rewards.Installer());
        _rig.Stub.Use<ShopCatalogueModule>();
    }

    public void Dispose()
    {
        // The provider outlives the test, so its cached list and the logger of this rig are
        // dropped before the rig goes.
        RewardDataProvider.Reset();
        RewardDataProvider.Log = null;
        _rig.Dispose();
    }

    private ReceiveModal Open(Game.Progression.Rewards.Rewards.Data data)
    {
        var m = _rig.Ui.Resolve<ReceiveModal.Factory>().Create(data, new Currencies());
        // One frame lets the new modal fill itself; before it the rows and texts cannot be relied
        // on.
        _rig.Ui.Step();
        return m;
    }

    /// <summary>
    /// Looks at direct children only and keeps their order. Children without the component yield
    /// null, which OfType drops, so spacers or other decorations do not disturb the counts.
    /// </summary>
    private static List<T> Under<T>(RectTransform parent) where T : Component =>
        parent.Transform.Children.Select(t => t.GameObject.GetComponent<T>()).OfType<T>().ToList();

    /// <summary>
    /// Skin, pet and mount are listed when named, and phones when their number is above zero, so 0
    /// and -1 are both left out. An emote is not listed even beside the others, and with nothing
    /// listed the body falls back to the text for an empty list.
    /// </summary>
    public static TheoryData<string, Game.Progression.Rewards.Rewards.Data, Category[], string> Listed => new()
    {
        { "all four", new() { skin = "wolf1", pet = "cat", mount = "horse", mobile = 2, emote = "e" },
            [Category.Skins, Category.Pets, Category.Mounts, Category.Mobile], "جوایز “کاراکتر و پت و مرکب و تلفن همراه” رو دریافت کردی!" },
        { "currencies only", new() { gems = 20, coins = 50 }, [], ReceiveModal.EmptyBody },
        { "no phone", new() { pet = "cat", mobile = 0 }, [Category.Pets], "جوایز “پت” رو دریافت کردی!" },
        { "negative phones", new() { mount = "horse", mobile = -1 }, [Category.Mounts], "جوایز “مرکب” رو دریافت کردی!" },
        { "an emote only", new() { emote = "e" }, [], ReceiveModal.EmptyBody },
    };

    [Theory]
    [MemberData(nameof(Listed))]
    public void The_modal_lists_skin_pet_mount_and_phone_in_order_and_names_their_categories(string _, Game.Progression.Rewards.Rewards.Data data,
        Category[] listed, string body)
    {
        var m = Open(data);
        Assert.Equal(body, m.body!.Text);
        var items = Under<ReceiveItem>(m.cosmeticsParent!);
        Assert.Equal(listed, items.Select(i => i.data.previewData.category));
        // An empty list hides its whole parent, so no blank area is left in the modal.
        Assert.Equal(listed.Length > 0, m.cosmeticsParent!.GameObject.ActiveSelf);
        // Only the phone is captioned; its icon's key is the count.
        Assert.Equal(listed.Select(c => c == Category.Mobile), items.Select(i => i.nameText!.GameObject.ActiveSelf));
        Assert.All(items.Where(i => i.nameText!.GameObject.ActiveSelf), i => Assert.Equal(ReceiveModal.PhoneCaption, i.nameText!.Text));
        // The phone comes last in the order, so the last item is the one whose key must be the
        // count.
        if (listed.Contains(Category.Mobile)) Assert.Equal("2", items[^1].data.previewData.icon.url);
    }

    [Theory]
    [InlineData(0, 20, 50, "gems coins", "- + +")]
    [InlineData(5, 10, 0, "points gems", "- + -")]
    [InlineData(0, 0, 0, "", "")]
    public void Amount_rows_come_points_gems_coins_and_only_the_point_row_has_no_plus_sign(int points, int gems, int coins, string rows, string plus)
    {
        var m = Open(new() { achievementPoints = points, gems = gems, coins = coins });
        var made = Under<TooltipItem>(m.currencyParent!);
        // The expected texts are built from the amounts in the fixed order points, gems, coins,
        // leaving out zeros: 5, 10 and 0 give "5" and "10".
        var expected = new List<string>();
        if (points > 0) expected.Add(points.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (gems > 0) expected.Add(gems.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (coins > 0) expected.Add(coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, made.Select(r => r.text!.Text));
        Assert.Equal(rows.Length > 0, m.currencyParent!.GameObject.ActiveSelf);
        // The first-row flag belongs to points, not to position: with 0, 20 and 50 the gem row
        // stands on top but is not flagged. With no rows at all the missing item reads as false.
        Assert.Equal(points > 0, made.FirstOrDefault()?.data.isFirst ?? false);
        Assert.Equal(points > 0 ? m.pointSpr : null, made.FirstOrDefault()?.data.isFirst == true ? made[0].data.sprite : null);
        // Rows after the top one have a plus sign in each case; the top one has it only when it is
        // not the point row.
        Assert.All(made.Skip(1), r => Assert.True(r.plusSign!.ActiveSelf));
        if (made.Count > 0) Assert.Equal(!made[0].data.isFirst, made[0].plusSign!.ActiveSelf);
        _ = plus;
    }

    [Fact]
    public void Closing_publishes_one_wallet_message_and_forces_one_inventory_fetch()
    {
        // The inventory is bound before the modal is created, since closing the modal is what
        // makes it fetch again.
        var loader = new InventoryLoader(_rig.Gate.Api, _rig.Ui.Driver.Loop);
        var inventory = new CosmeticInventory(loader, _rig.Ui.Driver.Loop, new ManualSessions(), Platform.Core.Roles.ProgramRole.Client, _rig.Log.Core);
        _rig.Ui.Container.BindInstance(inventory);
        try
        {
            var m = Open(new() { coins = 50, skin = "wolf1" });
            // Fetches made before the close are counted first, so that the check is on the one
            // extra request.
            var before = _rig.Requests("api/assets/cosmetic").Count;
            m.CloseModal();
            // The second close must change nothing; without that the wallet message and the fetch
            // would come twice.
            m.CloseModal();
            _rig.Settle(() => _rig.Gate.Calls.Pending == 0 && _rig.Requests("api/assets/cosmetic").Count > before);
            // A further second gives a second fetch or message the chance to appear before the
            // exact counts are checked.
            _rig.Seconds(1);
            Assert.Equal(1, _rig.WalletUpdates);
            Assert.Equal(before + 1, _rig.Requests("api/assets/cosmetic").Count);
        }
        finally
        {
            // The inventory goes before the loader it was built on, and both go even when a check
            // fails.
            inventory.Dispose();
            loader.Dispose();
        }
    }

    [Fact]
    public void A_modal_gone_before_its_late_rebuild_drops_it_quietly()
    {
        var m = Open(new() { gems = 3 });
        // The first rebuild happens on opening. A second one is due a moment later, and that is
        // the one a destroyed modal must drop.
        Assert.Equal(1, m.Rebuilds);
        EngineObject.Destroy(m.GameObject);
        // Well past the time at which the late rebuild would have run.
        _rig.Seconds(0.3);
        Assert.Equal(1, m.Rebuilds);
        Assert.Empty(_rig.Log.Errors);

        var kept = Open(new() { gems = 3 });
        // Brackets the delay: no second rebuild after about 0.09 seconds, but one by about 0.14.
        // This also proves that the wait of 0.3 above was long enough to mean something.
        _rig.Seconds(0.09);
        Assert.Equal(1, kept.Rebuilds);
        _rig.Seconds(0.05);
        Assert.Equal(2, kept.Rebuilds);
    }

    [Fact]
    public void An_icon_that_comes_back_empty_is_logged_and_its_loading_marker_hidden()
    {
        // The rig has no pack, so the finder has no built-in phone picture and comes back with
        // null. The key in the logged message is the phone count, 3.
        var m = Open(new() { mobile = 3 });
        var item = Assert.Single(Under<ReceiveItem>(m.cosmeticsParent!));
        _rig.Settle(() => item.Loading is { IsCompleted: true });
        var error = Assert.Single(_rig.Log.Errors);
        Assert.IsType<NullReferenceException>(error);
        Assert.Equal("AssetFinder.GetItemImage() returned null for category:[Mobile] key:[3]", error.Message);
        // Both the marker and the image are off, so the item shows neither an endless spinner nor
        // an empty picture.
        Assert.False(item.loadingObject!.ActiveSelf);
        Assert.False(item.img!.Enabled);
    }

    [Fact]
    public void A_missing_artwork_list_is_logged_and_read_again_next_time()
    {
        // Drops any list cached earlier, or the loader below would not be asked at all.
        RewardDataProvider.Reset();
        RewardDataProvider.Log = _rig.Log.Core;
        var loads = 0;
        var previous = RewardDataProvider.Loader;
        // Counts its calls and finds nothing. Two reads must give two loads, which shows that a
        // missing list is not remembered as the answer.
        RewardDataProvider.Loader = _ => { loads++; return null; };
        try
        {
            Assert.Null(RewardDataProvider.SignUpRewardUIDataList);
            Assert.Null(RewardDataProvider.SignUpRewardUIDataList);
            Assert.Equal(2, loads);
            Assert.All(_rig.Log.Errors, e => Assert.Equal(RewardDataProvider.NotFound, e.Message));
            Assert.Equal(2, _rig.Log.Errors.Count);
        }
        finally
        {
            // The loader is static too and is not covered by Reset in Dispose here, so it is put
            // back even when a check fails.
            RewardDataProvider.Loader = previous;
        }
    }

    [Fact]
    public void A_reward_tile_shows_a_skin_for_amount_0_and_a_currency_with_its_amount_otherwise()
    {
        var factory = _rig.Ui.Resolve<Game.Progression.Rewards.Rewards.UI.Item.Factory>();
        var picture = Platform.UI.Graphics.Sprite.Circle(8, new Platform.Engine.Rendering.Rgba32(1, 2, 3, 255), name: "picture");
        var icon = Platform.UI.Graphics.Sprite.Circle(8, new Platform.Engine.Rendering.Rgba32(1, 2, 3, 255), name: "icon");
        // The amount decides the look: 0 shows the skin side with the name, and 300 shows the
        // currency side with its number. The picture goes to whichever side is shown, and a null
        // name hides its label.
        var skin = factory.Create(new(picture, icon, null, 0, "کاراکتر"));
        var coins = factory.Create(new(picture, icon, null, 300, null));
        _rig.Ui.Step();
        Assert.True(skin.skin!.ActiveSelf);
        Assert.False(skin.currencies!.ActiveSelf);
        Assert.Same(picture, skin.skinImage!.Sprite);
        Assert.Equal("کاراکتر", skin.name!.Text);
        Assert.Equal(new System.Numerics.Vector2(60, 60), skin.skinImage.RectTransform.SizeDelta);
        Assert.False(coins.skin!.ActiveSelf);
        Assert.True(coins.currencies!.ActiveSelf);
        Assert.Equal("300", coins.amount!.Text);
        Assert.Same(picture, coins.currencyImage!.Sprite);
        Assert.Same(icon, coins.icon!.Sprite);
        Assert.False(coins.name!.GameObject.ActiveSelf);
    }

    private TooltipItem Row(TooltipItem.DataModel data)
    {
        var row = _rig.Ui.Resolve<TooltipItem.Factory>().Create(data);
        // The factory's row has to be put under the canvas by hand. Passing false keeps its local
        // placement rather than its place in the world.
        row.Transform.SetParent(_rig.Ui.Canvas.Transform, false);
        _rig.Ui.Step();
        return row;
    }

    [Fact]
    public void A_first_row_has_no_plus_sign_a_later_one_has_and_an_empty_value_hides_the_text()
    {
        var first = Row(new(true, null, null, "12"));
        var later = Row(new(false, null, null, ""));
        Assert.False(first.plusSign!.ActiveSelf);
        Assert.True(later.plusSign!.ActiveSelf);
        Assert.Equal("12", first.text!.Text);
        Assert.True(first.text.GameObject.ActiveSelf);
        // An empty value hides just the text object; the plus sign of the later row stays.
        Assert.False(later.text!.GameObject.ActiveSelf);
        Assert.False(first.loading!.ActiveSelf);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(403)]
    public void A_picture_refused_for_good_is_asked_once(int status)
    {
        _rig.Stub.MapAnswer("GET", "badges/gone.png", StubAnswer.Error(status, "no"));
        var row = Row(new(false, null, _rig.Web("badges/gone.png"), "1"));
        Assert.True(row.loading!.ActiveSelf);
        _rig.Settle(() => _rig.Gate.Calls.Pending == 0 && !row.loading!.ActiveSelf);
        // Two seconds would hold several of the half-second retries, so a single request shows
        // that 404 and 403 end the attempts.
        _rig.Seconds(2);
        Assert.Single(_rig.Requests("badges/gone.png"));
        Assert.False(row.image!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_picture_that_fails_otherwise_is_asked_again_every_half_second_while_the_row_lives()
    {
        _rig.ServePicture("badges/star.png");
        // The first two requests fail and the third gets the picture, so exactly two retries are
        // needed.
        _rig.Stub.Faults.Arm("GET", "badges/star.png", StubFault.Status(500), times: 2);
        var row = Row(new(false, null, _rig.Web("badges/star.png"), "1"));
        _rig.Settle(() => _rig.Gate.Calls.Pending == 0);
        Assert.Single(_rig.Requests("badges/star.png"));
        // The retry is due half a second after the failure: 0.4 is too early, and 0.2 more passes
        // it. The 0.6 after that covers the second wait, which brings the third and successful
        // request.
        _rig.Seconds(0.4);
        Assert.Single(_rig.Requests("badges/star.png"));
        _rig.Seconds(0.2);
        Assert.Equal(2, _rig.Requests("badges/star.png").Count);
        _rig.Seconds(0.6);
        Assert.Equal(3, _rig.Requests("badges/star.png").Count);
        Assert.True(row.image!.GameObject.ActiveSelf);
        Assert.NotNull(row.image.Sprite);
        Assert.False(row.loading!.ActiveSelf);

        // A row gone while it waits asks no more.
        _rig.Stub.Faults.Arm("GET", "badges/other.png", StubFault.Status(500), times: StubFaults.Always);
        _rig.ServePicture("badges/other.png");
        var gone = Row(new(false, null, _rig.Web("badges/other.png"), "1"));
        _rig.Settle(() => _rig.Gate.Calls.Pending == 0);
        // The first request has failed and the row is waiting for its retry when it is destroyed.
        // Since the fault never runs out, a surviving retry loop would add about four requests in
        // the next two seconds.
        EngineObject.Destroy(gone.GameObject);
        _rig.Seconds(2);
        Assert.Single(_rig.Requests("badges/other.png"));
    }
}
