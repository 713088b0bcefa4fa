using System.Reflection;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("RoboTidy.Desktop.Tests.LongRunsFirst", "RoboTidy.Desktop.Tests")]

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
    private const string PerClass = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => IsLong(c) ? 0 : 1);

    private static bool IsLong(ITestCollection collection) =>
        collection.DisplayName.StartsWith(PerClass, StringComparison.Ordinal)
        && typeof(LongRunsFirst).Assembly.GetType(collection.DisplayName[PerClass.Length..])?.GetCustomAttribute<LongRunAttribute>() is not null;
}
