/*
 * Opens the settings panel through the same button a player presses and checks which buttons fit
 * the account, the version label, support, rewards, rename and the whole logout flow. The
 * constructor binds the store, support recorder, device info and server clock on top of the
 * settings fixture, and Open adds the mode before it injects the button, so bindings a test makes
 * itself must also come before Open. SetProfile changes the stub's profile and reloads it, so it
 * too has to run first. Logout tests go through AskLogout and then call the confirmation's actions
 * directly.
 */
using System.Globalization;
using Game.Auth;
using Game.Backend.Rest;
using Game.Core;
using Game.Core.DataStore;
using Game.Screens.Settings;
using Game.Tests.Auth;
using Game.Tests.UI.Hud;
using Game.UI;
using Game.UI.Dialogs;
using Game.UI.Settings;
using Newtonsoft.Json.Linq;
using Platform.Core.Device;
using Tools.StubBackend;
using SettingsButton = Game.Screens.Settings.Button;

namespace Game.Tests.UI.Settings;

/// <summary>
/// Records each request for support instead of opening anything, so a test can compare source and
/// user name exactly.
/// </summary>
public sealed class RecordingSupport : ISupportController
{
    public List<(string? Source, string? User)> Opened { get; } = new();
    public void OpenSupport(string? source, string? customUsername) => Opened.Add((source, customUsername));
}

/// <summary>
/// Mirrors the contract the panel relies on: false means nothing was shown, and only a successful
/// call is recorded. Shown therefore stays empty without rewards.
/// </summary>
public sealed class RecordingRewardsPrompt(bool hasRewards) : ISignUpRewardsPrompt
{
    public List<(string Title, string Body)> Shown { get; } = new();
    public bool TryShow(string titleText, string bodyText)
    {
        if (!hasRewards) return false;
        Shown.Add((titleText, bodyText));
        return true;
    }
}

[Collection(SignUpCollection.Name)]
public sealed class SettingsPanelTests : IDisposable
{
    readonly SettingsFixture _s = new();
    readonly MemoryDataStore _store = new();
    readonly RecordingSupport _support = new();
    readonly TimeModule _clock;
    readonly string _data = Directory.CreateTempSubdirectory("settings-tests-").FullName;
    SignUpFixture F => _s.F;

    public SettingsPanelTests()
    {
        var c = _s.Ui.Container;
        c.BindInstance<IDataStoreManager>(_store);
        c.BindInstance<ISupportController>(_support);
        c.BindInstance(new DeviceInfo(new DeviceSettings { DataDirectory = _data, AppVersion = "2.3.4", ProductName = "park-tests" }));
        _clock = new TimeModule(F.Gate.Api, F.Ui.Driver.Clock);
        c.BindInstance(_clock);
        // The clock has to be initialized before a test calls Ago, since the creation dates are
        // counted back from its UtcNow.
        F.Gate.Run(_clock.InitializeAsync);
    }

    public void Dispose()
    {
        _clock.Dispose();
        _s.Dispose();
        // A directory that is still in use raises IOException on deletion; swallowing it keeps
        // leftover temp files from failing a test that passed.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// An account counts as registered by having verified_at; a guest simply lacks the key. The
    /// merge changes only the stub, so GetAccount must run afterwards to bring the change into the
    /// client's cached profile.
    /// </summary>
    void SetProfile(bool registered, string createdAt)
    {
        var changes = new JObject { ["created_at"] = createdAt };
        if (registered) changes["verified_at"] = "2026-01-02T00:00:00.000000Z";
        F.Stub.Store<ProfileStore>().Merge(F.UserId, changes);
        F.Gate.Run(async () => { await F.Profiles.GetAccount(); });
    }

    /// <summary>
    /// Counts back from the game's clock and not the machine's, so an account's age does not depend
    /// on the computer running the test. The invariant culture keeps Gregorian dates and plain
    /// digits under any locale.
    /// </summary>
    string Ago(double hours) => _clock.UtcNow.AddHours(-hours).ToString("yyyy-MM-ddTHH:mm:ss.ffffffZ", CultureInfo.InvariantCulture);

    /// <summary>
    /// The mode is bound before the click because the panel is created during OnClick. Two frames
    /// are then stepped so that its start-up code has run before a test reads it.
    /// </summary>
    Panel Open(ModeConfig.Mode mode = ModeConfig.Mode.Production)
    {
        _s.Ui.Container.BindInstance(new ModeConfig { mode = mode });
        var button = _s.Ui.World.CreateObject("settingsButton").AddComponent<SettingsButton>();
        _s.Ui.Container.Inject(button);
        button.IsServer = false;
        Panel? panel = null;
        F.Act(() => panel = button.OnClick());
        F.Ui.Step(2);
        return panel!;
    }

    static bool Shown(Platform.UI.Widgets.Button? b) => b!.GameObject.ActiveSelf;

    public enum Account { Guest, NewRegistered, DayOldRegistered, UnreadableDate }

    /// <summary>
    /// The referral button is for accounts younger than a day: 23 hours still shows it, 24 hours
    /// does not. A date that cannot be read hides it too, but leaves the other buttons as for any
    /// registered account.
    /// </summary>
    [Theory]
    [InlineData(Account.Guest, true, true, false, false)]
    [InlineData(Account.NewRegistered, false, false, true, true)]
    [InlineData(Account.DayOldRegistered, false, false, true, false)]
    [InlineData(Account.UnreadableDate, false, false, true, false)]
    public void The_buttons_fit_the_account(Account account, bool register, bool rewards, bool logout, bool referral)
    {
        SetProfile(account != Account.Guest, account switch
        {
            Account.NewRegistered => Ago(23),
            Account.DayOldRegistered => Ago(24),
            Account.UnreadableDate => "not a date",
            _ => Ago(1),
        });
        var p = Open();
        // The last value is the rename button, which is expected for every kind of account, guests
        // included.
        Assert.Equal((register, rewards, logout, referral, true),
            (Shown(p.registerButton), Shown(p.rewardButton), Shown(p.logoutButton), Shown(p.referralButton), Shown(p.renameButton)));
        // Checks both directions: the unreadable date must log a FormatException, and the readable
        // ones must not.
        Assert.Equal(account == Account.UnreadableDate, F.Log.Errors.Any(e => e is FormatException));
    }

    [Theory]
    [InlineData(ModeConfig.Mode.Production, "app v2.3.4")]
    [InlineData(ModeConfig.Mode.Staging, "app v2.3.4Staging")]
    public void The_version_label_names_the_mode_outside_production(ModeConfig.Mode mode, string label) =>
        Assert.Equal(label, Open(mode).versionTxt!.Text);

    [Fact]
    public void The_settings_button_reports_itself_and_hangs_the_panel_under_its_order()
    {
        var p = Open();
        Assert.Contains(_s.SelectContents, e => (string)e["content_type"] == SettingsButton.ContentType
            && (string)e["content"] == SettingsButton.Content && (string)e["content_id"] == SettingsButton.Content);
        // Being registered with the order manager is what lets the HUD sort the panel, so the key
        // and the very same transform are both checked.
        Assert.Contains(_s.Order.Registered, r => r.key == SettingsButton.OrderId && ReferenceEquals(r.transform, p.Transform));
        Assert.Same(_s.Hud.Transform, p.Transform.Parent);
    }

    [Fact]
    public void Support_opens_the_settings_chat_without_a_user_name()
    {
        var p = Open();
        F.Act(p.OpenSupportWebsite);
        Assert.Equal([("setting", null)], _support.Opened);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_rewards_button_shows_the_prompt_only_with_rewards_and_with_the_templates_texts(bool hasRewards)
    {
        var prompt = new RecordingRewardsPrompt(hasRewards);
        // Bound before Open so that the panel is injected with this prompt.
        _s.Ui.Container.BindInstance<ISignUpRewardsPrompt>(prompt);
        var p = Open();
        F.Act(p.OnRewardsClick);
        Assert.Equal(hasRewards ? [("", "")] : [], prompt.Shown);
    }

    [Fact]
    public void Rename_opens_its_modal()
    {
        var p = Open();
        F.Act(p.RenameClick);
        F.Ui.Step(2);
        Assert.Single(_s.Live<RenamePanel>());
    }

    // ---- logout ----

    Confirmation.Modal AskLogout(Panel p)
    {
        // The click only creates the confirmation; no logout request is sent until its
        // confirmAction runs.
        F.Act(p.OnLogOutClick);
        F.Ui.Step(2);
        return p.createdConfirmationModal!;
    }

    [Fact]
    public void The_logout_confirmation_asks_with_a_red_confirm()
    {
        SetProfile(true, Ago(48));
        var m = AskLogout(Open());
        Assert.Equal((Panel.LogoutQuestion, Panel.LogoutCancel, Panel.LogoutConfirm, ConfirmType.RedButton),
            (m.data.text, m.data.cancelText, m.data.confirmText, m.data.confirmType));
        Assert.Equal(UIViews.White, m.data.confirmTextColor);
    }

    [Fact]
    public void A_confirmed_logout_calls_the_backend_forgets_the_login_tells_the_client_and_reloads()
    {
        SetProfile(true, Ago(48));
        var p = Open();
        var m = AskLogout(p);
        F.Act(() => m.data.confirmAction!());
        // The logout runs on after the button's action returns, so its task must be awaited before
        // requests, stored values or reloads are counted.
        F.Await(p.LogoutTask);
        Assert.Single(F.Requests(AuthModule.LogoutEndpoint, "POST"));
        Assert.Equal(Panel.LoggedOutValue, _store.Get<int>(Panel.LoginDataKey));
        Assert.Equal(1, F.Logouts);
        Assert.Equal(1, F.Gate.Loading.Reloads);
        // The modal may already be gone by now or still be closing; both count as closed.
        Assert.True(m.IsClosing || m.IsDestroyed);
        Assert.Null(F.Auth.Session);
    }

    [Fact]
    public void A_failed_logout_says_so_reloads_nothing_and_closes_the_confirmation()
    {
        SetProfile(true, Ago(48));
        var p = Open();
        var m = AskLogout(p);
        // Armed after the confirmation is open, so that only the logout call meets the failure.
        // Everything that follows a successful logout must then be absent: no reload, no
        // announcement, no stored value, and the session is kept.
        F.Stub.Faults.Arm("POST", AuthModule.LogoutEndpoint, StubFault.Status(500));
        F.Act(() => m.data.confirmAction!());
        F.Await(p.LogoutTask);
        F.Ui.Step();
        Assert.Equal(Panel.LogoutFailed, _s.TextSnacks.Single().snackData!.Body);
        Assert.Equal(0, F.Gate.Loading.Reloads);
        Assert.Equal(0, F.Logouts);
        Assert.False(_store.Has(Panel.LoginDataKey));
        Assert.True(m.IsClosing || m.IsDestroyed);
        Assert.NotNull(F.Auth.Session);
    }

    [Fact]
    public void A_cancelled_logout_does_nothing()
    {
        SetProfile(true, Ago(48));
        var p = Open();
        var m = AskLogout(p);
        F.Act(() => m.data.cancelAction!());
        F.Ui.Step(2);
        // The task stays null because it is only set once a logout starts, which shows that
        // cancelling did not begin one.
        Assert.Null(p.LogoutTask);
        Assert.Empty(F.Requests(AuthModule.LogoutEndpoint, "POST"));
        Assert.Equal(0, F.Gate.Loading.Reloads);
    }
}
