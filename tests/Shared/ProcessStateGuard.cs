using System.Reflection;
using Squish.Engine.Hosting;
using Xunit.Abstractions;
using Xunit.Sdk;

// Where and why these test assemblies limit xunit's parallelism (this file is compiled into each of them):
// the engine is one per process (one frame loop, one scene set, one input state) and the game, the SDK stand-ins
// and the engine keep process-wide values (ProcessState), so the tests of an assembly run one at a time. That is
// also what lets the guard below pin a leak on the test that made it. Assemblies still run side by side, each in
// its own process with its own data and screenshot directories; the reward server's tests keep no process-wide
// state and run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Squish.Tests.Shared;

/// <summary>
/// The test framework of these assemblies: xunit's own, with one guard around every test. Once a test has finished
/// (its class disposed, its host shut down) every value registered with <see cref="ProcessState"/> must be back at
/// rest; a test that leaves one changed fails, naming what it left, and the values are put back so the next test
/// starts as a fresh process would. The process also gets a data directory of its own, so nothing a test writes
/// lands in the player's real one.
/// </summary>
public sealed class GuardedTestFramework : XunitTestFramework
{
    public GuardedTestFramework(IMessageSink messageSink) : base(messageSink) => TestProcess.Prepare();

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName name, ISourceInformationProvider source, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(name, source, diagnostics)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class AssemblyRunner(ITestAssembly assembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics,
        IMessageSink execution, ITestFrameworkExecutionOptions options)
        : XunitTestAssemblyRunner(assembly, testCases, diagnostics, execution, options)
    {
        protected override async Task AfterTestAssemblyStartingAsync()
        {
            await base.AfterTestAssemblyStartingAsync();
            if (ShuffledOrder.Seed is { } seed)
            {
                TestCollectionOrderer = new ShuffledOrder(seed);
                TestCaseOrderer = new ShuffledOrder(seed);
            }
        }

        protected override async Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection,
            IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource)
        {
            var guard = new LeakGuardBus(messageBus);
            var summary = await base.RunTestCollectionAsync(guard, testCollection, testCases, cancellationTokenSource);
            summary.Failed += guard.Leaks;
            return summary;
        }
    }

    /// <summary>Turns the pass of a test that left process-wide values changed into a failure.</summary>
    private sealed class LeakGuardBus(IMessageBus inner) : IMessageBus
    {
        public int Leaks { get; private set; }

        public bool QueueMessage(IMessageSinkMessage message)
        {
            if (message is ITestResultMessage result)
            {
                var changed = ProcessState.Changed();
                if (changed.Count > 0)
                {
                    ProcessState.ResetAll();
                    if (message is ITestPassed passed)
                    {
                        Leaks++;
                        message = new TestFailed(passed.Test, passed.ExecutionTime, passed.Output,
                            ["SharedStateLeak"],
                            ["The test left process-wide state changed (put it back, or let a host own it): " + string.Join(", ", changed)],
                            [""], [-1]);
                    }
                }
            }
            return inner.QueueMessage(message);
        }

        public void Dispose() => inner.Dispose();
    }
}

/// <summary>
/// With SQUISH_TEST_SHUFFLE set to a number, the test classes and the tests within each run in an order drawn from
/// that seed rather than in xunit's fixed one: a test that depends on another's work shows up under some seed.
/// </summary>
public sealed class ShuffledOrder(int seed) : ITestCollectionOrderer, ITestCaseOrderer
{
    public const string Variable = "SQUISH_TEST_SHUFFLE";

    public static int? Seed => int.TryParse(Environment.GetEnvironmentVariable(Variable), out var seed) ? seed : null;

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        Shuffle(testCollections.OrderBy(c => c.DisplayName, StringComparer.Ordinal));

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        Shuffle(testCases.OrderBy(c => c.UniqueID, StringComparer.Ordinal));

    private List<T> Shuffle<T>(IEnumerable<T> items)
    {
        var list = items.ToList();
        var random = new Random(seed);
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }
}
