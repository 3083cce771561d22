using System.Diagnostics.Tracing;

namespace Squish.Bench;

/// <summary>
/// Frame marks for a trace of the bench: a trace taken with this source and the runtime's allocation events puts each
/// allocation between the marks of the frame that made it. The runtime reports every allocation, with its stack, only
/// with both of its object-allocation keywords on (either alone samples, and misses most of a frame's few objects);
/// with its loader and compiler keywords the stacks name their methods: for example dotnet-trace with providers
/// "Squish-Bench,Microsoft-Windows-DotNETRuntime:0x2280018:5".
/// </summary>
[EventSource(Name = "Squish-Bench")]
public sealed class FrameEvents : EventSource
{
    public static readonly FrameEvents Log = new();

    [Event(1)] public void PlayStart(int play) => WriteEvent(1, play);
    [Event(2)] public void FrameStart(int frame) => WriteEvent(2, frame);
    [Event(3)] public void FrameEnd(long frame, long bytes) => WriteEvent(3, frame, bytes);
}
