using Game.Backend.RemoteConfig;
using Game.Backend.Rest;
using Game.Loading;
using Game.Player;
using Newtonsoft.Json;
using Platform.Core.Prefs;

#pragma warning disable IDE1006 // member names the package's records and contracts give

namespace Game.Progression.Rewards;

/// <summary>The one-time gift of a new guest: claimed while loading, shown once loading has ended.</summary>
public static class WelcomePackage
{
    public static class Data
    {
        /// <summary>What the package holds (the remote value "guest_welcome_package"); an empty id is no item.</summary>
        public sealed class RewardData
        {
            [JsonProperty("gem")] public int gem { get; set; }
            [JsonProperty("coin")] public int coin { get; set; }
            /// <summary>Seconds of cafe sitting time.</summary>
            [JsonProperty("sitting_time")] public int sittingTime { get; set; }
            [JsonProperty("skin")] public string skin { get; set; } = "";
            [JsonProperty("pet")] public string pet { get; set; } = "";
            [JsonProperty("mount")] public string mount { get; set; } = "";
            [JsonProperty("emote")] public string emote { get; set; } = "";

            public int CosmeticCount => new[] { skin, mount, pet, emote }.Count(id => !string.IsNullOrEmpty(id));
        }
    }

    /// <summary>Opens the welcome modal each time the claim service asks for it, while the game scene lives.</summary>
    public sealed class Coordinator(WelcomePackageVm welcomePackageVm, WelcomeModal.Factory welcomeModalFactory) : IInitializable, IDisposable
    {
        private IDisposable? disposable;

        public void Initialize() => disposable ??= welcomePackageVm.CreateViewFlag.Subscribe(_ => welcomeModalFactory.Create());

        public void Dispose()
        {
            disposable?.Dispose();
            disposable = null;
        }
    }

    public static class Installers
    {
        /// <summary>Project-wide on the client: the claim service keeps its loading step across every reload.</summary>
        public sealed class Installer : Platform.Core.DI.Installer
        {
            public override void InstallBindings()
            {
                if (GetMultiplayerType.IsServer()) return;
                Container.BindInterfacesAndSelfTo<ABresolver>().AsSingle();
                Container.BindInterfacesAndSelfTo<WelcomePackageVm>().AsSingle();
            }
        }

        /// <summary>The game scene's part: the coordinator and the two screens.</summary>
        public sealed class GameSceneInstaller : Platform.Core.DI.Installer
        {
            public override void InstallBindings()
            {
                if (GetMultiplayerType.IsServer() || !Container.HasBinding<WelcomePackageVm>()) return;
                Container.BindInterfacesAndSelfTo<Coordinator>().AsSingle();
                Container.BindFactory<WelcomeModal, WelcomeModal.Factory>().FromMethod(WelcomePackageViews.WelcomeModal);
                Container.BindFactory<Data.RewardData, ClaimedPage, ClaimedPage.Factory>().FromMethod(WelcomePackageViews.ClaimedPage);
            }
        }
    }

    /// <summary>The counts the modal and the page share: whole minutes of sitting time, coins and gems, each shown only when above zero.</summary>
    internal static void FillCurrencies(Data.RewardData data, Platform.Engine.Scene.GameObject? sittingTimeItem, Platform.UI.Graphics.Label? sittingTimeText,
        Platform.Engine.Scene.GameObject? coinItem, Platform.UI.Graphics.Label? coinCountText, Platform.Engine.Scene.GameObject? gemItem, Platform.UI.Graphics.Label? gemCountText)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (sittingTimeText is not null) sittingTimeText.Text = string.Format(inv, SittingTimeFormat, data.sittingTime / 60);
        sittingTimeItem?.SetActive(data.sittingTime > 0);
        if (coinCountText is not null) coinCountText.Text = data.coin.ToString(inv);
        coinItem?.SetActive(data.coin > 0);
        if (gemCountText is not null) gemCountText.Text = data.gem.ToString(inv);
        gemItem?.SetActive(data.gem > 0);
    }

    public const string SittingTimeFormat = "{0} دقیقه";
}

/// <summary>
/// Whether this player is in the test group of the welcome-package experiment; asked once the flags are loaded, then
/// kept. A read before they load gives the fallback without keeping it, so an early question does not fix the answer.
/// </summary>
public sealed class ABresolver([InjectOptional] IExperimentsRepository? experimentsRepository = null)
{
    public const bool FallbackValue = false;

    private bool isSet;
    private bool isTestGroup;

    /// <summary>True once the answer can be known: the flags are loaded, or there is no experiments service.</summary>
    public bool IsReady => experimentsRepository is null || experimentsRepository.IsReady.CurrentValue;

    public bool IsTestGroup
    {
        get
        {
            if (isSet) return isTestGroup;
            if (!IsReady) return FallbackValue;
            isSet = true;
            isTestGroup = experimentsRepository?.GetExperiment(ExperimentKeys.WelcomePackageKey, FallbackValue) ?? FallbackValue;
            return isTestGroup;
        }
    }
}

/// <summary>
/// The claim service: loading step 10 claims the gift for a guest of the experiment whose account is under a day old
/// by the server clock, once a second until the backend accepts (or says it was claimed); when loading ends it asks
/// for the welcome modal. The backend decides who gets the gift: these checks only spare needless requests.
/// </summary>
public sealed class WelcomePackageVm : IInitializable, IDisposable
{
    public const string WelcomePackagePrefKey = "WelcomePackage_HasSeen_View";
    public const double ClaimWindowDays = 1.0;
    public const double RetrySeconds = 1.0;
    public const double FlagsWaitSeconds = 5.0;

    private readonly ILoadingVm loadingVm;
    private readonly IProfileRepository profileRepository;
    private readonly TimeModule? timeModule;
    private readonly ABresolver abResolver;
    private readonly IApiHandler apiHandler;
    private readonly IFrameLoop loop;
    private readonly Preferences? preferences;
    private readonly LoggerCore log;
    private readonly Subject<Unit> createViewFlag = new();
    private readonly CancellationTokenSource cts = new();
    private IDisposable? disposable;
    private bool hasClaimedRewardInThisLoading;
    private bool hasClaimedRewardVisuals;

    /// <summary>Who is offered the package: the account and its age, the experiment's group, the mark that it was seen.</summary>
    [DependencyGroup]
    public sealed record Eligibility(IProfileRepository Profiles, ABresolver Flags, [InjectOptional] TimeModule? Clock = null,
        [InjectOptional] Preferences? Seen = null);

    [Inject]
    public WelcomePackageVm(ILoadingVm loadingVm, Eligibility eligibility, IApiHandler apiHandler, IFrameLoop loop,
        [InjectOptional] LoggerCore? log = null)
    {
        this.loadingVm = loadingVm;
        profileRepository = eligibility.Profiles;
        abResolver = eligibility.Flags;
        this.apiHandler = apiHandler;
        this.loop = loop;
        timeModule = eligibility.Clock;
        preferences = eligibility.Seen;
        this.log = log ?? Logger.Shared;
    }

    public Observable<Unit> CreateViewFlag => createViewFlag;

    public bool HasClaimedRewardInThisLoading => hasClaimedRewardInThisLoading;

    public void Initialize()
    {
        if (GetMultiplayerType.IsServer() || disposable is not null) return;
        // Nothing of its own to show on failure: the body fails only when the service ends during a wait.
        loadingVm.RegisterStep(new LoadingTask(LoadingStep.WelcomePackageClaim, ClaimStep, () => { }));
        disposable = loadingVm.LoadingEndedEvent.Subscribe(_ => OnLoadingEnded());
    }

    public void SetWelcomePackageAsSeen()
    {
        hasClaimedRewardVisuals = true;
        if (preferences is null) return;
        preferences.SetInt(WelcomePackagePrefKey, 1);
        preferences.Save();
    }

    private bool HasSeen => preferences is not null && preferences.GetInt(WelcomePackagePrefKey) != 0;

    private bool IsRegistered => Profile.Extensions.IsRegistered(profileRepository.Account.CurrentValue);

    private bool InClaimWindow()
    {
        try
        {
            var account = profileRepository.Account.CurrentValue ?? throw new InvalidOperationException("the account is not loaded");
            var clock = timeModule ?? TimeModule.Instance;
            return (clock.UtcNow - Profile.Extensions.GetCreatedAt(account)).TotalDays < ClaimWindowDays;
        }
        catch (Exception e)
        {
            log.LogError(e);
            return false;
        }
    }

    private async Task ClaimStep(IProgress<(bool done, int percent)> progress)
    {
        // The account's own checks first: a player who cannot get the gift never waits for the flags.
        if (HasSeen || !InClaimWindow() || IsRegistered)
        {
            progress.Report((true, 100));
            return;
        }
        // The flags load after sign-in, beside the loading; a short wait keeps an early step from reading the fallback.
        if (!abResolver.IsReady)
            await loop.WaitUntil(() => abResolver.IsReady, FrameTiming.Update, TimeSpan.FromSeconds(FlagsWaitSeconds), TimeKind.Scaled, cts.Token);
        if (!abResolver.IsTestGroup)
        {
            progress.Report((true, 100));
            return;
        }
        var token = cts.Token;
        while (!token.IsCancellationRequested)
        {
            ApiResponse answer;
            try
            {
                answer = await apiHandler.PostDataAsync(ApiEndpoints.WelcomePackageClaim, null, (RetryOptions?)null, Array.Empty<string?>());
            }
            catch (Exception e)
            {
                answer = new ApiResponse(0, e.Message);
            }
            if (token.IsCancellationRequested) return;
            if (answer.IsSucceed() || answer.ResponseCode == 409)
            {
                hasClaimedRewardInThisLoading = true;
                progress.Report((true, 100));
                return;
            }
            log.LogError(new HttpException(answer.ResponseCode, answer.ResponseMessage));
            await loop.Delay(RetrySeconds, TimeKind.Scaled, FrameTiming.Update, token);
        }
    }

    private void OnLoadingEnded()
    {
        if (hasClaimedRewardInThisLoading && !hasClaimedRewardVisuals && !IsRegistered) createViewFlag.OnNext(Unit.Default);
    }

    public void Dispose()
    {
        if (cts.IsCancellationRequested) return;
        cts.Cancel();
        disposable?.Dispose();
        createViewFlag.OnCompleted();
        createViewFlag.Dispose();
        cts.Dispose();
    }
}
