/*
 * Shows the player what a claim gave, and supplies the tiles and artwork for sign-up rewards. For
 * a claim, Fill turns the reward data into a list of cosmetics, a body sentence, amount rows and
 * one ReceiveItem per cosmetic. Each ReceiveItem loads its own icon asynchronously, so the modal
 * rebuilds its layout at start and again shortly after. Closing it publishes the wallet signal and
 * starts an inventory refresh. Separately, RewardDataProvider reads the sign-up artwork through a
 * Loader that must be set first, and keeps the list in a static field once a read succeeds.
 */
using Game.Content;
using Game.Shop;
using Game.Shop.Data;
using Newtonsoft.Json;
using Platform.Content.References;
using Platform.Core.Broker;
using Platform.Engine.Tweens;

#pragma warning disable IDE1006 // member names the reward screens' templates and contracts give

namespace Game.Progression.Rewards;

public static partial class Rewards
{
    public static partial class UI
    {
        /// <summary>
        /// What a claim gave: the cosmetics received with their icons and the point, gem and coin rows; closing it lets
        /// the wallet display and the owned cosmetics catch up.
        /// </summary>
        public sealed class ReceiveModal : Modal
        {
            public const string EmptyBody = "جوایز زیر رو دریافت کردی!";
            public const string BodyOpening = "جوایز “";
            public const string BodyClosing = "” رو دریافت کردی!";
            public const string PhoneCaption = "تلفن همراه";
            /// <summary>
            /// Delay before the second layout rebuild, counted in unscaled time so that a paused or
            /// slowed game doesn't hold it back.
            /// </summary>
            public const float LateRebuild = 0.12f;

            public UISprite? pointSpr;
            public Label? body;
            public RectTransform? cosmeticsParent, currencyParent;
            public Button? closeButton;
            [InjectOptional] public ReceiveItem.Factory? receiveItemFactory;
            [InjectOptional] public TooltipItem.Factory? tooltipFactory;
            [InjectOptional] public AssetFinder? assetFinder;
            [InjectOptional] public IPublisher<CurrencyDisplay.UpdateWalletSignal>? walletSignal;
            [InjectOptional] public CosmeticInventory? cosmeticInventory;

            public Data rewardData;
            public Currencies updatedCurrencies;
            /// <summary>
            /// Refilled by Fill from the reward data; both the body sentence and the item views are
            /// made from it, so they agree in content and order.
            /// </summary>
            public readonly List<PreviewData> cosmetics = [];

            /// <summary>The word of a listed item's category in the body.</summary>
            public static string CategoryWord(Category category) => category switch
            {
                Category.Skins => "کاراکتر",
                Category.Pets => "پت",
                Category.Mounts => "مرکب",
                Category.Mobile => "تلفن همراه",
                Category.Aura => "هاله",
                _ => "جایزه",
            };

            /// <summary>The cosmetics listed, in order: skin, pet, mount, then the phones when at least one was given.</summary>
            public static List<PreviewData> CosmeticsOf(Data data)
            {
                // Null or empty ids add nothing, so the list can be empty.
                var list = new List<PreviewData>();
                void Add(string? id, Category category)
                {
                    if (!string.IsNullOrEmpty(id)) list.Add(new PreviewData { category = category, icon = new ImageData(id, ImageData.Type.Addressable) });
                }
                Add(data.skin, Category.Skins);
                Add(data.pet, Category.Pets);
                Add(data.mount, Category.Mounts);
                // The phones make a single entry whatever their number, with the number as the
                // icon key: mobile 3 adds one item with key "3", and mobile 0 adds none.
                if (data.mobile >= 1) Add(data.mobile.ToString(CultureInfo.InvariantCulture), Category.Mobile);
                return list;
            }

            /// <summary>
            /// Joins the category words with the Persian "and" and puts them between the opening
            /// and closing texts, so a skin and a pet give "کاراکتر و پت" inside the quotes.
            /// CategoryWord has a non-empty word for any category, so an empty result means an
            /// empty list, as when a claim gave only coins.
            /// </summary>
            public static string BodyOf(IReadOnlyList<PreviewData> cosmetics)
            {
                var words = string.Join(" و ", cosmetics.Select(c => CategoryWord(c.category)));
                return words.Length == 0 ? EmptyBody : BodyOpening + words + BodyClosing;
            }

            /// <summary>Fills the modal when it is made: body, amount rows and received items.</summary>
            public void Fill(Data data, Currencies currencies)
            {
                rewardData = data;
                updatedCurrencies = currencies;
                // Emptied first so that a repeated call doesn't list the earlier cosmetics again.
                cosmetics.Clear();
                cosmetics.AddRange(CosmeticsOf(data));
                if (body is not null) body.Text = BodyOf(cosmetics);

                // The whole currency area is hidden when no amount is above zero, so it takes no
                // part in the display.
                var anyAmount = data.achievementPoints > 0 || data.gems > 0 || data.coins > 0;
                currencyParent?.GameObject.SetActive(anyAmount);
                if (anyAmount && currencyParent is not null && tooltipFactory is not null)
                {
                    // Makes one amount row through the tooltip factory and puts it under the
                    // currency parent, keeping its local placement.
                    void Row(bool first, UISprite? sprite, int amount)
                    {
                        var row = tooltipFactory.Create(new TooltipItem.DataModel(first, sprite, null, amount.ToString(CultureInfo.InvariantCulture)));
                        row.Transform.SetParent(currencyParent.Transform, worldPositionStays: false);
                    }
                    // The calls fix the order: points, gems, coins. The point picture comes from
                    // the template; the other two come from the asset finder and are null when
                    // there is none.
                    if (data.achievementPoints > 0) Row(true, pointSpr, data.achievementPoints);
                    if (data.gems > 0) Row(false, assetFinder?.GetDefaultUISprite(Category.Gems), data.gems);
                    if (data.coins > 0) Row(false, assetFinder?.GetDefaultUISprite(Category.Coins), data.coins);
                }

                cosmeticsParent?.GameObject.SetActive(cosmetics.Count > 0);
                if (cosmeticsParent is not null && receiveItemFactory is not null)
                    foreach (var item in cosmetics)
                    {
                        // A phone item gets a caption; the others pass null, which makes
                        // ReceiveItem hide its caption label.
                        var view = receiveItemFactory.Create(new ReceiveItem.DataModel(item, item.category == Category.Mobile ? PhoneCaption : null));
                        view.Transform.SetParent(cosmeticsParent.Transform, worldPositionStays: false);
                    }
                // Done last, once the rows and items are parented, so that their sizes are
                // counted. It calls the layout directly and so leaves Rebuilds at zero.
                if (modal is not null) Platform.UI.Layout.Extensions.RebuildLayout(modal);
            }

            /// <summary>Layout rebuilds so far (the one when made is not counted).</summary>
            public int Rebuilds { get; private set; }

            protected override void Start()
            {
                base.Start();
                // The base start may leave the modal destroyed or closing, and then neither the
                // listener nor the delayed rebuild is wanted.
                if (IsDestroyed || IsClosing) return;
                closeButton?.OnClick.AddListener(CloseModal);
                // The first counted rebuild; with the delayed one, Rebuilds reaches 2 if the modal
                // is still there by then.
                Rebuild();
                // Icons that arrive late change the rows' sizes once more.
                UISystem.Get(World).Tweens.DelayedCall(LateRebuild, Rebuild, TimeKind.Unscaled).SetLink(this);
            }

            private void Rebuild()
            {
                // The delayed call can come after the modal has gone, and then it must not touch
                // the layout or the count.
                if (IsDestroyed) return;
                Rebuilds++;
                if (modal is not null) Platform.UI.Layout.Extensions.RebuildLayout(modal);
            }

            /// <summary>Lets the wallet display show its increase and the owned cosmetics refresh, then closes.</summary>
            public void CloseModal()
            {
                // Closing twice would publish the signal and start the refresh again.
                if (IsClosing) return;
                walletSignal?.Publish(new CurrencyDisplay.UpdateWalletSignal());
                // The refresh is not awaited and has no cancellation, so it can go on after the
                // modal is gone. The continuation reads the exception of a failed refresh, which
                // marks it as observed; the failure is not logged and doesn't stop the closing.
                if (cosmeticInventory is not null)
                    _ = cosmeticInventory.RefreshAsync(CancellationToken.None, forceRefresh: true)
                        .ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                Destroy();
            }

            public sealed class Factory : PlaceholderFactory<Data, Currencies, ReceiveModal>;
        }

        /// <summary>One sign-up reward tile's content: amount 0 marks a skin tile, any other a currency tile.</summary>
        public readonly record struct ItemData(UISprite? image, UISprite? icon, UISprite? background, int amount, string? name);

        /// <summary>One reward tile of the sign-up screens.</summary>
        public sealed class Item : Behaviour
        {
            /// <summary>
            /// Width and height of the skin picture when a caption is shown, to make room for the
            /// text.
            /// </summary>
            public const float CaptionedSkinSize = 60;

            public Image? background, currencyImage, skinImage, icon;
            public GameObject? skin, currencies;
            public Label? amount, name;
            /// <summary>
            /// Read once, in Start, so it has to be set before then; later changes don't reach the
            /// tile.
            /// </summary>
            public ItemData data;

            protected override void Start()
            {
                // Decides which of the two groups is shown. Amount 0 shows the skin group with the
                // picture alone; amount 250 shows the currency group with picture, icon and "250".
                var isSkin = data.amount == 0;
                skin?.SetActive(isSkin);
                currencies?.SetActive(!isSkin);
                if (background is not null) background.Sprite = data.background;
                if (isSkin)
                {
                    if (skinImage is not null) skinImage.Sprite = data.image;
                }
                else
                {
                    if (currencyImage is not null) currencyImage.Sprite = data.image;
                    if (icon is not null) icon.Sprite = data.icon;
                    if (amount is not null) amount.Text = data.amount.ToString(CultureInfo.InvariantCulture);
                }
                // Without a caption the label is hidden and the skin picture keeps the size its
                // template gave it.
                if (string.IsNullOrEmpty(data.name))
                {
                    name?.GameObject.SetActive(false);
                    return;
                }
                if (name is not null) name.Text = data.name;
                // Also runs for a captioned currency tile, where it changes nothing visible
                // because the skin group is hidden.
                if (skinImage is not null) skinImage.RectTransform.SizeDelta = new Vector2(CaptionedSkinSize, CaptionedSkinSize);
                name?.GameObject.SetActive(true);
            }

            public sealed class Factory : PlaceholderFactory<ItemData, Item>;
        }
    }
}

/// <summary>One received cosmetic: its icon, loaded through the icon finder, and an optional caption.</summary>
public sealed class ReceiveItem : Behaviour
{
    /// <summary>
    /// Enlargement for skin icons: the template's 96 by 96 icon becomes 144 wide, still inside the
    /// 150 card.
    /// </summary>
    public const float SkinScale = 1.5f;

    public readonly record struct DataModel(PreviewData previewData, string? name);

    public Image? img;
    public Label? nameText;
    public GameObject? loadingObject;
    public DataModel data;
    [InjectOptional] public AssetFinder? assetFinder;
    [InjectOptional] public LoggerCore? log;

    /// <summary>The icon load, for tests to wait on.</summary>
    public Task? Loading { get; private set; }

    /// <summary>
    /// Cancelled when the item is destroyed, which ends the wait for its icon.
    /// </summary>
    private readonly CancellationTokenSource _gone = new();

    /// <summary>Called by the factory once the item is made.</summary>
    public void Created(DataModel model)
    {
        data = model;
        // The picture stays disabled until its sprite has arrived, with the loading marker shown
        // in its place.
        if (img is not null) img.Enabled = false;
        loadingObject?.SetActive(true);
        var captioned = !string.IsNullOrEmpty(model.name);
        nameText?.GameObject.SetActive(captioned);
        if (captioned && nameText is not null) nameText.Text = model.name!;
        // Must come last: Load runs synchronously up to its first unfinished wait, so a ready icon
        // can hide the loading marker at once, and showing the marker afterwards would bring it
        // back. With no finder, Loading stays null.
        if (assetFinder is not null) Loading = Load(assetFinder);
    }

    /// <summary>
    /// Waits for the sprite, then swaps the loading marker for the picture. Failures are handled
    /// inside, so a caller waiting on Loading doesn't see a failed icon as an exception.
    /// </summary>
    private async Task Load(AssetFinder finder)
    {
        var preview = data.previewData;
        try
        {
            // The token ends only this wait; it is not passed to the finder.
            var sprite = await finder.GetItemUISprite(preview).WaitAsync(_gone.Token);
            // The item may have been destroyed while waiting, and its objects must not be touched
            // then.
            if (IsDestroyed) return;
            // A missing sprite is thrown to share the failure path below: it is logged, the
            // loading marker is hidden and the picture stays disabled.
            if (sprite is null)
                throw new NullReferenceException($"AssetFinder.GetItemImage() returned null for category:[{preview.category}] key:[{preview.icon?.url}]");
            loadingObject?.SetActive(false);
            if (img is null) return;
            img.Sprite = sprite;
            img.Enabled = true;
            if (preview.category == Category.Skins) img.Transform.LocalScale = new Vector3(SkinScale);
        }
        catch (OperationCanceledException) when (_gone.IsCancellationRequested) { }
        catch (Exception e)
        {
            // An error that arrives after the item is gone is dropped without a log entry.
            if (IsDestroyed) return;
            (log ?? Logger.Shared).LogError(e);
            loadingObject?.SetActive(false);
        }
    }

    protected override void OnDestroy() => _gone.Cancel();

    public sealed class Factory : PlaceholderFactory<DataModel, ReceiveItem>;
}

/// <summary>The artwork of one sign-up reward.</summary>
public sealed class SignUpRewardUIData
{
    public UISprite? background, icon, image;
}

public sealed class SignUpRewardUIDataMap
{
    public string id = "";
    public SignUpRewardUIData signUpData = new();
}

/// <summary>The sign-up rewards' artwork by reward id, shipped in the built-in pack.</summary>
public sealed class SignUpRewardUIDataList
{
    public List<SignUpRewardUIDataMap> dataList = [];

    /// <summary>
    /// Compares ids exactly, case included. The first match wins if an id is repeated, and an
    /// unknown id gives null.
    /// </summary>
    public SignUpRewardUIData? GetDataById(string id) => dataList.FirstOrDefault(d => string.Equals(d.id, id, StringComparison.Ordinal))?.signUpData;

    /// <summary>The list as the pack stores it.</summary>
    [Platform.Content.Runtime.ContentTable("SignUpRewardUIDataList")]
    public sealed class Table
    {
        /// <summary>
        /// The stored members are nullable because the JSON may leave them out; Load puts defaults
        /// in their place.
        /// </summary>
        [JsonProperty("dataList")] public List<Row>? dataList { get; set; }
    }

    public sealed class Row
    {
        [JsonProperty("id")] public string? id { get; set; }
        [JsonProperty("signUpData")] public Artwork? signUpData { get; set; }
    }

    public sealed class Artwork
    {
        [JsonProperty("background")] public AssetReferenceSprite? background { get; set; }
        [JsonProperty("icon")] public AssetReferenceSprite? icon { get; set; }
        [JsonProperty("image")] public AssetReferenceSprite? image { get; set; }
    }

    /// <summary>
    /// Turns the stored table into the list the screens use, loading the pictures from the pack
    /// during the call. A missing table gives null, while a table without rows gives an empty list.
    /// A row without an id gets "", and one without artwork passes null references to the picture
    /// loader.
    /// </summary>
    public static SignUpRewardUIDataList? Load(Platform.Content.Runtime.BuiltInResources pack, string key)
    {
        if (pack.Load<Table>(key) is not { } table) return null;
        return new SignUpRewardUIDataList
        {
            dataList = (table.dataList ?? []).Select(r => new SignUpRewardUIDataMap
            {
                id = r.id ?? "",
                signUpData = new SignUpRewardUIData
                {
                    background = PackPictures.Load(pack, r.signUpData?.background),
                    icon = PackPictures.Load(pack, r.signUpData?.icon),
                    image = PackPictures.Load(pack, r.signUpData?.image),
                },
            }).ToList(),
        };
    }
}

/// <summary>The sign-up reward artwork, read from the built-in pack on first use and kept.</summary>
public static class RewardDataProvider
{
    public const string rewardDataPath = "Rewards/SignUpRewards/SignUpRewardUIDataList";
    public const string NotFound = "SignUpRewardUIDataList asset not found in relative path!";

    /// <summary>
    /// Null means not read yet or not read successfully; either way the next access tries again.
    /// </summary>
    private static SignUpRewardUIDataList? loaded;

    /// <summary>Reads an asset by path; the rewards installer sets it from the built-in pack.</summary>
    public static Func<string, SignUpRewardUIDataList?>? Loader { get; set; }

    /// <summary>
    /// Optional; the shared logger is used while this is null.
    /// </summary>
    public static LoggerCore? Log { get; set; }

    /// <summary>
    /// Returns the kept list or reads it through Loader. A failed read gives null and is not
    /// remembered, so each later access tries and logs again.
    /// </summary>
    public static SignUpRewardUIDataList? SignUpRewardUIDataList
    {
        get
        {
            if (loaded is not null) return loaded;
            SignUpRewardUIDataList? list = null;
            // An exception is logged here and leaves the list null, so the not-found error below
            // is logged as well.
            try { list = Loader?.Invoke(rewardDataPath); }
            catch (Exception e) { (Log ?? Logger.Shared).LogError(e); }
            if (list is null) (Log ?? Logger.Shared).LogError(new FileNotFoundException(NotFound));
            return loaded = list;
        }
    }

    /// <summary>Forgets the cached list (tests).</summary>
    public static void Reset() => loaded = null;
}
