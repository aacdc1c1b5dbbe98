using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: Xunit.TestCollectionOrderer("CrownTricks.Desktop.Tests.Windowed.LongestFirst", "CrownTricks.Desktop.Tests")]

namespace CrownTricks.Desktop.Tests.Windowed;

/// <summary>
/// Marks a test class whose tests play whole matches in the window (minutes each): such classes start first.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class PlaysWholeMatchesAttribute : Attribute
{
}

/// <summary>
/// Test classes run side by side, as many at once as the machine has cores, in the order given here: the classes that
/// play whole matches start first, so that none of them waits for a free place behind short tests and ends the run
/// late. The others keep the test framework's own order.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections
            .Select((collection, index) => (collection, index, first: PlaysWholeMatches(collection)))
            .OrderBy(c => c.first ? 0 : 1)
            .ThenBy(c => c.index)
            .Select(c => c.collection);

    /// <summary>
    /// Whether a class of the collection is marked: a class of its own (the framework's "Test collection for NAME"),
    /// or the classes that name a shared collection.
    /// </summary>
    private static bool PlaysWholeMatches(ITestCollection collection)
    {
        const string prefix = "Test collection for ";
        IEnumerable<Type> classes = collection.CollectionDefinition == null && collection.DisplayName.StartsWith(prefix, StringComparison.Ordinal)
            ? [typeof(LongestFirst).Assembly.GetType(collection.DisplayName[prefix.Length..])!]
            : typeof(LongestFirst).Assembly.GetTypes().Where(t => t.GetCustomAttributesData().Any(a =>
                a.AttributeType == typeof(Xunit.CollectionAttribute) && a.ConstructorArguments[0].Value as string == collection.DisplayName));
        return classes.Any(t => t?.IsDefined(typeof(PlaysWholeMatchesAttribute), inherit: false) == true);
    }
}
