/*
 * Defines the reward bundle that the reward modals display, the register prompt's argument, and
 * the installer that connects the reward screens. The installer binds each factory to the template
 * method that builds its view, so creating a view through its factory runs that method with the
 * same arguments. It also adds a few shared bindings if they are absent and gives
 * RewardDataProvider its way of reading the artwork list. That last step sets a static property,
 * so a later install replaces the loader of an earlier one.
 */
using Newtonsoft.Json;

namespace Game.Progression.Rewards;

/// <summary>The shared reward bundle and the reward screens' records and bindings.</summary>
public static partial class Rewards
{
    /// <summary>A reward bundle as both reward modals show it.</summary>
    public record struct Data
    {
#pragma warning disable IDE1006 // member names the game's records and contracts give
        /// <summary>
        /// Stored under the JSON key "repeatable"; the other members go by their own names.
        /// </summary>
        [JsonProperty("repeatable")] public bool isRepeatable { get; set; }
        public string? emote { get; set; }
        public string? skin { get; set; }
        public string? mount { get; set; }
        public string? pet { get; set; }
        /// <summary>
        /// Points, coins and gems are displayed only when above zero.
        /// </summary>
        public int achievementPoints { get; set; }
        public int coins { get; set; }
        public int gems { get; set; }
        public int id { get; set; }
        /// <summary>
        /// A number of phones: 1 or more adds a single phone item to the received list, whose icon
        /// key is this number.
        /// </summary>
        public int mobile { get; set; }
#pragma warning restore IDE1006
    }

    public static partial class UI
    {
        /// <summary>The register-to-earn prompt's argument; a null or empty text keeps the template's.</summary>
#pragma warning disable IDE1006 // member names the game's records and contracts give
        public readonly record struct ModalData(string? titleText, string? bodyText, Data rewardData);
#pragma warning restore IDE1006
    }

    /// <summary>The reward screens' factories.</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        /// <summary>
        /// The type arguments of each binding must match the template method's parameters after the
        /// container, in the same order, with the view type it returns.
        /// </summary>
        public override void InstallBindings()
        {
            Container.BindFactory<UI.ModalData, NewModal, NewModal.Factory>().FromMethod(RewardViews.NewModal);
            Container.BindFactory<UI.ItemData, UI.Item, UI.Item.Factory>().FromMethod(RewardScreenViews.RewardTile);
            Container.BindFactory<Data, Game.Shop.Currencies, UI.ReceiveModal, UI.ReceiveModal.Factory>().FromMethod(RewardScreenViews.ReceiveModal);
            Container.BindFactory<ReceiveItem.DataModel, ReceiveItem, ReceiveItem.Factory>().FromMethod(RewardScreenViews.ReceiveItem);
            Container.BindFactory<TooltipItem.DataModel, TooltipItem, TooltipItem.Factory>().FromMethod(RewardScreenViews.TooltipItem);
            // Bound only if absent, so a finder already set up for this container is used instead
            // of being bound twice.
            if (!Container.HasBinding<Game.Content.AssetFinder>()) Container.Bind<Game.Content.AssetFinder>().AsSingle();
            // The two referral factories follow the same rule: an existing binding is left alone.
            if (!Container.HasBinding<Game.Auth.ReferalReward.Factory>())
                Container.BindFactory<Game.Auth.ReferalReward, Game.Auth.ReferalReward.Factory>().FromMethod(Game.Auth.SignUpViews.ReferralReward);
            if (!Container.HasBinding<Game.Auth.ReferralConfirmModal.Factory>())
                Container.BindFactory<Game.Auth.ReferralConfirmModal.DataModel, Game.Auth.ReferralConfirmModal, Game.Auth.ReferralConfirmModal.Factory>()
                    .FromMethod(Game.Auth.SignUpViews.ReferralConfirm);
            // The pack is bound later in the client: looked up when the list is first read.
            var container = Container;
            // The lambda keeps the container and resolves the pack on each call. While no pack is
            // bound it returns null, which the provider logs without keeping, so a read after the
            // pack is bound can still succeed.
            RewardDataProvider.Loader = path => container.TryResolve<Platform.Content.Runtime.BuiltInResources>() is { } pack
                ? SignUpRewardUIDataList.Load(pack, path) : null;
        }
    }
}
