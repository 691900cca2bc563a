#if PARK_AUTOMATION
using Game.Composition.Qa;
using Platform.Core.Logging;
using Platform.Engine.Hosting;
using Platform.UI.Automation;

namespace Client;

/// <summary>
/// The test driver's endpoint in Debug builds: the automation middleware with the built-in UI procedures (clicks
/// through the event pump, screenshots of the last frame, the recent log lines).
/// </summary>
public static class ClientAutomation
{
    public static void Install(EngineHost host, EngineLog log)
    {
        var pump = host.Events ?? throw new InvalidOperationException("automation needs the client's event pump");
        var renderer = host.Renderer!;
        var lines = new RecentLogLines(2000);
        log.AddSink(lines);
        host.Container.BindInstance(new QaAutomationOptions(AutomationCredentials.Resolve(), host.Core.Device.PersistentDataPath,
            agent =>
            {
                agent.Register(new UiProcedures(host.World, new SdlPumpAutomationInput(pump),
                    () => renderer.ReadPixels().EncodePng(), lines.Since));
                agent.Register(new DriverSignals(host.Container));
                agent.Register(new AvatarProbe(host.World));
                agent.Register(new SpawnEffectProbe(host.World, host.Container));
                agent.Register(new ChatProbe(host.World, host.Container));
                agent.Register(new EmoteProbe(host.World));
                agent.Register(new MountDriver(host.World));
                agent.Register(new PlaceDriver(host.World));
                agent.Register(new WorldTapProbe(host.World));
                agent.Register(new ProfileDriver(host.World));
                agent.Register(new SceneryProbe(host.World));
                agent.Register(new ShopBuildingProbe(host.World));
                agent.Register(new MiniGameProbe(host.World));
                agent.Register(new SeatTableProbe(host.World));
                agent.Register(new UnoDriver(host.World));
                agent.Register(new LudoDriver(host.World));
                agent.Register(new PictionaryProbe(host.World));
                agent.Register(new PictionaryScreenProbe(host.World));
                agent.Register(new TricksterProbe(host.World));
                agent.Register(new ConsumableProbe(host.World));
                agent.Register(new WishlistProbe(host.World));
                agent.Register(new LiveEventProbe(host.World));
                agent.Register(new TourProbe(host.World));
                agent.Register(new EggShopProbe(host.World));
                agent.Register(new BackpackProbe(host.World));
                agent.Register(new DuelDriver(host.World, host.Container));
                agent.Register(new SnackProbe(host.World));
            }));
        QaAutomationMiddlewareInstaller.Install(host.Container, isServer: false);
    }
}

/// <summary>
/// Every text snack that reached the screen, oldest first: a short notice can come and go between two reads of a
/// window running at a few frames a second.
/// </summary>
public sealed class SnackProbe
{
    private readonly SnackLog _log;

    public SnackProbe(Platform.Engine.Scene.EngineWorld world)
    {
        var host = world.CreateObject("SnackLog");
        world.DontDestroyOnLoad(host);
        _log = host.AddComponent<SnackLog>();
    }

    /// <summary>The bodies of the text snacks shown since the start, oldest first.</summary>
    [AutomationProcedure("GetSnacksShown")]
    public List<string?> GetSnacksShown() => [.. _log.Shown];

    /// <summary>Notes each text snack the snack layer puts at its head.</summary>
    public sealed class SnackLog : Platform.Engine.Scene.Behaviour
    {
        private Game.UI.Snacks.SnackManager? _manager;
        private Game.UI.UIElement? _last;

        public List<string?> Shown { get; } = [];

        protected override void Update()
        {
            if (_manager is null || _manager.IsDestroyed) _manager = World.FindObjectOfType<Game.UI.Snacks.SnackManager>();
            if (_manager?.Head is not Game.UI.Snacks.SnackWithText snack || ReferenceEquals(snack, _last)) return;
            _last = snack;
            Shown.Add(snack.GetSnackData()?.Body);
        }
    }
}

/// <summary>The seat tables as this client sees them, and the table calls it received.</summary>
public sealed class SeatTableProbe(Platform.Engine.Scene.EngineWorld world)
{
    private Game.Minigames.Framework.BoardGamesMatchMaker? Find(string name) =>
        world.FindObjectsOfType<Game.Minigames.Framework.BoardGamesMatchMaker>().FirstOrDefault(t => !t.IsDestroyed && t.GameObject.Name == name);

    /// <summary>The named table's networked values as replicated here; null when there is no such table.</summary>
    [AutomationProcedure("GetTable")]
    public Dictionary<string, object?>? GetTable(string name) => Find(name) is not { } table ? null : new Dictionary<string, object?>
    {
        ["state"] = table.State.ToString(),
        ["time"] = table.Time,
        ["players"] = table.PlayersInPlace,
        ["full"] = table.GameIsFull,
        ["gameId"] = table.GameUuid,
        ["x"] = table.Transform.Position.X,
        ["y"] = table.Transform.Position.Y,
    };

    /// <summary>The last table calls this client received from the named table, oldest first.</summary>
    [AutomationProcedure("GetTableCalls")]
    public List<Dictionary<string, object?>> GetTableCalls(string name) =>
        Find(name) is not { } table ? [] : table.RecentClientCalls.Select(c => new Dictionary<string, object?> { ["call"] = c.Name, ["argument"] = c.Argument }).ToList();

    /// <summary>Stands the local player up from the named table as its exit does; false when it does not sit there.</summary>
    [AutomationProcedure("StandUpFromTable")]
    public bool StandUpFromTable(string name)
    {
        if (Find(name) is not { } table) return false;
        foreach (var player in world.FindObjectsOfType<Game.Player.PlayerBase>())
        {
            if (!player.IsOwner || !ReferenceEquals(player.Place, table)) continue;
            table.ExitPlace(table, player);
            return true;
        }
        return false;
    }

    /// <summary>
    /// The table screens this window shows: the not-enough modal's text and button, the match-info modal's header, cards
    /// and warning (until it is gone, also while it slides out), whether a result list is open, and the state bubble over each avatar (its owner and its template).
    /// </summary>
    [AutomationProcedure("GetTableUi")]
    public Dictionary<string, object?> GetTableUi()
    {
        static bool Open(Game.UI.Modal m) => !m.IsDestroyed && !m.IsClosing;
        var notEnough = world.FindObjectsOfType<Game.Minigames.Framework.MatchMaker.Modal>(true).FirstOrDefault(Open);
        var info = world.FindObjectsOfType<Game.Minigames.Framework.MatchInfoModal>(true).FirstOrDefault(m => !m.IsDestroyed);
        return new Dictionary<string, object?>
        {
            ["notEnough"] = notEnough is null ? null : new Dictionary<string, object?>
            {
                ["body"] = notEnough.body?.Text, ["buy"] = notEnough.buy?.Text, ["shown"] = notEnough.GameObject.ActiveInHierarchy,
            },
            ["matchInfo"] = info is null ? null : new Dictionary<string, object?>
            {
                ["header"] = info.headerText?.Text, ["warning"] = info.warningText?.Text, ["shown"] = info.GameObject.ActiveInHierarchy,
                ["closing"] = info.IsClosing,
                ["cards"] = info.Cards.Select(c => $"{c.text}|{c.price}").ToList(),
            },
            ["resultList"] = world.FindObjectsOfType<Game.Minigames.Park.ScoreBoard.Modal>(true).Any(Open),
            ["bubbles"] = world.FindObjectsOfType<Game.Minigames.Framework.PlayerState>(true)
                .Where(s => s.StateBubble?.Shown is not null)
                .Select(s => new Dictionary<string, object?> { ["owner"] = s.OwnerClientId, ["bubble"] = s.StateBubble!.Shown!.Name })
                .ToList(),
        };
    }

    /// <summary>The invitation cards on screen: their text, whether they have come all the way in and whether they are leaving.</summary>
    [AutomationProcedure("GetInviteCards")]
    public List<Dictionary<string, object?>> GetInviteCards() => world.FindObjectsOfType<Game.Minigames.Framework.InviteCardView>(true)
        .Where(c => !c.IsDestroyed)
        .Select(c => new Dictionary<string, object?> { ["body"] = c.body?.Text, ["leaving"] = c.Leaving, ["in"] = c.SlidIn, ["x"] = c.Transform.Position.X })
        .ToList();

    /// <summary>Presses the accept button of the first card that is not leaving; false without one.</summary>
    [AutomationProcedure("AcceptInviteCard")]
    public bool AcceptInviteCard()
    {
        var card = world.FindObjectsOfType<Game.Minigames.Framework.InviteCardView>(true).FirstOrDefault(c => !c.IsDestroyed && !c.Leaving);
        if (card?.acceptButton is not { } accept) return false;
        accept.OnClick.Invoke();
        return true;
    }

    /// <summary>The match finder's HUD button, or null: whether it glows (never pressed on this device) and where it stands.</summary>
    [AutomationProcedure("GetMatchFinderButton")]
    public Dictionary<string, object?>? GetMatchFinderButton()
    {
        var activator = world.FindObjectsOfType<Game.Minigames.Framework.MatchFinderViewActivator>(true).FirstOrDefault(a => !a.IsDestroyed && a.GameObject.ActiveInHierarchy);
        return activator is null ? null : new Dictionary<string, object?>
        {
            ["glow"] = activator.glow?.ActiveSelf, ["x"] = activator.Transform.Position.X, ["y"] = activator.Transform.Position.Y,
        };
    }

    /// <summary>Presses the match finder's HUD button as a tap does; false while the HUD has none.</summary>
    [AutomationProcedure("TapMatchFinder")]
    public bool TapMatchFinder()
    {
        var activator = world.FindObjectsOfType<Game.Minigames.Framework.MatchFinderViewActivator>(true).FirstOrDefault(a => !a.IsDestroyed && a.GameObject.ActiveInHierarchy);
        if (activator?.GameObject.GetComponent<Platform.UI.Widgets.Button>() is not { } button) return false;
        button.OnClick.Invoke();
        return true;
    }

    /// <summary>
    /// The open match finder page, or null: its city text, the shown category buttons in their order (the selected one
    /// marked "*") and the shown cards' name, players, time, state and whether they can be joined.
    /// </summary>
    [AutomationProcedure("GetMatchFinder")]
    public Dictionary<string, object?>? GetMatchFinder()
    {
        var page = world.FindObjectsOfType<Game.Minigames.Framework.MatchFinderView>(true).FirstOrDefault(p => !p.IsDestroyed);
        if (page is null) return null;
        return new Dictionary<string, object?>
        {
            ["city"] = page.cityName?.Text,
            ["buttons"] = page.buttonContainer?.Children.Select(t => t.GameObject.GetComponent<Game.Minigames.Framework.CustomRadioButton>())
                .Where(b => b is not null && b.GameObject.ActiveSelf).Select(b => b!.gameType + (b.isActive ? "*" : "")).ToList(),
            ["cards"] = page.cards.Values.Where(c => c.GameObject.ActiveSelf).Select(c => new Dictionary<string, object?>
            {
                ["type"] = c.GameType?.ToString(), ["name"] = c.gameName?.Text, ["players"] = c.players?.Text, ["time"] = c.time?.Text,
                ["state"] = c.state?.Text, ["joinable"] = c.joinButton?.Interactable,
            }).ToList(),
        };
    }

    /// <summary>Presses the join button of the first shown card of <paramref name="gameType"/> whose players read <paramref name="players"/>; false without one.</summary>
    [AutomationProcedure("JoinMatchFinderCard")]
    public bool JoinMatchFinderCard(string gameType, string players)
    {
        var page = world.FindObjectsOfType<Game.Minigames.Framework.MatchFinderView>(true).FirstOrDefault(p => !p.IsDestroyed);
        var card = page?.cards.Values.FirstOrDefault(c => c.GameObject.ActiveSelf && c.GameType?.ToString() == gameType && c.players?.Text == players);
        if (card?.joinButton is not { } join) return false;
        join.OnClick.Invoke();
        return true;
    }

    /// <summary>Presses a category button of the open match finder; false without one.</summary>
    [AutomationProcedure("SelectMatchFinderCategory")]
    public bool SelectMatchFinderCategory(string gameType)
    {
        var page = world.FindObjectsOfType<Game.Minigames.Framework.MatchFinderView>(true).FirstOrDefault(p => !p.IsDestroyed);
        var button = page?.Buttons.FirstOrDefault(b => b.gameType.ToString() == gameType);
        if (button?.button is not { } b) return false;
        b.OnClick.Invoke();
        return true;
    }

    /// <summary>Closes the not-enough modal as its close button does; false when none is open.</summary>
    [AutomationProcedure("CloseNotEnough")]
    public bool CloseNotEnough()
    {
        var modal = world.FindObjectsOfType<Game.Minigames.Framework.MatchMaker.Modal>(true).FirstOrDefault(m => !m.IsDestroyed && !m.IsClosing);
        modal?.Close();
        return modal is not null;
    }
}

/// <summary>
/// A Pictionary table as this client was told it: who draws, the word (whole for the drawer, a hint otherwise), the
/// scores of the sheet and the end; and the bot's moves: a stroke and a line typed into the room chat.
/// </summary>
public sealed class PictionaryProbe(Platform.Engine.Scene.EngineWorld world)
{
    private Game.Minigames.Pictionary.Shared.Bridge? bridge;
    private ulong drawer;
    private string word = "";
    private int turns;
    private string? end;

    private Game.Minigames.Pictionary.Shared.Bridge? Find(string name)
    {
        var found = world.FindObjectsOfType<Game.Minigames.Pictionary.Shared.Bridge>().FirstOrDefault(b => !b.IsDestroyed && b.GameObject.Name == name);
        if (found is null || ReferenceEquals(found, bridge)) return found;
        bridge = found;
        R3.ObservableSubscribeExtensions.Subscribe(found.OnRoundStarted, r => (drawer, word, turns) = (r.turnId, r.word ?? "", turns + 1));
        R3.ObservableSubscribeExtensions.Subscribe(found.OnNextTurnByAction, r => (drawer, word, turns) = (r.nextTurn, r.nextWord ?? "", turns + 1));
        R3.ObservableSubscribeExtensions.Subscribe(found.OnGameEnd, e => end = e.ToString());
        return found;
    }

    [AutomationProcedure("GetPictionary")]
    public Dictionary<string, object?>? GetPictionary(string name)
    {
        if (Find(name) is not { } table) return null;
        var sheet = world.FindObjectsOfType<Game.Minigames.Pictionary.Shared.PlayerMatchData>().FirstOrDefault(d => !d.IsDestroyed);
        return new()
        {
            ["state"] = table.gameData.Value.state.ToString(),
            ["me"] = table.NetworkManager?.LocalClientId ?? 0,
            ["drawer"] = drawer,
            ["word"] = word,
            ["turns"] = turns,
            ["turnTime"] = sheet?.turnTime.Value ?? 0,
            ["round"] = sheet?.currentRound.Value ?? 0,
            ["scores"] = sheet is null ? new List<string>() : Game.Core.Net.NetcodeNetworkListExtensions.GetEnumerable(sheet.data).Select(d => d.ToString()).ToList(),
            ["end"] = end,
        };
    }

    /// <summary>One stroke sample to the table, from (x0, y0) to (x, y) in board coordinates.</summary>
    [AutomationProcedure("PictionaryDraw")]
    public bool PictionaryDraw(string name, double x0, double y0, double x, double y, bool start)
    {
        if (Find(name) is not { } table) return false;
        var from = new System.Numerics.Vector2((float)x0, (float)y0);
        var to = new System.Numerics.Vector2((float)x, (float)y);
        table.DrawCommandRpc(new Game.Minigames.Pictionary.Shared.DrawCommandData
        {
            initialPosition = from, endPosition = to, uv = to, brushSize = 0.02f, strokeStart = start, color = new System.Numerics.Vector4(0.1f, 0.3f, 0.8f, 1f),
        });
        return true;
    }

    /// <summary>Types a line into the chat of the place the player sits at, as the chat input does.</summary>
    [AutomationProcedure("SayInPlace")]
    public bool SayInPlace(string text)
    {
        if (world.FindObjectsOfType<Game.Chat.Public.ChatManager>().FirstOrDefault() is not { PlaceId.Length: > 0 } chat) return false;
        chat.SendStringChatMessage(text, default);
        return true;
    }
}

/// <summary>The consumables as this window shows them on every avatar it holds.</summary>
public sealed class ConsumableProbe(Platform.Engine.Scene.EngineWorld world)
{
    /// <summary>
    /// Each avatar: its active effects, its scale, the alpha of its model's parts, the dice face and bottle angle shown
    /// over it (0 and -1 when none), whether its smoke and firework show, and how many networked balls this window holds.
    /// </summary>
    [AutomationProcedure("GetConsumables")]
    public Dictionary<string, object?> GetConsumables()
    {
        var items = world.SceneManager.ActiveScene?.Container is { IsDisposed: false } c
            ? c.ResolveAll<Game.Progression.Consumables.IConsumable>() : [];
        var dice = items.OfType<Game.Progression.Consumables.DiceRoll>().FirstOrDefault();
        var bottle = items.OfType<Game.Progression.Consumables.BottleSpin>().FirstOrDefault();
        var smoke = items.OfType<Game.Progression.Consumables.SmokeBomb>().FirstOrDefault();
        var firework = items.OfType<Game.Progression.Consumables.Firework>().FirstOrDefault();
        var avatars = new List<Dictionary<string, object?>>();
        foreach (var proxy in world.FindObjectsOfType<Game.Progression.Consumables.PlayerProxy>())
        {
            if (proxy.IsDestroyed || !proxy.IsSpawned) continue;
            var model = proxy.GetComponent<Game.Player.Skin.PlayerCharacter>()?.GetSpawnedObject();
            var alphas = model?.GetComponentsInChildren<Platform.Engine.World.SpriteRenderer>(true).Select(r => r.Color.A).ToList() ?? [];
            avatars.Add(new()
            {
                ["clientId"] = proxy.OwnerClientId,
                ["isLocal"] = proxy.IsOwner,
                ["active"] = proxy.GetActiveList(),
                ["scale"] = proxy.Transform.LocalScale.X,
                ["alpha"] = alphas.Count > 0 ? alphas.Max() : 1f,
                ["dice"] = dice?.ShownFor(proxy.OwnerClientId)?.GetComponent<Game.Progression.Consumables.DiceRandomize>()?.randomNumber ?? 0,
                ["bottle"] = bottle?.ShownFor(proxy.OwnerClientId)?.GetComponent<Game.Progression.Consumables.SpineTheBottle>()?.angle ?? -1,
                ["smoke"] = smoke?.ShownFor(proxy.OwnerClientId) is not null,
                ["firework"] = firework?.ShownFor(proxy.OwnerClientId) is not null,
            });
        }
        var balls = world.FindObjectsOfType<Platform.Net.Objects.NetworkObject>()
            .Count(o => !o.IsDestroyed && o.IsSpawned && o.GameObject.Name.StartsWith("ConsumableBall", StringComparison.Ordinal));
        return new() { ["avatars"] = avatars, ["balls"] = balls };
    }
}

/// <summary>The first-steps tour as this window holds it: its step flags and the HUD's ordered slots.</summary>
public sealed class TourProbe(Platform.Engine.Scene.EngineWorld world)
{
    private Platform.Core.DI.DiContainer? Scene => world.SceneManager.ActiveScene?.Container is { IsDisposed: false } scene ? scene : null;

    /// <summary>The tour's completed steps as a number; null before the scene binds the tour.</summary>
    [AutomationProcedure("GetTourFlags")]
    public int? GetTourFlags() => Scene?.TryResolve<Game.Progression.Onboarding.IOnboardingRepository>() is { } tour ? (int)tour.CompletedSteps : null;

    /// <summary>The HUD's registered objects in their sibling order, each "slot: name"; null before the HUD exists.</summary>
    [AutomationProcedure("GetHudOrder")]
    public List<string>? GetHudOrder() => Scene?.TryResolve<Game.UI.OrderManager>() is { } order
        ? [.. order.Registered.Where(r => !r.transform.IsDestroyed).OrderBy(r => r.transform.GetSiblingIndex()).Select(r => r.key + ": " + r.transform.GameObject.Name)]
        : null;
}

/// <summary>The HUD backpack as this window shows it: whether its menu is open (its grid grown past half) and each grid tile's state and place.</summary>
public sealed class BackpackProbe(Platform.Engine.Scene.EngineWorld world)
{
    /// <summary>Open, then per grid tile its item id, product id, cooldown overlay (shown, fill), in-use state and automation rectangle (y up).</summary>
    [AutomationProcedure("GetBackpack")]
    public Dictionary<string, object?> GetBackpack()
    {
        var manager = world.FindObjectOfType<Game.Progression.Consumables.BackpackManager>();
        var tiles = new List<Dictionary<string, object?>>();
        foreach (var tile in manager?.ActiveItems ?? [])
        {
            if (tile.IsDestroyed || !tile.GameObject.ActiveInHierarchy) continue;
            var canvas = tile.GameObject.GetComponentInParent<Platform.UI.Canvas.Canvas>(includeInactive: true);
            var r = Platform.UI.Canvas.RectTransformUtility.ScreenRect(tile.Rect, canvas?.EventCamera);
            tiles.Add(new()
            {
                ["id"] = tile.ID, ["productId"] = tile.ProductId, ["cooling"] = tile.CoolingShown,
                ["fill"] = tile.cooldownProgress?.FillAmount ?? 0f, ["inUse"] = tile.IsInUse,
                ["x"] = r.X, ["y"] = r.Y, ["width"] = r.Width, ["height"] = r.Height,
            });
        }
        return new() { ["open"] = manager?.allItemsContainerParent is { GameObject.ActiveInHierarchy: true } grid && grid.Transform.LocalScale.X > 0.5f, ["tiles"] = tiles };
    }
}

/// <summary>The park's wish opener, the wishlist's result page and the achievements' progress cards as this window shows them.</summary>
public sealed class WishlistProbe(Platform.Engine.Scene.EngineWorld world)
{
    /// <summary>Whether the opener shows, where a finger taps it (automation pixels, y up), the result page's sequence and the progress cards' texts.</summary>
    [AutomationProcedure("GetWishlist")]
    public Dictionary<string, object?> GetWishlist()
    {
        var opener = world.FindObjectOfType<Game.Progression.LiveEvents.WishlistOpenerView>(includeInactive: true);
        var art = opener?.objToClick;
        var camera = Platform.Engine.World.RenderWorld.Of(world).MainCamera;
        // The middle of the art's tap area, above its foot.
        var screen = art is not null && camera is not null ? camera.WorldToScreenPoint(art.Transform.Position + new System.Numerics.Vector3(0, 0.5f, 0)) : (System.Numerics.Vector3?)null;
        var result = world.FindObjectsOfType<Game.Progression.LiveEvents.WishResultPage>().LastOrDefault();
        return new Dictionary<string, object?>
        {
            ["openerShown"] = art is { } a && a.ActiveInHierarchy,
            ["tapX"] = screen?.X,
            ["tapY"] = screen is { } at && camera is not null ? camera.PixelRect.Height - at.Y : null,
            ["result"] = result?.Played?.GameObject.Name,
            ["cards"] = world.FindObjectsOfType<Game.Progression.LiveEvents.NotificationCard>().Select(c => c.progressTxt?.Text).ToList(),
        };
    }
}

/// <summary>The park's egg shop building, its page and the egg-opening page as this window shows them.</summary>
public sealed class EggShopProbe(Platform.Engine.Scene.EngineWorld world)
{
    /// <summary>Where a finger taps the building (automation pixels, y up), the page's eggs, selection and price, and the opening's step.</summary>
    [AutomationProcedure("GetEggShop")]
    public Dictionary<string, object?> GetEggShop()
    {
        var building = world.FindObjectOfType<Game.Progression.Rewards.GachaShopView>();
        var camera = Platform.Engine.World.RenderWorld.Of(world).MainCamera;
        var screen = building is not null && camera is not null ? camera.WorldToScreenPoint(building.Transform.Position + new System.Numerics.Vector3(0, 1.2f, 0)) : (System.Numerics.Vector3?)null;
        var page = world.FindObjectsOfType<Game.Progression.Rewards.PageView>().LastOrDefault(p => !p.IsDestroyed);
        var opening = world.FindObjectsOfType<Game.Progression.Rewards.OpenRewardPage>().LastOrDefault(p => !p.IsDestroyed);
        return new Dictionary<string, object?>
        {
            ["buildingX"] = building?.Transform.Position.X,
            ["buildingY"] = building?.Transform.Position.Y,
            ["tapX"] = screen?.X,
            ["tapY"] = screen is { } at && camera is not null ? camera.PixelRect.Height - at.Y : null,
            ["pageOpen"] = page is not null,
            ["eggs"] = page?.data?.Select(g => g.name).ToList(),
            ["selected"] = page?.SelectedEgg?.name,
            ["price"] = page?.purchaseText?.Text,
            ["buying"] = page?.gachaVm?.isBuying.Value,
            ["lists"] = page?.ListsShown,
            ["openingStep"] = opening?.currentStepIndex,
            ["prize"] = opening?.model?.buyResult.name,
            ["owned"] = page?.SelectedEgg?.rewards.Count(r => r.claimed),
        };
    }

    /// <summary>Confirms the purchase of the page's selected egg, as the confirmation's button does.</summary>
    [AutomationProcedure("BuySelectedEgg")]
    public bool BuySelectedEgg()
    {
        var page = world.FindObjectsOfType<Game.Progression.Rewards.PageView>().LastOrDefault(p => !p.IsDestroyed);
        if (page?.gachaVm is not { } vm || page.SelectedEgg is not { } egg) return false;
        _ = vm.Buy(egg);
        return true;
    }
}

/// <summary>The city's billboards and its station's train as this window shows them.</summary>
public sealed class SceneryProbe(Platform.Engine.Scene.EngineWorld world)
{
    /// <summary>Each board: its id, whether it shows, and the size in pixels of the banner on it (0 until one arrived).</summary>
    [AutomationProcedure("GetBillboards")]
    public List<Dictionary<string, object?>> GetBillboards() =>
        world.FindObjectsOfType<Game.World.Billboard>().Where(b => !b.IsDestroyed).Select(b => new Dictionary<string, object?>
        {
            ["id"] = b.id,
            ["shown"] = b.GameObject.ActiveInHierarchy,
            ["bannerWidth"] = b.sprite?.Sprite is { Texture: not null } s ? s.Rect.Width : 0,
            ["bannerHeight"] = b.sprite?.Sprite is { Texture: not null } t ? t.Rect.Height : 0,
        }).ToList();

    /// <summary>The shown station's train: where its carriages are, whether it is out on its drive, and whether the station button shows.</summary>
    [AutomationProcedure("GetTrain")]
    public Dictionary<string, object?>? GetTrain()
    {
        if (world.FindObjectsOfType<Game.World.Train>().FirstOrDefault(t => t.GameObject.ActiveInHierarchy) is not { } train) return null;
        var body = train.Transform.Find("body") ?? train.Transform;
        var animator = train.GetComponent<Platform.Engine.Animation.Animator>();
        return new Dictionary<string, object?>
        {
            ["x"] = body.Position.X,
            ["y"] = body.Position.Y,
            // The pack names the drive's state as its trigger.
            ["driving"] = animator?.GetCurrentAnimatorStateInfo().IsName("Move") == true,
            ["stationButton"] = world.FindObjectsOfType<Game.World.TrainStation>().Any(s => s.Button is not null),
        };
    }
}

/// <summary>The local player's ride as the HUD's mount panel would change it.</summary>
public sealed class MountDriver(Platform.Engine.Scene.EngineWorld world)
{
    private Game.Cosmetics.MountViewModel? Local()
    {
        foreach (var vm in world.FindObjectsOfType<Game.Cosmetics.MountViewModel>())
            if (!vm.IsDestroyed && vm.IsSpawned && vm.IsOwner) return vm;
        return null;
    }

    /// <summary>Sets the local player's <c>mount</c> value ("" gets off); false without a local avatar.</summary>
    [AutomationProcedure("SetMount")]
    public bool SetMount(string key)
    {
        if (Local()?.GetComponent<Game.Player.SharedVariables>() is not { } shared) return false;
        shared.Mount.Set(key);
        return true;
    }

    /// <summary>Opens or closes the second seat; false without a local avatar.</summary>
    [AutomationProcedure("SetSeatOpen")]
    public bool SetSeatOpen(bool open)
    {
        if (Local() is not { } vm) return false;
        if (vm.IsPassengerEnabled.CurrentValue != open) vm.TogglePassengerEnableServerRpc();
        return true;
    }

    /// <summary>The ride panel as this window shows it; "shown" false while there is none.</summary>
    [AutomationProcedure("GetRidePanel")]
    public Dictionary<string, object?> GetRidePanel()
    {
        Game.Cosmetics.DismountButton? panel = null;
        foreach (var p in world.FindObjectsOfType<Game.Cosmetics.DismountButton>())
            if (!p.IsDestroyed) panel = p;
        static bool On(Platform.Engine.Scene.GameObject? go) => go is { IsDestroyed: false } g && g.ActiveInHierarchy;
        return new()
        {
            ["shown"] = panel is not null,
            ["area"] = panel?.Transform.Parent?.GameObject.Name,
            ["dismount"] = On(panel?.dismountObject),
            ["exit"] = On(panel?.exitAsPassengerObject),
            ["switch"] = On(panel?.passengerToggle),
            ["switchReady"] = panel?.ToggleConfigured ?? false,
            ["switchOn"] = panel?.toggleButton?.toggle,
            ["tooltip"] = On(panel?.tooltip?.GameObject),
            ["tooltipScale"] = panel?.tooltip?.LocalScale.X,
            // Whether the panel's own mount holds a passenger, as the switch's notice reads it.
            ["seatTaken"] = panel?.ViewModel is { IsDestroyed: false } vm && vm.IsOccupyValue.CurrentValue,
        };
    }
}

/// <summary>Game signals a driver fires as a player's action would (the wardrobe's skin change, say).</summary>
public sealed class DriverSignals(Platform.Core.DI.DiContainer container)
{
    [AutomationProcedure("ChangeSkin")]
    public void ChangeSkin(string skin) =>
        container.Resolve<Platform.Core.Signals.SignalBus>().Fire(new Game.Core.GameEvents.PlayerSkinChange(skin));

    /// <summary>Opens the sign-up flow as a register button would.</summary>
    [AutomationProcedure("OpenSignUp")]
    public void OpenSignUp() => container.Resolve<Game.Auth.UI.Spawner>().CreateRegisterPanel();

    /// <summary>The signed-in account as this client holds it: its id, display name and whether it is registered.</summary>
    [AutomationProcedure("GetAccount")]
    public Dictionary<string, object?> GetAccount()
    {
        var account = container.Resolve<Game.Player.IProfileRepository>().Account.CurrentValue;
        return new()
        {
            ["id"] = account?.Id,
            ["name"] = account?.DisplayName,
            ["registered"] = Game.Player.Profile.Extensions.IsRegistered(account),
        };
    }

    /// <summary>
    /// Travels as the travel menu would: reads the backend's city servers, then changes to <paramref name="cityId"/>.
    /// Returns at once; the outcome is the loading run's (its log lines and snack).
    /// </summary>
    [AutomationProcedure("ChangeCity")]
    public void ChangeCity(uint cityId) => _ = ChangeCityAsync(cityId);

    private async Task ChangeCityAsync(uint cityId)
    {
        try
        {
            await container.Resolve<Game.Net.CityRepository>().FetchCityServers();
            container.Resolve<Game.Net.ServerConnector.Connector>().ChangeCity(cityId);
        }
        catch (Exception e)
        {
            Game.Core.Logger.LogError(e);
        }
    }
}

/// <summary>
/// What this client shows of every avatar it holds, so a driver can check another player's walk, facing, skin and
/// tag as this window presents them (not as the owner or the server sees them).
/// </summary>
public sealed class AvatarProbe(Platform.Engine.Scene.EngineWorld world)
{
    [AutomationProcedure("ListAvatars")]
    public List<Dictionary<string, object?>> ListAvatars()
    {
        var avatars = new List<Dictionary<string, object?>>();
        foreach (var player in world.FindObjectsOfType<Game.Player.PlayerBase>())
        {
            if (player.IsDestroyed || !player.IsSpawned) continue;
            var position = player.Transform.Position;
            var facing = player.GetComponent<Game.Player.Animation.DirectionChanger>();
            var character = player.GetComponent<Game.Player.Skin.PlayerCharacter>();
            var model = character?.GetSpawnedObject();
            var tag = player.GetComponent<Game.Player.NameTag.NameTag>();
            var label = tag?.NameText;
            var subscription = player.GetComponent<Game.Player.SharedVariables>()?.SubscriptionState.Get().value;
            var sign = tag?.VipSign;
            avatars.Add(new()
            {
                ["clientId"] = player.OwnerClientId,
                ["isLocal"] = player.IsOwner,
                ["userName"] = player.GetComponent<Game.Player.SharedVariables>()?.UserName.Get().value,
                // What the server says the player is doing (free, waiting for a match, in a game).
                ["gameState"] = player.GetComponent<Game.Player.SharedVariables>()?.PlayerGameState.Get().value.CurrentState.ToString(),
                ["x"] = position.X,
                ["y"] = position.Y,
                ["facingRight"] = facing?.Direction,
                // The model is mirrored to face right: its x scale is what the window actually draws.
                ["modelScaleX"] = facing?.Player is { IsDestroyed: false } mirrored ? mirrored.LocalScale.X : null,
                ["animState"] = player.GetComponent<Game.Player.Animation.AnimationController>()?.CurrentState.ToString(),
                ["skin"] = character?.AssignedSkin,
                ["modelName"] = model?.Name,
                ["modelShown"] = model is { } m && m.ActiveInHierarchy,
                ["tagText"] = label?.Text,
                ["tagColor"] = label is null ? null : "#" + label.Color.ToHtmlStringRGBA(),
                ["tagOutline"] = label is null ? null : "#" + label.EffectiveOutlineColor.ToHtmlStringRGBA(),
                ["signShown"] = sign is { IsDestroyed: false } s && s.GameObject.ActiveInHierarchy,
                // A sign without a sprite is "shown" yet draws nothing.
                ["signHasArt"] = sign is { IsDestroyed: false, Sprite: not null },
                // The server-written subscription: rarity name and feature flags.
                ["subscriptionRarity"] = subscription?.Rarity.ToString(),
                ["subscriptionFeatures"] = subscription is { } held ? (int)held.subscriptionFeatures : null,
                ["pet"] = player.GetComponent<Game.Player.SharedVariables>()?.Pet.Get().value,
                ["mount"] = player.GetComponent<Game.Cosmetics.MountModel>()?.MountName.CurrentValue,
                ["mountObjects"] = player.GameObject.GetComponentsInChildren<Game.Cosmetics.MountView>(includeInactive: true).Count(),
                ["passengerOf"] = player.GetComponent<Game.Cosmetics.MountModel>()?.DriverIdVariable.Value,
                ["mountIconShown"] = player.GetComponent<Game.Cosmetics.MountIcon>()?.IsShown,
                ["aura"] = player.GetComponent<Game.Player.SharedVariables>()?.Aura.Get().value,
            });
            if (player.GetComponent<Game.Cosmetics.Pet.Spawner>()?.GetOwnPet is { } pet)
            {
                avatars[^1]["petX"] = pet.Transform.Position.X;
                avatars[^1]["petY"] = pet.Transform.Position.Y;
                avatars[^1]["petWalking"] = pet.animation?.state == Game.Cosmetics.PetAnimation.AnimationState.Walk;
                avatars[^1]["petModel"] = pet.Transform.ChildCount > 0;
            }
            if (player.GetComponent<Game.Cosmetics.AuraActivator>()?.CurrentAuraInstance is { } aura)
            {
                avatars[^1]["auraAnchor"] = aura.Transform.Parent?.GameObject.Name;
                avatars[^1]["auraShown"] = aura.ActiveInHierarchy;
                avatars[^1]["auraPulses"] = player.GetComponent<Game.Cosmetics.AuraActivator>()!.PulsesPlayed;
            }
            if (player.Transform.FindDeepWithTag(Game.Cosmetics.MountIcon.ClickTag) is { } mountIcon && UiPoint(mountIcon.Position) is { } icon)
                (avatars[^1]["mountIconX"], avatars[^1]["mountIconY"]) = (icon.X, icon.Y);
            // Where a driver's click lands on the avatar's own tap area.
            if (UiPoint(position) is { } body) (avatars[^1]["screenX"], avatars[^1]["screenY"]) = (body.X, body.Y);
            // The copy of this driver's passenger on its mount, and which avatar an aura hangs on.
            if (player.GetComponent<Game.Cosmetics.MountPassengerView>() is { } copies)
            {
                avatars[^1]["passengerCopies"] = copies.Container.ChildCount;
                avatars[^1]["passengerCopySkin"] = copies.PassengerObject is null ? null : copies.PassengerSkinId;
                avatars[^1]["passengerCopyScaleX"] = copies.Container.LossyScale.X;
            }
            if (player.GetComponent<Game.Cosmetics.AuraActivator>()?.CurrentAuraInstance is { } worn)
                avatars[^1]["auraHost"] = worn.GetComponentInParent<Game.Player.PlayerBase>()?.OwnerClientId;
        }
        return avatars;
    }

    private System.Numerics.Vector2? UiPoint(System.Numerics.Vector3 point) => UiPoint(world, point);

    /// <summary>A world point as a UI point (pixels, y up).</summary>
    internal static System.Numerics.Vector2? UiPoint(Platform.Engine.Scene.EngineWorld world, System.Numerics.Vector3 point)
    {
        if (Platform.Engine.World.RenderWorld.Of(world).MainCamera is not { } camera) return null;
        var screen = camera.WorldToScreenPoint(point);
        var r = camera.PixelRect;
        return new System.Numerics.Vector2(screen.X, r.Y + r.Height - (screen.Y - r.Y));
    }
}

/// <summary>
/// The park's shop buildings as this window shows them: where a click lands on each building and on each promoted
/// model (UI points, so a driver taps them through the real input path), the button icon by the pet building, and
/// the pet shop page while it is open.
/// </summary>
public sealed class ShopBuildingProbe(Platform.Engine.Scene.EngineWorld world)
{
    [AutomationProcedure("GetShopBuildings")]
    public Dictionary<string, object?> GetShopBuildings()
    {
        var buildings = new List<Dictionary<string, object?>>();
        foreach (var spawner in world.FindObjectsOfType<Game.Screens.Shop.ShopsPreviewSpawner>(includeInactive: true))
        {
            if (spawner.IsDestroyed) continue;
            var models = new List<Dictionary<string, object?>>();
            for (var i = 0; i < (spawner.spawnPoint?.Length ?? 0); i++)
            {
                if (spawner.spawnPoint![i] is not { IsDestroyed: false } point || point.ChildCount == 0) continue;
                var model = new Dictionary<string, object?> { ["spot"] = i, ["name"] = point.GetChild(0).GameObject.Name, ["scaleX"] = point.GetChild(0).LocalScale.X };
                if (spawner.clickAreas is { } areas && i < areas.Length && areas[i]?.GetComponent<Platform.Engine.Physics.BoxCollider2D>() is { } box
                    && AvatarProbe.UiPoint(world, areas[i].Position + new System.Numerics.Vector3(box.Offset, 0)) is { } at)
                    (model["x"], model["y"]) = (at.X, at.Y);
                models.Add(model);
            }
            var building = new Dictionary<string, object?> { ["name"] = spawner.GameObject.Name, ["kind"] = spawner.GetType().Name, ["models"] = models };
            if (spawner.shopPreview?.GetComponent<Platform.Engine.Physics.BoxCollider2D>() is { } body
                && AvatarProbe.UiPoint(world, spawner.shopPreview.Transform.Position + new System.Numerics.Vector3(body.Offset, 0)) is { } b)
                (building["x"], building["y"]) = (b.X, b.Y);
            buildings.Add(building);
        }
        var icon = world.FindObjectsOfType<Game.World.ButtonActivator>().FirstOrDefault(a => !a.IsDestroyed)?.icon;
        Game.Screens.Shop.PetShop.ShopPanel? page = null;
        foreach (var p in world.FindObjectsOfType<Game.Screens.Shop.PetShop.ShopPanel>())
            if (!p.IsDestroyed) page = p;
        return new()
        {
            ["buildings"] = buildings,
            ["iconShown"] = icon is { IsDestroyed: false } shown && shown.ActiveInHierarchy,
            ["iconScale"] = icon?.Transform.LocalScale.X,
            ["pictures"] = world.FindObjectsOfType<Game.Screens.Shop.ShopMonitorPreview>().Sum(m => m.previews.Count),
            ["petShop"] = page is null ? null : new Dictionary<string, object?>
            {
                ["mode"] = page.petShopData.initialData.InitialMode.ToString(),
                ["target"] = page.petShopData.initialData.TargetId,
                ["source"] = page.petShopData.source.ToString(),
                ["selected"] = Game.Screens.Shop.PetShop.ShopPanel.PetKey(page.productData),
            },
        };
    }
}

/// <summary>Opens a player's profile as a tap on their avatar would, through the HUD's profile modal factory.</summary>
public sealed class ProfileDriver(Platform.Engine.Scene.EngineWorld world)
{
    /// <summary>False while the HUD (and so the scene's modal factory) is not there.</summary>
    [AutomationProcedure("OpenProfile")]
    public bool OpenProfile(string userId)
    {
        foreach (var hud in world.FindObjectsOfType<Game.Screens.Profile.PlayerProfileHUD>())
        {
            if (hud.IsDestroyed || hud.selector is not { } factory) continue;
            factory.Create(userId, Game.Player.ProfilePanel.OpenPanelOption.OpenProfile, Game.Player.ProfilePanel.ProfileOpenSource.World);
            return true;
        }
        return false;
    }

    /// <summary>The keys of the duels a player can be challenged to in this city.</summary>
    [AutomationProcedure("ListDuels")]
    public List<string> ListDuels() => [.. world.FindObjectsOfType<Game.Minigames.Framework.BaseMatchMaker>()
        .Where(m => !m.IsDestroyed && m.IsSpawned).Select(m => m.GameKey)];

    /// <summary>Moves the shown bet panel's slider to <paramref name="steps"/> as a drag would; false when none shows.</summary>
    [AutomationProcedure("SetBetSteps")]
    public bool SetBetSteps(int steps)
    {
        foreach (var panel in world.FindObjectsOfType<Game.Minigames.Framework.BetPanel>())
        {
            if (panel.IsDestroyed || panel.slider is not { } slider) continue;
            slider.Value = steps;
            return true;
        }
        return false;
    }

    /// <summary>Closes the profile panel shown now as its close button does; false when none shows.</summary>
    [AutomationProcedure("CloseShownProfile")]
    public bool CloseShownProfile()
    {
        var manager = world.FindObjectsOfType<Game.Screens.Profile.ProfileManager>().FirstOrDefault(p => !p.IsDestroyed && p.GameObject.ActiveInHierarchy);
        manager?.OnClickClosePanel();
        return manager is not null;
    }

    /// <summary>The display name on the profile panel shown now; null while none shows (a cheap read for waits).</summary>
    [AutomationProcedure("ShownProfile")]
    public string? ShownProfile() =>
        world.FindObjectsOfType<Game.Screens.Profile.ProfileUIManager>().FirstOrDefault(p => !p.IsDestroyed && p.GameObject.ActiveInHierarchy)?.displayNameText?.Text;
}

/// <summary>The spawn effects of this window: how many avatars appeared with one, and those playing now.</summary>
public sealed class SpawnEffectProbe(Platform.Engine.Scene.EngineWorld world, Platform.Core.DI.DiContainer container)
{
    [AutomationProcedure("GetSpawnEffects")]
    public Dictionary<string, object?> GetSpawnEffects()
    {
        var playing = new List<Dictionary<string, object?>>();
        foreach (var effect in world.FindObjectsOfType<Game.Player.Effects.PlayerSpoof>())
        {
            if (effect.IsDestroyed || !effect.GameObject.ActiveInHierarchy) continue;
            var position = effect.Transform.Position;
            var particles = effect.Particles;
            playing.Add(new()
            {
                ["x"] = position.X,
                ["y"] = position.Y,
                ["playing"] = particles?.IsPlaying ?? false,
                ["particles"] = particles?.ParticleCount ?? 0,
            });
        }
        return new()
        {
            ["played"] = container.TryResolve<Game.Player.Effects.SpawnEffectRelay>()?.Played ?? 0,
            ["playing"] = playing,
        };
    }
}

/// <summary>What this window shows of public and place chat: the listed lines and the bubbles over avatars.</summary>
public sealed class ChatProbe(Platform.Engine.Scene.EngineWorld world, Platform.Core.DI.DiContainer container)
{
    [AutomationProcedure("GetChat")]
    public Dictionary<string, object?> GetChat()
    {
        var lines = new List<Dictionary<string, object?>>();
        foreach (var line in world.FindObjectsOfType<Game.Chat.Public.Message>(includeInactive: true))
        {
            if (line.IsDestroyed || line.Transform.Parent?.GameObject.Name != "content") continue;
            lines.Add(new()
            {
                ["user"] = line.user?.Text,
                ["text"] = line.chat?.Text,
                ["isEmote"] = line.isEmote,
                ["own"] = line.IsSelf,
            });
        }
        var bubbles = new List<Dictionary<string, object?>>();
        foreach (var bubble in world.FindObjectsOfType<Game.Chat.Chat.Bubble>())
        {
            if (bubble.IsDestroyed) continue;
            var owner = bubble.GameObject.GetComponentInParent<Game.Player.PlayerBase>();
            bubbles.Add(new()
            {
                ["owner"] = owner?.OwnerClientId,
                ["ownerName"] = owner?.GetComponent<Game.Player.SharedVariables>()?.UserName.Get().value,
                ["vip"] = bubble is Game.Chat.Public.VIPBubble,
                ["text"] = bubble.chatText?.Text,
            });
        }
        return new()
        {
            ["lines"] = lines,
            ["bubbles"] = bubbles,
            ["bubblesMade"] = container.TryResolve<Game.Player.Effects.ChatBubbleRelay>()?.Made ?? 0,
        };
    }
}

/// <summary>What this window shows of emotes: the bubbles over avatars and the HUD panel's buttons.</summary>
public sealed class EmoteProbe(Platform.Engine.Scene.EngineWorld world)
{
    [AutomationProcedure("GetEmotes")]
    public Dictionary<string, object?> GetEmotes()
    {
        var bubbles = new List<Dictionary<string, object?>>();
        foreach (var bubble in world.FindObjectsOfType<Game.Cosmetics.Emote>())
        {
            if (bubble.IsDestroyed) continue;
            bubbles.Add(new()
            {
                ["owner"] = bubble.GameObject.GetComponentInParent<Game.Player.PlayerBase>()?.OwnerClientId,
                ["key"] = bubble.key,
                ["loaded"] = bubble.animator is not null,
            });
        }
        var buttons = new List<Dictionary<string, object?>>();
        foreach (var button in world.FindObjectsOfType<Game.Cosmetics.EmoteButton>(includeInactive: true))
        {
            if (button.IsDestroyed) continue;
            buttons.Add(new()
            {
                ["key"] = button.GetKey(),
                ["interactable"] = button.GetComponent<Platform.UI.Widgets.Button>()?.Interactable,
            });
        }
        var picker = new List<string>();
        foreach (var b in world.FindObjectsOfType<Game.Cosmetics.EmoteButtonFrameView>(includeInactive: true))
            if (!b.IsDestroyed) picker.Add(b.Key);
        return new() { ["bubbles"] = bubbles, ["buttons"] = buttons, ["picker"] = picker };
    }
}

/// <summary>The last lines of the log, numbered from the first line ever written, so a driver can ask for what is new.</summary>
public sealed class RecentLogLines(int capacity) : ILogSink
{
    private readonly Queue<string> _lines = new();
    private readonly object _gate = new();
    private int _dropped;

    public void Write(in LogRecord record)
    {
        var text = $"[{record.Level}] {record.Message}";
        lock (_gate)
        {
            _lines.Enqueue(text);
            if (_lines.Count > capacity)
            {
                _lines.Dequeue();
                _dropped++;
            }
        }
    }

    /// <summary>Lines numbered <paramref name="since"/> and later that are still held.</summary>
    public IReadOnlyList<string> Since(int since)
    {
        lock (_gate) return _lines.Skip(Math.Max(0, since - _dropped)).ToArray();
    }
}

/// <summary>What a press on the world meets, as the world's tap manager sees it: the counterpart of "UiAt" below the interface.</summary>
public sealed class WorldTapProbe(Platform.Engine.Scene.EngineWorld world)
{
    /// <summary>
    /// The world objects under a UI point (pixels, y up), in the order a press meets them, each "name [tag]: registrations";
    /// empty when the interface covers the point, null before the park's tap manager exists.
    /// </summary>
    [AutomationProcedure("WorldAt")]
    public List<string>? WorldAt(float x, float y)
    {
        if (world.SceneManager.ActiveScene?.Container is not { IsDisposed: false } scene
            || scene.TryResolve<Platform.Engine.WorldInput.IClickManager>() is not Platform.Engine.WorldInput.WorldClickManager clicks) return null;
        // The tap manager reads the input's pointer: window pixels, y down.
        var screen = Platform.UI.Canvas.UISystem.Get(world).ScreenSize;
        return [.. clicks.Probe(new System.Numerics.Vector2(x, screen.Y - y)).Select(h => $"{h.Object.Name} [{h.Object.Tag}]: {h.Registrations}")];
    }
}

/// <summary>The park's places as the local player meets them: their icons, a tap on one, and the exit panel's button.</summary>
public sealed class PlaceDriver(Platform.Engine.Scene.EngineWorld world)
{
    /// <summary>Every place of the scene: its name, position, whether its sit icon shows (and is the VIP one), who of this client sits there.</summary>
    [AutomationProcedure("GetPlaces")]
    public List<Dictionary<string, object?>> GetPlaces()
    {
        var list = new List<Dictionary<string, object?>>();
        foreach (var place in world.FindObjectsOfType<Game.World.PlaceBase>())
        {
            var icon = place.IconInstance;
            // Where a finger taps the icon, in the automation's pixels (y up).
            var camera = Platform.Engine.World.RenderWorld.Of(world).MainCamera;
            var screen = icon is not null && camera is not null ? camera.WorldToScreenPoint(icon.Transform.Position) : (System.Numerics.Vector3?)null;
            list.Add(new Dictionary<string, object?>
            {
                ["iconTapX"] = screen?.X,
                ["iconTapY"] = screen is { } at && camera is not null ? camera.PixelRect.Height - at.Y : null,
                ["name"] = place.GameObject.Name,
                ["x"] = place.Transform.Position.X,
                ["y"] = place.Transform.Position.Y,
                ["iconShown"] = icon is { } i && i.GameObject.ActiveInHierarchy,
                ["iconVip"] = icon is not null && icon.spriteKey == Game.World.PlaceIcon.VipSpriteKey,
                ["localSeated"] = Local() is { } p && ReferenceEquals(p.Place, place),
            });
        }
        return list;
    }

    /// <summary>Taps the shown sit icon of the named place as a finger would; false when none shows.</summary>
    [AutomationProcedure("TapSitIcon")]
    public bool TapSitIcon(string name)
    {
        var place = world.FindObjectsOfType<Game.World.PlaceBase>().FirstOrDefault(p => p.GameObject.Name == name);
        if (place?.IconInstance is not { } icon || !icon.GameObject.ActiveInHierarchy) return false;
        icon.Click();
        return true;
    }

    /// <summary>Whether an exit panel is open now.</summary>
    [AutomationProcedure("HasExitPanel")]
    public bool HasExitPanel() => world.FindObjectsOfType<Game.World.Place.ExitPanel.Modal>().Any(m => !m.IsDestroyed);

    /// <summary>Presses the open exit panel's button; false without one.</summary>
    [AutomationProcedure("PressExitPanel")]
    public bool PressExitPanel()
    {
        var modal = world.FindObjectsOfType<Game.World.Place.ExitPanel.Modal>().FirstOrDefault(m => !m.IsDestroyed);
        if (modal is null) return false;
        modal.Exit();
        return true;
    }

    private Game.Player.PlayerBase? Local() =>
        world.FindObjectsOfType<Game.Player.PlayerBase>().FirstOrDefault(p => !p.IsDestroyed && p.IsOwner);
}

/// <summary>The park mini-games as this window shows them: the pitch's boards and ball, the goal page, the Tag board's cards.</summary>
public sealed class MiniGameProbe(Platform.Engine.Scene.EngineWorld world)
{
    [AutomationProcedure("GetFootball")]
    public Dictionary<string, object?> GetFootball()
    {
        var ball = world.FindObjectsOfType<Game.Minigames.Park.Football.Ball>().FirstOrDefault();
        return new Dictionary<string, object?>
        {
            ["boards"] = world.FindObjectsOfType<Game.Minigames.Park.ScoreBoardView>()
                .ToDictionary(b => b.gateId.ToString(System.Globalization.CultureInfo.InvariantCulture), b => b.scoreText?.Text),
            ["ballX"] = ball?.Transform.Position.X,
            ["ballY"] = ball?.Transform.Position.Y,
            ["goalPage"] = world.FindObjectOfType<Game.Minigames.Park.GoalPage>() is not null,
        };
    }

    /// <summary>Joins the Tag match of the first Tag area as the join icon's press does (the client's checks first).</summary>
    [AutomationProcedure("JoinTag")]
    public bool JoinTag()
    {
        var maker = world.FindObjectsOfType<Game.Minigames.Park.Tag.MatchMaker>().FirstOrDefault();
        var local = world.FindObjectsOfType<Game.Player.PlayerBase>().FirstOrDefault(p => !p.IsDestroyed && p.IsOwner);
        if (maker is null || local is null) return false;
        maker.JoinMatch(local);
        return true;
    }

    /// <summary>The Tag area as this window shows it: the join icon, the panel's texts, the match and the result list.</summary>
    [AutomationProcedure("GetTag")]
    public Dictionary<string, object?> GetTag()
    {
        var maker = world.FindObjectsOfType<Game.Minigames.Park.Tag.MatchMaker>().FirstOrDefault();
        var match = world.FindObjectsOfType<Game.Minigames.Park.Tag.Match>().FirstOrDefault();
        var icon = world.FindObjectsOfType<Game.Minigames.Park.Tag.JoinIcon>(true).FirstOrDefault();
        var panel = maker?.uIManager is { IsDestroyed: false } p ? p : null;
        return new Dictionary<string, object?>
        {
            ["icon"] = icon?.Shown == true,
            ["time"] = maker?.Time,
            ["inGame"] = match?.playerInGame,
            ["started"] = match?.HasGameStarted,
            ["players"] = match?.PlayerCount,
            ["clock"] = panel?.timer?.Text,
            ["count"] = panel?.playerCount?.Text,
            ["exit"] = panel?.exitButton?.GameObject.ActiveSelf,
            ["result"] = match?.LastResult is { IsDestroyed: false },
        };
    }

    /// <summary>The musical chairs as this window shows them: each chair's light and whether its place takes a seat.</summary>
    [AutomationProcedure("GetChairs")]
    public List<Dictionary<string, object?>> GetChairs() =>
        world.FindObjectsOfType<Game.Minigames.Park.Chair>().OrderBy(c => c.GameObject.Name, StringComparer.Ordinal).Select(c => new Dictionary<string, object?>
        {
            ["name"] = c.GameObject.Name, ["green"] = c.greenLight?.ActiveSelf, ["red"] = c.redLight?.ActiveSelf,
            ["open"] = c.chairGamePlace?.IsOpen,
        }).ToList();
    private readonly List<string> freezeTagReplies = [];
    private Game.Minigames.FreezeTag.MatchMaker.FreezeTagNetworker? freezeTagListened;

    /// <summary>Asks to join (true) or leave the FreezeTag queue through the queue's view model, as the entry button does.</summary>
    [AutomationProcedure("FreezeTagRequest")]
    public bool FreezeTagRequest(bool join)
    {
        if (FreezeTagQueue() is not { } queue) return false;
        if (queue.clientVM is { } vm) vm.SendRequest(join);
        else queue.ClientRequestServerRpc(new Game.Minigames.FreezeTag.MatchMaker.EntryData(join));
        return true;
    }

    /// <summary>The queue as this window mirrors it, and the server's replies since the first request.</summary>
    [AutomationProcedure("GetFreezeTagQueue")]
    public Dictionary<string, object?> GetFreezeTagQueue()
    {
        var queue = FreezeTagQueue();
        return new Dictionary<string, object?>
        {
            ["pool"] = (int?)queue?.poolCount.Value,
            ["timer"] = (int?)queue?.timerData.Value,
            ["replies"] = freezeTagReplies.ToList(),
        };
    }

    private Game.Minigames.FreezeTag.MatchMaker.FreezeTagNetworker? FreezeTagQueue()
    {
        var queue = world.FindObjectsOfType<Game.Minigames.FreezeTag.MatchMaker.FreezeTagNetworker>().FirstOrDefault(q => !q.IsDestroyed);
        if (queue is not null && !ReferenceEquals(queue, freezeTagListened))
        {
            freezeTagListened = queue;
            queue.ReplyReceived += reply => freezeTagReplies.Add(reply.ToString());
        }
        return queue;
    }

    /// <summary>The FreezeTag match as this window mirrors it: state, round, time, points and each player's entry with its avatar's position.</summary>
    [AutomationProcedure("GetFreezeTag")]
    public Dictionary<string, object?> GetFreezeTag()
    {
        var info = world.FindObjectsOfType<Game.Minigames.FreezeTag.FreezeTagGameInformation>().FirstOrDefault(i => !i.IsDestroyed);
        if (info is null) return new Dictionary<string, object?> { ["state"] = null };
        var state = info.GameState.Value;
        var avatars = world.FindObjectsOfType<Game.Player.PlayerBase>().Where(p => !p.IsDestroyed && p.IsSpawned).ToDictionary(p => p.OwnerClientId);
        var players = new List<Dictionary<string, object?>>();
        for (var i = 0; i < info.players.Count; i++)
        {
            var e = info.players[i];
            var at = avatars.TryGetValue(e.playerNetcodeId, out var avatar) ? avatar.Transform.Position : (System.Numerics.Vector3?)null;
            players.Add(new()
            {
                ["clientId"] = e.playerNetcodeId, ["team"] = (int)e.teamId, ["role"] = e.role.ToString(), ["frozen"] = e.isFreeze,
                ["stunned"] = e.isStun, ["speed"] = e.speedMultiplayer, ["x"] = at?.X, ["y"] = at?.Y,
            });
        }
        return new Dictionary<string, object?>
        {
            ["state"] = state.freezeTagGameState.ToString(), ["round"] = (int)state.round, ["time"] = (int)state.time,
            ["points"] = new[] { (int)state.GamePoints.TeamAPoint, (int)state.GamePoints.TeamBPoint },
            ["localId"] = info.NetworkManager?.LocalClientId, ["players"] = players,
        };
    }

    [AutomationProcedure("GetTagBoard")]
    public List<Dictionary<string, object?>> GetTagBoard() =>
        world.FindObjectsOfType<Game.Minigames.Park.ScoreBoard.Card>().OrderBy(c => c.Position).Select(c => new Dictionary<string, object?>
        {
            ["rank"] = c.positionText?.Text, ["name"] = c.name?.Text, ["score"] = c.score?.Text,
        }).ToList();
}
#endif
