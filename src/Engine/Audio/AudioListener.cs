using System.Numerics;

namespace Squish.Engine;

/// <summary>Where the player's ears are: the last enabled listener hears positioned sounds. Also holds the master volume.</summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> listening = new();

    /// <summary>Distance within which a positioned sound is heard at full volume.</summary>
    public const float MinDistance = 1f;

    /// <summary>Distance beyond which a positioned sound is not heard.</summary>
    public const float MaxDistance = 500f;

    /// <summary>Master volume of everything, 0..1.</summary>
    public static float Volume
    {
        get => AudioSystem.Current.MasterVolume;
        set => AudioSystem.Current.MasterVolume = value;
    }

    public static AudioListener? Active
    {
        get
        {
            for (int i = listening.Count - 1; i >= 0; i--)
                if (listening[i].IsActiveAndEnabled) return listening[i];
            return null;
        }
    }

    /// <summary>Gain and pan of a sound at <paramref name="position"/> as the active listener hears it.</summary>
    internal static void Locate(Vector3 position, out float gain, out float pan)
    {
        gain = 1f;
        pan = 0f;
        var listener = Active;
        if (listener is null) return;
        var t = listener.Transform;
        var offset = position - t.Position;
        float distance = offset.Length();
        if (distance >= MaxDistance)
        {
            gain = 0f;
            return;
        }
        gain = distance <= MinDistance ? 1f : MinDistance / distance;
        if (distance > 1e-4f) pan = Math.Clamp(Vector3.Dot(offset / distance, t.Right), -1f, 1f);
    }

    protected internal override void OnEnable()
    {
        listening.Remove(this);
        listening.Add(this);
    }

    protected internal override void OnDisable() => listening.Remove(this);
}
