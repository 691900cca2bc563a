/*
 * Sends challenge, accept and reject calls that the server must turn down, and checks that it logs
 * the reason and that nothing else moves. The Rows table gives, by name, whether a challenge is
 * pending beforehand, the call to make, and the kind and reason expected in the log. The theory
 * takes a snapshot with Seen, makes the call, lets the rig settle and compares a second snapshot.
 * A last test sends proper calls and expects no refusal.
 */
using Game.Minigames.Framework;
using Game.Tests.Support;
using Platform.Core.Logging;
using CurrencyType = Game.Shop.CurrencyType;

namespace Game.Tests.Minigames.Framework;

/// <summary>
/// The challenge and bet calls from clients that may not make them: refused, counted and said at debug level, and no
/// challenge is relayed, dropped or started for the others; the honest call of each kind is served.
/// </summary>
public sealed class ChallengeRefusalTests : IDisposable
{
    private readonly ChallengeRig _rig = new();

    public void Dispose()
    {
        _rig.Dispose();
        // The rig leaves its data folder in place, so it is deleted here, after the rig that uses
        // it is disposed.
        Directory.Delete(_rig.DataDir, true);
    }

    /// <summary>
    /// Calls the server method by name with a payload built here, so the challenger and the stake
    /// can be values the server must refuse.
    /// </summary>
    private static void Accept(ChallengeRig.Client client, ulong challenger, uint cost) =>
        ModifiedClient.Call(client.Rps, "RequestAcceptServerRpc", new ChallengeAccept { OtherPlayer = challenger, Cost = cost, Currency = CurrencyType.Gem });

    private static void Reject(ChallengeRig.Client client, ulong challenger) =>
        ModifiedClient.Call(client.Rps, "RequestRejectServerRpc", new PackedClientId(challenger));

    // a challenges b (a free duel) before each row, except where the row says otherwise; c is a third player.
    private static readonly Dictionary<string, (bool Challenged, Func<ChallengeRig.Client, ChallengeRig.Client, ChallengeRig.Client, ChallengeRig.Client> Call, string Kind, string Why)> Rows = new()
    {
        ["a challenge naming nobody in the city"] = (false, (a, _, _) => { a.Rps.SendRaw("nobody", "x", 0, CurrencyType.Gem, "nobody"); return a; }, "challenge", "no player in the city has that user id"),
        ["a challenge of oneself"] = (false, (a, _, _) => { a.Rps.Send(a.UserId, CurrencyType.Gem, 0); return a; }, "challenge", "a challenge of itself"),
        ["a second challenge within a second"] = (true, (a, _, c) => { a.Rps.Send(c.UserId, CurrencyType.Gem, 0); return a; }, "challenge", "too soon after its last one"),
        ["a reject of a challenge never made"] = (false, (a, b, _) => { Reject(b, a.Id); return b; }, "challenge reject", "no challenge of that client is pending for it"),
        ["a reject by a player the challenge was not for"] = (true, (a, _, c) => { Reject(c, a.Id); return c; }, "challenge reject", "no challenge of that client is pending for it"),
        ["an accept by a player the challenge was not for"] = (true, (a, _, c) => { Accept(c, a.Id, 0); return c; }, "challenge accept", "no challenge of that client is pending for it"),
        ["an accept of a stake other than the challenge's"] = (true, (a, b, _) => { Accept(b, a.Id, 50); return b; }, "challenge accept", "a stake other than the pending one"),
    };

    /// <summary>
    /// The rows hold delegates, so the theory passes their names and the test looks the row up.
    /// </summary>
    public static TheoryData<string> Refused => [.. Rows.Keys];

    /// <summary>
    /// Puts the state a refusal must leave alone into one text: pending challenges with their
    /// stakes, the number of matches begun, and panels and snacks per client. With one free
    /// challenge shown to b, the last part reads 0/0,1/0,0/0.
    /// </summary>
    private string Seen(params ChallengeRig.Client[] clients) => string.Join(" | ",
        string.Join(",", _rig.ServerRps.Pending.Select(p => $"{p.Key}:{p.Value.Cost}")), ChallengeRig.ManagerOf(_rig.ServerRps).Inits.Count,
        string.Join(",", clients.Select(c => $"{c.Panels.Count}/{c.Snacks.Count}")));

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_challenge_call_the_sender_may_not_make_is_refused_counted_and_changes_nothing(string name)
    {
        var row = Rows[name];
        var (a, b, c) = (_rig.Join("ua"), _rig.Join("ub"), _rig.Join("uc"));
        var server = _rig.Rig.Server;
        // Refusals are logged at debug level, so the minimum is lowered to have them recorded.
        server.Manager.Log.MinimumLevel = LogLevel.Debug;
        if (row.Challenged)
        {
            a.Rps.Send(b.UserId, CurrencyType.Gem, 0);
            // Long enough for the challenge to arrive, yet under a second, so the row with a
            // second challenge still comes too soon.
            _rig.Rig.StepSeconds(0.3);
            Assert.Single(_rig.ServerRps.Pending);
        }
        // Taken after the opening challenge, so its pending entry and panel belong to the
        // baseline.
        var seen = Seen(a, b, c);
        // The row returns the client that made the call, whose id the log line must name.
        var sender = row.Call(a, b, c);
        // Also waits for any match start to finish, so a match begun by mistake would show in the
        // second snapshot.
        _rig.Settle(_rig.ServerRps);
        Assert.Equal(seen, Seen(a, b, c));
        Assert.Single(server.Logs.Records, r => r.Level == LogLevel.Debug
            && r.Message == $"[Net] refused {row.Kind} from client {sender.Id}: rock_paper_scissors: {row.Why}");
    }

    [Fact]
    public void The_honest_challenge_accept_and_reject_are_served_and_not_refused()
    {
        var (a, b, c) = (_rig.Join("ua"), _rig.Join("ub"), _rig.Join("uc"));
        var server = _rig.Rig.Server;
        server.Manager.Log.MinimumLevel = LogLevel.Debug;
        a.Rps.Send(b.UserId, CurrencyType.Gem, 0);
        _rig.Rig.StepSeconds(0.3);
        Accept(b, a.Id, 0);
        // An accept starts a match through the stub backend, which takes real time, so a fixed
        // number of simulated seconds would not be enough.
        _rig.Settle(_rig.ServerRps);
        Assert.Single(ChallengeRig.ManagerOf(_rig.ServerRps).Inits);
        // Without this pause the second challenge from the same client would be refused as too
        // soon.
        _rig.Pause();
        a.Rps.Send(c.UserId, CurrencyType.Gem, 0);
        _rig.Rig.StepSeconds(0.3);
        Assert.Single(_rig.ServerRps.Pending);
        Reject(c, a.Id);
        _rig.Rig.StepSeconds(0.3);
        Assert.Empty(_rig.ServerRps.Pending);
        Assert.DoesNotContain(server.Logs.Records, r => r.Message.StartsWith("[Net] refused", StringComparison.Ordinal));
    }
}
