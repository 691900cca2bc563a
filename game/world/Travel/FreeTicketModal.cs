/*
 * Shows a notice naming the player's new city and records an analytics event when it is closed.
 * Notice listens for the city's display name, creates the modal through the factory and hands it
 * the name. The modal puts the name into its text in Start and destroys itself in Close. Whether
 * the notice was already shown is kept in CityRepository, not here.
 */
using Game.Net;
using Game.Telemetry.Analytics;

#pragma warning disable IDE1006 // the notice template's member names

namespace Game.World;

/// <summary>Tells a player moved to another city at their first connection that their next ticket is free.</summary>
public sealed class FreeTicketModal : Behaviour
{
    public const string OrderId = "FreeTicketModal";
    public const string ItemId = "free_train_ticket";
    public const string ItemName = "Free Train Ticket";
    public const string Format = "برای اینکه بتونی راحت‌تر بازی کنی، به \"{0}\" دعوتت کردیم.";

    public Label? text;
    public Button? closeButton;
    /// <summary>
    /// Must be set before Start runs, since the text is built there once; Notice sets it right
    /// after creating the modal.
    /// </summary>
    public string cityName = "";

    public sealed class Factory : PlaceholderFactory<FreeTicketModal>;

    public static string TextFor(string cityDisplayName) => string.Format(System.Globalization.CultureInfo.InvariantCulture, Format, cityDisplayName);

    protected override void Start()
    {
        if (text is not null) text.Text = TextFor(cityName);
        closeButton?.OnClick.AddListener(Close);
    }

    public void Close()
    {
        // A second click or call after the modal is gone sends no second event.
        if (IsDestroyed) return;
        EventTracker.ViewItem([
            new EventTracker.TrackerData(AnalyticsPredefinedNames.ParameterItemId, ItemId),
            new EventTracker.TrackerData(AnalyticsPredefinedNames.ParameterItemName, ItemName),
        ]);
        EngineObject.Destroy(GameObject);
    }

    /// <summary>Opens the notice once per run, when the first city the connector moved the player to is known.</summary>
    public sealed class Notice : IInitializable, IDisposable
    {
        private readonly CityRepository _city;
        private readonly Factory _factory;
        private readonly IHudOrder? _order;
        private IDisposable? _subscription;

        public Notice(CityRepository city, Factory factory, [InjectOptional] IHudOrder? order)
        {
            _city = city;
            _factory = factory;
            _order = order;
        }

        public void Initialize() => _subscription = _city.CityDisplayName.Subscribe(OnCity);

        private void OnCity(string? displayName)
        {
            // The name is null until the city is known. The other two conditions let through only
            // players with a free ticket who have not yet had the notice.
            if (displayName is null || !_city.HasFreeTicket || _city.FreeTicketNoticeShown) return;
            // Set before the modal is created, so a failed creation is not retried on the next
            // name change and a repeated notification cannot open a second notice.
            _city.FreeTicketNoticeShown = true;
            try
            {
                var modal = _factory.Create();
                modal.cityName = displayName;
                _order?.SetTransform(OrderId, modal);
            }
            catch (Exception e) { Logger.LogError(e); }
        }

        /// <summary>
        /// Does nothing if Initialize has not run.
        /// </summary>
        public void Dispose() => _subscription?.Dispose();
    }
}
