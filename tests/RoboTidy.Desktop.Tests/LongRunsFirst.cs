using System.Reflection;
using Xunit.Sdk;
using Xunit.v3;

[assembly: TestCollectionOrderer(typeof(RoboTidy.Desktop.Tests.LongRunsFirst))]

namespace RoboTidy.Desktop.Tests;

/// <summary>
/// A test class whose tests take seconds (they run the program, most of them in a window under Xvfb): its collection
/// is started before the quick ones, so that it never waits for a free thread while they run and then holds up the
/// end of the run.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
internal sealed class LongRunAttribute : Attribute;

/// <summary>Starts the collections of <see cref="LongRunAttribute"/> classes first, the rest after them in their own order.</summary>
public sealed class LongRunsFirst : ITestCollectionOrderer
{
    // A class without a [Collection] of its own gets a collection named after it; these are the names of the long ones.
    private static readonly HashSet<string> LongCollections = typeof(LongRunsFirst).Assembly.GetTypes()
        .Where(t => t.GetCustomAttribute<LongRunAttribute>() is not null)
        .Select(CollectionAttribute.GetCollectionNameForType)
        .ToHashSet(StringComparer.Ordinal);

    public IReadOnlyCollection<TTestCollection> OrderTestCollections<TTestCollection>(IReadOnlyCollection<TTestCollection> testCollections)
        where TTestCollection : ITestCollection =>
        [.. testCollections.OrderBy(c => LongCollections.Contains(c.TestCollectionDisplayName) ? 0 : 1)];
}
