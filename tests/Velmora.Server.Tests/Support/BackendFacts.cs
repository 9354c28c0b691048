using Xunit.Abstractions;
using Xunit.Sdk;

namespace Velmora.Server.Tests.Support;

/// <summary>Marks a test class whose cases need the PostgreSQL server of the test run.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class NeedsPostgresAttribute : Attribute;

/// <summary>A fact that is reported as skipped, with the reason, when its class needs a database that this run
/// does not have. The shared suites are declared once on an abstract class and run once per backend, so the
/// decision has to be taken per concrete class, not per method.</summary>
[XunitTestCaseDiscoverer("Velmora.Server.Tests.Support.BackendFactDiscoverer", "Velmora.Server.Tests")]
public sealed class BackendFactAttribute : FactAttribute;

[XunitTestCaseDiscoverer("Velmora.Server.Tests.Support.BackendTheoryDiscoverer", "Velmora.Server.Tests")]
public sealed class BackendTheoryAttribute : TheoryAttribute;

public sealed class BackendFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        BackendSkip.Reason(method) is { } reason
            ? [new XunitSkippedDataRowTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(),
                options.MethodDisplayOptionsOrDefault(), method, reason)]
            : base.Discover(options, method, attribute);
}

public sealed class BackendTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        BackendSkip.Reason(method) is { } reason
            ? [new XunitSkippedDataRowTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(),
                options.MethodDisplayOptionsOrDefault(), method, reason)]
            : base.Discover(options, method, attribute);
}

internal static class BackendSkip
{
    public static string? Reason(ITestMethod method) =>
        method.TestClass.Class.GetCustomAttributes(typeof(NeedsPostgresAttribute)).Any() ? PostgresBackend.SkipReason : null;
}
