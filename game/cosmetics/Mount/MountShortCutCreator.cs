/*
 * Runs the HUD's mount tab, deciding whether its panel may open and putting a tapped mount on the
 * local player. SubscribeSignals keeps canMountState current from the riding and place signals,
 * and Enable reads it to open the panel or show a snack. OnClick writes the key to the local
 * player's mount value, while OnPlusClicked leads to the shop. The panel itself and the
 * subscription list come from the ItemShortcutTab base.
 */
using Game.Player;
using Game.Shop;
using Game.Shop.Data;
using Game.UI.Snacks;
using Platform.Net.Objects;
using Platform.Net.Session;
using CanMount = Game.World.CanMountChanged;

#pragma warning disable IDE1006 // member names the panels' contract gives

namespace Game.Cosmetics;

/// <summary>
/// The HUD's mount tab: a tap on an owned mount rides it at once for everyone. It will not open while riding is not
/// allowed (seated at a place, inside a restricted area) and says why.
/// </summary>
public sealed class MountShortCutCreator : ItemShortcutTab
{
    public const string RestrictedArea = "اول از این منطقه خارج شو، بعد سوار شو.";
    public const string SitRestricted = "وقتی نشستی نمی‌تونی سوار مرکبت بشی. اول بلند شو!";

    [InjectOptional] public MountShopOpener? shopManager;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public Game.Content.MountLoader? mountLoader;
    [InjectOptional] public NetworkManager? networkManager;

    /// <summary>
    /// Riding counts as allowed until a signal says otherwise; the reason is read only while
    /// CanMount is false.
    /// </summary>
    public CanMount canMountState = new(true, CanMount.DismountReason.ByButton);

    protected override Category ItemCategory => Category.Mounts;

    protected override bool HasShop => shopManager is not null;

    protected override Task<WorldSprite?> LoadSprite(string key) =>
        mountLoader is null ? Task.FromResult<WorldSprite?>(null) : mountLoader.LoadSprite(key);

    protected override void SubscribeSignals()
    {
        base.SubscribeSignals();
        if (signalBus is not { } bus) return;
        // Each signal is subscribed only where it is declared, so a scene lacking one still gets
        // the others.
        if (bus.IsSignalDeclared<CanMount>())
            subscriptions.Add(bus.Subscribe<CanMount>(s =>
            {
                canMountState = s;
                if (!s.CanMount) ClosePanel();
            }));
        if (bus.IsSignalDeclared<GameEvents.PlaceEvents.ExitPlace>())
            subscriptions.Add(bus.Subscribe<GameEvents.PlaceEvents.ExitPlace>(_ => canMountState = new(true, CanMount.DismountReason.ByButton)));
        if (bus.IsSignalDeclared<GameEvents.PlaceEvents.AddToPlaceComplete>())
            subscriptions.Add(bus.Subscribe<GameEvents.PlaceEvents.AddToPlaceComplete>(_ =>
            {
                // Enable guards only the moment of opening, so sitting down must also close a
                // panel that is already open.
                canMountState = new(false, CanMount.DismountReason.BySit);
                ClosePanel();
            }));
    }

    public override void Enable()
    {
        if (canMountState.CanMount)
        {
            OpenPanel();
            return;
        }
        // A refusal for another reason, such as ByButton, opens nothing and shows no snack.
        switch (canMountState.Reason)
        {
            case CanMount.DismountReason.ByEnteringRestrictedArea: ShowSnack(snackFactory, RestrictedArea); break;
            case CanMount.DismountReason.BySit: ShowSnack(snackFactory, SitRestricted); break;
        }
    }

    public override void OnClick(string key)
    {
        SetterGetterHandler<string>? mount;
        // When the lookup throws InvalidOperationException the tap is dropped quietly, as it is
        // for a player without a mount value.
        try { mount = PlayerRepository.PlayerData.GetLocalPlayer(networkManager ?? NetworkManager.Singleton).Mount; }
        catch (InvalidOperationException) { return; }
        if (mount is null) return;
        var (_, current) = mount.Get();
        // Tapping the mount already ridden writes nothing and sends no event, so the event marks
        // changes only.
        if (string.Equals(current, key, StringComparison.Ordinal)) return;
        mount.Set(key);
        Mount.EventTrackerHelper.SendSelectItemMountHud(key);
    }

    public override void OnPlusClicked()
    {
        TogglePanel();
        shopManager?.OpenShop(ShopOpenSource.Green_Plus, null);
        Mount.EventTrackerHelper.SendSelectContent("button_mount", "hud");
    }
}
