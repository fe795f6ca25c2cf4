/*
 * Lets xUnit decide whether a contract test is skipped by looking at its test class and the
 * environment. The two attributes name their discoverers by string, xUnit creates those
 * discoverers, and they build a ContractTestCase in place of the default case. The case then works
 * out its own skip reason. Renaming a discoverer, its namespace or the assembly needs the same
 * change in the attribute strings, which the compiler does not check.
 */
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Mavo.Server.Tests.Backend;

/// <summary>A test class that talks to PostgreSQL: its contract tests are skipped unless MAVO_TEST_POSTGRES is set.</summary>
public interface IPostgresOnly
{
    public const string Variable = "MAVO_TEST_POSTGRES";

    /// <summary>
    /// An empty variable counts as unset, so callers need only a null check.
    /// </summary>
    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } text ? text : null;
}

/// <summary>A contract fact: runs for every client and store, and is skipped on PostgreSQL classes when no server is given.</summary>
[XunitTestCaseDiscoverer("Mavo.Server.Tests.Backend.ContractFactDiscoverer", "Mavo.Server.Tests")]
public sealed class ContractFactAttribute : FactAttribute;

/// <summary>The same for a table of cases.</summary>
[XunitTestCaseDiscoverer("Mavo.Server.Tests.Backend.ContractTheoryDiscoverer", "Mavo.Server.Tests")]
public sealed class ContractTheoryAttribute : TheoryAttribute;

public sealed class ContractFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    protected override IXunitTestCase CreateTestCase(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        new ContractTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method);
}

public sealed class ContractTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute, object[] row) =>
        [new ContractTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, row)];
}

public sealed class ContractTestCase : XunitTestCase
{
    /// <summary>
    /// xUnit creates a case through this constructor and then fills it from serialized data, so it
    /// must stay public and parameterless.
    /// </summary>
    [Obsolete("For the test runner's deserialization only.")]
    public ContractTestCase()
    {
    }

    public ContractTestCase(IMessageSink sink, TestMethodDisplay display, TestMethodDisplayOptions displayOptions, ITestMethod method, object[]? arguments = null)
        : base(sink, display, displayOptions, method, arguments)
    {
    }

    /// <summary>
    /// The marker interface may sit on the class itself or on a base class. When the server is
    /// given, or the class is no PostgreSQL class, the attribute's own skip reason still counts.
    /// </summary>
    protected override string GetSkipReason(IAttributeInfo factAttribute) =>
        typeof(IPostgresOnly).IsAssignableFrom(TestMethod.TestClass.Class.ToRuntimeType()) && IPostgresOnly.ConnectionString is null
            ? IPostgresOnly.Variable + " is not set."
            : base.GetSkipReason(factAttribute);
}
