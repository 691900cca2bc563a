using System.Text;
using System.Text.Json;
using Game.Backend.RemoteConfig;
using Game.Player;
using Platform.Core.Collections;

namespace Game.Minigames.Framework;

#pragma warning disable IDE1006 // member names as the order records give them

/// <summary>One game type's place among the match finder's category buttons: 0 and up a position, -1 unlisted, -2 hidden.</summary>
public readonly record struct OrderData(GameType gameType, int order);

/// <summary>The remote order of the category buttons, in the order the value lists them.</summary>
public sealed record RadioButtonsOrderData(OrderData[] orders)
{
    public const int Unlisted = -1;
    public const int Hidden = -2;

    /// <summary>"freeze-tag" → "FreezeTag"; an empty name stays empty.</summary>
    public static string ToPascalCase(string name)
    {
        var result = new StringBuilder(name.Length);
        foreach (var part in name.Split('-'))
            if (part.Length > 0) result.Append(char.ToUpperInvariant(part[0])).Append(part, 1, part.Length - 1);
        return result.ToString();
    }

    /// <summary>
    /// "match_finder_button_order": each member a game's hyphenated name and a JSON integer; unknown names and other
    /// values are skipped. A missing, null or malformed value is an empty order, so every category shows.
    /// </summary>
    public static RadioButtonsOrderData Parse(string? json, LoggerCore? log = null)
    {
        try
        {
            using var doc = JsonDocument.Parse(json ?? throw new FormatException("no value"));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
            var orders = new List<OrderData>();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (!Enum.TryParse<GameType>(ToPascalCase(member.Name), ignoreCase: true, out var type) || !Enum.IsDefined(type)) continue;
                // Integers only: a text "1" or a 1.5 is no position.
                if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out var order)
                    || member.Value.GetRawText().Contains('.') || member.Value.GetRawText().Contains('e', StringComparison.OrdinalIgnoreCase)) continue;
                orders.Add(new OrderData(type, order));
            }
            return new RadioButtonsOrderData([.. orders]);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            (log ?? Logger.Shared).Log($"[MatchFinder] \"{OrmundKeys.MatchFinderButtonOrder}\" is missing or malformed ({e.Message}); every category shows");
            return new RadioButtonsOrderData([]);
        }
    }
}

#pragma warning restore IDE1006

/// <summary>
/// The match finder screen's state: the game families, their order from the remote configuration (read once, on the
/// first question), the active family and the outcome of each join.
/// </summary>
public sealed class MatchFinderVM : IDisposable
{
    /// <summary>The game types of one family: a type's variants, then the type.</summary>
    public sealed class Category(GameType[] gameTypes)
    {
        public readonly GameType[] gameTypes = gameTypes;

        public bool Contains(GameType type) => Array.IndexOf(gameTypes, type) >= 0;

        public override string ToString() => string.Join("+", gameTypes);
    }

    private readonly MatchFinder finder;
    private readonly OrmundManager? config;
    private readonly LoggerCore? log;
    private readonly Game.UI.ICityDisplayName? city;
    private readonly ReactiveProperty<Category?> activeGroup = new(null);
    private readonly Subject<MatchFinder.Reason> joinReason = new();
    private RadioButtonsOrderData? orders;

    public MatchFinderVM(MatchFinder finder, [InjectOptional] OrmundManager? config = null, [InjectOptional] LoggerCore? log = null,
        [InjectOptional] Game.UI.ICityDisplayName? city = null)
    {
        this.finder = finder;
        this.city = city;
        this.config = config;
        this.log = log;
        categories = BuildCategories();
    }

    public readonly IReadOnlyList<Category> categories;

    /// <summary>The order as read; a test may set it.</summary>
    public Func<string?>? ReadOrder { get; set; }

    public ReadOnlyReactiveProperty<Category?> ActiveGroup => activeGroup;

    public Observable<MatchFinder.Reason> JoinReason => joinReason;

    public IReadOnlyObservableDictionary<GameType, ObservableList<IMatchFinderGameDataReporter>> GameReporters => finder.GameReporters;

    public IReadOnlyObservableDictionary<GameType, ObservableList<IMatchFinderMatchMakeDataReporter>> MatchmakeReporters => finder.MatchmakeReporters;

    /// <summary>The current city's display name; empty while it is unknown.</summary>
    public string CityName => city?.CityDisplayName.CurrentValue ?? "";

    public static IReadOnlyList<Category> BuildCategories()
    {
        var list = new List<Category>();
        foreach (var type in Enum.GetValues<GameType>())
        {
            if (type.GetParentGameType() is not null) continue;
            list.Add(new Category([.. type.GetVariants(), type]));
        }
        return list;
    }

    public void ChangeActiveGameType(GameType type) => activeGroup.Value = GetGameTypeCategory(type);

    public void JoinMatch(GameType type, string matchId) => joinReason.OnNext(finder.JoinMatch(type, matchId));

    public Category GetGameTypeCategory(GameType type) => categories.First(c => c.Contains(type));

    public void UpdateOrders()
    {
        if (orders is not null) return;
        string? raw;
        try { raw = ReadOrder is { } read ? read() : config?.GetStringData(OrmundKeys.MatchFinderButtonOrder); }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException) { raw = null; }
        orders = RadioButtonsOrderData.Parse(raw, log);
    }

    public int GetGameTypeOrder(GameType type)
    {
        UpdateOrders();
        foreach (var o in orders!.orders)
            if (o.gameType == type) return o.order;
        return RadioButtonsOrderData.Unlisted;
    }

    public int GetGameTypeOrder(Category category)
    {
        UpdateOrders();
        foreach (var o in orders!.orders)
            if (category.Contains(o.gameType)) return o.order;
        return RadioButtonsOrderData.Unlisted;
    }

    public bool IsCategoryVisible(Category category) => category.gameTypes.Any(t => GetGameTypeOrder(t) != RadioButtonsOrderData.Hidden);

    public GameType[] GetVisibleTypesInCategory(Category category) =>
        [.. category.gameTypes.Where(t => GetGameTypeOrder(t) != RadioButtonsOrderData.Hidden)];

    /// <summary>
    /// The visible categories among <paramref name="created"/> (in creation order) as their buttons stand: positions 0
    /// and up first, ascending, then the unlisted ones in creation order.
    /// </summary>
    public List<Category> Arrange(IEnumerable<Category> created)
    {
        var visible = created.Where(IsCategoryVisible).ToList();
        var placed = visible.Where(c => GetGameTypeOrder(c) >= 0).OrderBy(GetGameTypeOrder).ToList();
        placed.AddRange(visible.Where(c => GetGameTypeOrder(c) < 0));
        return placed;
    }

    /// <summary>The button selected on arrangement: the order-0 category, else the first one created.</summary>
    public Category? Preferred(IReadOnlyList<Category> created) =>
        created.Where(IsCategoryVisible).FirstOrDefault(c => GetGameTypeOrder(c) == 0) ?? created.FirstOrDefault(IsCategoryVisible);

    public void Dispose()
    {
        activeGroup.Dispose();
        joinReason.Dispose();
    }

    public sealed class Factory : PlaceholderFactory<MatchFinderVM>;
}

/// <summary>What a match finder card shows, from the reporters attached to it.</summary>
public static class MatchCardText
{
    public const string WaitingForPlayers = "در انتظار بازیکن";
    public const string WaitingForStart = "در حال شروع";
    public const string GameIsRunning = "در حال بازی";

    /// <summary>Count first, then the seats: "2/4".</summary>
    public static string Players(int count, int max) => string.Create(CultureInfo.InvariantCulture, $"{count}/{max}");

    /// <summary>Minutes, then seconds: "01:30" for 90.</summary>
    public static string Time(int seconds)
    {
        seconds = Math.Max(0, seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{seconds / 60:D2}:{seconds % 60:D2}");
    }

    /// <summary>The (players, time, state) texts of a card.</summary>
    public static (string Players, string Time, string State, bool Joinable) Of(IMatchFinderMatchMakeDataReporter? table, IMatchFinderGameDataReporter? game)
    {
        var playing = game is not null && game.IsGamePlaying.CurrentValue;
        if (playing)
            return (Players(game!.CurrentPlayersInGameCount.CurrentValue, game.MaxPlayerInGameCount.CurrentValue), Time(game.GameRemainingTime.CurrentValue),
                GameIsRunning, false);
        if (table is null) return ("", Time(0), WaitingForPlayers, false);
        var counting = table.IsMatchMaking.CurrentValue;
        var time = counting ? table.MatchmakeRemainingTime.CurrentValue : table.MatchmakeMaxTime.CurrentValue;
        return (Players(table.CurrentPlayersInMatchmakeCount.CurrentValue, table.MaxPlayersMatchmakeCount.CurrentValue), Time(time),
            counting ? WaitingForStart : WaitingForPlayers, counting || table.IsWaitingForPlayers.CurrentValue);
    }

    /// <summary>The snack of a refused join; none for an accepted one.</summary>
    public static string? Refusal(MatchFinder.Reason reason) => reason switch
    {
        MatchFinder.Reason.Accept => null,
        MatchFinder.Reason.StandUp => "برای ورود به بازی ابتدا باید از رو صندلی بلندشی",
        MatchFinder.Reason.InMatchMake or MatchFinder.Reason.InGame => Busy,
        MatchFinder.Reason.None or MatchFinder.Reason.NoMatch or MatchFinder.Reason.Unknown => "خطا پیش اومده دوباره امتحان کن",
        _ => throw new ArgumentOutOfRangeException(nameof(reason), reason, "No such join outcome."),
    };

    /// <summary>Busy in a countdown or a game; the last syllable joins with a zero-width non-joiner.</summary>
    public const string Busy = "برای ورود به بازی جدید ابتدا باید از این بازی خارج\u200Cشی";
}
