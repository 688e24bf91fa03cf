/*
 * Provides fact and theory attributes whose tests are skipped in PostgreSQL classes when no
 * connection string is configured. The test framework loads each discoverer by the names on its
 * attribute, and the discoverer asks PostgresAvailability.Skips before it falls back to normal
 * discovery. The choice is therefore made at discovery, where a skipped case takes the place of
 * the real one.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Murnavi.Server.Tests.Support;

/// <summary>Marks a test class that runs the suite against PostgreSQL.</summary>
public interface IPostgresSuite;

public static class PostgresAvailability
{
    public const string Variable = "MURNAVI_TEST_POSTGRES";
    /// <summary>
    /// An empty variable counts as unset, so both give null.
    /// </summary>
    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;
    public const string SkipReason = "PostgreSQL is not available: set " + Variable + " to a server's connection string (the CI script starts one).";

    /// <summary>
    /// Looks at the test's class, so tests inherited from a shared base are skipped only in
    /// subclasses that implement IPostgresSuite.
    /// </summary>
    public static bool Skips(ITestMethod method) =>
        ConnectionString is null && typeof(IPostgresSuite).IsAssignableFrom(method.TestClass.Class.ToRuntimeType());
}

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
        PostgresAvailability.Skips(method)
            ? [new XunitSkippedDataRowTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, PostgresAvailability.SkipReason)]
            : base.Discover(options, method, attribute);
}

public sealed class BackendTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    /// <summary>
    /// One skipped case stands for the whole theory; its data rows are not enumerated.
    /// </summary>
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        PostgresAvailability.Skips(method)
            ? [new XunitSkippedDataRowTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, PostgresAvailability.SkipReason)]
            : base.Discover(options, method, attribute);
}
