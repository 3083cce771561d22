using System.Runtime.CompilerServices;

namespace Squish.Sdks.Tests;

internal static class TestSetup
{
    /// <summary>SDK diagnostics stay out of the user's data directory while these tests run without an engine host.</summary>
    [ModuleInitializer]
    internal static void QuietSdkLog() => SdkLog.Sink = static (_, _) => { };
}
