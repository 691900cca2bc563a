
/*
 * Turns game actions into named analytics events and passes them to two trackers, one for the
 * mobile analytics client and one for the attribution client. Configure stores the clients in
 * static fields; the tracker list is built from them on first use and cached until the next
 * Configure. A facade method assembles a list of name/value rows, and the private Send loops over
 * the trackers with that one shared list. Each tracker converts the rows to its client's form and
 * catches its own failures, so trouble in one does not stop the other. Attribution events also
 * need a token, looked up by event name.
 */
namespace Game.Telemetry.Analytics;

/// <summary>A tracker of named analytics events (not the tracing tracker).</summary>
public interface ITracker
{
    /// <summary>
    /// Implementations catch their own exceptions, because the facade loops over the trackers
    /// without a try: a throw would skip the trackers after it and reach the game code. The list is
    /// shared between trackers, so treat it as read-only.
    /// </summary>
    void Send(string name, List<EventTracker.TrackerData> parameters);

    void Send(string name);
}

/// <summary>The standard event and parameter names of our mobile-analytics client.</summary>
public static class AnalyticsPredefinedNames
{
    /// <summary>
    /// The event names double as lookup keys in the attribution token table, which compares them
    /// exactly. Changing a value here also means changing its row there, or the attribution side
    /// finds no token.
    /// </summary>
    public const string EventSelectContent = "select_content";
    public const string EventSelectItem = "select_item";
    public const string EventViewItem = "view_item";
    public const string EventEarnVirtualCurrency = "earn_virtual_currency";
    public const string EventSpendVirtualCurrency = "spend_virtual_currency";
    public const string EventLevelStart = "level_start";
    public const string EventLevelEnd = "level_end";
    public const string EventJoinGroup = "join_group";
    public const string EventLogin = "login";
    public const string EventSignUp = "sign_up";
    public const string EventTutorialBegin = "tutorial_begin";
    public const string EventTutorialComplete = "tutorial_complete";
    public const string EventUnlockAchievement = "unlock_achievement";
    public const string EventSelectPromotion = "select_promotion";
    public const string EventViewPromotion = "view_promotion";

    public const string ParameterLevelName = "level_name";
    public const string ParameterSuccess = "success";
    public const string ParameterGroupId = "group_id";
    public const string ParameterMethod = "method";
    public const string ParameterAchievementId = "achievement_id";
    public const string ParameterCreativeName = "creative_name";
    public const string ParameterCreativeSlot = "creative_slot";
    public const string ParameterPromotionId = "promotion_id";
    public const string ParameterPromotionName = "promotion_name";
    public const string ParameterItemId = "item_id";
    public const string ParameterItemName = "item_name";
    public const string ParameterDiscount = "discount";
    public const string ParameterItemCategory = "item_category";
    public const string ParameterItemListId = "item_list_id";
    public const string ParameterItemListName = "item_list_name";
    public const string ParameterItemVariant = "item_variant";
    public const string ParameterAffiliation = "affiliation";
    public const string ParameterPrice = "price";
}

/// <summary>
/// The numeric values are indexes into UserPropertyKeys.keys, so a new member needs a key at the
/// same position in that array.
/// </summary>
public enum UserProperty
{
    ClanId = 0,
    UserId = 1,
    TotalAchievementPoints = 2,
}

public static class UserPropertyKeys
{
    /// <summary>
    /// Order matters: entry 0 belongs to ClanId, 1 to UserId and 2 to TotalAchievementPoints.
    /// </summary>
    public static readonly string[] keys = ["clan", "user", "achievement_points"];
}

public static class UserPropertyExtension
{
    /// <summary>
    /// Casts the enum value to an array index, so TotalAchievementPoints (2) gives
    /// "achievement_points". A value outside the enum, such as 3, throws IndexOutOfRangeException,
    /// which UpdateUserProperty swallows.
    /// </summary>
    public static string GetPropertyKey(this UserProperty property) => UserPropertyKeys.keys[(int)property];
}

/// <summary>One row of the attribution token table: an event name and the attribution service's token for it.</summary>
public sealed class EventData
{
    public string key = "";
    /// <summary>
    /// A row left at the default empty token is still found by TokenOf, but CreateEvent in the
    /// attribution clients rejects an empty token, so the event is not sent.
    /// </summary>
    public string value = "";
}

/// <summary>Event names → attribution tokens. Rows are deployment data; the build ships none.</summary>
public sealed class AttributionTokenTable
{
    public List<EventData> eventData = [];

    /// <summary>The table shipped with the build.</summary>
    public static AttributionTokenTable Load() => new();

    /// <summary>
    /// Linear scan with a case-sensitive ordinal match: "Login" does not find a row for "login".
    /// When two rows share a key, the first one wins. Null means there is no row.
    /// </summary>
    public string? TokenOf(string name)
    {
        foreach (var row in eventData)
            if (string.Equals(row.key, name, StringComparison.Ordinal)) return row.value;
        return null;
    }
}

/// <summary>Logs events with the mobile analytics client. Errors go to the console and no further.</summary>
public sealed class MobileAnalyticsTracker(IMobileAnalytics? client) : ITracker
{
    public void Send(string name, List<EventTracker.TrackerData> parameters)
    {
        try
        {
            // Values keep their type here: a long, string or double is boxed as it is, whereas the
            // attribution tracker turns numbers into text.
            var list = new List<(string key, object value)>(parameters.Count);
            foreach (var p in parameters)
            {
                // The first non-null value wins, in the order long, string, double. Zero and the
                // empty string count as values and are kept; a row with all three null is left out
                // of the event. AttributionTracker uses the same order, so change both together.
                if (p.LongValue is { } l) list.Add((p.Name, l));
                else if (p.StringValue is { } s) list.Add((p.Name, s));
                else if (p.DoubleValue is { } d) list.Add((p.Name, d));
            }
            Client.LogEvent(name, [.. list]);
        }
        catch (Exception e)
        {
            Console.WriteLine(e);
        }
    }

    public void Send(string name)
    {
        // A missing client surfaces here as the exception from the Client property, so it ends as
        // a console line and a lost event, just like a failed call.
        try { Client.LogEvent(name); }
        catch (Exception e) { Console.WriteLine(e); }
    }

    /// <summary>
    /// Has no catch of its own, so the caller has to handle a missing client; UpdateUserProperty
    /// does.
    /// </summary>
    internal void SetUserProperty(string name, string value) => Client.SetUserProperty(name, value);

    /// <summary>
    /// Throws instead of returning null, so that the callers' catch blocks deal with a missing
    /// client and need no null checks.
    /// </summary>
    private IMobileAnalytics Client => client ?? throw new InvalidOperationException("No mobile analytics client is configured.");
}

/// <summary>Reports events to the attribution client under the token of the event's name.</summary>
public sealed class AttributionTracker : ITracker
{
    private readonly IAttributionClient? _client;
    private readonly AttributionTokenTable? _table;

    public AttributionTracker(IAttributionClient? client, AttributionTokenTable? table = null)
    {
        _client = client;
        // Load returns an empty table, so without a table passed in, no event name has a token and
        // this tracker sends nothing.
        _table = table ?? AttributionTokenTable.Load();
    }

    /// <summary>
    /// Builds the whole event before handing it over, so a failed lookup or conversion leaves
    /// nothing half sent. Parameter names should be unique within an event: the HTTP sink puts them
    /// into a dictionary, and a repeated name throws there, which ends in the catch below.
    /// </summary>
    public void Send(string name, List<EventTracker.TrackerData> parameters)
    {
        try
        {
            // Client is evaluated before Token, so a missing client fails before the table is
            // read. An unknown name throws in Token, which abandons the event.
            var ev = Client.CreateEvent(Token(name));
            foreach (var p in parameters)
            {
                // Attribution parameters are text, so numbers are formatted with the invariant
                // culture: 1.5 becomes "1.5" whatever the device's regional settings.
                if (p.LongValue is { } l) ev.AddParameter(p.Name, l.ToString(CultureInfo.InvariantCulture));
                else if (p.StringValue is { } s) ev.AddParameter(p.Name, s);
                else if (p.DoubleValue is { } d) ev.AddParameter(p.Name, d.ToString(CultureInfo.InvariantCulture));
            }
            Client.TrackEvent(ev);
        }
        catch
        {
            // Names without a token row are for the mobile analytics service only.
        }
    }

    /// <summary>
    /// Unlike the overload with parameters, this one prints its failures, so a parameterless event
    /// without a token row, such as tutorial_begin, leaves a console line.
    /// </summary>
    public void Send(string name)
    {
        try { Client.TrackEvent(Client.CreateEvent(Token(name))); }
        catch (Exception e) { Console.WriteLine(e); }
    }

    /// <summary>
    /// Only a missing row throws here; an empty token is returned and left to CreateEvent to
    /// refuse.
    /// </summary>
    private string Token(string name) =>
        (_table ?? throw new InvalidOperationException("No attribution token table is loaded.")).TokenOf(name)
        ?? throw new KeyNotFoundException($"No attribution token for the event {name}.");

    private IAttributionClient Client => _client ?? throw new InvalidOperationException("No attribution client is configured.");
}

/// <summary>
/// The analytics facade: each operation builds one named event and hands it to every tracker. Fire and forget:
/// nothing is returned and nothing is thrown to the caller. Main thread.
/// </summary>
public static class EventTracker
{
    public const string AttributionEventName = "attribution_report";

    /// <summary>
    /// One event parameter. Each constructor with a value fills just one of the three value
    /// properties, and the trackers read whichever is set. The setters allow more than one, in
    /// which case long beats string and string beats double.
    /// </summary>
    public sealed class TrackerData
    {
        public TrackerData() => Name = "";

        public TrackerData(string name, string? value)
        {
            Name = name;
            StringValue = value;
        }

        /// <summary>
        /// An int argument binds to this overload rather than the double one, so it is sent as a
        /// whole number.
        /// </summary>
        public TrackerData(string name, long? value)
        {
            Name = name;
            LongValue = value;
        }

        public TrackerData(string name, double? value)
        {
            Name = name;
            DoubleValue = value;
        }

        public string Name { get; set; }
        public string? StringValue { get; set; }
        public long? LongValue { get; set; }
        public double? DoubleValue { get; set; }
    }

    /// <summary>An install attribution as the attribution service reports it.</summary>
    public sealed record Attribution
    {
#pragma warning disable IDE1006 // member names the game's records and contracts give
        public string? adid { get; init; }
        public string? network { get; init; }
        public string? adgroup { get; init; }
        public string? campaign { get; init; }
        public string? creative { get; init; }
        public string? clickLabel { get; init; }
        public string? trackerName { get; init; }
        public string? trackerToken { get; init; }
        public string? costType { get; init; }
        public string? costCurrency { get; init; }
        public double? costAmount { get; init; }
#pragma warning restore IDE1006
    }

    private static List<ITracker>? _trackers;
    /// <summary>
    /// The same object as the first entry of _trackers, kept under its concrete type because
    /// ITracker has no SetUserProperty. It is null until BuildTrackers runs, and the two fields are
    /// reset together.
    /// </summary>
    private static MobileAnalyticsTracker? _mobile;
    private static IMobileAnalytics? _mobileClient;
    private static IAttributionClient? _attributionClient;
    private static AttributionTokenTable? _table;
    private static Func<string>? _deviceId;

    /// <summary>
    /// Gives the facade its clients (the composition root, or a test). The tracker list is built on first use from
    /// what is configured then; configuring again rebuilds it.
    /// </summary>
    public static void Configure(IMobileAnalytics? mobile, IAttributionClient? attribution, AttributionTokenTable? table = null, Func<string>? deviceId = null)
    {
        _mobileClient = mobile;
        _attributionClient = attribution;
        _table = table;
        _deviceId = deviceId;
        // Dropping the cached list is what makes the new clients take effect, since existing
        // trackers hold the clients they were built with. Anything sent before the first Configure
        // runs against missing clients and is lost.
        _trackers = null;
        _mobile = null;
    }

    /// <summary>
    /// The check and the assignment are not locked, so this relies on use from a single thread.
    /// </summary>
    public static IReadOnlyList<ITracker> Trackers => _trackers ??= BuildTrackers();

    private static List<ITracker> BuildTrackers()
    {
        _mobile = new MobileAnalyticsTracker(_mobileClient);
        return [_mobile, new AttributionTracker(_attributionClient, _table)];
    }

    private static void Send(string name, List<TrackerData> parameters)
    {
        foreach (var t in Trackers) t.Send(name, parameters);
    }

    private static void Send(string name)
    {
        foreach (var t in Trackers) t.Send(name);
    }

    /// <summary>
    /// Appends tail to head and returns head itself. Callers pass a freshly made list as head, so
    /// the game's own data list is only read and its rows come after the fixed ones.
    /// </summary>
    private static List<TrackerData> With(List<TrackerData> head, List<TrackerData>? tail)
    {
        if (tail != null) head.AddRange(tail);
        return head;
    }

    public static void SelectContent(List<TrackerData> attributes) => Send(AnalyticsPredefinedNames.EventSelectContent, attributes);
    public static void SelectItem(List<TrackerData> attributes) => Send(AnalyticsPredefinedNames.EventSelectItem, attributes);
    public static void ViewItem(List<TrackerData> attributes) => Send(AnalyticsPredefinedNames.EventViewItem, attributes);
    public static void EarnVirtualCurrency(List<TrackerData> attributes) => Send(AnalyticsPredefinedNames.EventEarnVirtualCurrency, attributes);
    public static void SpendVirtualCurrency(List<TrackerData> attributes) => Send(AnalyticsPredefinedNames.EventSpendVirtualCurrency, attributes);

    /// <summary>
    /// The optional rows should not repeat "level_name", because parameter names have to be unique
    /// for the HTTP attribution sink.
    /// </summary>
    public static void LevelStart(string name, List<TrackerData>? data = null) =>
        Send(AnalyticsPredefinedNames.EventLevelStart, With([new TrackerData(AnalyticsPredefinedNames.ParameterLevelName, name)], data));

    /// <summary>
    /// The result travels as the text "true" or "false", since TrackerData has no boolean value.
    /// Extra rows should repeat neither "level_name" nor "success".
    /// </summary>
    public static void OnLevelEnd(string name, bool win, List<TrackerData>? data) =>
        Send(AnalyticsPredefinedNames.EventLevelEnd, With(
        [
            new TrackerData(AnalyticsPredefinedNames.ParameterLevelName, name),
            new TrackerData(AnalyticsPredefinedNames.ParameterSuccess, win ? "true" : "false"),
        ], data));

    /// <summary>
    /// For a level that ends without a known result: the event carries no success parameter at all,
    /// rather than "false".
    /// </summary>
    public static void OnLevelEnd(string name) =>
        Send(AnalyticsPredefinedNames.EventLevelEnd, [new TrackerData(AnalyticsPredefinedNames.ParameterLevelName, name)]);

    public static void OnJoinGroup(string id) =>
        Send(AnalyticsPredefinedNames.EventJoinGroup, [new TrackerData(AnalyticsPredefinedNames.ParameterGroupId, id)]);

    /// <summary>
    /// Shares the join_group event, and therefore its token row, with OnJoinGroup; the extra
    /// source_name parameter tells the two apart.
    /// </summary>
    public static void BoardGameJoinGroup(string id, string chairId) =>
        Send(AnalyticsPredefinedNames.EventJoinGroup,
            [new TrackerData(AnalyticsPredefinedNames.ParameterGroupId, id), new TrackerData("source_name", chairId)]);

    public static void OnLogin(string type) =>
        Send(AnalyticsPredefinedNames.EventLogin, [new TrackerData(AnalyticsPredefinedNames.ParameterMethod, type)]);

    public static void OnSingUp(string type) =>
        Send(AnalyticsPredefinedNames.EventSignUp, [new TrackerData(AnalyticsPredefinedNames.ParameterMethod, type)]);

    public static void OnTutorialStart() => Send(AnalyticsPredefinedNames.EventTutorialBegin);

    public static void OnTutorialComplete() => Send(AnalyticsPredefinedNames.EventTutorialComplete);

    public static void UnlockAchievement(string achievementID) =>
        Send(AnalyticsPredefinedNames.EventUnlockAchievement, [new TrackerData(AnalyticsPredefinedNames.ParameterAchievementId, achievementID)]);

    public static void OnAreaUsage(string placeName, double time) =>
        Send("area_usage", [new TrackerData("area_name", placeName), new TrackerData("duration", (double?)time)]);

    /// <summary>
    /// The delegate runs before the trackers and outside their catch blocks, so it must not throw.
    /// Without a delegate the id is an empty string, which is still sent because the trackers skip
    /// only nulls.
    /// </summary>
    public static void SendFirstOpenSend() =>
        Send("first_time_open", [new TrackerData("device_id", _deviceId?.Invoke() ?? "")]);

    public static void OnClaimRegistrationRewards() =>
        Send("player_award",
        [
            new TrackerData("award_type", "registration"),
            new TrackerData("award_id", "registration_award"),
            new TrackerData("award_name", "Registration Award"),
        ]);

    public static void SendPlayerMessagesCount(List<TrackerData> attributes) => Send("player_text_count", attributes);

    public static void SelectPromotion(int discount, int price) => Send(AnalyticsPredefinedNames.EventSelectPromotion, Promotion(discount, price));

    public static void ViewPromotion(int discount, int price) => Send(AnalyticsPredefinedNames.EventViewPromotion, Promotion(discount, price));

    // Single-precision division, as the prices are kept: 1500 becomes 1.5.
    private static double Thousandths(int value) => (double)((float)value / 1000f);

    /// <summary>
    /// Select and view share these rows so that both events describe the same promotion; only
    /// discount and price vary. Both are divided by 1000 as floats and then widened, so the float
    /// rounding becomes visible: 1990 gives about 1.99000001, not exactly 1.99.
    /// </summary>
    private static List<TrackerData> Promotion(int discount, int price) =>
    [
        new TrackerData(AnalyticsPredefinedNames.ParameterCreativeName, "icebreaker modal"),
        new TrackerData(AnalyticsPredefinedNames.ParameterCreativeSlot, "main_screen"),
        new TrackerData(AnalyticsPredefinedNames.ParameterPromotionId, "starter_pack_1"),
        new TrackerData(AnalyticsPredefinedNames.ParameterPromotionName, "Starter pack"),
        new TrackerData(AnalyticsPredefinedNames.ParameterItemId, "icebreaker_modal_1"),
        new TrackerData(AnalyticsPredefinedNames.ParameterItemName, "First Icebreaker"),
        new TrackerData(AnalyticsPredefinedNames.ParameterDiscount, (double?)Thousandths(discount)),
        new TrackerData(AnalyticsPredefinedNames.ParameterItemCategory, "Gem Pack"),
        new TrackerData(AnalyticsPredefinedNames.ParameterItemListId, "gem_packs"),
        new TrackerData(AnalyticsPredefinedNames.ParameterItemListName, "Gem packs"),
        new TrackerData(AnalyticsPredefinedNames.ParameterAffiliation, "shop"),
        new TrackerData(AnalyticsPredefinedNames.ParameterPrice, (double?)Thousandths(price)),
    ];

    /// <summary>
    /// Needs a non-null attribution, as its members are read before any tracker's try block.
    /// Members that are null stay out of the event: with only network set, a single parameter is
    /// sent. The clickLabel member is not reported, and cost_amount goes as a double while the rest
    /// are text.
    /// </summary>
    public static void AttributionSend(Attribution attribution) =>
        Send(AttributionEventName,
        [
            new TrackerData("tracker_token", attribution.trackerToken),
            new TrackerData("tracker_name", attribution.trackerName),
            new TrackerData("network", attribution.network),
            new TrackerData("campaign", attribution.campaign),
            new TrackerData("ad_group", attribution.adgroup),
            new TrackerData("creative", attribution.creative),
            new TrackerData("adid", attribution.adid),
            new TrackerData("cost_type", attribution.costType),
            new TrackerData("cost_amount", attribution.costAmount),
            new TrackerData("cost_currency", attribution.costCurrency),
        ]);

    /// <summary>
    /// User properties go to the mobile analytics client only; the attribution tracker has no
    /// counterpart.
    /// </summary>
    public static void UpdateUserProperty(UserProperty property, string value)
    {
        try
        {
            // Reading Trackers forces the list to be built, which is what sets _mobile. Without
            // it, a property set before the first event would hit a null _mobile and be silently
            // lost in the catch.
            _ = Trackers;
            _mobile!.SetUserProperty(property.GetPropertyKey(), value);
        }
        catch
        {
            // Fire and forget, an unknown property included.
        }
    }
}
