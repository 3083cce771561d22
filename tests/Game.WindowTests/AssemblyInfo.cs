// Every test runs under the shared guard of process-wide state; parallelism is set (and explained) there.
[assembly: TestFramework("Squish.Tests.Shared.GuardedTestFramework", "Squish.Game.WindowTests")]
