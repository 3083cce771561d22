/*
 * Checks how CommandLine.Parse turns arguments and environment variables into server options. The
 * environment is passed in as a lookup function, so the tests neither read nor change the
 * variables of the process.
 */
using Squish.RewardServer.Hosting;

namespace Squish.RewardServer.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Finds no variable at all, which leaves only the arguments and the defaults.
    /// </summary>
    private static readonly Func<string, string?> noEnvironment = _ => null;

    [Fact]
    public void Reads_options_and_lets_the_command_line_win_over_the_environment()
    {
        // The rate limit is set only here and must come through as 7. The addresses are also given
        // as an argument, which must win.
        var env = new Dictionary<string, string> { ["SQUISH_REWARD_RATE_LIMIT"] = "7", ["SQUISH_REWARD_URLS"] = "http://127.0.0.1:1" };
        var o = CommandLine.Parse(["--urls", "https://127.0.0.1:0; http://[::1]:0", "--db", "/tmp/x/r.db", "--force-version", "2.0", "--log"], k => env.GetValueOrDefault(k));
        Assert.Equal(["https://127.0.0.1:0", "http://[::1]:0"], o.Urls);
        Assert.Equal("/tmp/x/r.db", o.DatabasePath);
        // No data directory is given, so it follows from the folder of the database file.
        Assert.Equal("/tmp/x", o.DataDirectory);
        Assert.Equal(7, o.MaxRequestsPerUserPerSecond);
        Assert.Equal("2.0", o.ForceVersion);
        Assert.True(o.LogRequests);
    }

    [Fact]
    public void Defaults_to_the_standalone_address()
    {
        var o = CommandLine.Parse([], noEnvironment);
        Assert.Equal(["https://127.0.0.1:5443"], o.Urls);
        Assert.Null(o.DatabasePath);
        Assert.False(string.IsNullOrEmpty(o.DataDirectory));
    }

    /// <summary>
    /// In order: an unknown option, a missing value, a value that is no number, a limit of zero and
    /// a word that belongs to no option.
    /// </summary>
    [Theory]
    [InlineData("--port", "1")]
    [InlineData("--db")]
    [InlineData("--rate-limit", "fast")]
    [InlineData("--rate-limit", "0")]
    [InlineData("stray")]
    public void Refuses_unknown_or_incomplete_options(params string[] args)
    {
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(args, noEnvironment));
    }
}
