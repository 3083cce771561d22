/*
 * Checks where a setting's value comes from and what happens when a source is unusable. Each test
 * writes a settings file into the host's own data directory and then resets the settings so that
 * the file is read afresh. Bad input must lead to the caller's default and a warning, not to an
 * exception.
 */
using Squish.Engine;
using Squish.Engine.Hosting;

namespace Squish.Engine.Tests.Core;

public class SettingsTests
{
    [Fact]
    public void Later_sources_win_data_file_over_defaults_environment_over_file_code_over_all()
    {
        using var host = new HeadlessHost();
        File.WriteAllText(Path.Combine(host.DataDirectory, Settings.FileName), """
            { "server": { "baseUrl": "https://file.example", "debug": true, "port": 8443 }, "ads": { "enabled": "off" } }
            """);
        Settings.Reset();
        Assert.Equal("https://file.example", Settings.GetString("server.baseUrl"));
        Assert.True(Settings.GetBool("server.debug", false));
        Assert.Equal(8443, Settings.GetInt("server.port", 0));
        Assert.False(Settings.GetBool("ads.enabled", true));
        Assert.Equal("fallback", Settings.GetString("missing.key", "fallback"));

        // No reset follows, so the variable must be looked up at the time of the call. The key
        // maps to it in upper case, with the dot as an underscore.
        Environment.SetEnvironmentVariable("SQUISH_SERVER_BASEURL", "https://env.example");
        try
        {
            Assert.Equal("https://env.example", Settings.GetString("server.baseUrl"));
            Settings.Set("server.baseUrl", "https://code.example");
            Assert.Equal("https://code.example", Settings.GetString("server.baseUrl"));
        }
        finally
        {
            // The variable belongs to the whole process and would leak into other tests if an
            // assertion failed before it was cleared.
            Environment.SetEnvironmentVariable("SQUISH_SERVER_BASEURL", null);
        }
    }

    [Fact]
    public void Unusable_values_fall_back_with_a_warning_and_broken_files_are_ignored()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        File.WriteAllText(Path.Combine(host.DataDirectory, Settings.FileName), "{ broken");
        Settings.Reset();
        Assert.Equal(5, Settings.GetInt("x.count", 5));
        Assert.True(log.Contains(LogLevel.Warning, "unreadable"));
        // The value exists but is no number, so the default of 5 is returned and the warning names
        // the key.
        Settings.Set("x.count", "many");
        Assert.Equal(5, Settings.GetInt("x.count", 5));
        Assert.True(log.Contains(LogLevel.Warning, "x.count"));
    }

    /// <summary>
    /// The first three are valid JSON whose root is not an object, which gets a different warning
    /// from a file that cannot be read.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "not an object")]
    [InlineData("\"server\"", "not an object")]
    [InlineData("null", "not an object")]
    [InlineData(null, "unreadable")]
    public void A_settings_file_that_is_no_object_or_cannot_be_read_is_ignored_with_a_warning_naming_it(string? content, string said)
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var path = Path.Combine(host.DataDirectory, Settings.FileName);
        // No content: a directory stands where the file should be, so reading it fails.
        if (content is null) Directory.CreateDirectory(path);
        else File.WriteAllText(path, content);
        Settings.Reset();
        Assert.Equal("fallback", Settings.GetString("server.baseUrl", "fallback"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(path, StringComparison.Ordinal) && l.Text.Contains(said, StringComparison.Ordinal));
    }
}
