/*
 * Walks one player through the settings screens in a single long test and saves a picture at each
 * stop: guest panel, registered panel, rename modal, missing coins, rename confirmation and sound
 * settings. Each stop depends on the state left by the one before, so the steps cannot be
 * reordered freely. Backend changes are followed by a reload, because the screens read cached
 * data. Besides the pictures, each screen is checked for characters the font cannot draw, and a
 * few texts are compared.
 */
using System.Globalization;
using Game.Backend.Rest;
using Game.Core;
using Game.Core.DataStore;
using Game.Screens.Settings;
using Game.Shop;
using Game.Tests.Auth;
using Game.Tests.UI.Hud;
using Game.UI.Settings;
using Newtonsoft.Json.Linq;
using Platform.Core.Device;
using Platform.Engine.Scene;
using Platform.UI.Graphics;
using Tools.StubBackend;
using SettingsButton = Game.Screens.Settings.Button;

namespace Game.Tests.UI.Settings;

/// <summary>
/// Headless pictures of the settings screens for the developer to look at (Persian joined, right to left, digits in
/// order, nothing clipped), walked through against the stub as a player would.
/// </summary>
[Collection(SignUpCollection.Name)]
public sealed class SettingsScreenshotTests
{
    /// <summary>
    /// The pictures go to the directory named by the environment variable, or to the temp folder
    /// when it is unset. Names are fixed, so a new run writes to the same paths.
    /// </summary>
    static string Shot(string name) => Path.Combine(Environment.GetEnvironmentVariable("GAME_UI_SHOTS_DIR") ?? Path.GetTempPath(), name);

    /// <summary>
    /// The failure message carries the object's name and its text, so the label at fault can be
    /// found without opening the picture.
    /// </summary>
    static void NoMissingGlyphs(Component root) =>
        Assert.All(root.GameObject.GetComponentsInChildren<Label>(), l => Assert.True(l.MissingGlyphs == 0, l.GameObject.Name + ": " + l.Text));

    [Fact]
    public void The_panel_for_a_guest_and_a_registered_player_and_the_rename_and_sound_modals()
    {
        using var s = new SettingsFixture();
        var f = s.F;
        // Declared after the fixture, so it is disposed before it; using declarations are released
        // in reverse order.
        using var screen = new HeadlessScreen(1920, 1080);
        screen.Use(s.Ui.UI);
        var data = Directory.CreateTempSubdirectory("settings-shots-").FullName;
        var c = s.Ui.Container;
        c.BindInstance<IDataStoreManager>(new MemoryDataStore());
        c.BindInstance(new DeviceInfo(new DeviceSettings { DataDirectory = data, AppVersion = "1.14.2", ProductName = "park-tests" }));
        c.BindInstance(new ModeConfig { mode = ModeConfig.Mode.Production });
        using var clock = new TimeModule(f.Gate.Api, f.Ui.Driver.Clock);
        c.BindInstance(clock);
        f.Gate.Run(clock.InitializeAsync);
        // The name mixes Persian letters with Persian digits, which run left to right inside
        // right-to-left text, so the picture shows whether their order survives.
        f.Stub.Store<ProfileStore>().Merge(f.UserId, new JObject { ["name"] = "نگین ۱۴۰۳" });
        f.Gate.Run(async () => { await f.Profiles.GetAccount(); });

        // Time is advanced by half a second, and not just a few frames, so that opening animations
        // have moved on before the picture is taken.
        Panel OpenPanel()
        {
            var button = s.Ui.World.CreateObject("settingsButton").AddComponent<SettingsButton>();
            c.Inject(button);
            button.IsServer = false;
            Panel? p = null;
            f.Act(() => p = button.OnClick());
            f.Seconds(0.5);
            return p!;
        }

        var guest = OpenPanel();
        s.Ui.UI.UpdateCanvases();
        screen.Shoot(s.Ui.UI, Shot("settings-guest.png"));
        NoMissingGlyphs(guest);
        Assert.Equal("app v1.14.2", guest.versionTxt!.Text);
        // The guest panel is removed by hand; otherwise it would still be on screen with the
        // registered one.
        EngineObject.Destroy(guest.GameObject);

        // Verified and three hours old, so the account is registered and still within its first
        // day, which brings up the referral button along with logout.
        f.Stub.Store<ProfileStore>().Merge(f.UserId, new JObject
        {
            ["verified_at"] = "2026-01-02T00:00:00.000000Z",
            ["created_at"] = clock.UtcNow.AddHours(-3).ToString("yyyy-MM-ddTHH:mm:ss.ffffffZ", CultureInfo.InvariantCulture),
        });
        f.Gate.Run(async () => { await f.Profiles.GetAccount(); });
        var registered = OpenPanel();
        screen.Shoot(s.Ui.UI, Shot("settings-registered.png"));
        NoMissingGlyphs(registered);
        Assert.True(registered.logoutButton!.GameObject.ActiveSelf);

        s.SetWallet(coins: 60, gems: 0);
        s.LoadWallet();
        // Set before the rename modal opens, since the modal fetches its price on opening. With 60
        // coins loaded, a price of 100 leads to the missing-coins modal.
        f.Store.RenamePrice = 100;
        f.Act(registered.RenameClick);
        f.Seconds(1);
        var rename = s.Live<RenamePanel>().Single();
        f.Await(rename.PriceFetch);
        // A valid name is needed for the later click to reach the balance check. Its digits are
        // Persian as well, to test the input field's text order.
        rename.inputField!.Text = "کیان ۲۰۲۶";
        f.Seconds(0.5);
        screen.Shoot(s.Ui.UI, Shot("settings-rename.png"));
        NoMissingGlyphs(rename);
        Assert.Equal(" هزینه تغییر اسم: 100", rename.priceText!.Text);

        f.Act(rename.Click);
        f.Await(rename.Work);
        f.Seconds(0.5);
        var coins = s.Live<BuyCoinModal>().Single();
        screen.Shoot(s.Ui.UI, Shot("settings-not-enough-coins.png"));
        NoMissingGlyphs(coins);
        f.Act(coins.ClosePanel);

        s.SetWallet(coins: 500, gems: 0);
        // The client still has the 60 coins cached, so the refresh is forced; without it the next
        // click would offer coins again instead of the confirmation.
        f.Gate.Run(async () => { await s.Wallet.Repository.RefreshAsync(CancellationToken.None, forceRefresh: true); });
        f.Act(rename.Click);
        f.Await(rename.Work);
        f.Seconds(0.8);
        var confirm = s.Live<ConfirmModal>().Single();
        screen.Shoot(s.Ui.UI, Shot("settings-rename-confirm.png"));
        NoMissingGlyphs(confirm);
        // Cancelled so that no rename is sent, and the modal is then closed to clear the view for
        // the sound settings.
        f.Act(confirm.Cancel);
        f.Act(rename.Close);
        f.Seconds(0.8);

        // Set before the modal opens, so its label has to come from the stored volume: 0.31 is 3.1
        // tenths, rounded up to "4".
        s.Sounds.SetVolume(Game.UI.Audio.AudioMixerGroup.Music, 0.31f);
        f.Act(registered.OnSoundSettingsClicked);
        f.Seconds(0.8);
        var sound = s.Live<Game.Screens.Settings.Sounds.ModalView>().Single();
        screen.Shoot(s.Ui.UI, Shot("settings-sound.png"));
        NoMissingGlyphs(sound);
        Assert.Equal("4", sound.musicVolumeSlider.label!.Text);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
