/*
 * Follows the networked city identity and turns it into names, and asks the backend for city
 * servers. Initialize or Attach starts a wait until the behaviour has spawned; its current value
 * is then applied and later changes are subscribed to. Both routes end in ApplyCityData, which
 * updates the reactive properties and the static name and id together. The HTTP calls are
 * independent of that path, and only the server list they fetch is kept. Dispose ends the wait and
 * the subscription.
 */
using Game.Backend.Rest;

namespace Game.Net;

/// <summary>
/// The client's view of where the player is: the hosted city's identity (a networked value written by the server) and
/// its names, the list of city servers, the travel price and the one free ticket; and the backend's city routing.
/// </summary>
public sealed class CityRepository : IInitializable, IDisposable, ICityDisplayName
{
    public const string FindEndpoint = "api/map/find?version=";
    public const string PopulationsEndpoint = "api/map/populations?version=";
    public const string TravelCostKey = "travel_cost";
    public const string CapacityKey = "map_avg";

    /// <summary>
    /// Shared by all instances and untouched by Dispose, so the last applied city stays readable
    /// until another is applied or ResetSingletons runs.
    /// </summary>
    private static string _cityNameSingleton = "";
    private static int _cityIdSingleton = -1;

    private CityDataNetworkBehaviour? _cityBehaviour;
    private readonly IApiHandler _api;
    private readonly IRemoteValues? _remote;
    private readonly LocationResolver _locations;
    private readonly NetcodeConfig _netcode;
    private readonly IFrameLoop? _loop;
    private readonly ReactiveProperty<CityData> _cityData = new(default);
    private readonly ReactiveProperty<CityServerData[]> _cityServers = new([]);
    private readonly ReactiveProperty<(MapInfo info, uint index)> _mapInfo = new((Game.Net.MapInfo.Empty, 0));
    private readonly ReactiveProperty<string?> _cityDisplayName = new(null);
    private CancellationTokenSource? _cancel;
    /// <summary>
    /// True while OnDataChanged is attached to the object in _cityBehaviour; it prevents a second
    /// subscription and tells Attach and Dispose whether there is one to remove.
    /// </summary>
    private bool _subscribed;

    public CityRepository([InjectOptional] CityDataNetworkBehaviour? cityBehaviour, IApiHandler api, [InjectOptional] IRemoteValues? remote,
        LocationResolver locations, NetcodeConfig netcode, [InjectOptional] IFrameLoop? loop = null)
    {
        _cityBehaviour = cityBehaviour;
        _api = api;
        _remote = remote;
        _locations = locations;
        _netcode = netcode;
        _loop = loop;
    }

    public ReadOnlyReactiveProperty<CityData> CityData => _cityData;
    public ReadOnlyReactiveProperty<CityServerData[]> CityServers => _cityServers;
    public ReadOnlyReactiveProperty<(MapInfo info, uint index)> MapInfo => _mapInfo;
    public ReadOnlyReactiveProperty<string?> CityDisplayName => _cityDisplayName;

    public bool HasFreeTicket { get; set; }

    /// <summary>Whether the player was told of the free ticket in this run (it is told once).</summary>
    public bool FreeTicketNoticeShown { get; set; }

    /// <summary>Technical name of the current city, for code without the repository.</summary>
    public static string CityNameSingleton => _cityNameSingleton;

    /// <summary>Id of the current city; -1 before the first city.</summary>
    public static int CityIdSingleton => _cityIdSingleton;

    /// <summary>Back to the state before any city (a new process, or a test).</summary>
    public static void ResetSingletons()
    {
        _cityNameSingleton = "";
        _cityIdSingleton = -1;
    }

    public string CityName => _mapInfo.Value.info.GetMapNameWithIndex(_mapInfo.Value.index);

    /// <summary>
    /// The clamp comes before the cast, since a price of -5 would otherwise turn into a huge
    /// unsigned number. Reading the cost does not use up the ticket.
    /// </summary>
    public uint TravelCost => HasFreeTicket ? 0u : (uint)Math.Max(0, ReadInt(TravelCostKey));

    public int GetCapacity() => ReadInt(CapacityKey);

    /// <summary>
    /// Gives 0 without remote values or when the key is absent, so a zero price or capacity can
    /// also mean "not configured".
    /// </summary>
    private int ReadInt(string key) => _remote is { } r && r.VariableExist(key) ? r.GetIntData(key) : 0;

    public void Initialize() => InitializeCityData();

    public void InitializeCityData()
    {
        // Cancels a wait still pending from an earlier call, so that only the newest one goes on
        // to apply and subscribe.
        _cancel?.Cancel();
        _cancel = new CancellationTokenSource();
        _ = InitializeCityDataAsync(_cancel.Token);
    }

    private async Task InitializeCityDataAsync(CancellationToken cancellation)
    {
        if (_cityBehaviour is not { } behaviour) return;
        try
        {
            // Without a frame loop there is nothing to wait with: an object that has not spawned
            // ends the attempt, and another InitializeCityData call is needed.
            if (_loop is { } loop) await loop.WaitUntil(() => behaviour.IsSpawned, cancellation: cancellation);
            else if (!behaviour.IsSpawned) return;
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // The value already held is applied directly, because the subscription only brings later
        // changes. A repeated call for the same object applies it again but does not subscribe
        // twice.
        ApplyCityData(behaviour.data.Value);
        if (_subscribed) return;
        behaviour.data.OnValueChanged += OnDataChanged;
        _subscribed = true;
    }

    /// <summary>The city scene's identity object, once the scene that holds it is loaded (the repository outlives it).</summary>
    public void Attach(CityDataNetworkBehaviour behaviour)
    {
        // CityDataNetworkBehaviour calls this when it spawns; the object already held needs no
        // restart.
        if (ReferenceEquals(_cityBehaviour, behaviour)) return;
        // The old object must be released before the field is overwritten, as no other reference
        // to it is kept here. The flag must be cleared before the restart, or the new object's
        // changes would never be subscribed to.
        if (_subscribed && _cityBehaviour is { } old) old.data.OnValueChanged -= OnDataChanged;
        _subscribed = false;
        _cityBehaviour = behaviour;
        InitializeCityData();
    }

    private void OnDataChanged(CityData previous, CityData current) => ApplyCityData(current);

    /// <summary>Sets the identity and every name derived from it.</summary>
    public void ApplyCityData(CityData data)
    {
        _locations.GetCityMapInfo(data.cityId, out var info, out var index);
        // Assignment order matters to observers: one notified by CityData still reads the previous
        // MapInfo and CityName, while one notified by CityDisplayName finds both already on the
        // new city.
        _cityData.Value = data;
        _mapInfo.Value = (info, index);
        _cityDisplayName.Value = info.GetMapDisplayNameWithIndex(index);
        _cityNameSingleton = info.GetMapNameWithIndex(index);
        // Ids above 2147483647 wrap to negative numbers instead of throwing; 2147483648 becomes
        // -2147483648.
        _cityIdSingleton = unchecked((int)data.cityId);
        Game.Core.Logger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[CityRepository] City {0}: {1}", data.cityId, _cityDisplayName.Value));
    }

    public void Dispose()
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        // Clearing the source here and the flag below makes a second Dispose do nothing.
        _cancel = null;
        if (_subscribed && _cityBehaviour is { } behaviour) behaviour.data.OnValueChanged -= OnDataChanged;
        _subscribed = false;
    }

    public string GetCityName(uint id) => _locations.GetLocationName(unchecked((int)id));

    public string GetCityDisplayName(uint cityId)
    {
        _locations.GetCityMapInfo(cityId, out var info, out var index);
        return info.GetMapDisplayNameWithIndex(index);
    }

    /// <summary>
    /// Completes both endpoint addresses, as in "api/map/find?version=blue"; any colour other than
    /// Blue counts as green.
    /// </summary>
    public string GetActiveVersion() => _netcode.Color == NetcodeColor.Blue ? "blue" : "green";

    /// <summary>
    /// Throws HttpException both for a failed response and for a successful one without data, so
    /// the result is never null.
    /// </summary>
    public async Task<CityServerData> FetchCityRouting()
    {
        var response = await _api.GetDataAsync<CityServerData>(FindEndpoint + GetActiveVersion());
        if (!response.IsSucceed()) throw new HttpException(response.ResponseCode, response.ResponseMessage);
        return response.Result?.data ?? throw new HttpException(response.ResponseCode, "the routing answer holds no city server");
    }

    public async Task<CityServerData[]> FetchCityServers()
    {
        var response = await _api.GetDataAsync<CityServerData[]>(PopulationsEndpoint + GetActiveVersion());
        if (!response.IsSucceed()) throw new HttpException(response.ResponseCode, response.ResponseMessage);
        // Missing data counts as an empty list here, unlike in FetchCityRouting. A failed response
        // throws before the assignment, so CityServers keeps its previous list.
        var servers = response.Result?.data ?? [];
        _cityServers.Value = servers;
        return servers;
    }

    /// <summary>
    /// The non-throwing form of FetchCityServers: any exception becomes false, and the result
    /// itself is read from CityServers.
    /// </summary>
    public async Task<bool> RefreshCityServers()
    {
        try
        {
            await FetchCityServers();
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public void SetFreeTicketForNextTravel() => HasFreeTicket = true;
}
