/*
 * Checks the player's stored phone settings against a real preference file in a temporary
 * directory. The store is a static shared by the whole process, so each test installs its own and
 * clears it afterwards.
 */
using Platform.Core.Prefs;
using Prefs = Game.Player.Player.PlayerData;

namespace Game.Tests.Player;

[Collection("phone-preferences")] // the tests that set the process-wide preference store
public sealed class PlayerPreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("player-prefs-").FullName;

    public PlayerPreferencesTests() => Prefs.Store = new Preferences(Path.Combine(_dir, Preferences.DefaultFileName));

    public void Dispose()
    {
        Prefs.Store = null;
        Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Emote_sound_is_on_only_for_a_stored_one_or_nothing(int? stored, bool enabled)
    {
        // Null writes nothing, which tests the missing key; the 2 shows that only exactly 1 counts
        // as on, not any non-zero number.
        if (stored is { } v) Prefs.Store!.SetInt(Prefs.EmoteKey, v);
        Assert.Equal(enabled, Prefs.GetEmoteSoundEnable());
    }

    [Fact]
    public void Counters_round_trip_and_default_to_zero()
    {
        Assert.Equal((0, 0), (Prefs.GetNotifications(), Prefs.GetFriendRequests()));
        Prefs.SetNotifications(4);
        Prefs.SetFriendRequests(2);
        Prefs.SetEmoteSoundEnable(false);
        // Reads the raw keys, bypassing the accessors: renaming a key would lose values already
        // stored on phones.
        Assert.Equal((4, 2, 0), (Prefs.Store!.GetInt("Notifications-Counter"), Prefs.Store.GetInt("Friend-Request-Counter"), Prefs.Store.GetInt("Emote")));
    }
}
