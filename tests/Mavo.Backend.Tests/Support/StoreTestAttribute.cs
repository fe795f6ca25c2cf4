using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Mavo.Backend.Tests.Support;

public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// Runs a test once per store: the method's first parameter is the <see cref="StoreKind"/>, the
/// rest come from its [InlineData] rows, if any. The PostgreSQL runs are skipped when
/// MAVO_TEST_POSTGRES is not set.
/// </summary>
[XunitTestCaseDiscoverer("Mavo.Backend.Tests.Support.StoreTestDiscoverer", "Mavo.Backend.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreTestAttribute : FactAttribute;

public sealed class StoreTestDiscoverer(IMessageSink diagnosticMessageSink) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        var display = discoveryOptions.MethodDisplayOrDefault();
        var displayOptions = discoveryOptions.MethodDisplayOptionsOrDefault();
        var rows = testMethod.Method.GetCustomAttributes(typeof(InlineDataAttribute))
            .Select(row => (object?[]?)row.GetConstructorArguments().Single() ?? [null])
            .ToList();
        if (rows.Count == 0) rows.Add([]);
        foreach (var store in Enum.GetValues<StoreKind>())
            foreach (var row in rows)
            {
                object?[] arguments = [store, .. row];
                if (store == StoreKind.Postgres && TestBackends.PostgresConnectionString is null)
                    yield return new XunitSkippedDataRowTestCase(diagnosticMessageSink, display, displayOptions, testMethod,
                        "MAVO_TEST_POSTGRES is not set.", arguments!);
                else
                    yield return new XunitTestCase(diagnosticMessageSink, display, displayOptions, testMethod, arguments!);
            }
    }
}
