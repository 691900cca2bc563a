/*
 * Exercises OnboardingRepository: which player action starts which step, how the completed set is
 * stored, and when the start-chat notice appears. OnboardingRig builds the repository over
 * recorders for its step resolvers, phone tabs and screens, and a chat list the test controls.
 * Start-up reads the stored set, so a test gives it to the rig's constructor. The test then calls
 * the repository as the game would and compares the recorded calls and the flag set. Screen
 * callbacks are kept by the recorders, and tests invoke them by hand to play the player's part.
 */
using Game.Chat.Private;
using Game.Progression.Onboarding;
using Game.Social.Phone;
using Game.Tests.Telemetry;
using Game.Tests.UI.Hud;
using Platform.UI.Graphics;
using TestKit;
using SegmentButton = Game.UI.Widgets.SegmentButton;
using F = Game.Progression.Onboarding.OnboardingStepFlags;

namespace Game.Tests.Progression.Onboarding;

/// <summary>A step that records what was asked of it; eligible unless its own flag is already completed.</summary>
public sealed class RecordingResolver(F flag, List<string> log) : IOnboardingStepResolver
{
    public F StepFlag => flag;
    public Func<F, bool>? Eligible { get; set; }
    /// <summary>
    /// The token of the latest run, kept so that a test can watch it after the repository is
    /// disposed.
    /// </summary>
    public CancellationToken Token { get; private set; }

    /// <summary>
    /// A test's own rule wins over the default. By default flag 4 with a completed set of 6 gives
    /// 4, not zero, so the step is not eligible; with a set of 3 it is.
    /// </summary>
    public bool IsEligible(F completedFlags) => Eligible?.Invoke(completedFlags) ?? (completedFlags & flag) == 0;

    /// <summary>Set: the run fails with it, at once (before returning a task) or as a faulted task.</summary>
    public (Exception Error, bool AtOnce)? Fails { get; set; }

    public Task Execute(CancellationToken ct)
    {
        // Token and log entry come before the failure, so a run that fails is still counted.
        Token = ct;
        log.Add("run " + (int)flag);
        // The method is not async, so the throw leaves Execute itself before the caller holds a
        // task; the other branch hands back a task that has already failed. The repository has to
        // cope with both.
        if (Fails is { } f) return f.AtOnce ? throw f.Error : Task.FromException(f.Error);
        return Task.CompletedTask;
    }
}

/// <summary>The phone's forced tab as a recorder.</summary>
public sealed class RecordingTabs : IPhoneTabManager
{
    public List<string> Calls { get; } = [];
    public PhoneTab? ForcedDefaultTab { get; private set; }
    public bool HasForcedDefaultTab => ForcedDefaultTab.HasValue;

    /// <summary>
    /// Keeps the current tab as state and the call as text: some tests ask what is forced now,
    /// others whether anything was called at all.
    /// </summary>
    public void SetForcedDefaultTab(PhoneTab tab)
    {
        ForcedDefaultTab = tab;
        Calls.Add("force " + tab);
    }

    public void ReleaseForcedDefaultTab()
    {
        ForcedDefaultTab = null;
        Calls.Add("release");
    }

    public void SwitchToTab(PhoneTab tab) => Calls.Add("switch " + tab);
    public void RegisterSegmentManager(SegmentButton.Manager manager, SegmentButton.Button? chatButton, SegmentButton.Button? friendButton) { }
    public void UnregisterSegmentManager() { }
    public void OnPhoneOpened() { }
}

/// <summary>The scene's screens as a recorder.</summary>
public sealed class RecordingSceneUI : IFTUESceneUIHandler
{
    public List<string> Calls { get; } = [];
    /// <summary>
    /// The callbacks handed over by the repository are kept, not run, so the test decides when the
    /// player presses the button or the chat has opened.
    /// </summary>
    public Action? StartChat { get; private set; }
    public Action? ChatOpened { get; private set; }

    public List<(OnboardingTargetKey Key, Game.UI.Tooltips.TooltipData Data)> Tooltips { get; } = [];
    /// <summary>Whether a tooltip request finds its target; the real handler answers by the registry.</summary>
    public Func<OnboardingTargetKey, bool> Shows { get; set; } = _ => true;
    public Action<Game.Shop.ProductResource?, string>? SkinChosen { get; private set; }
    public Action? PostPurchaseClosed { get; private set; }

    public bool ShowFocusedTooltip(OnboardingTargetKey targetKey, object? data)
    {
        // Recorded before Shows answers, so a request that finds no target is listed too. Data of
        // another type fails at the cast.
        Tooltips.Add((targetKey, (Game.UI.Tooltips.TooltipData)data!));
        return Shows(targetKey);
    }

    public void OpenInitialSkinShopModal(Action<Game.Shop.ProductResource?, string> onSkinSelected)
    {
        Calls.Add("skin shop");
        SkinChosen = onSkinSelected;
    }

    public void OpenPostPurchaseModal(Game.Shop.ProductResource product, Action? onClosed)
    {
        Calls.Add("post purchase " + product.id);
        PostPurchaseClosed = onClosed;
    }

    public bool ShowStartChatPopup(string friendId, string? displayName, Sprite? avatar, Action onStartChatClicked)
    {
        // The text holds the friend's id, the name and a dash where there is no avatar, for
        // example "show f1 دوست -".
        Calls.Add($"show {friendId} {displayName} {(avatar is null ? "-" : "avatar")}");
        StartChat = onStartChatClicked;
        return true;
    }

    public void CloseStartChatPopup() => Calls.Add("close");

    public void OpenDirectChat(string friendId, Action? onCompleted)
    {
        Calls.Add("open " + friendId);
        ChatOpened = onCompleted;
    }
}

/// <summary>
/// Conversations held in memory; a fetch waits for the test when held, and the first fetches fail as told: "throw"
/// (the request fails) or "refuse" (the backend answers with an error).
/// </summary>
public sealed class HeldChatList : IChatListProvider
{
    public List<IChatSummary> Held { get; } = [];
    /// <summary>
    /// While set, a fetch stays open until the test completes it; while null, a fetch answers at
    /// once with an empty list.
    /// </summary>
    public TaskCompletionSource<List<IChatSummary>>? Pending { get; set; }
    public Queue<string> Failures { get; } = [];
    public int Fetches { get; private set; }

    public IReadOnlyList<IChatSummary> Chats => Held;

    /// <summary>
    /// The empty accessors drop their subscribers, so no new message is ever announced here.
    /// </summary>
    public event Action<IChatSummary>? OnNewMessageReceived { add { } remove { } }

    /// <summary>
    /// Turns a refusal into an empty list, so a caller that must tell the two apart has to use
    /// TryGetAllChatsAsync.
    /// </summary>
    public async Task<List<IChatSummary>> GetAllChatsAsync() => await TryGetAllChatsAsync() ?? [];

    public async Task<List<IChatSummary>?> TryGetAllChatsAsync()
    {
        // Counted before the outcome is decided, so failed fetches are included.
        Fetches++;
        // Each queued failure is spent on one fetch; once the queue is empty the normal answer
        // follows. Because the method is async, "throw" reaches the caller as a failed task, while
        // another word gives null.
        if (Failures.TryDequeue(out var failure))
            return failure == "throw" ? throw new HttpRequestException("down") : null;
        return Pending is null ? [] : await Pending.Task;
    }

    public IChatSummary? GetChatByUserId(string userId) => Held.FirstOrDefault(c => c.ParticipantId == userId);
    /// <summary>
    /// No test is meant to get here; one that does fails loudly.
    /// </summary>
    public Task<IChatSummary> CreateChatSummery(string userId, int chatId) => throw new NotSupportedException();
}

internal sealed class OnboardingRig : IDisposable
{
    /// <summary>
    /// These flags are 1, 2, 4, 8, 16, 32 and 64 in this order, the numbers seen in "run" and
    /// "mark" entries. GuideToStartFirstChat and FriendGuidanceCompleted have no resolver here.
    /// </summary>
    public static readonly F[] ResolverOrder =
        [F.GuideToProfile, F.GuideToSelectSkin, F.SelectFirstSkin, F.GuideToRename, F.GuideToOpenPhoneForFriend, F.GuideToFriendRequestsTab, F.GuideToAcceptFriendRequest];

    public List<string> Log { get; } = [];
    public MemoryDataStore Store { get; } = new();
    public FakeLoadingVm Loading { get; } = new();
    public FakeAuthenticator Auth { get; } = new();
    public RecordingTabs Tabs { get; } = new();
    public HeldChatList Chats { get; } = new();
    public RecordingSceneUI UI { get; } = new();
    public FakeLogger Logger { get; } = new();
    public Platform.Core.Frame.ManualFrameDriver Driver { get; } = new();
    public List<RecordingResolver> Resolvers { get; }
    public OnboardingRepository Repository { get; private set; } = null!;

    /// <summary>The development switch the next <see cref="Start"/> passes, when set.</summary>
    public TourSwitch? Tour { get; set; }

    public OnboardingRig(int? stored = null, TourSwitch? tour = null)
    {
        Tour = tour;
        Resolvers = ResolverOrder.Select(f => new RecordingResolver(f, Log)).ToList();
        // The friend steps run while the friend guidance is unfinished, as their resolvers decide.
        foreach (var r in Resolvers.Where(r => r.StepFlag >= F.GuideToOpenPhoneForFriend)) r.Eligible = done => (done & F.FriendGuidanceCompleted) == 0;
        // Has to be stored before Start, because the repository reads the set as it starts. With
        // null the key stays absent, the state of a player without any record.
        if (stored is { } s) Store.Set(OnboardingRepository.CompletedStepsKey, s);
        Start();
    }

    /// <summary>
    /// Single throws for a flag without a resolver, so a wrong flag in a test is noticed at once.
    /// </summary>
    public RecordingResolver Resolver(F flag) => Resolvers.Single(r => r.StepFlag == flag);

    /// <summary>
    /// Builds a new repository on the same store and recorders, which is how tests play the next
    /// run of the game. Dispose the previous repository first: the property is overwritten, and the
    /// rig's Dispose reaches just the latest one.
    /// </summary>
    public void Start()
    {
        // The chat list is handed over lazily and the loop is the manual driver's, so timed
        // retries move when the test steps it.
        Repository = new OnboardingRepository(Loading, Auth, Store, [.. Resolvers], Tabs, new Lazy<IChatListProvider>(() => Chats), loop: Driver.Loop, log: Logger.Core,
            tourSwitch: Tour);
        Repository.Initialize();
        Repository.RegisterUIHandler(UI);
    }

    public void Dispose()
    {
        // The repository goes first because its waits run on the driver's loop.
        Repository.Dispose();
        Driver.Dispose();
    }
}

public sealed class OnboardingRepositoryTests
{
    /// <summary>
    /// Each row holds the stored set, the player's action and the expected trace. With 32 stored
    /// and the phone open, a friend request forces the friend list, marks 16 and runs 64, since the
    /// tab step (32) is already done. With 32 + 64 stored no later step is left, so nothing runs.
    /// </summary>
    public static TheoryData<int?, string, string[]> Triggers => new()
    {
        { null, "loading", ["run 1"] },
        { 15, "loading", [] },
        { 128, "request", [] },
        { 0, "request", ["force FriendList", "mark 16", "run 16"] },
        { 32, "open request", ["force FriendList", "mark 16", "run 64"] },
        { 32 + 64, "open request", ["force FriendList", "mark 16"] },
        { 16 + 32, "phone", [] },
        { 16, "phone", ["run 32"] },
        { 16, "requests tab", ["mark 32", "run 64"] },
        { 128, "requests tab", [] },
        { 0, "profile", ["mark 1", "run 2"] },
    };

    [Theory]
    [MemberData(nameof(Triggers))]
    public void What_the_player_does_starts_the_step_the_completed_set_allows(int? stored, string call, string[] expected)
    {
        using var rig = new OnboardingRig(stored);
        // Forcing at start-up is its own case below.
        rig.Tabs.Calls.Clear();
        // Taken before the action, so bits that were already stored do not show up as marks.
        var before = rig.Repository.CompletedSteps;
        switch (call)
        {
            case "loading": rig.Loading.Ended.OnNext(R3.Unit.Default); break;
            case "request": rig.Repository.OnFriendRequestReceived(); break;
            // Clearing the log removes the run started by opening the phone. Tabs forced and bits
            // marked by the opening still count in the result.
            case "open request": rig.Repository.OnPhoneOpened(); rig.Log.Clear(); rig.Repository.OnFriendRequestReceived(); break;
            case "phone": rig.Repository.OnPhoneOpened(); break;
            case "requests tab": rig.Repository.OnFriendRequestsTabOpened(); break;
            case "profile": rig.Repository.OnProfileOpened(); break;
        }
        // Keeps the newly set bits: going from 16 to 48 leaves 32, shown as "mark 32".
        var marked = (int)(rig.Repository.CompletedSteps & ~before);
        // Put together in the fixed order forced tabs, mark, runs, which is not the order in time.
        // Releases and tab switches are left out.
        var seen = rig.Tabs.Calls.Where(c => c.StartsWith("force")).Concat(marked == 0 ? [] : ["mark " + marked]).Concat(rig.Log).ToArray();
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Bits_no_resolver_holds_start_nothing_and_a_completed_first_skin_leaves_the_regular_panel()
    {
        // 6 is 2 + 4, both skin steps done, so a click on change character is not taken over by
        // the tour.
        using var rig = new OnboardingRig(6);
        Assert.False(rig.Repository.TryTriggerStep(F.FriendGuidanceCompleted));
        Assert.False(rig.Repository.TryTriggerStep(F.GuideToStartFirstChat));
        Assert.False(rig.Repository.OnChangeCharacterClicked());
        Assert.Empty(rig.Log);
        // The skin step's own test (several skins owned) says no as well.
        using var several = new OnboardingRig(0);
        // Nothing is completed here, so the refusal comes from the resolver's own answer alone.
        several.Resolver(F.SelectFirstSkin).Eligible = _ => false;
        Assert.False(several.Repository.OnChangeCharacterClicked());
        Assert.Empty(several.Log);
    }

    [Fact]
    public void The_forced_friend_list_holds_through_the_first_two_friend_steps_and_ends_with_an_accept_or_a_chat()
    {
        // With 16 stored and the guidance unfinished, the tab is already forced at start-up,
        // before any call.
        using (var rig = new OnboardingRig(16))
        {
            Assert.Equal(PhoneTab.FriendList, rig.Tabs.ForcedDefaultTab);
            rig.Repository.MarkStepCompleted(F.GuideToOpenPhoneForFriend);
            rig.Repository.MarkStepCompleted(F.GuideToFriendRequestsTab);
            Assert.Equal(PhoneTab.FriendList, rig.Tabs.ForcedDefaultTab);
        }
        // Each value contains 64, 128 or 256, and one of these bits is enough to release the tab;
        // 112 is 16 + 32 + 64 and 384 is 128 + 256. A fresh rig per value keeps an earlier release
        // from hiding a missing one.
        foreach (var flag in new[] { 112, 64, 128, 256, 384 })
        {
            using var rig = new OnboardingRig(16);
            rig.Repository.MarkStepCompleted((F)flag);
            Assert.Null(rig.Tabs.ForcedDefaultTab);
        }
        using var done = new OnboardingRig(16 + 128);
        // Once the friend guidance is over nothing is forced at start-up, so there is nothing to
        // release either.
        Assert.Empty(done.Tabs.Calls);
    }

    [Fact]
    public void The_tour_switch_skips_the_tour_for_its_run_only_and_stores_nothing()
    {
        using var rig = new OnboardingRig(tour: new TourSwitch(true));
        Assert.Equal(TourSwitch.AllSteps, rig.Repository.CompletedSteps);
        rig.Loading.Ended.OnNext(R3.Unit.Default);
        rig.Repository.OnProfileOpened();
        rig.Repository.MarkStepCompleted(F.GuideToRename);
        Assert.Empty(rig.Log);
        // Even the explicit mark above stays out of the store; otherwise the skipped tour would
        // carry over into later runs.
        Assert.False(rig.Store.Has(OnboardingRepository.CompletedStepsKey));

        // The next run without the switch meets the tour from its first step.
        rig.Repository.Dispose();
        // The switch is read when Start builds the repository, so it has to be cleared before that
        // call.
        rig.Tour = null;
        rig.Start();
        Assert.Equal(F.None, rig.Repository.CompletedSteps);
        rig.Loading.Ended.OnNext(R3.Unit.Default);
        Assert.Equal(["run 1"], rig.Log);
    }

    [Fact]
    public void The_set_is_stored_as_one_integer_and_a_new_repository_reads_it_back()
    {
        using var rig = new OnboardingRig();
        rig.Repository.MarkStepCompleted(F.GuideToProfile);
        rig.Repository.MarkStepCompleted(F.GuideToSelectSkin | F.SelectFirstSkin);
        // 1 from the first call joined with 2 + 4 from the second: marks add to the set and do not
        // replace it.
        Assert.Equal(7, rig.Store.Get<int>(OnboardingRepository.CompletedStepsKey));
        rig.Repository.Dispose();
        rig.Start();
        Assert.Equal((F)7, rig.Repository.CompletedSteps);
    }

    [Fact]
    public async Task Another_handler_leaves_the_registration_and_a_disposed_repository_starts_nothing()
    {
        using var rig = new OnboardingRig();
        // A handler that is not the registered one changes nothing, so a screen that leaves late
        // cannot remove its successor.
        rig.Repository.UnregisterUIHandler(new RecordingSceneUI());
        Assert.Same(rig.UI, rig.Repository.UIHandler);
        rig.Repository.UnregisterUIHandler(rig.UI);
        Assert.Null(rig.Repository.UIHandler);

        using var movedRig = new OnboardingRig();
        var wait = movedRig.Repository.WaitForPlayerMovementAsync(CancellationToken.None);
        movedRig.Repository.Dispose();
        // The limit turns a wait that hangs into a TimeoutException, which is no
        // OperationCanceledException and so fails the test.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => wait.WaitAsync(TimeSpan.FromSeconds(20)));
        // A wait begun after disposal is cancelled as well; it must not stay open with nobody left
        // to complete it.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => movedRig.Repository.WaitForPlayerMovementAsync(CancellationToken.None));
        Assert.False(movedRig.Repository.TryTriggerStep(F.GuideToProfile));
        Assert.False(await movedRig.Repository.CheckAndTriggerStartChatFTUE("f1", "دوست", null));
        Assert.Empty(movedRig.Log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failing_run_reaches_no_caller_and_leaves_the_set(bool atOnce)
    {
        using var rig = new OnboardingRig();
        rig.Resolver(F.GuideToProfile).Fails = (new InvalidOperationException("broken step"), atOnce);
        // True means that the step was started, not that its run succeeded.
        Assert.True(rig.Repository.TryTriggerStep(F.GuideToProfile));
        rig.Loading.Ended.OnNext(R3.Unit.Default);
        // The failed run marked nothing, so the step is still eligible and the end of loading runs
        // it again.
        Assert.Equal(["run 1", "run 1"], rig.Log);
        Assert.Equal(F.None, rig.Repository.CompletedSteps);
    }

    [Fact]
    public void A_started_run_observes_the_repository_lifetime()
    {
        using var rig = new OnboardingRig();
        Assert.True(rig.Repository.TryTriggerStep(F.GuideToProfile));
        // Read before disposal: the same token must change from live to cancelled.
        var token = rig.Resolver(F.GuideToProfile).Token;
        Assert.False(token.IsCancellationRequested);
        rig.Repository.Dispose();
        Assert.True(token.IsCancellationRequested);
    }

    [Fact]
    public async Task The_start_chat_notice_is_prepared_only_for_a_player_who_never_chatted()
    {
        // Recorded first message, per user.
        using (var rig = new OnboardingRig())
        {
            rig.Auth.SignIn("u7");
            // The key ends in the user's id, so the record belongs to the account signed in above.
            rig.Store.Set("FTUE_FIRST_PRIVATE_MSG_RECORDED_u7", true);
            Assert.False(await rig.Repository.CheckAndTriggerStartChatFTUE("f1", "دوست", null));
            // 384 is 128 + 256. The player has evidently chatted before, so both bits are set
            // without showing the notice.
            Assert.Equal((F)384, rig.Repository.CompletedSteps);
            Assert.Empty(rig.UI.Calls);
        }
        // A conversation already held.
        using (var rig = new OnboardingRig())
        {
            rig.Chats.Held.Add(new ChatSummary(1, "x", "x", "", null, 0, false, DateTime.MinValue, "x"));
            Assert.False(await rig.Repository.CheckAndTriggerStartChatFTUE("f1", "دوست", null));
            Assert.Equal((F)384, rig.Repository.CompletedSteps);
            // A conversation already in memory settles the question, and the backend is not asked.
            Assert.Equal(0, rig.Chats.Fetches);
        }
        // Nothing anywhere: shown, and its button opens the chat whose completion ends the friend guidance.
        using (var rig = new OnboardingRig(16 + 32 + 64))
        {
            Assert.True(await rig.Repository.CheckAndTriggerStartChatFTUE("f1", "دوست", null));
            Assert.Equal(["show f1 دوست -"], rig.UI.Calls);
            Assert.False(await rig.Repository.CheckAndTriggerStartChatFTUE("f2", "دیگری", null)); // one notice at a time
            rig.UI.StartChat!();
            // Pressing the button frees the place for another notice straight away.
            Assert.Null(rig.Repository.PendingStartChat);
            Assert.Equal("open f1", rig.UI.Calls[^1]);
            // The set is still 16 + 32 + 64 here: the press alone completes nothing, the opened
            // chat does.
            Assert.Equal((F)112, rig.Repository.CompletedSteps);
            rig.UI.ChatOpened!();
            Assert.Equal((F)(112 + 384), rig.Repository.CompletedSteps);
        }
    }

    [Fact]
    public async Task One_check_runs_at_a_time()
    {
        using var rig = new OnboardingRig();
        // Keeps the first check inside its fetch while the second one is made.
        rig.Chats.Pending = new TaskCompletionSource<List<IChatSummary>>();
        var first = rig.Repository.CheckAndTriggerStartChatFTUE("f1", "دوست", null);
        Assert.False(await rig.Repository.CheckAndTriggerStartChatFTUE("f2", "دیگری", null));
        rig.Chats.Pending.SetResult([]);
        Assert.True(await first);
        // The second check was turned away before it asked for the list.
        Assert.Equal(1, rig.Chats.Fetches);
    }

    [Fact]
    public void A_failed_chat_list_fetch_is_asked_again_every_second_until_a_list_answers()
    {
        // The pause between two fetches is measured on this clock, so the steps below name it.
        const Platform.Core.Frame.TimeKind Real = Platform.Core.Frame.TimeKind.Realtime;
        using (var rig = new OnboardingRig())
        {
            // The first fetch throws, the second is refused, and the third finds the queue empty
            // and gets an empty list.
            rig.Chats.Failures.Enqueue("throw");
            rig.Chats.Failures.Enqueue("refuse");
            var check = rig.Driver.Start(() => rig.Repository.CheckAndTriggerStartChatFTUE("f1", "دوست", null));
            Assert.False(check.IsCompleted);
            Assert.Single(rig.Logger.Errors);
            // Fetches are due at 0, 1 and about 2 seconds. The steps reach 0.9 (one fetch), 1.1
            // (two) and 2.2 (three).
            rig.Driver.StepFor(0.9, Real);
            Assert.Equal(1, rig.Chats.Fetches);
            rig.Driver.StepFor(0.2, Real);
            // A refusal is no empty list: still unknown, still asking, and the failure logged once only.
            Assert.Equal(2, rig.Chats.Fetches);
            Assert.False(check.IsCompleted);
            Assert.Single(rig.Logger.Errors);
            // Waiting for a retry still counts as a check in progress, so a second friend is
            // answered no at once instead of being queued.
            var second = rig.Driver.Start(() => rig.Repository.CheckAndTriggerStartChatFTUE("f2", "دیگری", null));
            Assert.False(Platform.Core.Frame.ManualFrameDriver.ResultOf(second));
            Assert.Empty(rig.UI.Calls);
            rig.Driver.StepFor(1.1, Real);
            Assert.True(Platform.Core.Frame.ManualFrameDriver.ResultOf(check));
            Assert.Equal((3, "show f1 دوست -"), (rig.Chats.Fetches, rig.UI.Calls.Single()));
        }
        // The asking ends with the repository.
        using (var rig = new OnboardingRig())
        {
            rig.Chats.Failures.Enqueue("refuse");
            var check = rig.Driver.Start(() => rig.Repository.CheckAndTriggerStartChatFTUE("f1", "دوست", null));
            rig.Repository.Dispose();
            // Three seconds would be enough for further fetches, so a count of one shows that the
            // retries stopped. The check itself ends with false, not with an exception.
            rig.Driver.StepFor(3, Real);
            Assert.False(Platform.Core.Frame.ManualFrameDriver.ResultOf(check));
            Assert.Equal(1, rig.Chats.Fetches);
            Assert.Empty(rig.UI.Calls);
        }
    }

    [Fact]
    public async Task The_movement_wait_completes_at_once_after_a_move_and_starts_over_after_a_new_loading()
    {
        using var rig = new OnboardingRig(15);
        var waiting = rig.Repository.WaitForPlayerMovementAsync(CancellationToken.None);
        Assert.False(waiting.IsCompleted);
        rig.Repository.OnPlayerStartedMoving();
        await waiting.WaitAsync(TimeSpan.FromSeconds(10));
        // The move is remembered, so a later wait is complete as soon as it is returned.
        Assert.True(rig.Repository.WaitForPlayerMovementAsync(CancellationToken.None).IsCompletedSuccessfully);
        // The end of a new loading forgets the move; the next wait has to see a fresh one.
        rig.Loading.Ended.OnNext(R3.Unit.Default);
        using var cancel = new CancellationTokenSource();
        var again = rig.Repository.WaitForPlayerMovementAsync(cancel.Token);
        Assert.False(again.IsCompleted);
        cancel.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => again);
    }
}
