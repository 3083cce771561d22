namespace Squish.Engine.Audio;

/// <summary>What a recording output saw: one line per call, with the frame it happened in.</summary>
public readonly record struct AudioEvent(int Frame, string Action, string Clip, float Volume, float Pan, float Pitch, bool Loop)
{
    public override string ToString() => $"{Frame} {Action} {Clip} vol={Volume:0.###} pan={Pan:0.###} pitch={Pitch:0.###}{(Loop ? " loop" : "")}";
}
