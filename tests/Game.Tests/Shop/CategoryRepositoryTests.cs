/*
 * Covers how the category repository fetches, links, caches, retries and publishes its tree. The
 * stub backend serves whatever JSON is put in Store.Categories, and the manual frame clock decides
 * when waits run out, so timing is exact. Refresh runs a fetch to its end; tests of the retry loop
 * use Begin instead and alternate UntilWaiting with counted steps. Requests counts what reached
 * the stub, and _published collects the trees sent over the channel.
 */
using Game.Backend.Rest;
using Game.Core;
using Game.Shop;
using Game.Tests.Backend.Rest;
using Game.Tests.Telemetry;
using Platform.Core.Broker;
using Platform.Core.DI;
using Platform.Core.Frame;
using TestKit;
using Tools.StubBackend;
using CategoryMap = System.Collections.Generic.IReadOnlyDictionary<int, Game.Shop.Categories.Category>;
using CategoryMessage = Game.Shop.RepositoryChangeMessage<System.Collections.Generic.IReadOnlyDictionary<int, Game.Shop.Categories.Category>>;

namespace Game.Tests.Shop;

/// <summary>The category repository against the stub backend on the manual frame clock.</summary>
public sealed class CategoryRepositoryTests : IDisposable
{
    /// <summary>
    /// The second record with id 1 names 2 as its parent. If it replaced the first, 1 and 2 would
    /// be each other's parent.
    /// </summary>
    private const string Tree = """[{"id":1,"title":"a","icon":"https://cdn/1.png"},{"id":2,"title":"b","parent_id":1},{"id":1,"title":"dup","parent_id":2}]""";
    /// <summary>
    /// Parent 9 is not in the list, so the tree cannot be linked and the fetch counts as failed
    /// although the response itself is fine.
    /// </summary>
    private const string Dangling = """[{"id":1},{"id":2,"parent_id":9}]""";

    private readonly RestHarness _h = new();
    private readonly FakeLogger _log = new();
    /// <summary>
    /// Buffered, so a subscriber that joins after a publish still receives the latest tree.
    /// </summary>
    private readonly MessageChannel<CategoryMessage> _channel = new(null, buffered: true);
    private readonly List<CategoryMap> _published = new();
    private readonly CategoryRepository _repo;

    public CategoryRepositoryTests()
    {
        _h.Stub.Use<ShopModule>();
        // The token is issued by the stub's own sessions, so that the stub accepts the
        // repository's requests as coming from a signed-in user.
        _h.Api.SetHeader("Authorization", "Bearer " + _h.Stub.Sessions.Issue("u1"));
        Store.Categories = Tree;
        _channel.Subscribe(m => _published.Add(m.Data));
        _repo = new CategoryRepository(_h.Api, _channel, _h.Driver.Loop, _log.Core);
    }

    public void Dispose()
    {
        // The repository uses the channel, the API client and the frame loop, so it is stopped
        // before they are disposed.
        _repo.Dispose();
        _channel.Dispose();
        _h.Dispose();
    }

    private ShopStore Store => _h.Stub.Store<ShopStore>();

    private int Requests => _h.Stub.Log.ForPath(ShopModule.CategoriesEndpoint, "GET").Count;

    /// <summary>
    /// Waits for the refresh to end, so it suits cases that finish by themselves; a dangling tree
    /// would keep it retrying.
    /// </summary>
    private void Refresh(bool force = false) => _h.Run(() => _repo.RefreshAsync(CancellationToken.None, force));

    /// <summary>Zero-length frames until the repository sits in its one-second wait after the given number of requests.</summary>
    private void UntilWaiting(int requests) =>
        Assert.True(_h.Driver.StepUntilReal(() => Requests == requests && _h.Driver.Loop.PendingWaitCount == 1, TimeSpan.FromSeconds(20), 0f),
            $"not waiting after {requests} requests (saw {Requests})");

    [Fact]
    public void The_tree_links_parents_and_answers_its_two_questions()
    {
        Refresh();
        var map = _repo.GetCachedData()!;
        Assert.Equal([1, 2], map.Keys.Order());
        Assert.Equal(("a", "https://cdn/1.png"), (map[1].Title, map[1].IconUrl));
        Assert.Same(map[1], map[2].Parent);
        Assert.Null(map[1].Parent); // the duplicate record of id 1 changes nothing
        Assert.Equal(1, _repo.GetCategoryParentID(2));
        // A root answers -1, while an id missing from the tree throws, so the two cases stay
        // distinguishable.
        Assert.Equal(-1, _repo.GetCategoryParentID(1));
        Assert.True(_repo.HasSubCategory(1));
        Assert.False(_repo.HasSubCategory(2));
        Assert.Throws<KeyNotFoundException>(() => _repo.GetCategoryParentID(3));
        // The titles differ and one side has no parent, so equality here rests on the id.
        Assert.Equal(new Categories.Category { Id = 2, Title = "other" }, map[2]);

        var request = _h.Stub.Log.ForPath(ShopModule.CategoriesEndpoint).Single();
        Assert.Equal(("GET", "/api/categories", ""), (request.Method, request.RawTarget, request.Body));
        Assert.Equal(200, request.ResponseStatus);
    }

    [Fact]
    public void The_tree_stays_fresh_for_sixteen_minutes_of_device_time()
    {
        Refresh();
        // Exactly sixteen minutes still counts as fresh; the extra second below makes the tree
        // stale and causes the second request.
        _h.Driver.Time.Advance(TimeSpan.FromMinutes(16));
        Refresh();
        Assert.Equal(1, Requests);
        _h.Driver.Time.Advance(TimeSpan.FromSeconds(1));
        Refresh();
        Assert.Equal(2, Requests);
        Refresh(force: true);
        Assert.Equal(3, Requests);
        // One publish per completed fetch: the refresh answered from the cache added none.
        Assert.Equal(3, _published.Count);
        Assert.False(_repo.IsFetching);

        // A subscriber that joins later gets the latest tree at once.
        CategoryMap? late = null;
        using (_channel.Subscribe(m => late = m.Data)) Assert.Same(_repo.GetCachedData(), late);
    }

    [Fact]
    public void A_dangling_parent_is_fetched_again_every_second_until_cancelled()
    {
        Store.Categories = Dangling;
        using var cancel = new CancellationTokenSource();
        // Begun without waiting, because this refresh goes on until its token is cancelled.
        var refresh = _h.Begin(async () => { await _repo.RefreshAsync(cancel.Token); return true; });
        UntilWaiting(1);
        // A call while one runs returns at once, forced or not.
        Assert.True(_h.Driver.Start(() => _repo.RefreshAsync(CancellationToken.None, forceRefresh: true)).IsCompletedSuccessfully);
        for (var n = 2; n <= 4; n++)
        {
            // The one-second wait takes 64 default steps. After 63 the count is still n - 1, and
            // the next step releases request n. UntilWaiting uses zero-length frames, so it does
            // not eat into the wait.
            _h.Driver.Step(63);
            Assert.Equal(n - 1, Requests);
            _h.Driver.Step(1); // the second is up
            UntilWaiting(n);
            Assert.Null(_repo.GetCachedData());
            // Until a tree has been linked, a question about it throws instead of answering false.
            Assert.Throws<InvalidOperationException>(() => _repo.HasSubCategory(1));
        }
        Assert.Single(_log.Errors); // once per refresh, not once a second
        Assert.IsType<KeyNotFoundException>(_log.Errors.Single().InnerException);

        cancel.Cancel();
        // The cancellation is observed on the next frame, so one step is needed before the task
        // reads as cancelled.
        _h.Driver.Step();
        Assert.True(refresh.IsCanceled);
        Assert.False(_repo.IsFetching);
        Assert.Empty(_published);

        Store.Categories = Tree;
        Refresh();
        // Four dangling attempts plus this one. The cancelled refresh must not block a new one.
        Assert.Equal(5, Requests);
        Assert.True(_repo.HasSubCategory(1));
        Assert.Single(_published);
    }

    [Fact]
    public void Scripted_failures_are_retried_a_second_apart_until_one_succeeds()
    {
        // The first request gets a 503, the second is dropped, and the third reaches the normal
        // handler, so both an error status and a broken connection go through the retry path.
        _h.Stub.Faults.ArmSequence("GET", ShopModule.CategoriesEndpoint, StubFault.Status(503), StubFault.Close);
        var refresh = _h.Begin(async () => { await _repo.RefreshAsync(CancellationToken.None); return true; });
        UntilWaiting(1);
        _h.Driver.Step(64);
        UntilWaiting(2);
        _h.Driver.Step(64);
        _h.Finish(refresh);
        Assert.Equal(3, Requests);
        Assert.Equal([503, 0, 200], _h.Stub.Log.Snapshot().Select(r => r.ResponseStatus)); // 0: dropped without an answer
        Assert.Equal(2, _repo.GetCachedData()!.Count);
    }

    [Fact]
    public void Disposing_the_container_ends_the_retry_loop()
    {
        Store.Categories = Dangling;
        var container = new DiContainer();
        container.BindInstance<IApiHandler>(_h.Api);
        container.BindInstance<IFrameLoop>(_h.Driver.Loop);
        container.BindInstance(_log.Core);
        container.Install<Categories.Installer>();
        container.Start();
        var repo = container.Resolve<CategoryRepository>();
        // The finder and the reader must be the same object as the repository, or they would
        // answer from a cache that no refresh fills.
        Assert.Same(repo, container.Resolve<ICategoryFinder>());
        Assert.Same(repo, container.Resolve<IRepositoryReader<CategoryMap>>());
        var seen = 0;
        container.Resolve<IBufferedAsyncSubscriber<CategoryMessage>>().Subscribe((_, _) => { seen++; return default; });

        var refresh = _h.Begin(async () => { await repo.RefreshAsync(CancellationToken.None); return true; });
        UntilWaiting(1);
        container.Dispose();
        // Just over three seconds of frames, enough for three more attempts if the loop had
        // survived the container.
        _h.Driver.Step(200);
        Assert.True(refresh.IsCanceled);
        Assert.Equal(1, Requests);
        Assert.Equal(0, seen);
    }
}
