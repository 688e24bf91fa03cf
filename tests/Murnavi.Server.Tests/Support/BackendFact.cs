using Xunit.Abstractions;
using Xunit.Sdk;
using static Murnavi.Server.Tests.Support.PostgresSuites;

namespace Murnavi.Server.Tests.Support;

/// <summary>Marks a test class that runs the suite against PostgreSQL.</summary>
public interface IPostgresSuite;

/// <summary>A fact that runs on every storage back end; in a PostgreSQL class it skips when no server is configured.</summary>
[XunitTestCaseDiscoverer("Murnavi.Server.Tests.Support.BackendFactDiscoverer", "Murnavi.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class BackendFactAttribute : FactAttribute;

/// <summary>
/// The type and assembly are named in strings, so the compiler won't catch a rename of either.
/// </summary>
[XunitTestCaseDiscoverer("Murnavi.Server.Tests.Support.BackendTheoryDiscoverer", "Murnavi.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class BackendTheoryAttribute : TheoryAttribute;

public sealed class BackendFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        SkipsPostgres(method)
            ? [new XunitSkippedDataRowTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, PostgresAvailability.SkipReason)]
            : base.Discover(options, method, attribute);
}

public sealed class BackendTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        SkipsPostgres(method)
            ? [new XunitSkippedDataRowTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, PostgresAvailability.SkipReason)]
            : base.Discover(options, method, attribute);
}

static class PostgresSuites
{
    /// <summary>Whether a test of a PostgreSQL class must skip, no server being configured.</summary>
    public static bool SkipsPostgres(ITestMethod method) =>
        PostgresAvailability.ConnectionString is null && typeof(IPostgresSuite).IsAssignableFrom(method.TestClass.Class.ToRuntimeType());
}
