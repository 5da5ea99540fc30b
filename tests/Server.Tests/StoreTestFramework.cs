using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("PanelDiary.Server.Tests.StoreTestFramework", "PanelDiary.Server.Tests")]

namespace PanelDiary.Server.Tests;

/// <summary>
/// xunit as usual, except that the tests of a class served by a PostgreSQL fixture are reported skipped, with
/// the reason, when no PostgreSQL database is available: those classes share their tests with the SQLite
/// ones, so the skip cannot be written on the test methods.
/// </summary>
public sealed class StoreTestFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    protected override ITestFrameworkDiscoverer CreateDiscoverer(IAssemblyInfo assemblyInfo) =>
        new Discoverer(assemblyInfo, SourceInformationProvider, DiagnosticMessageSink);

    /// <summary>Whether the class gets a PostgreSQL fixture.</summary>
    public static bool NeedsPostgres(Type type) =>
        type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IClassFixture<>)
            && typeof(PostgresServerFixture).IsAssignableFrom(i.GetGenericArguments()[0]));

    private sealed class Discoverer(IAssemblyInfo assemblyInfo, ISourceInformationProvider sourceProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkDiscoverer(assemblyInfo, sourceProvider, diagnosticMessageSink)
    {
        protected override bool FindTestsForType(ITestClass testClass, bool includeSourceInformation, IMessageBus messageBus, ITestFrameworkDiscoveryOptions discoveryOptions)
        {
            if (TestPostgres.Unavailable is not { } reason || testClass.Class.ToRuntimeType() is not { } type || !NeedsPostgres(type))
                return base.FindTestsForType(testClass, includeSourceInformation, messageBus, discoveryOptions);
            foreach (var method in testClass.Class.GetMethods(includePrivateMethods: false))
            {
                if (!method.GetCustomAttributes(typeof(FactAttribute)).Any())
                    continue;
                var testCase = new XunitSkippedDataRowTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(),
                    discoveryOptions.MethodDisplayOptionsOrDefault(), new TestMethod(testClass, method), reason);
                if (!ReportDiscoveredTestCase(testCase, includeSourceInformation, messageBus))
                    return false;
            }
            return true;
        }
    }
}
