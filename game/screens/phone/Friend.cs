/*
 * Fills one friend row from the record given to SetData, then keeps its light and place current.
 * Start needs that record: it writes the names once, subscribes to the online and location
 * companions, and falls back on the plain fields where a companion holds null. Place texts reach
 * the label through ShowText, either from a location id or from the profile lookup that an online
 * report starts. OnDestroy ends the subscriptions.
 */
using Game.Content;
using Game.Net;
using Game.Player;
using Game.Social;
using Game.Social.Phone;

#pragma warning disable IDE1006 // member names the phone's templates give

namespace Game.Screens.Phone;

/// <summary>
/// One mutual friend on the phone's friend page: picture, names, the online light and where the friend is now.
/// The light and the place follow the record's companions, so realtime changes show without a rebuild.
/// </summary>
public sealed class Friend : Behaviour
{
    public const string LostLocationText = "غیبش زد!";
    public static readonly Color Online = new(0, 1, 0, 1);
    public static readonly Color Offline = new(1, 0, 0, 1);

    public Label? username;
    public Label? displayName;
    public Label? location;
    public Label? banStatus;
    public Image? onlineIndicator;
    public Image? profilePicture;
    public Image? locationLogo;
    public Sprite? gpsLogo;
    public Sprite? banLogo;
    public Sprite? ghostLogo;

    [InjectOptional] public LocationResolver? locationResolver;
    [InjectOptional] public AssetFinder? assetFinder;
    [InjectOptional] public IProfileRepository? profileRepository;

    private Friends.Data? _data;
    private readonly List<IDisposable> _subscriptions = [];
    private bool isLocationUpdating;
    private bool _started;

    public sealed class Factory : PlaceholderFactory<Friends.Data, Friend>;

    public void SetData(Friends.Data data) => _data = data;

    public string? GetUserName() => _data?.username;

    public string? GetDisplayName() => _data?.displayName;

    public Friends.Data? GetData() => _data;

    /// <summary>Whether a profile lookup of the place is running.</summary>
    public bool IsLocationUpdating => isLocationUpdating;

    protected override void Start()
    {
        // A start without data leaves _started false; once the row is filled, a repeated call
        // returns here and cannot subscribe twice.
        if (_started || _data is not { } data) return;
        _started = true;
        _ = FriendPictures.Show(this, profilePicture, assetFinder, data.profilePicture);
        if (displayName is not null) displayName.Text = data.displayName ?? "";
        if (username is not null) username.Text = data.username ?? "";
        if (data.isBanned)
        {
            location?.GameObject.SetActive(false);
            banStatus?.GameObject.SetActive(true);
            if (locationLogo is not null) locationLogo.Sprite = banLogo;
            if (onlineIndicator is not null)
            {
                onlineIndicator.Sprite = banLogo;
                onlineIndicator.Color = new Color(1, 1, 1, 1);
            }
        }
        else banStatus?.GameObject.SetActive(false);
        Rebuild(GameObject.GetComponent<RectTransform>());
        // Both companions tell their current value at once.
        _subscriptions.Add(data.IsOnlineReactive.Subscribe(OnOnline));
        _subscriptions.Add(data.LocationIdReactive.Subscribe(id =>
        {
            // The unchecked cast keeps the low 32 bits, so an id of 4294967295 becomes -1 instead
            // of raising an overflow.
            if (id is { } value) ShowLocation(unchecked((int)value), gpsLogo);
        }));
        // OnOnline ignores null, so while the companion is empty the plain field decides the
        // light.
        if (data.IsOnlineReactive.Value is null) OnOnline(data.isOnline);
        if (data.LocationIdReactive.Value is null) ShowLocation(data.SignedLocationId, gpsLogo);
    }

    private void OnOnline(bool? online)
    {
        // Null means not known and leaves the light as it is. A row without an indicator also
        // starts no lookup.
        if (online is not { } isOnline || onlineIndicator is null) return;
        onlineIndicator.Color = isOnline ? Online : Offline;
        if (isOnline && _data is { } data) _ = UpdateFriendLocation(data.friendID);
    }


    public async Task UpdateFriendLocation(string friendId)
    {
        // A call during a running lookup is dropped, not queued.
        if (isLocationUpdating) return;
        isLocationUpdating = true;
        try
        {
            // Thrown into the catch below, so a missing repository or location ends in the same
            // lost text as a failed request.
            if (profileRepository is null) throw new InvalidOperationException("no profile repository to ask for the friend's place");
            var profile = await profileRepository.GetUserProfile(friendId);
            // The row can be destroyed during the await; the finally block still clears the flag.
            if (IsDestroyed) return;
            var place = profile.MetaData?.Location ?? throw new InvalidOperationException("the friend's profile carries no location");
            ShowLocation(place, gpsLogo);
        }
        catch (Exception e)
        {
            Logger.LogError(e);
            if (!IsDestroyed) ShowText(LostLocationText, ghostLogo);
        }
        finally
        {
            isLocationUpdating = false;
        }
    }

    private void ShowLocation(int locationId, Sprite? logo) =>
        ShowText(locationResolver?.GetLocationDisplayName(locationId) ?? "", logo);

    private void ShowText(string text, Sprite? logo)
    {
        if (location is null) return;
        location.Text = text;
        // For a banned friend the ban logo wins over whatever logo the caller passes.
        if (locationLogo is not null) locationLogo.Sprite = _data?.isBanned == true ? banLogo : logo;
        // The rebuild starts two levels above the label, so the containers around it adapt to the
        // new text length.
        var grand = location.Transform.Parent?.Parent;
        if (grand?.GameObject.GetComponent<RectTransform>() is { } rt) Rebuild(rt);
    }

    private static void Rebuild(RectTransform? rt)
    {
        if (rt is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }

    protected override void OnDestroy()
    {
        // Otherwise the record's companions would go on calling a destroyed row.
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
    }
}
