using Squish.Engine;
using Squish.Engine.Tweens;
using Vantor;

/// <summary>What the track elements share: the player check, the vibration setting and the hint shader.</summary>
internal static class TrackFeedback
{
    public const string PlayerTag = "Player";

    /// <summary>Milliseconds of one feedback buzz.</summary>
    public const int VibrateMilliseconds = 30;

    /// <summary>The process's own unseeded generator, which <see cref="Random"/> rests at.</summary>
    internal static readonly Random Unseeded = new();

    /// <summary>Random spreads for set-up delays and pickups; tests seed it to repeat a run.</summary>
    public static Random Random = Unseeded;

    public static bool IsPlayer(Collider other) => other.IsAlive() && other.CompareTag(PlayerTag);

    /// <summary>Buzzes when the player's vibration setting is on.</summary>
    public static void Vibrate()
    {
        if (ArchiveManager.Instance.GetValue(ArchiveKeys.OPTION_VIBRATE, true)) DeviceHelper.Vibrate(VibrateMilliseconds);
    }

    /// <summary>A fresh material of the transparent one-colour shader.</summary>
    public static Material HintMaterial(Color color) =>
        new(Shader.Find(Shader.TransparentColoredName)) { Name = "Hint", Color = color };

    /// <summary>The main colour of the current actor, as the scene's level model holds it.</summary>
    public static Color ActorColor(Color fallback)
    {
        var context = SceneContext.Current;
        return context is null ? fallback : context.GetModel<LevelModel>().mainColor;
    }

    /// <summary>A random delay in [0, max) seconds.</summary>
    public static float Delay(float max) => (float)Random.NextDouble() * max;

    /// <summary>Fades a material's colour by <paramref name="change"/> over <paramref name="seconds"/>; the tween is recycled when it ends.</summary>
    public static void FadeBy(Material material, Color change, float seconds, object target)
    {
        Tween.To(material, static m => ((Material)m!).Color, static (m, c) => ((Material)m!).Color = c, change, seconds, TweenMath.Color)
            .SetRelative()
            .SetTarget(target)
            .SetRecyclable();
    }
}
