/*
 * Plays the reward modal, the flying pick-up icons and the prize wheel one after another in a
 * single test and writes a PNG at chosen moments. The stages share one headless screen, one rig,
 * its container and its error log, so the earlier stages close or destroy their objects before the
 * next begins. Checks between the pictures cover loaded icons, missing glyphs and logged errors,
 * while the look of the pictures is left to whoever opens them.
 */
using System.Numerics;
using Game.Progression.Rewards;
using Game.Shop;
using Game.Tests.Content;
using Game.Tests.UI;
using Game.UI;
using Platform.Engine.Rendering;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Text;
using Tools.StubBackend;
using ReceiveModal = Game.Progression.Rewards.Rewards.UI.ReceiveModal;
using RewardWheel = Game.Shop.RewardWheel;

namespace Game.Tests.Progression.Rewards;

/// <summary>
/// Headless pictures of the reward screens for the developer to look at: the rewards-received modal, icons in flight,
/// the wheel turning and at Take prize (Persian joined and right to left, the curly quotes round the joined words).
/// </summary>
[Collection(LuckyWheelCollection.Name)]
public sealed class RewardScreenshotTests(DefaultPackHost pack)
{
    /// <summary>
    /// The temp folder is used only when the variable is not set at all.
    /// </summary>
    private static string Shot(string name) => Path.Combine(Environment.GetEnvironmentVariable("GAME_UI_SHOTS_DIR") ?? Path.GetTempPath(), name);

    /// <summary>
    /// Takes nullable labels so that view fields can be passed as they are; a null one fails the
    /// test. An empty array passes, so a caller has to know that its list is filled.
    /// </summary>
    private static void NoMissingGlyphs(params Label?[] labels) => Assert.All(labels, l => Assert.Equal(0, l!.MissingGlyphs));

    [Fact]
    public void The_received_modal_icons_in_flight_and_the_wheel()
    {
        using var screen = new HeadlessScreen(1920, 1080);
        // Declared after the screen whose renderer it borrows: using variables are disposed in
        // reverse order, so the rig goes first.
        using var rig = new RewardRig(pack, screen.Renderer);
        screen.Use(rig.Ui.UI);
        var c = rig.Ui.Container;
        c.Install(new Game.Progression.Rewards.Rewards.Installer());
        c.Install(new CollectPopUp.Installer());
        void Save(string name)
        {
            rig.Ui.UI.UpdateCanvases();
            screen.Shoot(rig.Ui.UI, Shot(name), new Rgba32(86, 150, 82, 255));
            Assert.True(File.Exists(Shot(name)));
        }

        var modal = c.Resolve<ReceiveModal.Factory>().Create(
            new() { skin = "male-astronaut", pet = "cat", mount = "scooter", mobile = 2, achievementPoints = 5, gems = 20, coins = 50 }, new Currencies());
        rig.Ui.Step();
        var items = modal.cosmeticsParent!.Transform.Children.Select(t => t.GameObject.GetComponent<ReceiveItem>()!).ToList();
        // A null Loading does not match the pattern, so this also waits for loads that have not
        // started. An empty list would pass at once, which is why the count is asserted below.
        rig.Settle(() => items.All(i => i.Loading is { IsCompleted: true }));
        rig.Seconds(0.8);
        Save("rewards-received.png");
        // Seven rewards were given but four tiles are expected, so the other three must not add
        // children under cosmeticsParent.
        Assert.Equal(4, items.Count);
        Assert.All(items, i => Assert.True(i.img!.Enabled, i.data.previewData.icon.url));
        // Relies on tile order: the skin comes first and has its own scale, the next tile stays at
        // 1.
        Assert.Equal(ReceiveItem.SkinScale, items[0].img!.Transform.LocalScale.X);
        Assert.Equal(1f, items[1].img!.Transform.LocalScale.X);
        NoMissingGlyphs(modal.body, items[3].nameText);
        // Has to come before the unknown skin, which logs an error on purpose into this same log.
        Assert.Empty(rig.Log.Errors);
        modal.CloseModal();
        rig.Seconds(1);

        // A skin the catalogue does not have: the loader's own error is logged, the marker hidden, no picture.
        var unknown = c.Resolve<ReceiveModal.Factory>().Create(new() { skin = "no-such-skin" }, new Currencies());
        rig.Ui.Step();
        // Single throws unless there is exactly one child, so an unknown skin must still get its
        // tile.
        var missing = unknown.cosmeticsParent!.Transform.Children.Single().GameObject.GetComponent<ReceiveItem>()!;
        rig.Settle(() => missing.Loading is { IsCompleted: true });
        Assert.Contains("no-such-skin", Assert.Single(rig.Log.Errors).Message);
        Assert.False(missing.loadingObject!.ActiveSelf);
        Assert.False(missing.img!.Enabled);
        unknown.CloseModal();
        rig.Seconds(1);

        var counter = UIViews.NewObject(rig.Ui.World, "counter", rig.Ui.Canvas.Transform, new Vector2(60, 60));
        counter.Transform.Position = new Vector3(1700, 980, 0);
        counter.AddComponent<Platform.UI.Graphics.Image>().Color = new Platform.Engine.Mathematics.Color(0, 0.7f, 0.8f, 1);
        // The coins are given no end target, while the gems on the next line are sent to the
        // counter's transform.
        c.Resolve<CollectPopUp.Spawner.Factory>().Create(RewardWheel.Item.Coin, 10);
        c.Resolve<CollectPopUp.Spawner.ItemTargetFactory>().Create(RewardWheel.Item.Gem, new CollectPopUp.Spawner.EndTarget(counter.Transform), 6);
        rig.Ui.Step();
        rig.Seconds(0.35);
        Save("collect-in-flight.png");
        // The counter is the gems' target, so it is destroyed only after this further time has
        // run.
        rig.Seconds(1.5);
        Platform.Engine.Scene.EngineObject.Destroy(counter);

        // The wheel: the stub's eight slices, a spin drawn at slice 3.
        rig.Stub.Use<LuckyWheelModule>();
        rig.Stub.Use<ShopCatalogueModule>();
        rig.Stub.Store<RemoteConfigStore>().UtcNow = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        var prefs = Directory.CreateTempSubdirectory("wheel-shot-").FullName;
        using var time = new Game.Backend.Rest.TimeModule(rig.Gate.Api, (Platform.Core.Frame.IFrameLoop)rig.Ui.Driver.Loop);
        try
        {
            rig.Run(time.InitializeAsync);
            var store = new Game.Core.DataStore.PreferenceDataStore(new Platform.Core.Prefs.Preferences(Path.Combine(prefs, "p.json")));
            var claims = new ClaimChecker(store, time, rig.Log.Core);
            claims.Initialize();
            c.BindInstance(claims);
            c.BindFactory<Platform.Engine.Mathematics.Color, PreviewData, int, RewardCard, RewardCard.Factory>().FromMethod(LuckyWheelViews.Card);
            var wheel = LuckyWheelViews.Window(c);
            rig.Ui.Driver.Run(() => wheel.GameObject.SetActive(true));
            rig.Settle(() => wheel.Fetch is { IsCompleted: true });
            rig.Ui.Step();
            // The count is needed because All is true for an empty list: without it the wait could
            // end before any card exists.
            rig.Settle(() => wheel.Cards.Count == 8 && wheel.Cards.All(card => card.Loading is { IsCompleted: true }));
            rig.Ui.Step();
            Save("wheel-ready.png");
            // The draw is scripted before the tap, so the spin request already finds slice 3
            // waiting.
            rig.Stub.Store<LuckyWheelStore>().Script(new LuckyWheelStore.Draw(3));
            rig.Ui.Tap(wheel.spinButton!);
            rig.Settle(() => wheel.SpinTask is { IsCompleted: true });
            // SpinTask completes before the wheel has come to rest: this picture is taken 1.2
            // seconds later, and the prize state is expected only after 4 more.
            rig.Seconds(1.2);
            Save("wheel-turning.png");
            rig.Seconds(4);
            Assert.Equal(Spinner.State.TakePrize, wheel.Current);
            Save("wheel-take-prize.png");
            NoMissingGlyphs(wheel.description, wheel.buttonText);
            NoMissingGlyphs(wheel.Cards.Select(card => card.amountText).ToArray());
        }
        finally
        {
            // A file still in use must not fail the test or replace the exception of a failed
            // assertion.
            try { Directory.Delete(prefs, true); } catch (IOException) { }
        }
    }
}
