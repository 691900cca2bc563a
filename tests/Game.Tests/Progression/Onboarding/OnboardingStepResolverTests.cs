/*
 * Exercises the seven onboarding steps inside a real repository on a hand-stepped clock: when a
 * tooltip is requested, how it looks, which steps become complete and when a step may start again.
 * StepRig builds everything from a stored progress number, and each test then raises a game event
 * or triggers a step, advances frames and reads the recorder and CompletedSteps. Waits are checked
 * from both sides, first a little short of the expected frame and then a little past it, so
 * changing a delay in a step means changing the numbers here. Progress numbers are sums of step
 * flags, so 7 becoming 15 means that the flag worth 8 was added.
 */
using Game.Player;
using Game.Progression.Onboarding;
using Game.Shop;
using Game.Tests.Cosmetics;
using Game.Tests.Telemetry;
using Game.Tests.UI.Hud;
using Game.UI.Tooltips;
using Platform.Core.Frame;
using Platform.Engine.Mathematics;
using TestKit;
using F = Game.Progression.Onboarding.OnboardingStepFlags;
using K = Game.Progression.Onboarding.OnboardingTargetKey;

namespace Game.Tests.Progression.Onboarding;

/// <summary>
/// Replaces the sending of the event with an entry in a list, so a test can see both whether and
/// how often it was sent.
/// </summary>
public sealed class RecordingSocialIdentity : SocialIdentityEventHelper
{
    public List<string> Sent { get; } = [];

    public override void Send10sReached() => Sent.Add("10s_reached");
}

/// <summary>The real repository with the seven real steps on a test clock, a recording screen handler and the real registry.</summary>
internal sealed class StepRig : IDisposable
{
    public ManualFrameDriver Driver { get; } = new(null, new FakeTimeProvider());
    public OnboardingTargetRegistry Registry { get; } = new();
    public MemoryDataStore Store { get; } = new();
    public FakeLoadingVm Loading { get; } = new();
    public RecordingTabs Tabs { get; } = new();
    public RecordingSceneUI UI { get; } = new();
    public FakeLogger Logger { get; } = new();
    public FakeProfileRepository Profiles { get; } = new();
    public RecordingSocialIdentity Social { get; } = new();
    public FakeInventoryLoader Inventory { get; } = new();
    public CosmeticInventory Cosmetics { get; }
    public OnboardingRepository Repository { get; }

    /// <summary>
    /// Stored progress is written before the repository is built and initialized, so it starts from
    /// that number. The default names count as unchosen ones for the rename step.
    /// </summary>
    public StepRig(int stored = 0, string? displayName = "مهمان123", string? userName = "guest_1")
    {
        Cosmetics = new CosmeticInventory(Inventory, Driver.Loop);
        Cosmetics.Initialize();
        Profiles.SetAccount(new Profile { Id = "u1", DisplayName = displayName, UserName = userName });
        Store.Set(OnboardingRepository.CompletedStepsKey, stored);
        // The steps need the repository and the repository needs the steps. The Lazy reads this
        // variable only on first use, after it has been assigned; a step that asked for its value
        // while being constructed would get null, and the Lazy would keep it.
        OnboardingRepository repository = null!;
        var lazy = new Lazy<IOnboardingRepository>(() => repository);
        var loop = Driver.Loop;
        IOnboardingStepResolver[] steps =
        [
            new GuideToProfileStepResolver(lazy, Registry, new Lazy<SocialIdentityEventHelper?>(Social), loop, Logger.Core),
            new GuideToSelectSkinStepResolver(lazy, Registry, Cosmetics, loop, Logger.Core),
            new SelectFirstSkinStepResolver(lazy, Cosmetics, loop, Logger.Core),
            new GuideToRenameStepResolver(lazy, Registry, Profiles, loop, Logger.Core),
            new GuideToOpenPhoneStepResolver(lazy, Registry, loop, Logger.Core),
            new GuideToFriendRequestsTabStepResolver(lazy, Registry, loop, Logger.Core),
            new GuideToAcceptFriendRequestStepResolver(lazy, Registry, loop, Logger.Core),
        ];
        Repository = repository = new OnboardingRepository(new(Loading, new FakeAuthenticator(), Store), [.. steps], new(Tabs: Tabs), new(Loop: loop), Logger.Core);
        Repository.Initialize();
        Repository.RegisterUIHandler(UI);
        // The real handler finds only registered targets.
        UI.Shows = key => Registry.TryGetTarget(key, out _);
    }

    /// <summary>
    /// Replaces the cached cosmetics with one skin per id, so a second call does not add to the
    /// first. Call it before triggering a skin step, which decides by what is owned.
    /// </summary>
    public void Own(params string[] skins)
    {
        Inventory.Cache[InventoryType.Cosmetic] = [.. skins.Select(s => new ServerData.AssetResource
        {
            id = s,
            grantable = new Grantable { item = new CosmeticItem { category = "skin", addressableId = s } },
        })];
    }

    public void Run(Action action) => Driver.Run(action);

    /// <summary>
    /// Runs the attempt inside the driver and returns whether the step started. False covers a step
    /// that is still resting as well as one that was skipped and marked complete on the spot.
    /// </summary>
    public bool Trigger(F flag)
    {
        var started = false;
        Driver.Run(() => started = Repository.TryTriggerStep(flag));
        return started;
    }

    public void Frames(int frames) => Driver.Step(frames);

    /// <summary>
    /// Rounds up to whole frames so that the time is fully covered: a span of 2.5 frames gives 3.
    /// </summary>
    public static int FramesOf(double seconds) => (int)Math.Ceiling(seconds / ManualFrameDriver.DefaultFrameDelta);

    public void Seconds(double seconds) => Frames(FramesOf(seconds));

    /// <summary>
    /// The repository and the inventory go before the driver, whose loop both were given.
    /// </summary>
    public void Dispose()
    {
        Repository.Dispose();
        Cosmetics.Dispose();
        Driver.Dispose();
    }
}

public sealed class OnboardingStepResolverTests
{
    private static readonly Color White = new(1, 1, 1, 1);

    /// <summary>
    /// A green tooltip must override both colours, brand green behind white text; any other must
    /// leave both overrides at their default.
    /// </summary>
    private static void AssertTooltip((K Key, TooltipData Data) shown, K key, string text, TooltipPosition position, bool green)
    {
        Assert.Equal((key, text, position), (shown.Key, shown.Data.text, shown.Data.style));
        Assert.Equal(green ? OnboardingColors.BrandGreen : default, shown.Data.overrideBgColor);
        Assert.Equal(green ? White : default, shown.Data.overrideTextColor);
    }

    [Fact]
    public void The_phone_step_asks_after_its_frames_even_without_a_target_marks_nothing_and_rests_two_seconds()
    {
        using var rig = new StepRig();
        rig.Run(rig.Repository.OnFriendRequestReceived);
        // No target is registered, so the step spends its 150 frames and then a further 0.3
        // seconds. This stops two frames short of that sum, and the next three frames end one past
        // it.
        rig.Frames(150 + StepRig.FramesOf(0.3) - 2);
        Assert.Empty(rig.UI.Tooltips);
        rig.Frames(3);
        AssertTooltip(Assert.Single(rig.UI.Tooltips), K.ToolbarPhoneButton, "گوشیتو چک کن! 📱", TooltipPosition.LeftUp, green: true);
        // Pins the brand colour by its bytes: 0x0B, 0x78 and 0x35 are 11, 120 and 53 out of 255.
        Assert.Equal(OnboardingColors.BrandGreen, new Color(0x0B / 255f, 0x78 / 255f, 0x35 / 255f));
        // The flag is set although no target was ever registered. It does not block a new start:
        // the refusals below come from the two-second rest, and the trigger at about 2.05 seconds
        // succeeds with the flag still set.
        Assert.Equal(F.GuideToOpenPhoneForFriend, rig.Repository.CompletedSteps);
        Assert.False(rig.Trigger(F.GuideToOpenPhoneForFriend));
        rig.Seconds(1.9);
        Assert.False(rig.Trigger(F.GuideToOpenPhoneForFriend));
        rig.Seconds(0.15);
        Assert.True(rig.Trigger(F.GuideToOpenPhoneForFriend));
    }

    [Theory]
    [InlineData(16, F.GuideToFriendRequestsTab)]
    [InlineData(16 + 32, F.GuideToAcceptFriendRequest)]
    public void The_requests_steps_give_up_after_120_frames_without_their_target_and_rest_two_seconds_from_there(int stored, F step)
    {
        using var rig = new StepRig(stored);
        Assert.True(rig.Trigger(step));
        // The rest counts from giving up at frame 120, not from the trigger. If it counted from
        // the trigger, this attempt, three frames short of the sum, would already be accepted.
        rig.Frames(120 + StepRig.FramesOf(2) - 3);
        Assert.False(rig.Trigger(step));
        rig.Frames(5);
        Assert.True(rig.Trigger(step));
        Assert.Empty(rig.UI.Tooltips);
        // Unlike the phone step, these two request no tooltip without their target and leave the
        // progress as it was.
        Assert.Equal((F)stored, rig.Repository.CompletedSteps);
    }

    [Fact]
    public void A_found_requests_tab_gets_its_tooltip_half_a_second_later()
    {
        using var ui = new Game.Tests.UI.UiFixture();
        using var rig = new StepRig(16);
        var tab = Game.UI.UIViews.NewObject(ui.World, "requests", ui.Canvas.Transform, new System.Numerics.Vector2(40, 40)).GetComponent<Platform.UI.Canvas.RectTransform>()!;
        // The tab is registered before the phone opens, so the step finds it without a search and
        // only the half second remains to be waited.
        rig.Registry.Register(K.PhoneFriendRequestsTab, tab);
        rig.Run(rig.Repository.OnPhoneOpened);
        rig.Frames(StepRig.FramesOf(0.5) - 2);
        Assert.Empty(rig.UI.Tooltips);
        rig.Frames(4);
        AssertTooltip(Assert.Single(rig.UI.Tooltips), K.PhoneFriendRequestsTab, "ببین کیا منتظر رفاقت باهاتن.", TooltipPosition.BottomLeft, green: true);
    }

    [Fact]
    public void A_player_with_two_skins_skips_both_skin_steps_and_keeps_the_regular_panel()
    {
        using var rig = new StepRig(stored: 1);
        rig.Own("wolf1", "sheep2");
        // False here means skipped, not refused: owning two skins completes both skin steps at
        // once, so 1 + 2 + 4 gives 7, and the same number reaches the store.
        Assert.False(rig.Trigger(F.GuideToSelectSkin));
        Assert.Equal((F)7, rig.Repository.CompletedSteps);
        Assert.Equal(7, rig.Store.Get<int>(OnboardingRepository.CompletedStepsKey));
        // Starts as true so that the false asserted below can only come from the call. False
        // leaves the click to the regular panel.
        var clicked = true;
        rig.Run(() => clicked = rig.Repository.OnChangeCharacterClicked());
        Assert.False(clicked);
        // Longer than the 30 frames after which the guide asks for its tooltip in the one-skin
        // case, so a guide that had started would show up here.
        rig.Frames(40);
        Assert.Empty(rig.UI.Tooltips);
        Assert.Empty(rig.UI.Calls);
    }

    [Fact]
    public void One_skin_guides_to_change_character_after_30_frames_and_the_first_skin_step_warns_without_a_handler()
    {
        using var rig = new StepRig(stored: 1);
        rig.Own("wolf1");
        Assert.True(rig.Trigger(F.GuideToSelectSkin));
        rig.Frames(29);
        Assert.Empty(rig.UI.Tooltips);
        rig.Frames(2);
        AssertTooltip(Assert.Single(rig.UI.Tooltips), K.ChangeCharacterButton, "با این تیپ ساده نری تو پارک!\u2028کاراکترت رو خفن کن.", TooltipPosition.LeftUp, green: true);
        // Requesting the tooltip does not complete this step; progress stays at 1.
        Assert.Equal((F)1, rig.Repository.CompletedSteps);

        // With the handler gone the click is still claimed by the step, which then logs a warning
        // and makes no screen call.
        rig.Repository.UnregisterUIHandler(rig.UI);
        var opened = false;
        rig.Run(() => opened = rig.Repository.OnChangeCharacterClicked());
        Assert.True(opened);
        rig.Frames(2);
        Assert.Contains("[Onboarding] [Warning] UIHandler is null in SelectFirstSkinStepResolver.", rig.Logger.Lines);
        Assert.Empty(rig.UI.Calls);
    }

    /// <summary>
    /// Three cases count as a default name: a display name made of a generic word and digits, an
    /// empty display name over a user name of that form, and no names at all. "Ali" counts as
    /// chosen.
    /// </summary>
    [Theory]
    [InlineData("مهمان123", "guest_1", true)]
    [InlineData("Ali", "ali", false)]
    [InlineData("", "شهروند5", true)]
    [InlineData(null, null, true)]
    public void The_rename_step_runs_only_for_a_default_name(string? displayName, string? userName, bool runs)
    {
        using var rig = new StepRig(stored: 7, displayName, userName);
        Assert.Equal(runs, rig.Trigger(F.GuideToRename));
        if (!runs)
        {
            // A step that has nothing to ask for is marked complete without a tooltip, so 7 + 8
            // gives 15.
            Assert.Equal((F)15, rig.Repository.CompletedSteps);
            rig.Seconds(3);
            Assert.Empty(rig.UI.Tooltips);
            return;
        }
        // No rename button in this rig: the step asks anyway once its 60 frames are spent.
        rig.UI.Shows = _ => true;
        rig.Frames(60 + StepRig.FramesOf(0.6) - 2);
        Assert.Empty(rig.UI.Tooltips);
        rig.Frames(4);
        AssertTooltip(Assert.Single(rig.UI.Tooltips), K.RenameButton, "تو پارک قراره چی صدات کنن؟\u2028یه اسم خفن ردیف کن!", TooltipPosition.TopRight, green: false);
        Assert.Equal((F)15, rig.Repository.CompletedSteps);
    }

    [Fact]
    public void The_profile_tooltip_waits_for_the_first_walk_then_ten_seconds()
    {
        using var rig = new StepRig();
        rig.UI.Shows = _ => true;
        rig.Run(() => rig.Loading.Ended.OnNext(R3.Unit.Default));
        // Well beyond the ten-second wait, which shows that the end of loading alone does not
        // start the count; the first walk does.
        rig.Seconds(15);
        Assert.Empty(rig.UI.Tooltips);
        Assert.Empty(rig.Social.Sent);

        rig.Run(rig.Repository.OnPlayerStartedMoving);
        rig.Seconds(9.9);
        Assert.Empty(rig.UI.Tooltips);
        // Brings the time since the first walk to about 10.1 seconds, just past the wait. The
        // social event is sent in this same stretch, as none had been recorded before the walk.
        rig.Seconds(0.2);
        AssertTooltip(Assert.Single(rig.UI.Tooltips), K.ProfileHudButton, GuideToProfileStepResolver.Text, TooltipPosition.BottomRight, green: true);
        Assert.Equal("می\u200cخوای سریع تو جمع جا بیفتی؟ \u2028یه تیپ خفن بساز و اسمت رو ردیف کن تا بری تو چشم.", GuideToProfileStepResolver.Text);
        Assert.Equal(["10s_reached"], rig.Social.Sent);
        Assert.Equal(F.GuideToProfile, rig.Repository.CompletedSteps);

        // A later loading run has nothing left to show.
        rig.Run(() => rig.Loading.Ended.OnNext(R3.Unit.Default));
        // Longer than the ten-second wait, so a repeated step would have added a second tooltip by
        // now.
        rig.Seconds(12);
        Assert.Single(rig.UI.Tooltips);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chosen_first_skin_marks_both_skin_steps_and_the_rename_follows_the_post_purchase_page(bool withProduct)
    {
        // With 3 stored, the click on change character starts the first-skin step, which opens the
        // skin shop.
        using var rig = new StepRig(stored: 3);
        rig.UI.Shows = _ => true;
        var opened = false;
        rig.Run(() => opened = rig.Repository.OnChangeCharacterClicked());
        Assert.True(opened);
        rig.Frames(2);
        Assert.Equal(["skin shop"], rig.UI.Calls);
        rig.Run(() => rig.UI.SkinChosen!(withProduct ? new ProductResource { id = 7 } : null, "wolf1"));
        // The choice adds 4 to the stored 3, with or without a product.
        Assert.Equal((F)7, rig.Repository.CompletedSteps);
        // The rename step's 60 frames and 0.6 seconds, plus two frames of margin.
        var renameAfter = 60 + StepRig.FramesOf(0.6) + 2;
        if (withProduct)
        {
            Assert.Equal("post purchase 7", rig.UI.Calls[^1]);
            // The same stretch that is enough for the rename tooltip passes with the page open and
            // brings nothing; the count begins when the page closes.
            rig.Frames(renameAfter);
            Assert.Empty(rig.UI.Tooltips);
            rig.Run(rig.UI.PostPurchaseClosed!);
        }
        else Assert.Equal(["skin shop"], rig.UI.Calls);
        rig.Frames(renameAfter);
        Assert.Equal(K.RenameButton, Assert.Single(rig.UI.Tooltips).Key);
        Assert.Equal((F)15, rig.Repository.CompletedSteps);
    }
}
