using Game.Player;
using Game.Shop;
using Game.UI.Tooltips;
using F = Game.Progression.Onboarding.OnboardingStepFlags;

namespace Game.Progression.Onboarding;

/// <summary>The tour's own colours.</summary>
public static class OnboardingColors
{
    /// <summary>#0B7835.</summary>
    public static readonly Color BrandGreen = new(11f / 255f, 120f / 255f, 53f / 255f, 1f);
}

/// <summary>
/// What every step shares: the repository (lazily, since the repository is built with its steps), the target registry
/// and the frame loop its waits run on.
/// </summary>
public abstract class OnboardingStepResolver : IOnboardingStepResolver
{
    public static readonly TimeSpan Cooldown = TimeSpan.FromSeconds(2);

    private readonly Lazy<IOnboardingRepository> repository;
    private readonly IFrameLoop? loop;

    protected OnboardingStepResolver(Lazy<IOnboardingRepository> repository, OnboardingTargetRegistry? targets, IFrameLoop? loop, LoggerCore? log)
    {
        this.repository = repository;
        this.loop = loop;
        Targets = targets;
        Log = log ?? Logger.Shared;
    }

    public abstract F StepFlag { get; }

    protected IOnboardingRepository Repository => repository.Value;

    protected OnboardingTargetRegistry? Targets { get; }

    protected IFrameLoop Loop => loop ?? FrameLoop.Current;

    protected LoggerCore Log { get; }

    public abstract bool IsEligible(F completedFlags);

    public abstract Task Execute(CancellationToken ct);

    protected bool Completed(F flags) => (Repository.CompletedSteps & flags) != 0;

    /// <summary>Green on white, the tour's own look; otherwise the tooltip's default colours.</summary>
    protected static TooltipData Tooltip(string text, TooltipPosition position, bool green = true) => new()
    {
        text = text,
        style = position,
        overrideBgColor = green ? OnboardingColors.BrandGreen : default,
        overrideTextColor = green ? Color.White : default,
    };

    /// <summary>Yields a frame at a time, at most <paramref name="frames"/> times, until the key is registered.</summary>
    protected async Task<bool> WaitForTarget(OnboardingTargetKey key, int frames, CancellationToken ct)
    {
        for (var left = frames; left > 0 && !Registered(key); left--) await Loop.NextFrame(FrameTiming.Update, ct);
        return Registered(key);
    }

    private bool Registered(OnboardingTargetKey key) => Targets?.TryGetTarget(key, out _) == true;

    /// <summary>Waits for the target (giving up or asking anyway once the frames are spent), then the delay, then asks the handler.</summary>
    protected async Task<bool> PointAt(OnboardingTargetKey key, int frames, bool giveUp, double delaySeconds, TooltipData tooltip, CancellationToken ct)
    {
        if (!await WaitForTarget(key, frames, ct) && giveUp) return false;
        if (delaySeconds > 0) await Loop.Delay(delaySeconds, TimeKind.Scaled, FrameTiming.Update, ct);
        if (ct.IsCancellationRequested || Repository.UIHandler is not { } handler) return false;
        return handler.ShowFocusedTooltip(key, tooltip);
    }

    protected static bool OwnsSeveralSkins(CosmeticInventory? cosmetics) => cosmetics.HasMultipleSkins();
}

/// <summary>A step that runs once at a time and rests for two seconds after each run.</summary>
public abstract class GuardedOnboardingStepResolver(Lazy<IOnboardingRepository> repository, OnboardingTargetRegistry? targets, IFrameLoop? loop, LoggerCore? log)
    : OnboardingStepResolver(repository, targets, loop, log)
{
    private bool isExecuting;

    /// <summary>Running, or resting after a run.</summary>
    public bool IsExecuting => isExecuting;

    public sealed override async Task Execute(CancellationToken ct)
    {
        if (isExecuting) return;
        isExecuting = true;
        try
        {
            await Run(ct);
        }
        finally
        {
            ResetFlagAsync(ct).Forget();
        }
    }

    /// <summary>Clears the guard two seconds of game time from now; a cancelled wait leaves it set.</summary>
    public async Task ResetFlagAsync(CancellationToken ct)
    {
        await Loop.Delay(Cooldown, TimeKind.Scaled, FrameTiming.Update, ct);
        isExecuting = false;
    }

    protected abstract Task Run(CancellationToken ct);
}

/// <summary>Ten seconds after the first walk of this loading run, points at the HUD's profile button.</summary>
public sealed class GuideToProfileStepResolver : OnboardingStepResolver
{
    public const string Text = "می\u200cخوای سریع تو جمع جا بیفتی؟ \u2028یه تیپ خفن بساز و اسمت رو ردیف کن تا بری تو چشم.";
    public static readonly TimeSpan AfterMoving = TimeSpan.FromSeconds(10);

    // Lazily as well: the funnel reads the repository's steps.
    private readonly Lazy<SocialIdentityEventHelper?>? socialIdentity;

    [Inject]
    public GuideToProfileStepResolver(Lazy<IOnboardingRepository> repository, [InjectOptional] OnboardingTargetRegistry? targets = null,
        [InjectOptional] Lazy<SocialIdentityEventHelper?>? socialIdentity = null, [InjectOptional] IFrameLoop? loop = null, [InjectOptional] LoggerCore? log = null)
        : base(repository, targets, loop, log) => this.socialIdentity = socialIdentity;

    public override F StepFlag => F.GuideToProfile;

    public override bool IsEligible(F completedFlags) => (completedFlags & F.GuideToProfile) == 0;

    public override async Task Execute(CancellationToken ct)
    {
        await Repository.WaitForPlayerMovementAsync(ct);
        if (ct.IsCancellationRequested) return;
        await Loop.Delay(AfterMoving, TimeKind.Scaled, FrameTiming.Update, ct);
        if (ct.IsCancellationRequested) return;
        socialIdentity?.Value?.Send10sReached();
        // An earlier run may have shown it meanwhile.
        if (Completed(F.GuideToProfile) || Repository.UIHandler is not { } handler) return;
        if (handler.ShowFocusedTooltip(OnboardingTargetKey.ProfileHudButton, Tooltip(Text, TooltipPosition.BottomRight)))
            Repository.MarkStepCompleted(F.GuideToProfile);
    }
}

/// <summary>In the own profile, points at change character; a player with several skins skips both skin steps.</summary>
public sealed class GuideToSelectSkinStepResolver : GuardedOnboardingStepResolver
{
    public const string Text = "با این تیپ ساده نری تو پارک!\u2028کاراکترت رو خفن کن.";
    public const int Frames = 30;

    private readonly CosmeticInventory? cosmetics;

    [Inject]
    public GuideToSelectSkinStepResolver(Lazy<IOnboardingRepository> repository, [InjectOptional] OnboardingTargetRegistry? targets = null,
        [InjectOptional] CosmeticInventory? cosmetics = null, [InjectOptional] IFrameLoop? loop = null, [InjectOptional] LoggerCore? log = null)
        : base(repository, targets, loop, log) => this.cosmetics = cosmetics;

    public override F StepFlag => F.GuideToSelectSkin;

    public override bool IsEligible(F completedFlags)
    {
        if (IsExecuting) return false;
        if (OwnsSeveralSkins(cosmetics))
        {
            Repository.MarkStepCompleted(F.GuideToSelectSkin | F.SelectFirstSkin);
            return false;
        }
        return (completedFlags & (F.GuideToSelectSkin | F.SelectFirstSkin)) == 0;
    }

    protected override Task Run(CancellationToken ct) =>
        PointAt(OnboardingTargetKey.ChangeCharacterButton, Frames, giveUp: false, 0, Tooltip(Text, TooltipPosition.LeftUp), ct);
}

/// <summary>Change character pressed: opens the shop of free first characters instead of the regular panel.</summary>
public sealed class SelectFirstSkinStepResolver : OnboardingStepResolver
{
    public const string NoHandlerWarning = "[Onboarding] [Warning] UIHandler is null in SelectFirstSkinStepResolver.";

    private readonly CosmeticInventory? cosmetics;

    [Inject]
    public SelectFirstSkinStepResolver(Lazy<IOnboardingRepository> repository, [InjectOptional] CosmeticInventory? cosmetics = null,
        [InjectOptional] IFrameLoop? loop = null, [InjectOptional] LoggerCore? log = null)
        : base(repository, null, loop, log) => this.cosmetics = cosmetics;

    public override F StepFlag => F.SelectFirstSkin;

    public override bool IsEligible(F completedFlags)
    {
        if (OwnsSeveralSkins(cosmetics))
        {
            Repository.MarkStepCompleted(F.GuideToSelectSkin | F.SelectFirstSkin);
            return false;
        }
        return (completedFlags & F.SelectFirstSkin) == 0;
    }

    public override async Task Execute(CancellationToken ct)
    {
        await Loop.NextFrame(FrameTiming.Update, ct);
        if (Repository.UIHandler is not { } handler)
        {
            Log.Log(NoHandlerWarning);
            return;
        }
        handler.OpenInitialSkinShopModal(OnSkinChosen);
    }

    /// <summary>A first skin was taken: the post-purchase page for a bought product, then the rename step.</summary>
    public void OnSkinChosen(ProductResource? product, string skinId)
    {
        try
        {
            Repository.MarkStepCompleted(F.GuideToSelectSkin | F.SelectFirstSkin);
            if (product is not null && Repository.UIHandler is { } handler)
                handler.OpenPostPurchaseModal(product, () => Repository.TriggerStep(F.GuideToRename));
            else Repository.TriggerStep(F.GuideToRename);
        }
        catch (Exception e)
        {
            Log.LogError(e);
        }
    }
}

/// <summary>While the player still has a default name, points at rename in the own profile.</summary>
public sealed class GuideToRenameStepResolver : OnboardingStepResolver
{
    public const string Text = "تو پارک قراره چی صدات کنن؟\u2028یه اسم خفن ردیف کن!";
    public const int Frames = 60;
    public const double Delay = 0.6;
    private static readonly string[] DefaultNameWords = ["مهمان", "شهروند"];

    private readonly IProfileRepository? profiles;

    [Inject]
    public GuideToRenameStepResolver(Lazy<IOnboardingRepository> repository, [InjectOptional] OnboardingTargetRegistry? targets = null,
        [InjectOptional] IProfileRepository? profiles = null, [InjectOptional] IFrameLoop? loop = null, [InjectOptional] LoggerCore? log = null)
        : base(repository, targets, loop, log) => this.profiles = profiles;

    public override F StepFlag => F.GuideToRename;

    /// <summary>The display name, or the user name when that is empty: empty, or holding a guest's or citizen's word.</summary>
    public bool HasDefaultName
    {
        get
        {
            var account = profiles?.Account.CurrentValue;
            var name = account?.DisplayName is { Length: > 0 } display ? display : account?.UserName ?? "";
            if (name.Length == 0) return true;
            foreach (var word in DefaultNameWords)
                if (name.Contains(word, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public override bool IsEligible(F completedFlags)
    {
        if ((completedFlags & F.GuideToRename) != 0) return false;
        if (HasDefaultName) return true;
        Repository.MarkStepCompleted(F.GuideToRename);
        return false;
    }

    public override async Task Execute(CancellationToken ct)
    {
        if (!HasDefaultName)
        {
            Repository.MarkStepCompleted(F.GuideToRename);
            return;
        }
        if (await PointAt(OnboardingTargetKey.RenameButton, Frames, giveUp: false, Delay, Tooltip(Text, TooltipPosition.TopRight, green: false), ct))
            Repository.MarkStepCompleted(F.GuideToRename);
    }
}

/// <summary>A friend request arrived: points at the toolbar's phone button.</summary>
public sealed class GuideToOpenPhoneStepResolver : GuardedOnboardingStepResolver
{
    public const string Text = "گوشیتو چک کن! 📱";
    public const int Frames = 150;
    public const double Delay = 0.3;

    [Inject]
    public GuideToOpenPhoneStepResolver(Lazy<IOnboardingRepository> repository, [InjectOptional] OnboardingTargetRegistry? targets = null,
        [InjectOptional] IFrameLoop? loop = null, [InjectOptional] LoggerCore? log = null)
        : base(repository, targets, loop, log) { }

    public override F StepFlag => F.GuideToOpenPhoneForFriend;

    // Its own bit is marked just before it is triggered.
    public override bool IsEligible(F completedFlags) => !IsExecuting && (completedFlags & F.FriendGuidanceCompleted) == 0;

    protected override Task Run(CancellationToken ct) =>
        PointAt(OnboardingTargetKey.ToolbarPhoneButton, Frames, giveUp: false, Delay, Tooltip(Text, TooltipPosition.LeftUp), ct);
}

/// <summary>The phone is open: points at its friend-requests tab.</summary>
public sealed class GuideToFriendRequestsTabStepResolver : GuardedOnboardingStepResolver
{
    public const string Text = "ببین کیا منتظر رفاقت باهاتن.";
    public const int Frames = 120;
    public const double Delay = 0.5;

    [Inject]
    public GuideToFriendRequestsTabStepResolver(Lazy<IOnboardingRepository> repository, [InjectOptional] OnboardingTargetRegistry? targets = null,
        [InjectOptional] IFrameLoop? loop = null, [InjectOptional] LoggerCore? log = null)
        : base(repository, targets, loop, log) { }

    public override F StepFlag => F.GuideToFriendRequestsTab;

    public override bool IsEligible(F completedFlags) =>
        !IsExecuting && (completedFlags & (F.GuideToFriendRequestsTab | F.FriendGuidanceCompleted)) == 0 && (completedFlags & F.GuideToOpenPhoneForFriend) != 0;

    protected override Task Run(CancellationToken ct) =>
        PointAt(OnboardingTargetKey.PhoneFriendRequestsTab, Frames, giveUp: true, Delay, Tooltip(Text, TooltipPosition.BottomLeft), ct);
}

/// <summary>The requests list is open: points at a request's accept button.</summary>
public sealed class GuideToAcceptFriendRequestStepResolver : GuardedOnboardingStepResolver
{
    public const string Text = "بگو پایه\u200cام! 👊";
    public const int Frames = 120;
    public const double Delay = 0.4;

    [Inject]
    public GuideToAcceptFriendRequestStepResolver(Lazy<IOnboardingRepository> repository, [InjectOptional] OnboardingTargetRegistry? targets = null,
        [InjectOptional] IFrameLoop? loop = null, [InjectOptional] LoggerCore? log = null)
        : base(repository, targets, loop, log) { }

    public override F StepFlag => F.GuideToAcceptFriendRequest;

    public override bool IsEligible(F completedFlags) =>
        !IsExecuting && (completedFlags & (F.GuideToAcceptFriendRequest | F.FriendGuidanceCompleted)) == 0 && (completedFlags & F.GuideToFriendRequestsTab) != 0;

    protected override Task Run(CancellationToken ct) =>
        PointAt(OnboardingTargetKey.FriendRequestAcceptButton, Frames, giveUp: true, Delay, Tooltip(Text, TooltipPosition.BottomLeft), ct);
}
