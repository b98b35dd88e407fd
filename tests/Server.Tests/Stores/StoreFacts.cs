using Xunit.Abstractions;
using Xunit.Sdk;

namespace Server.Tests.Stores;

/// <summary>A test class whose tests run on a PostgreSQL store.</summary>
public interface IOnPostgres;

/// <summary>
/// A test that runs on whichever store its class uses; on a PostgreSQL class it is skipped, with
/// the reason, where no PostgreSQL can be started, or where <see cref="SqliteOnly"/> says why
/// one store is enough.
/// </summary>
[XunitTestCaseDiscoverer("Server.Tests.Stores.StoreFactDiscoverer", "Server.Tests")]
public sealed class StoreFactAttribute : FactAttribute
{
    /// <summary>Why the test runs on SQLite alone (what it looks at is not the store's); null runs it on both.</summary>
    public string? SqliteOnly { get; set; }
}

/// <inheritdoc cref="StoreFactAttribute"/>
[XunitTestCaseDiscoverer("Server.Tests.Stores.StoreTheoryDiscoverer", "Server.Tests")]
public sealed class StoreTheoryAttribute : TheoryAttribute
{
    /// <inheritdoc cref="StoreFactAttribute.SqliteOnly"/>
    public string? SqliteOnly { get; set; }
}

/// <summary>A test of PostgreSQL alone; skipped, with the reason, where none can be started.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresCluster.Unavailable is { } why) Skip = why;
    }
}

internal static class StoreSkip
{
    public static string? For(ITestMethod m, IAttributeInfo a) =>
        typeof(IOnPostgres).IsAssignableFrom(m.TestClass.Class.ToRuntimeType())
            ? a.GetNamedArgument<string?>(nameof(StoreFactAttribute.SqliteOnly)) ?? PostgresCluster.Unavailable
            : null;

    public static IXunitTestCase Skipped(IMessageSink sink, ITestFrameworkDiscoveryOptions o, ITestMethod m, string why) =>
        new XunitSkippedDataRowTestCase(sink, o.MethodDisplayOrDefault(), o.MethodDisplayOptionsOrDefault(), m, why);
}

public sealed class StoreFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions o, ITestMethod m, IAttributeInfo a) =>
        StoreSkip.For(m, a) is { } why ? [StoreSkip.Skipped(DiagnosticMessageSink, o, m, why)] : base.Discover(o, m, a);
}

public sealed class StoreTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions o, ITestMethod m, IAttributeInfo a) =>
        StoreSkip.For(m, a) is { } why ? [StoreSkip.Skipped(DiagnosticMessageSink, o, m, why)] : base.Discover(o, m, a);
}
