/*
 * Checks the JSON bytes that carry a client's identity and requested spawn: how absent members are
 * written, that they survive a round trip, and what the reader does with unusable input. Errors
 * are counted on the shared logger as a difference from a starting count, since earlier tests may
 * already have left lines there.
 */
using System.Numerics;
using System.Text;
using Game.Net;
using Game.Tests.Loading;

namespace Game.Tests.Net;

// Counts lines on the process-wide logger: alone, so no test beside it adds an error.
[Collection(Game.Tests.Telemetry.SharedLoggerCollection.Name)]
public sealed class ConnectionPayloadTests
{
    [Fact]
    public void Absent_members_are_written_as_null_in_the_fixed_order()
    {
        var none = new ConnectionPayload { RequestedSpawnPosition = Vector2.Zero };
        Assert.Equal("""{"token":null,"id":null,"device_id":null,"spawnX":0.0,"spawnY":0.0}""", Encoding.UTF8.GetString(none.ToBytes()));
        // A null position nulls both coordinates, while Vector2.Zero above gives 0.0, so "no
        // request" stays distinct from "the origin".
        var noSpawn = new ConnectionPayload { Token = "t", Id = "u", DeviceId = "d", RequestedSpawnPosition = null };
        Assert.Equal("""{"token":"t","id":"u","device_id":"d","spawnX":null,"spawnY":null}""", Encoding.UTF8.GetString(noSpawn.ToBytes()));

        var back = ConnectionPayload.FromBytes(new ConnectionPayload { Id = "u", RequestedSpawnPosition = new Vector2(1.5f, -2) }.ToBytes())!;
        Assert.Equal(("u", new Vector2(1.5f, -2)), (back.Id, back.RequestedSpawnPosition));
    }

    [Fact]
    public void Unreadable_data_gives_none_and_only_data_that_is_not_a_payload_is_logged_without_its_content()
    {
        var log = LogCapture.Shared;
        var before = log.Errors.Count;
        // Empty input is treated as no payload rather than a bad one: null, and no error line.
        Assert.Null(ConnectionPayload.FromBytes([]));
        Assert.Equal(before, log.Errors.Count);

        // One input is not JSON, the other is cut off after "id". Both carry the word "secret", so
        // a message that echoed its input would fail below.
        Assert.Null(ConnectionPayload.FromBytes("hello secret"u8));
        Assert.Null(ConnectionPayload.FromBytes("""{"token": "secret", "id": """u8));
        var lines = log.Errors.Skip(before).Select(e => e.Message).ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.DoesNotContain("secret", l));
    }
}
