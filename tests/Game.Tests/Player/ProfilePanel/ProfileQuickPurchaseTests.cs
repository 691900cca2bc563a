/*
 * Follows the quick-purchase button through one continuous scenario against the stub backend. The
 * services the panel needs are bound first, then the viewer's account and wallet are loaded and
 * another player wearing wolf1 is created. The first panel must show the button with its
 * spotlight, and a tap must open a preview of the matching product. Later panels reuse the same
 * state: the viewer is given the skin, then opens their own profile, and the button must be hidden
 * both times. Each panel is closed and given time to go before the next one opens.
 */
using TestKit;
using Game.Player.ProfilePanel;
using Game.Screens.Profile;
using Game.Shop;
using Game.Shop.Data;
using Game.Tests.Auth;
using Game.Tests.UI;
using Game.UI;
using Newtonsoft.Json.Linq;
using Platform.Core.Prefs;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Events;
using Platform.UI.Graphics;
using Tools.StubBackend;
using Game.Screens.Shop;
using WidgetButton = Platform.UI.Widgets.Button;

namespace Game.Tests.Player.ProfilePanel;

/// <summary>The buy-this-skin button on the profile panel, over the stub's profiles, catalogue and wallet.</summary>
[Collection(SignUpCollection.Name)]
public sealed class ProfileQuickPurchaseTests
{
    /// <summary>
    /// Uses the folder from GAME_UI_SHOTS_DIR when it is set and the system's temporary folder
    /// otherwise.
    /// </summary>
    static string Shot(string name) => Path.Combine(Environment.GetEnvironmentVariable("GAME_UI_SHOTS_DIR") ?? Path.GetTempPath(), name);

    [Fact]
    public void Another_players_skin_gets_the_button_with_its_introduction_and_a_click_previews_it()
    {
        using var p = new ProfileFixture();
        var f = p.F;
        var c = p.S.Ui.Container;
        // A fresh folder gives empty preferences, so the introduction has not been recorded as
        // seen and the glow can appear.
        var data = Directory.CreateTempSubdirectory("profile-quick-").FullName;
        c.BindInstance(new Preferences(Path.Combine(data, "prefs.json")));
        c.Install(new FocusedTooltipInstaller());
        c.Install(new QuickPurchaseInstaller());
        var loader = new InventoryLoader(f.Gate.Api, p.S.Ui.Driver.Loop);
        var cosmetics = new CosmeticInventory(loader, p.S.Ui.Driver.Loop);
        cosmetics.Initialize();
        c.BindInstance(cosmetics);
        p.S.Wallet.Start();
        c.BindInstance(p.S.Wallet.Vm);
        var previews = new List<ModalData>();
        // Replaces the preview's factory with one that records the data it is given and returns a
        // bare modal, so the test can check what would be shown without building the real view.
        c.BindFactory<ModalData, GeneralPreviewModal, GeneralPreviewModal.Factory>().FromMethod((cc, d) =>
        {
            previews.Add(d);
            return p.S.Ui.World.CreateObject("preview").AddComponent<GeneralPreviewModal>();
        });
        using var screen = new HeadlessScreen(1920, 1080);
        screen.Use(p.S.Ui.UI);
        // The stub's record is filled in before GetAccount runs, so the viewer's profile is loaded
        // with these names.
        f.Stub.Store<ProfileStore>().Merge(f.UserId, new JObject { ["name"] = "آرمان", ["username"] = "arman_1403" });
        f.Gate.Run(async () => { await f.Profiles.GetAccount(); });
        p.S.LoadWallet();
        var other = p.NewPlayer(new JObject
        {
            ["name"] = "سارا",
            ["username"] = "sara_77",
            ["created_at"] = "2025-03-25T08:00:00.000000Z",
            ["verified_at"] = "2025-03-25T08:00:00.000000Z",
            ["equipment"] = new JObject { ["skin"] = "wolf1" },
            ["active_subscription"] = null,
        });

        var selector = p.Open(other);
        var quick = ProfileFixture.View(selector).quickPurchaseSkin!;
        var effects = quick.GetComponent<EffectEnablerSkin>()!;
        Assert.True(quick.GameObject.ActiveInHierarchy);
        Assert.Equal("wolf1", quick.skinAddressableId);
        Assert.True(effects.glow!.ActiveSelf);
        var tooltip = c.Resolve<FocusedTooltipManager>().Current;
        Assert.NotNull(tooltip);
        Assert.Same(effects.focusArea, tooltip.data.referenceTransform);
        // The spotlight opens its window, then its bubble.
        f.Seconds(1.2);
        Assert.NotNull(tooltip.currentTooltipInstance);
        p.S.Ui.UI.UpdateCanvases();
        screen.Shoot(p.S.Ui.UI, Shot("profile-quick-purchase.png"));
        // Every label in the panel must find its glyphs in the fonts, Persian names included; the
        // failure message names the label and its text.
        Assert.All(selector.GameObject.GetComponentsInChildren<Label>(), l => Assert.True(l.MissingGlyphs == 0, l.GameObject.Name + ": " + l.Text));

        // The stub's seeded wolf costs 40 gems and the wallet holds 100: the preview opens on that product.
        // A tap inside the spotlight's window presses the button under it (the spotlight's catcher meets it first).
        quick.GetComponentInChildren<WidgetButton>()!.TapOver(() => p.S.Ui.Step());
        Assert.True(tooltip.isClosing);
        // The click starts an asynchronous task, so the recorded preview is read only once that
        // task has completed.
        f.Pump(() => quick.Running is { IsCompleted: true });
        var opened = Assert.Single(previews);
        Assert.Equal(203, opened.productResource!.id);
        Assert.Equal(ShopOpenSource.Profile_Modal_Skin, opened.source);
        // After the tap the glow is off and 1 is stored under GlowKey, which is the record that
        // the introduction was used.
        Assert.False(effects.glow.ActiveSelf);
        Assert.Equal(1, c.Resolve<Preferences>().GetInt(EffectEnablerSkin.GlowKey));
        // The exact list also pins the count: one product request, made with the skin id the other
        // player wears.
        Assert.Equal(["/api/products/cosmetics/wolf1"], f.Stub.Log.Snapshot().Where(r => r.RawPath.Contains("/cosmetics/", StringComparison.Ordinal)).Select(r => r.RawPath));
        f.Act(selector.Close);
        f.Seconds(1);

        // Once the viewer owns that skin, and on the viewer's own profile, there is no button.
        f.Stub.Store<ShopCatalogueStore>().Edit(f.UserId, s => s.Assets["cosmetic"] = new JArray(Tests.Shop.ShopHarness.Asset("a1", Tests.Shop.ShopHarness.Cosmetic("skin", "wolf1"))));
        // The edit above changes the stub alone. The forced refresh brings the new asset into the
        // viewer's inventory before the panel opens again.
        f.Gate.Run(async () => { await cosmetics.RefreshAsync(CancellationToken.None, forceRefresh: true); });
        var again = p.Open(other);
        Assert.False(ProfileFixture.View(again).quickPurchaseSkin!.GameObject.ActiveSelf);
        f.Act(again.Close);
        f.Seconds(1);
        var own = p.Open("", source: ProfileOpenSource.HUD);
        Assert.False(ProfileFixture.View(own).quickPurchaseSkin!.GameObject.ActiveSelf);

        // The test created these two by hand, so it disposes them itself, the inventory before the
        // loader it was built on.
        cosmetics.Dispose();
        loader.Dispose();
    }
}
