/*
 * Routes a text action to a shop opener or the browser in two stages. IsValidAction decides
 * whether the text has a known form, and DoAction runs that same check before it splits the text
 * and picks a target. Named shops go through ShopNames and OpenShop, while item and egg actions go
 * straight to the helper for their shop. The helpers end in Available, which tests the injected
 * opener for null before it is used. The only state that changes between calls is the set of shop
 * names already logged as missing.
 */
using Game.Shop.Data;

namespace Game.Shop;

/// <summary>
/// Turns a call-to-action string from remote data into what it names: a web page, the main shop window at a
/// category or item, a cosmetic shop or the egg shop. Every open carries the caller's source. Invalid actions are
/// ignored. A shop whose opener is not bound yet opens nothing and says so once.
/// </summary>
public sealed class ActionHandler
{
    /// <summary>The egg shop page's opener.</summary>
    public interface IGachaPage
    {
        /// <summary>
        /// The handler passes null for "shop.gacha", which names no egg, and the parsed number for
        /// an action such as "gacha.12".
        /// </summary>
        void Create(ShopOpenSource source, int? eggId);
    }

    public const string Https = "https://";
    public const string Http = "http://";
    public const string ShopAction = "shop";

    /// <summary>
    /// Keys are the text after "shop.", matched with exact case, so "shop.Pet" is invalid. A key
    /// added here passes validation at once, but it opens something only if its category also has a
    /// case in OpenShop.
    /// </summary>
    private static readonly Dictionary<string, Category> ShopNames = new(StringComparer.Ordinal)
    {
        ["skin"] = Category.Skins,
        ["gem"] = Category.Gems,
        ["coin"] = Category.Coins,
        ["emote"] = Category.Emotes,
        ["pet"] = Category.Pets,
        ["mount"] = Category.Mounts,
        ["gacha"] = Category.Gacha,
        ["gesture"] = Category.Gesture,
        ["personal"] = Category.Personal,
        ["subscription"] = Category.Subscription,
    };

    /// <summary>
    /// Prefixes followed by a free-text item id. The dot is part of the prefix, so "skins.x" does
    /// not match. A prefix added here also needs its own branch in DoAction, otherwise the action
    /// counts as valid and opens nothing.
    /// </summary>
    private static readonly string[] ItemPrefixes = ["skin.", "gem.", "mount.", "pet.", "gesture."];

    /// <summary>
    /// The shops a call-to-action opens, each injected when bound: the main window and its personal and subscription
    /// pages, and the cosmetic shops.
    /// </summary>
    public sealed class Shops
    {
        [InjectOptional] public ShopButton? Main { get; init; }
        [InjectOptional] public PersonalShop.View.ShopPage.Factory? Personal { get; init; }
        [InjectOptional] public Subscription.View.ShopPage.Factory? Subscriptions { get; init; }
        [InjectOptional] public PetShopPage.Factory? Pets { get; init; }
        [InjectOptional] public IGachaPage? Eggs { get; init; }
        [InjectOptional] public MountShopOpener? Mounts { get; init; }
        [InjectOptional] public GestureShopPage.Factory? Gestures { get; init; }
        [InjectOptional] public EmoteShopPanel.Factory? Emotes { get; init; }
    }

    private readonly Shops shops;
    private readonly IHudOrder? orderManager;
    private readonly IUrlOpener? urlOpener;
    /// <summary>
    /// Names already logged by Available. The set lives as long as the handler, so the log line
    /// comes once per name per handler, not once per call.
    /// </summary>
    private readonly HashSet<string> _reported = [];

    public ActionHandler(Shops shops, [InjectOptional] IHudOrder? orderManager, [InjectOptional] IUrlOpener? urlOpener)
    {
        this.shops = shops;
        this.orderManager = orderManager;
        this.urlOpener = urlOpener;
    }

    /// <summary>
    /// Static and free of side effects, so a caller can test an action without opening anything.
    /// True means the form is understood; it does not mean that the shop is bound or that the item
    /// exists.
    /// </summary>
    public static bool IsValidAction(string? cta)
    {
        if (string.IsNullOrWhiteSpace(cta)) return false;
        var a = cta.Trim();
        // The scheme test only selects this branch; IsWebLink gives the verdict on the whole
        // address. The comparison is ordinal, so an upper-case scheme falls through to the final
        // false.
        if (a.StartsWith(Https, StringComparison.Ordinal) || a.StartsWith(Http, StringComparison.Ordinal))
            return SdlUrlOpener.IsWebLink(a, out _);
        if (a == ShopAction) return true;
        if (a.StartsWith("shop.", StringComparison.Ordinal)) return ShopNames.ContainsKey(a[5..]);
        foreach (var prefix in ItemPrefixes)
            if (a.StartsWith(prefix, StringComparison.Ordinal)) return !string.IsNullOrWhiteSpace(a[prefix.Length..]);
        if (a.StartsWith("gacha.", StringComparison.Ordinal)) return TryEgg(a[6..], out _);
        return false;
    }

    /// <summary>
    /// The invariant culture keeps the result independent of the machine's settings. Empty,
    /// non-numeric or overflowing text gives false, which makes the whole action invalid:
    /// "gacha.12" yields 12, "gacha.x" is refused.
    /// </summary>
    private static bool TryEgg(string text, out int egg) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out egg);

    public void DoAction(string? action, ShopOpenSource source)
    {
        // The branches below rely on this check. They test short prefixes such as "skin" without
        // the dot and then slice at fixed lengths, which is sound only because validation has
        // already required the dot and a non-blank rest.
        if (!IsValidAction(action)) return;
        var a = action!.Trim();
        // The prefix is taken off once: an item id may itself contain it ("skin.myskin.v2" is the skin "myskin.v2").
        if (a.StartsWith(Https, StringComparison.Ordinal) || a.StartsWith(Http, StringComparison.Ordinal)) OpenUrl(a);
        else if (a.StartsWith(ShopAction, StringComparison.Ordinal))
        {
            // Bare "shop" opens the main window in its default mode. With "shop.pet", a[5..] is
            // "pet", which maps to Category.Pets. Validation has already found the key, so the
            // Variants fallback is not reached from here; OpenShop has no case for it.
            if (a == ShopAction) MainShop(source, ShopInitialMode.Default, Category.Coins, "");
            else OpenShop(ShopNames.GetValueOrDefault(a[5..], Category.Variants), source);
        }
        else if (a.StartsWith("skin", StringComparison.Ordinal)) MainShop(source, ShopInitialMode.TargetSkin, Category.Coins, a["skin.".Length..]);
        else if (a.StartsWith("gem", StringComparison.Ordinal)) MainShop(source, ShopInitialMode.TargetGem, Category.Coins, a["gem.".Length..]);
        else if (a.StartsWith("mount", StringComparison.Ordinal)) MountShop(source, a["mount.".Length..]);
        else if (a.StartsWith("pet", StringComparison.Ordinal))
            PetShop(source, new PetShopPage.PetShopInitialData { InitialMode = PetShopPage.PetShopInitialMode.Target, TargetId = a["pet.".Length..] });
        else if (a.StartsWith("gesture", StringComparison.Ordinal))
            GestureShop(source, new GestureShopPage.ShopInitialSelection { InitialState = GestureShopPage.InitialState.TargetSelection, SelectionId = a["gesture.".Length..] });
        else if (a.StartsWith("gacha", StringComparison.Ordinal) && TryEgg(a["gacha.".Length..], out var egg)) Gacha(source, egg);
    }

    /// <summary>
    /// Opens a shop as a whole, with no item selected. A category without a case opens nothing and
    /// logs nothing.
    /// </summary>
    private void OpenShop(Category category, ShopOpenSource source)
    {
        switch (category)
        {
            // These three share the main window, so the category itself is passed on to say which
            // one is wanted.
            case Category.Skins or Category.Gems or Category.Coins:
                MainShop(source, ShopInitialMode.Category, category, "");
                break;
            case Category.Emotes:
                // The panel is placed on the HUD only when Create returned one and an order
                // manager is bound; without the manager it is still created.
                if (Available(shops.Emotes, "the emote shop") && shops.Emotes!.Create(new EmoteShopData(source)) is { } panel)
                    orderManager?.SetTransform("EmoteModal", panel);
                break;
            case Category.Pets:
                PetShop(source, PetShopPage.PetShopInitialData.DefaultData);
                break;
            case Category.Mounts:
                MountShop(source, null);
                break;
            case Category.Gacha:
                Gacha(source, null);
                break;
            case Category.Gesture:
                GestureShop(source, GestureShopPage.ShopInitialSelection.DefaultInitialData);
                break;
            case Category.Personal:
                if (Available(shops.Personal, "the personal shop"))
                    shops.Personal!.Create(new PersonalShop.View.ShopData(ShopPageSelection.DefaultInitialData, source));
                break;
            case Category.Subscription:
                if (Available(shops.Subscriptions, "the subscription shop"))
                    shops.Subscriptions!.Create(new Subscription.View.ShopData(ShopPageSelection.DefaultInitialData, source));
                break;
        }
    }

    private void OpenUrl(string url)
    {
        if (Available(urlOpener, "the browser")) urlOpener!.OpenUrl(url);
    }

    private void MainShop(ShopOpenSource source, ShopInitialMode mode, Category category, string target)
    {
        if (Available(shops.Main, "the main shop")) shops.Main!.CreateShop(source, mode, category, target);
    }

    private void MountShop(ShopOpenSource source, string? mount)
    {
        if (Available(shops.Mounts, "the mount shop")) shops.Mounts!.OpenShop(source, mount);
    }

    private void PetShop(ShopOpenSource source, PetShopPage.PetShopInitialData initial)
    {
        if (Available(shops.Pets, "the pet shop")) shops.Pets!.Create(new PetShopPage.PetShopData(initial, source));
    }

    private void GestureShop(ShopOpenSource source, GestureShopPage.ShopInitialSelection selection)
    {
        if (Available(shops.Gestures, "the gesture shop")) shops.Gestures!.Create(selection, source);
    }

    private void Gacha(ShopOpenSource source, int? egg)
    {
        if (Available(shops.Eggs, "the egg shop")) shops.Eggs!.Create(source, egg);
    }

    // Nothing pretends a shop opened: the player stays where they are, and the log says why once.
    private bool Available(object? opener, string name)
    {
        // Callers use the opener with "!" right after a true result, so this must stay false for
        // null. The name is both the log text and the key for logging once, so two openers given
        // the same name would share a single log line.
        if (opener is not null) return true;
        if (_reported.Add(name)) Game.Core.Logger.Log("[ActionHandler] " + name + " is not available yet");
        return false;
    }

    /// <summary>Binds the handler, single, under its interfaces and itself, with the shops it opens.</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            // The handler's constructor takes Shops as a required parameter, so it needs this
            // binding. The openers inside are optional and are bound elsewhere, which lets the
            // handler be built before every shop exists.
            Container.Bind<Shops>().AsSingle();
            Container.BindInterfacesAndSelfTo<ActionHandler>().AsSingle();
        }
    }
}
