using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: Xunit.TestCollectionOrderer("Programs.Tests.LongestFirst", "Programs.Tests")]

namespace Programs.Tests;

/// <summary>
/// Marks a class whose run takes minutes (whole matches on game clocks) with about how many seconds it takes on a
/// loaded machine: it starts before the short ones, the longest first.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RunsLongAttribute(int seconds) : Attribute
{
    public int Seconds => seconds;
}

/// <summary>
/// Starts the long classes first: classes run a few at a time, and a long one started last would run on alone
/// after the others ended.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderByDescending(Seconds).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    // A class's own collection is named after the class.
    private static int Seconds(ITestCollection collection)
    {
        const string Prefix = "Test collection for ";
        if (!collection.DisplayName.StartsWith(Prefix, StringComparison.Ordinal)) return 0;
        var type = typeof(LongestFirst).Assembly.GetType(collection.DisplayName[Prefix.Length..]);
        return type?.GetCustomAttributes(typeof(RunsLongAttribute), false).OfType<RunsLongAttribute>().FirstOrDefault()?.Seconds ?? 0;
    }
}
