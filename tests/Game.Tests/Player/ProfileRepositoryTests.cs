/*
 * Tests ProfileRepository against a stub backend whose answers can be held back. With a hold flag
 * set, each request queues a gate and waits; the test pumps until the gate appears, releases it
 * through Open with the status to answer, and pumps again until the calls finish. Begin starts a
 * call that is to overlap others, while Run is used where the result can simply be waited for. The
 * user id comes from a delegate over _session, so a test switches accounts by assigning that
 * field. The checks cover shared fetches, queued patches, merging into the held account and
 * clearing it.
 */
using System.Collections.Concurrent;
using Game.Backend.Rest;
using Game.Player;
using Game.Tests.Backend.Rest;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Game.Tests.Player;

/// <summary>Profiles by user id and a scripted profile patch whose answers tests release one by one.</summary>
public sealed class ProfileStubModule : IStubModule
{
    /// <summary>
    /// Keyed by user id with exact case; an id that is not here is answered as not found. The
    /// collections are concurrent because handlers and the test may touch them from different
    /// threads.
    /// </summary>
    public ConcurrentDictionary<string, JObject> Profiles { get; } = new(StringComparer.Ordinal);

    /// <summary>When set, each request of that method waits for a gate the test opens.</summary>
    public bool HoldPatches { get; set; }

    /// <summary>
    /// Read when a request arrives, so it must be set before the call starts; changing it later
    /// does not free a request already waiting.
    /// </summary>
    public bool HoldProfiles { get; set; }

    /// <summary>
    /// One gate for each held request, in order of arrival. Its result is the HTTP status to answer
    /// with.
    /// </summary>
    public ConcurrentQueue<TaskCompletionSource<int>> PatchGates { get; } = new();

    public ConcurrentQueue<TaskCompletionSource<int>> ProfileGates { get; } = new();

    public void Register(StubServer stub)
    {
        stub.Map("GET", ProfileRepository.ProfileEndpoint, async request =>
        {
            var status = 200;
            if (HoldProfiles)
            {
                // Without this option SetResult could run the rest of the handler inline on the
                // test's thread, inside Open.
                var gate = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
                ProfileGates.Enqueue(gate);
                status = await gate.Task;
            }
            if (status != 200) return StubAnswer.Error(status, "scripted failure");
            return Profiles.TryGetValue(request.Route("userid"), out var p) ? StubAnswer.Envelope(p) : StubAnswer.NotFound();
        });
        stub.Map("PATCH", ProfileRepository.UpdateEndpoint, async request =>
        {
            var status = 200;
            if (HoldPatches)
            {
                var gate = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
                PatchGates.Enqueue(gate);
                status = await gate.Task;
            }
            // A successful patch is answered with the same JSON that was sent, so the answer holds
            // no fields beyond those in the patch.
            return status == 200 ? StubAnswer.Envelope(request.Json()) : StubAnswer.Error(status, "scripted failure");
        });
    }
}

public sealed class ProfileRepositoryTests : IDisposable
{
    private readonly RestHarness _rest = new();
    private readonly ProfileStubModule _module = new();
    /// <summary>
    /// Who is logged in, or null for nobody. The repository gets it through a delegate and so sees
    /// later assignments.
    /// </summary>
    private string? _session = "me";
    private readonly ProfileRepository _repo;

    public ProfileRepositoryTests()
    {
        _rest.Stub.Use(_module);
        // Every equipment slot starts with its own value, so a test can tell a slot that was
        // patched from one left alone.
        _module.Profiles["me"] = JObject.Parse("""{"uuid":"me","username":"me1","created_at":"2024-01-01T00:00:00Z","bio":"old","equipment":{"skin":"s0","pet":"p0","aura":"a0"},"metadata":{}}""");
        _module.Profiles["you"] = JObject.Parse("""{"uuid":"you","username":"you1","created_at":"2024-01-01T00:00:00Z","equipment":{},"metadata":{}}""");
        _repo = new ProfileRepository(_rest.Api, () => _session);
    }

    public void Dispose()
    {
        // The repository goes first because it works through the harness's Api.
        _repo.Dispose();
        _rest.Dispose();
    }

    private IReadOnlyList<StubRequest> Requests(string method) => _rest.Stub.Log.Where(r => r.Method == method);

    private void PumpUntil(Func<bool> done) => _rest.Pump(done);

    /// <summary>
    /// Releases the oldest waiting request. It fails when none is waiting, so pump until a gate
    /// exists before calling it.
    /// </summary>
    private static void Open(ConcurrentQueue<TaskCompletionSource<int>> gates, int status)
    {
        Assert.True(gates.TryDequeue(out var gate));
        gate.SetResult(status);
    }

    [Fact]
    public void Concurrent_fetches_share_one_request_and_one_result()
    {
        _module.HoldProfiles = true;
        var seenByCaller = new List<IUserAccount?>();
        // Notes what the account holds at the moment this caller resumes, which is checked further
        // down.
        var first = _rest.Begin(async () => { var a = await _repo.GetAccount(); seenByCaller.Add(_repo.Account.CurrentValue); return a; });
        var second = _rest.Begin(() => _repo.GetAccount());
        // One gate serves both callers. Had the second sent its own request, its call would stay
        // pending behind a second gate.
        PumpUntil(() => _module.ProfileGates.Count == 1);
        Open(_module.ProfileGates, 200);
        PumpUntil(() => first.IsCompleted && second.IsCompleted);

        Assert.Single(Requests("GET"));
        Assert.Same(first.Result, second.Result);
        Assert.Same(first.Result, _repo.Account.CurrentValue);
        // Callers resumed by the completion ran before the account was assigned.
        Assert.Equal([null], seenByCaller);

        // A finished fetch is never reused.
        var third = _rest.Begin(() => _repo.GetAccount());
        PumpUntil(() => _module.ProfileGates.Count == 1);
        // The failed refresh must leave the account from the first fetch in place.
        Open(_module.ProfileGates, 500);
        PumpUntil(() => third.IsCompleted);
        Assert.Equal(2, Requests("GET").Count);
        // The task wraps what was thrown in an AggregateException, hence InnerException.
        Assert.Equal(500, Assert.IsType<HttpException>(third.Exception!.InnerException).ResponseCode);
        Assert.Same(first.Result, _repo.Account.CurrentValue);
    }

    [Fact]
    public void Concurrent_callers_of_a_failed_fetch_get_the_same_error()
    {
        _module.HoldProfiles = true;
        var first = _rest.Begin(() => _repo.GetAccount());
        var second = _rest.Begin(() => _repo.GetAccount());
        PumpUntil(() => _module.ProfileGates.Count == 1);
        Open(_module.ProfileGates, 503);
        PumpUntil(() => first.IsCompleted && second.IsCompleted);
        // Both callers get the very same exception object, as they waited on one shared fetch.
        Assert.Same(first.Exception!.InnerException, second.Exception!.InnerException);
        Assert.Null(_repo.Account.CurrentValue);
    }

    [Fact]
    public void Patches_go_one_at_a_time_and_each_caller_learns_its_own_result()
    {
        _rest.Run(() => _repo.GetAccount());
        var account = (Profile)_repo.Account.CurrentValue!;
        var notified = 0;
        using var sub = R3.ObservableSubscribeExtensions.Subscribe(_repo.Account, _ => notified++);
        // Subscribing delivers the current value at once, so the counter is reset to leave only
        // the notifications caused by patches.
        notified = 0;
        _module.HoldPatches = true;

        // All three calls start before any answer is released, so they have to queue. The first
        // will fail and the other two succeed, which shows that a failure neither blocks the queue
        // nor leaks into another caller's result.
        var bio = _rest.Begin(() => _repo.UpdateProfile(bio: "new bio"));
        var aura = _rest.Begin(() => _repo.UpdateProfile(aura: ""));
        var status = _rest.Begin(() => _repo.UpdateProfile(status: 12, pet: "cat"));

        PumpUntil(() => _module.PatchGates.Count == 1);
        // Steps on a little so that a second patch sent too early would have time to show up.
        _rest.Driver.Step(10);
        Assert.Single(Requests("PATCH")); // the second waits for the first answer
        Open(_module.PatchGates, 500);
        PumpUntil(() => _module.PatchGates.Count == 1);
        Assert.Equal(2, Requests("PATCH").Count);
        Open(_module.PatchGates, 200);
        // Open took the second gate out of the queue, so a count of one now means the third patch
        // has arrived.
        PumpUntil(() => _module.PatchGates.Count == 1);
        Open(_module.PatchGates, 200);
        PumpUntil(() => bio.IsCompleted && aura.IsCompleted && status.IsCompleted);

        Assert.Equal(
            ["""{"private":{},"equipment":{},"bio":"new bio"}""", """{"private":{},"equipment":{"aura":""}}""", """{"private":{},"equipment":{"pet":"cat"},"status":12}"""],
            Requests("PATCH").Select(r => r.Body));
        Assert.Equal((false, true, true), (bio.Result, aura.Result, status.Result));
        // Patches are merged into the existing object, so references to the account stay valid and
        // see the new values.
        Assert.Same(account, _repo.Account.CurrentValue);
        Assert.Equal("old", account.Bio); // the failed patch is not merged
        // The skin was in no patch and keeps s0, the pet comes from the third patch, and the aura
        // was cleared by the empty string in the second.
        Assert.Equal(("s0", "cat", ""), (account.Equipment.Skin, account.Equipment.Pet, account.Equipment.Aura));
        Assert.Equal(12, account.Status);
        // One notification for each accepted patch; the refused one raises none.
        Assert.Equal(2, notified);
    }

    [Fact]
    public void An_empty_patch_notifies_without_changing_anything_and_a_token_patch_keeps_counts()
    {
        _rest.Run(() => _repo.GetAccount());
        var account = (Profile)_repo.Account.CurrentValue!;
        // Puts in counts that the patches below do not carry, so that replacing the whole record
        // instead of merging it would show.
        account.Information = new PrivateInfo(3, 40, 18, null);
        var notified = 0;
        using var sub = R3.ObservableSubscribeExtensions.Subscribe(_repo.Account, _ => notified++);
        notified = 0;
        Assert.True(_rest.Run(() => _repo.UpdateProfile()));
        Assert.Equal(1, notified);
        Assert.Equal(("s0", "p0", "a0", "old"), (account.Equipment.Skin, account.Equipment.Pet, account.Equipment.Aura, account.Bio));

        Assert.True(_rest.Run(() => _repo.UpdateProfile(fcmToken: "tok", age: 21)));
        // Age goes from 18 to 21 and the token from null to tok, while the counts 3 and 40 survive
        // because the patch left them out.
        Assert.Equal((3, 40, 21, "tok"), (account.Information.PaymentCount, account.Information.FriendCapacity, account.Information.Age, account.Information.FcmToken));
        Assert.Equal("""{"private":{"age":21,"fcm_token":"tok"},"equipment":{}}""", Requests("PATCH")[^1].Body);
    }

    /// <summary>
    /// With no account held there is nothing to merge into. The call must still complete with true,
    /// and the second patch shows that the queue was not left stuck.
    /// </summary>
    [Fact]
    public void A_patch_without_an_account_still_resolves_and_later_patches_are_sent()
    {
        Assert.True(_rest.Run(() => _repo.UpdateProfile(bio: "x")));
        Assert.Null(_repo.Account.CurrentValue);
        Assert.True(_rest.Run(() => _repo.UpdateProfile(bio: "y")));
        Assert.Equal(2, Requests("PATCH").Count);
    }

    [Fact]
    public void Other_profiles_are_fetched_anew_and_the_own_id_or_empty_fails_before_any_request()
    {
        var you = _rest.Run(() => _repo.GetUserProfile("you"));
        Assert.Equal("you1", you.UserName);
        Assert.NotSame(you, _rest.Run(() => _repo.GetUserProfile("you")));
        Assert.Equal(2, Requests("GET").Count);

        // Both rejected ids throw without reaching the network: the GET count below is still two.
        // An unknown id does go out and comes back as a 404.
        Assert.Throws<UnauthorizedAccessException>(() => _rest.Run(() => _repo.GetUserProfile("me")));
        Assert.Equal("userId", Assert.Throws<ArgumentException>(() => _rest.Run(() => _repo.GetUserProfile(""))).ParamName);
        Assert.Equal(2, Requests("GET").Count);
        Assert.Equal(404, Assert.Throws<HttpException>(() => _rest.Run(() => _repo.GetUserProfile("nobody"))).ResponseCode);
    }

    [Fact]
    public void Logout_and_a_change_of_account_clear_the_held_account()
    {
        // Without a session there is no id to fetch, so the call throws instead of returning null.
        Assert.Throws<InvalidOperationException>(() =>
        {
            _session = null;
            _rest.Run(() => _repo.GetAccount());
        });
        _session = "me";
        _rest.Run(() => _repo.GetAccount());
        var seen = new List<IUserAccount?>();
        // The subscription records the current account immediately, which is the first "me" in the
        // expected list.
        using var sub = R3.ObservableSubscribeExtensions.Subscribe(_repo.Account, seen.Add);
        _repo.Logout();
        Assert.Null(_repo.Account.CurrentValue);

        _rest.Run(() => _repo.GetAccount());
        _session = "you";
        // Set only after the fetch of "me" has finished, as that Run would otherwise wait on a
        // gate nobody opens. Holding the next fetch makes the cleared state visible.
        _module.HoldProfiles = true;
        var other = _rest.Begin(() => _repo.GetAccount());
        Assert.Null(_repo.Account.CurrentValue); // not "me" while "you" loads
        PumpUntil(() => _module.ProfileGates.Count == 1);
        Open(_module.ProfileGates, 200);
        PumpUntil(() => other.IsCompleted);
        Assert.Equal("you", _repo.Account.CurrentValue!.Id);
        // In order: the value on subscribing, the logout, the new fetch, the clearing when the
        // session id changed, and the other account.
        Assert.Equal(["me", null, "me", null, "you"], seen.Select(a => a?.Id));
    }
}
