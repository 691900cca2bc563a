namespace Tools.StubBackend;

/// <summary>State of the shop routes.</summary>
public sealed class ShopStore
{
    /// <summary>A small tree for the local run: two top-level categories with two children each.</summary>
    public const string DefaultCategories = """
        [{"id":1,"title":"ظاهر","icon":"","parent_id":null},
         {"id":2,"title":"اسکین‌ها","icon":"","parent_id":1},
         {"id":3,"title":"هاله‌ها","icon":"","parent_id":1},
         {"id":4,"title":"همراه‌ها","icon":"","parent_id":null},
         {"id":5,"title":"حیوان‌های خانگی","icon":"","parent_id":4},
         {"id":6,"title":"مرکب‌ها","icon":"","parent_id":4}]
        """;

    /// <summary>The records "GET api/categories" answers under "data": a JSON array of {"id", "title", "icon", "parent_id"}.</summary>
    public volatile string Categories = DefaultCategories;
}

/// <summary>
/// "GET api/categories" (no parameters, a player's session) answers the stored category records, a flat list in
/// which a category may name its parent. Tests replace the list through <see cref="ShopStore.Categories"/> and script
/// failures with the stub's faults.
/// </summary>
public sealed class ShopModule : IStubModule
{
    public const string CategoriesEndpoint = "api/categories";

    public void Register(StubServer stub)
    {
        var store = stub.Store<ShopStore>();
        stub.Map("GET", CategoriesEndpoint, _ => StubAnswer.Json("{\"data\":" + store.Categories + "}"), requireSession: true);
    }
}
