/*
 * Registers SDK statics with ProcessState from a module initializer, which the runtime runs before
 * other code of this assembly, so nobody has to call it.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Squish.Engine.Hosting;
using Squish.Sdks.AdMediation;
using Squish.Sdks.Device;
using Squish.Sdks.UsageStats;

namespace Squish.Sdks;

/// <summary>The SDK stand-ins' process-wide values, registered with <see cref="ProcessState"/> as soon as this library loads.</summary>
internal static class SdkProcessState
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The values must be known to the hosts before anything can change them.")]
    internal static void Register()
    {
        ProcessState.Register("SdkLog.Sink", () => SdkLog.Sink, v => SdkLog.Sink = v, null);
        ProcessState.Register("MediationSdk.Shared", () => !MediationSdk.HasShared, () => MediationSdk.Shared = null);
        // The check asks HasShared because reading Shared would create the instance. Assigning
        // null disposes the current one, which writes its queued events for up to two seconds; the
        // next read builds a fresh one.
        ProcessState.Register("UsageStatistics.Shared", () => !UsageStatistics.HasShared, () => UsageStatistics.Shared = null);
        ProcessState.Register("UsageStatistics.SharedFactory", () => UsageStatistics.SharedFactory, v => UsageStatistics.SharedFactory = v, null);
        ProcessState.Register("DeviceBridge.Vibrated listeners", () => !DeviceBridge.HasVibrationListeners, DeviceBridge.ForgetVibrationListeners);
    }
}
