/*
 * Pins the JSON and binary forms of the profile records, and the tables that relate game types and
 * subscription keys. The tests need no backend or shared state: each feeds a literal to a reader,
 * writer or lookup and compares the result exactly. Reading covers missing, null and malformed
 * members; writing covers which members a patch leaves out. The expected bytes and flag numbers
 * are a contract with whatever reads them, so a change to an enum value or to field order shows up
 * here.
 */
using Game.Player;
using Game.Shop;
using Platform.Net.Serialization;

namespace Game.Tests.Player;

public sealed class ProfileRecordsTests
{
    private static Profile Read(string json) => Profile.Read<Profile>(json);

    /// <summary>
    /// Absent, null, empty, unparsable and Unix epoch times all count as not registered. A real
    /// later time counts, with or without fractions and with either a Z or an offset.
    /// </summary>
    [Theory]
    [InlineData("{}", false)]
    [InlineData("""{"verified_at":null}""", false)]
    [InlineData("""{"verified_at":""}""", false)]
    [InlineData("""{"verified_at":"garbage"}""", false)]
    [InlineData("""{"verified_at":"1970-01-01T00:00:00Z"}""", false)]
    [InlineData("""{"verified_at":"2024-05-01T10:00:00Z"}""", true)]
    [InlineData("""{"verified_at":"2024-05-01T10:00:00.123+03:30"}""", true)]
    public void Registration_reads_the_verification_time(string json, bool registered) =>
        Assert.Equal(registered, Profile.Extensions.IsRegistered(Read(json)));

    [Fact]
    public void Creation_time_converts_zoned_values_to_utc_and_keeps_unzoned_ones()
    {
        // 13:30 at an offset of +03:30 is 10:00 in UTC.
        var zoned = Profile.Extensions.GetCreatedAt(Read("""{"created_at":"2024-05-01T13:30:00+03:30"}"""));
        Assert.Equal(new DateTime(2024, 5, 1, 10, 0, 0), zoned);
        // DateTime equality ignores Kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Utc, zoned.Kind);

        var plain = Profile.Extensions.GetCreatedAt(Read("""{"created_at":"2024-05-01T13:30:00"}"""));
        Assert.Equal(new DateTime(2024, 5, 1, 13, 30, 0), plain);
        Assert.Equal(DateTimeKind.Unspecified, plain.Kind);

        // A profile without a creation time throws instead of yielding a default date.
        Assert.Equal("Invalid date format", Assert.Throws<FormatException>(() => Profile.Extensions.GetCreatedAt(Read("{}"))).Message);
    }

    [Fact]
    public void Dates_stay_the_exact_text_sent()
    {
        // A reader that turned date-like strings into dates would lose the trailing zeros of .5000
        // and the original offset.
        var profile = Read("""{"created_at":"2024-05-01T13:30:00.5000+03:30","verified_at":"2024-05-01T10:00:00Z"}""");
        Assert.Equal("2024-05-01T13:30:00.5000+03:30", profile.CreatedAt);
        Assert.Equal("2024-05-01T10:00:00Z", profile.VerifiedAt);
    }

    [Fact]
    public void Missing_and_null_members_take_their_defaults()
    {
        // Null and absent both read as null, which keeps them apart from a status of 0.
        Assert.Null(Read("""{"status":null}""").Status);
        Assert.Null(Read("{}").Status);
        Assert.Equal(0, Read("""{"status":0}""").Status);

        // Equipment and MetaData are created even when the JSON has null or nothing, so callers
        // may read their members directly. Information stays null and must be checked.
        var bare = Read("""{"equipment":null}""");
        Assert.Null(bare.Information);
        Assert.NotNull(bare.Equipment);
        Assert.Null(bare.Equipment.Skin);
        Assert.NotNull(bare.MetaData);
        Assert.Null(bare.MetaData.PollColor);

        var full = Read("""
            {"uuid":"u1","username":"ali","name":"علی","is_online":true,"bio":"b","status":3,
             "equipment":{"skin":"s","pet":"","aura":"a"},"metadata":{"location":4,"location_name":"park","poll_color":"#fff"},
             "private":{"payment_count":2,"friend_capacity":50,"age":20,"fcm_token":"t"},
             "active_subscription":{"title":"gold","rarity":2,"features":{"voice_chat":{},"delete_chat":null},"rewards":[{"x":1}],"id":7}}
            """);
        Assert.Equal(("u1", "ali", "علی", true), (full.Id, full.UserName, full.DisplayName, full.IsOnline));
        // An empty pet stays an empty string and is not turned into null.
        Assert.Equal(("s", "", "a"), (full.Equipment.Skin, full.Equipment.Pet, full.Equipment.Aura));
        Assert.Equal((4, "park", "#fff"), (full.MetaData.Location, full.MetaData.LocationName, full.MetaData.PollColor));
        Assert.Equal((2, 50, 20, "t"), (full.Information!.PaymentCount, full.Information.FriendCapacity, full.Information.Age, full.Information.FcmToken));
        Assert.Equal(Rarity.Epic, full.SubscriptionState!.rarity);
        // HasFeature wants every flag in the mask. A feature counts once its key is present, so
        // delete_chat with a null value passes; the missing VipPlace makes the second mask fail
        // although VoiceCall is there.
        Assert.True(full.SubscriptionState.HasFeature(SubscriptionFeatures.VoiceCall | SubscriptionFeatures.DeleteChat));
        Assert.False(full.SubscriptionState.HasFeature(SubscriptionFeatures.VoiceCall | SubscriptionFeatures.VipPlace));
    }

    [Fact]
    public void Patches_leave_absent_members_out_at_every_level()
    {
        Assert.Equal("{}", new PatchData().ToJson());
        Assert.Equal("""{"private":{},"equipment":{},"bio":"…"}""",
            new PatchData(new PrivateInfo(null, null, null, null), new EquipmentInfo(null, null, null), null, "…").ToJson());
        // Null is what leaves a member out. An empty string is written, which lets a patch clear
        // the aura, and so is a status of 0 in the next case. Nested records that were passed stay
        // as empty objects even with nothing in them.
        Assert.Equal("""{"private":{},"equipment":{"aura":""}}""",
            new PatchData(new PrivateInfo(), new EquipmentInfo(null, null, ""), null, null).ToJson());
        Assert.Equal("""{"private":{"age":20,"fcm_token":"t"},"equipment":{"skin":"s","pet":"p"},"status":0}""",
            new PatchData(new PrivateInfo(null, null, 20, "t"), new EquipmentInfo("s", "p", null), 0, null).ToJson());
    }

    /// <summary>
    /// Returns just the bytes the codec wrote, not the writer's whole buffer.
    /// </summary>
    private static byte[] Bytes<T>(T value)
    {
        var writer = new FastBufferWriter(16);
        NetworkCodec<T>.Write(writer, value);
        return writer.ToArray();
    }

    [Fact]
    public void Shared_records_have_their_fixed_wire_forms()
    {
        Assert.Equal([2, 9], Bytes(new PlayerGameState(PlayerGameState.State.InGame, PlayerGameState.GameType.Pictionary)));
        // Each field takes four bytes, lowest first. 33 is the two flags combined: 32 for
        // VoiceCall and 1 for VipPlace.
        Assert.Equal([2, 0, 0, 0, 33, 0, 0, 0], Bytes(new SubscriptionState(Rarity.Epic, SubscriptionFeatures.VipPlace | SubscriptionFeatures.VoiceCall)));
        Assert.NotEqual(new PlayerGameState(PlayerGameState.State.Sit, PlayerGameState.GameType.Ludo), new PlayerGameState(PlayerGameState.State.Sit, PlayerGameState.GameType.Uno));
        // A zeroed record therefore means Free with Tag, and the game type alone does not tell
        // that a game is on.
        Assert.Equal(default, new PlayerGameState(PlayerGameState.State.Free, PlayerGameState.GameType.Tag));
    }

    [Fact]
    public void Game_variants_follow_their_table()
    {
        // Walking the whole enum brings new game types under the check too; adding another variant
        // fails here until both expectations know it.
        foreach (var type in Enum.GetValues<PlayerGameState.GameType>())
        {
            Assert.Equal(type == PlayerGameState.GameType.TurboLudo ? PlayerGameState.GameType.Ludo : null, type.GetParentGameType());
            Assert.Equal(type == PlayerGameState.GameType.Ludo ? [PlayerGameState.GameType.TurboLudo] : [], type.GetVariants());
        }
    }

    [Fact]
    public void Subscription_keys_map_to_flags_in_table_order()
    {
        // 160 is 32 for voice_chat plus 128 for delete_chat.
        Assert.Equal((SubscriptionFeatures)160, SubscriptionKeys.GetFeatures(["voice_chat", "delete_chat"]));
        // The flags are given in the opposite order to show that the table decides the order of
        // the keys.
        Assert.Equal(["voice_chat", "delete_chat"], SubscriptionKeys.GetKeys(SubscriptionFeatures.DeleteChat | SubscriptionFeatures.VoiceCall));
        // The plain lookup is strict and throws on an unknown key, unlike the server's write
        // below.
        Assert.Throws<KeyNotFoundException>(() => SubscriptionKeys.GetFeatures(["teleport"]));
        var item = Profile.Read<Profile>("""{"active_subscription":{"rarity":3,"features":{"bubble_chat":{},"teleport":{}}}}""");
        // The server's identity write leaves an unknown key out instead of failing.
        Assert.Equal(new SubscriptionState(Rarity.Legendary, SubscriptionFeatures.VipBubble), ServerProfileWriter.SubscriptionOf(item));
        // No subscription gives the lowest rarity without features, not an error.
        Assert.Equal(new SubscriptionState(Rarity.Common, SubscriptionFeatures.None), ServerProfileWriter.SubscriptionOf(new Profile()));
    }
}
