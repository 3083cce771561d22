namespace Squish.Game.Tests.ServerClient;

/// <summary>The real reward server on loopback, started once for a test class; each stage signs up a new player.</summary>
public sealed class RewardServerFixture : IAsyncLifetime
{
    public LiveServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await LiveServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
