using Game.Content;
using Game.Shop;
using Platform.Core.Broker;
using Platform.Core.Hosting;
using AssetList = System.Collections.Generic.List<Game.Shop.ServerData.AssetResource>;
using OwnedEmote = Game.Cosmetics.Models.Data.Emote;
using OwnedMessage = Game.Shop.RepositoryChangeMessage<Game.Cosmetics.Models.Data.Emote[]>;
using IconsMessage = Game.Shop.RepositoryChangeMessage<Game.Cosmetics.EmoteIconsModel>;

namespace Game.Cosmetics;

/// <summary>One owned emote of the chat picker: its key, icon and chat animation view (null when the catalogue has none).</summary>
public sealed class EmoteIconModel(string key, WorldSprite? icon, EmoteUIAnimationView? view)
{
    public string Key { get; } = key;
    public WorldSprite? Icon { get; } = icon;
    public EmoteUIAnimationView? View { get; } = view;
}

/// <summary>The owned emotes' icons in inventory order; <see cref="IsAllEmotes"/> when the player owns as many as exist.</summary>
public sealed class EmoteIconsModel(EmoteIconModel[] emotes, bool isAllEmotes)
{
    public EmoteIconModel[] Emotes { get; } = emotes;
    public bool IsAllEmotes { get; } = isAllEmotes;
}

/// <summary>Reading emote keys out of an inventory list.</summary>
public static class OwnedEmotes
{
    /// <summary>The keys of the owned emotes in list order, duplicates kept.</summary>
    public static List<string> Keys(AssetList list)
    {
        var keys = new List<string>();
        foreach (var asset in list)
            if (asset.grantable?.item is CosmeticItem item && CosmeticItem.ParseCategory(item.category) == Category.Emotes)
                keys.Add(item.addressableId);
        return keys;
    }
}

/// <summary>The owned emotes, derived from the cosmetic inventory and published on the broker at every change.</summary>
public sealed class EmoteRepository : IRepositoryReader<OwnedEmote[]>, IInitializable, IDisposable
{
    private readonly CosmeticInventory _inventory;
    private readonly IAsyncPublisher<OwnedMessage> _publisher;
    private List<string> cachedEmoteKeys = [];
    private OwnedEmote[]? cached;
    private IDisposable? inventorySubscription;

    [Inject]
    public EmoteRepository(CosmeticInventory inventory, IAsyncPublisher<OwnedMessage> publisher)
    {
        _inventory = inventory;
        _publisher = publisher;
    }

    public IReadOnlyList<string> CachedKeys => cachedEmoteKeys;

    public void Initialize() => inventorySubscription ??= _inventory.Data.Subscribe(OnInventory);

    private void OnInventory(AssetList? list)
    {
        if (list is null) return;
        cachedEmoteKeys = OwnedEmotes.Keys(list);
        cached = [.. cachedEmoteKeys.Select(k => new OwnedEmote(k))];
        _publisher.Publish(new OwnedMessage(cached));
    }

    public async Task RefreshAsync(CancellationToken cancellation, bool forceRefresh = false)
    {
        if (!forceRefresh && cached is not null) return;
        await _inventory.RefreshAsync(cancellation, forceRefresh);
        if (cached is null && _inventory.Data.CurrentValue is { } list) OnInventory(list);
    }

    public OwnedEmote[]? GetCachedData() => cached;

    public void Dispose()
    {
        inventorySubscription?.Dispose();
        inventorySubscription = null;
    }
}

/// <summary>
/// The chat picker's icon set: rebuilt from every owned-emotes message, loading each emote's icon and chat view one
/// after the other (which also warms the loader's caches for chat lines). The rebuild that finishes last wins.
/// </summary>
public sealed class EmoteChatRepository : IRepositoryReader<EmoteIconsModel>, IDisposable
{
    private readonly EmoteLoader _loader;
    private readonly EmoteRepository _emotes;
    private readonly IAsyncPublisher<IconsMessage> _publisher;
    private readonly LoggerCore _log;
    private readonly IDisposable subscription;
    private EmoteIconsModel? cache;

    [Inject]
    public EmoteChatRepository(IAsyncSubscriber<OwnedMessage> owned, EmoteLoader loader, EmoteRepository emotes,
        IAsyncPublisher<IconsMessage> publisher, [InjectOptional] LoggerCore? log = null)
    {
        _loader = loader;
        _emotes = emotes;
        _publisher = publisher;
        _log = log ?? Logger.Shared;
        subscription = owned.Subscribe(OnOwned);
    }

    public Task RefreshAsync(CancellationToken cancellation, bool forceRefresh = false) => _emotes.RefreshAsync(cancellation, forceRefresh);

    public EmoteIconsModel? GetCachedData() => cache;

    private async ValueTask OnOwned(OwnedMessage message, CancellationToken cancellation)
    {
        var keys = (message.Data ?? []).Select(e => e.Key).ToArray();
        var icons = new EmoteIconModel[keys.Length];
        try
        {
            for (var i = 0; i < keys.Length; i++)
            {
                var icon = await _loader.LoadSprite(keys[i]);
                var view = await _loader.LoadUIAnimationView(keys[i]);
                icons[i] = new EmoteIconModel(keys[i], icon, view);
            }
            var total = await _loader.GetTotalCount();
            cache = new EmoteIconsModel(icons, total == icons.Length);
        }
        catch (Exception e)
        {
            // The previous icon set stays.
            _log.LogError(e);
            return;
        }
        _publisher.Publish(new IconsMessage(cache), cancellation);
    }

    public void Dispose() => subscription.Dispose();
}

/// <summary>
/// The chat emote feature's installer, in the "Game" scene's container where both chat screens live: the broker (the
/// program's own when there is one), the channels of the owned emotes, the icon set and the three chat emote
/// messages (one each, shared with the chat screens), then the two repositories. It also lets the emote loader build
/// chat views in this world.
/// </summary>
public sealed class EmoteCoordinator : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        var bindings = new ContainerBrokerBindings(Container);
        var broker = Container.TryResolve<MessageBroker>() ?? BrokerInstaller.InstallBroker(bindings, Container.TryResolve<BrokerOptions>());
        Bind<IconsMessage>(bindings, broker, async: true);
        Bind<OwnedMessage>(bindings, broker, async: true);
        Bind<GameEvents.TextChatEvents.SendEmote>(bindings, broker, async: false);
        Bind<GameEvents.TextChatEvents.EmoteChatPanelRequest>(bindings, broker, async: false);
        Bind<GameEvents.TextChatEvents.EmoteChatPanelResponse>(bindings, broker, async: false);
        if (GetMultiplayerType.IsServer()) return;
        if (Container.HasBinding<EngineWorld>()) Container.Install<Emote.Chat.PrivateInstaller>();
        if (!Container.HasBinding<CosmeticInventory>()) return;
        Container.BindInterfacesAndSelfTo<EmoteRepository>().AsSingle();
        if (!Container.HasBinding<EmoteLoader>()) return;
        Container.BindInterfacesAndSelfTo<EmoteChatRepository>().AsSingle().Lazy();
        if (Container.TryResolve<EngineWorld>() is { } world && Container.Resolve<EmoteLoader>() is { ViewOfTemplate: null } loader)
            loader.ViewOfTemplate = template => EmoteUIAnimationView.Prototype(world, template);
    }

    private void Bind<T>(ContainerBrokerBindings bindings, MessageBroker broker, bool async)
    {
        if (Container.HasBinding<ISubscriber<T>>() || Container.HasBinding<IAsyncSubscriber<T>>()) return;
        if (async) BrokerInstaller.BindAsyncMessageBroker<T>(bindings, broker);
        else BrokerInstaller.BindMessageBroker<T>(bindings, broker);
    }
}
