using System.Numerics;
using Squish.Engine;

namespace Squish.Game.Content;

/// <summary>The run's particle effects: the burst where a pickup is collected and the streaks of speed.</summary>
public static class RunEffects
{
    public const string BurstPath = "Prefabs/Effect/PickupBurst";

    public static void Register() => Resources.Register(BurstPath, () => PickupBurst());

    /// <summary>A template: sparkles that spring up and fall away once, when the copy wakes.</summary>
    public static GameObject PickupBurst()
    {
        var root = GameObject.CreateTemplate("PickupBurst");
        var sparks = root.AddComponent<ParticleSystem>();
        sparks.MaxParticles = 28;
        sparks.Loop = false;
        sparks.Duration = 0.1f;
        sparks.RateOverTime = 0;
        sparks.Burst = 22;
        sparks.PlayOnAwake = true;
        sparks.LifetimeMin = 0.35f;
        sparks.LifetimeMax = 0.7f;
        sparks.SpeedMin = 1.6f;
        sparks.SpeedMax = 3.4f;
        sparks.SizeMin = 0.07f;
        sparks.SizeMax = 0.14f;
        sparks.EndSizeFactor = 0.2f;
        sparks.Direction = Vector3.UnitY;
        sparks.SpreadDegrees = 75f;
        sparks.Gravity = new Vector3(0, -7f, 0);
        sparks.Drag = 1.5f;
        sparks.ShapeCenter = new Vector3(0, 0.3f, 0);
        sparks.ShapeSize = new Vector3(0.2f, 0.2f, 0.2f);
        sparks.StartColor = Color.FromHex("#FFF3A0");
        sparks.EndColor = Color.FromHex("#FF4D8D").WithAlpha(0f);

        var ring = GameObject.CreateTemplate("Glow");
        ring.Transform.SetParent(root.Transform, false);
        var glow = ring.AddComponent<ParticleSystem>();
        glow.MaxParticles = 3;
        glow.Loop = false;
        glow.Duration = 0.1f;
        glow.RateOverTime = 0;
        glow.Burst = 2;
        glow.PlayOnAwake = true;
        glow.LifetimeMin = 0.25f;
        glow.LifetimeMax = 0.3f;
        glow.SpeedMin = 0;
        glow.SpeedMax = 0;
        glow.SizeMin = 0.5f;
        glow.SizeMax = 0.6f;
        glow.EndSizeFactor = 2.4f;
        glow.ShapeCenter = new Vector3(0, 0.3f, 0);
        glow.StartColor = Color.White.WithAlpha(0.8f);
        glow.EndColor = Color.FromHex("#FFD6F0").WithAlpha(0f);
        return root;
    }

    /// <summary>Streaks rushing past the camera while the run is fast; hangs below the camera, stopped until played.</summary>
    public static ParticleSystem AddSpeedLines(Transform camera)
    {
        var go = new GameObject("SpeedUpEffect");
        go.Transform.SetParent(camera, false);
        var lines = go.AddComponent<ParticleSystem>();
        lines.Space = ParticleSpace.Local;
        lines.MaxParticles = 90;
        lines.Loop = true;
        lines.RateOverTime = 70;
        lines.LifetimeMin = 0.35f;
        lines.LifetimeMax = 0.6f;
        lines.SpeedMin = 16f;
        lines.SpeedMax = 24f;
        lines.SizeMin = 0.04f;
        lines.SizeMax = 0.07f;
        lines.StretchFactor = 0.06f;
        lines.Direction = -Vector3.UnitZ;
        lines.SpreadDegrees = 0f;
        // A hollow box around the view axis: streaks pass the edges of the picture, not the middle.
        lines.ShapeCenter = new Vector3(0, 0, 12f);
        lines.ShapeSize = new Vector3(7f, 10f, 6f);
        lines.StartColor = Color.White.WithAlpha(0.75f);
        lines.EndColor = Color.FromHex("#DDF4FF").WithAlpha(0f);
        go.AddComponent<SpeedLineMask>();
        return lines;
    }
}
