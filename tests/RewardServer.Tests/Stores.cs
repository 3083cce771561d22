using Npgsql;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Squish.RewardServer.Tests;

public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// The PostgreSQL server the tests use: SQUISH_TEST_POSTGRES, a connection string of a user who may create databases
/// (tools/with-postgres.sh starts a throwaway one and sets it). Without it the PostgreSQL tests are skipped, except
/// in CI, where they must run and fail instead.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "SQUISH_TEST_POSTGRES";

    public static string? AdminConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    public static bool RequiredHere => Environment.GetEnvironmentVariable("CI") is "true" or "1";

    /// <summary>Why the PostgreSQL tests do not run here, or null when they do.</summary>
    public static string? SkipReason => AdminConnectionString is null && !RequiredHere
        ? $"no PostgreSQL server: {Variable} is not set (run the tests through tools/with-postgres.sh)"
        : null;

    /// <summary>A new, empty database of its own; dropped again by <see cref="DropAsync"/>.</summary>
    public static async Task<string> CreateDatabaseAsync()
    {
        var admin = AdminConnectionString
            ?? throw new InvalidOperationException($"{Variable} is not set: the PostgreSQL tests are required in CI (tools/with-postgres.sh sets it)");
        var name = "squish_test_" + Guid.NewGuid().ToString("N")[..16];
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name};", connection);
            await command.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }

    public static async Task DropAsync(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(AdminConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE);", connection);
        await command.ExecuteNonQueryAsync();
    }
}

/// <summary>Test classes whose store is PostgreSQL; their tests are skipped, with the reason, where no server is set.</summary>
public interface IRunsOnPostgres;

/// <summary>A fact of a test table that runs on every store: its PostgreSQL copy is skipped when there is no server.</summary>
[XunitTestCaseDiscoverer("Squish.RewardServer.Tests.StoreFactDiscoverer", "Squish.RewardServer.Tests")]
public sealed class StoreFactAttribute : FactAttribute;

/// <summary>A theory of a test table that runs on every store: its PostgreSQL copy is skipped when there is no server.</summary>
[XunitTestCaseDiscoverer("Squish.RewardServer.Tests.StoreTheoryDiscoverer", "Squish.RewardServer.Tests")]
public sealed class StoreTheoryAttribute : TheoryAttribute;

public sealed class StoreFactDiscoverer(IMessageSink sink) : IXunitTestCaseDiscoverer
{
    private readonly FactDiscoverer inner = new(sink);

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        StoreSkip.Skipped(sink, options, method) ?? inner.Discover(options, method, attribute);
}

public sealed class StoreTheoryDiscoverer(IMessageSink sink) : IXunitTestCaseDiscoverer
{
    private readonly TheoryDiscoverer inner = new(sink);

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        StoreSkip.Skipped(sink, options, method) ?? inner.Discover(options, method, attribute);
}

internal static class StoreSkip
{
    public static IEnumerable<IXunitTestCase>? Skipped(IMessageSink sink, ITestFrameworkDiscoveryOptions options, ITestMethod method)
    {
        if (!typeof(IRunsOnPostgres).IsAssignableFrom(method.TestClass.Class.ToRuntimeType()) || TestPostgres.SkipReason is not { } reason)
            return null;
        return [new XunitSkippedDataRowTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, reason)];
    }
}

/// <summary>Starts test servers on one kind of store.</summary>
public abstract class StoreFixture
{
    public abstract StoreKind Kind { get; }

    public Task<TestServer> StartServerAsync(Action<RewardServerOptions>? configure = null, string? directory = null, ManualClock? clock = null) =>
        TestServer.StartAsync(configure, directory, clock, Kind);
}

public sealed class SqliteStore : StoreFixture
{
    public override StoreKind Kind => StoreKind.Sqlite;
}

public sealed class PostgresStore : StoreFixture
{
    public override StoreKind Kind => StoreKind.Postgres;
}

/// <summary>One server shared by the tests of a class; each test registers its own users.</summary>
public abstract class SharedServer(StoreKind kind) : IAsyncLifetime
{
    public TestServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await TestServer.StartAsync(o => o.MaxRequestsPerUserPerSecond = 1000, store: kind);

    public async Task DisposeAsync()
    {
        if (Server is not null)
            await Server.DisposeAsync();
    }
}

public sealed class SqliteServer() : SharedServer(StoreKind.Sqlite);

public sealed class PostgresServer() : SharedServer(StoreKind.Postgres);
