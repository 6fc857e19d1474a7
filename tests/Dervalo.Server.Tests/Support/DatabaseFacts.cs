using Xunit.Abstractions;
using Xunit.Sdk;

namespace Dervalo.Server.Tests.Support;

/// <summary>Marks a test class whose tests run against PostgreSQL.</summary>
public interface IPostgresTests;

/// <summary>
/// A test that runs on the database of its class. In a PostgreSQL class on a machine without PostgreSQL it is
/// reported as skipped, with the reason; with DERVALO_REQUIRE_POSTGRES=1 it runs anyway and fails with that reason.
/// </summary>
[XunitTestCaseDiscoverer("Dervalo.Server.Tests.Support.DatabaseFactDiscoverer", "Dervalo.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class DatabaseFactAttribute : FactAttribute;

/// <summary>The theory form of <see cref="DatabaseFactAttribute"/>: every row is skipped or run alike.</summary>
[XunitTestCaseDiscoverer("Dervalo.Server.Tests.Support.DatabaseTheoryDiscoverer", "Dervalo.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class DatabaseTheoryAttribute : TheoryAttribute;

internal static class PostgresSkip
{
    public static string? Reason(ITestMethod method)
    {
        var type = (method.TestClass.Class as IReflectionTypeInfo)?.Type;
        if (type is null || !typeof(IPostgresTests).IsAssignableFrom(type) || PostgresCluster.Required) return null;
        return PostgresCluster.UnavailableReason is { } why ? "PostgreSQL tests skipped: " + why + $" (set {PostgresCluster.RequireVariable}=1 to fail instead)" : null;
    }
}

public sealed class DatabaseFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        PostgresSkip.Reason(testMethod) is { } reason
            ? [new XunitSkippedDataRowTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), testMethod, reason)]
            : base.Discover(options, testMethod, factAttribute);
}

public sealed class DatabaseTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        PostgresSkip.Reason(testMethod) is { } reason
            ? [new XunitSkippedDataRowTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), testMethod, reason)]
            : base.Discover(options, testMethod, theoryAttribute);
}
