using System.Numerics;

namespace Squish.Engine.Tweens;

public enum RotationMode
{
    /// <summary>Turns the shortest way to the end orientation.</summary>
    Shortest,
    /// <summary>Blends the Euler angles, so an end of (0, 720, 0) spins twice.</summary>
    Euler,
    /// <summary>The angles are a turn added about the object's own axes (can exceed 360°).</summary>
    AddLocal,
    /// <summary>The angles are a turn added about the world axes (can exceed 360°).</summary>
    AddWorld,
}

public enum PathMode
{
    /// <summary>The curve passes through the points in all three axes.</summary>
    Full3D,
    /// <summary>The curve is laid on the ground plane (x, z); height moves evenly from the start's to the last point's.</summary>
    TopDown2D,
}

/// <summary>Rotation of a transform (world or local), in one of the <see cref="RotationMode"/>s.</summary>
public sealed class RotationTween : Tweener
{
    private Transform transform = null!;
    private bool local;
    private RotationMode mode;
    private Vector3 angles;
    private Quaternion startRotation, endRotation;
    private Vector3 startEuler, endEuler;

    private RotationTween()
    {
    }

    /// <summary>A tween of the current runtime, reusing a recycled one when there is one.</summary>
    internal static RotationTween Create(Transform transform, Vector3 eulerDegrees, float duration, RotationMode mode, bool local)
    {
        var tween = CurrentRunner.Rent<RotationTween>() ?? new RotationTween();
        tween.Begin(duration, transform);
        tween.transform = transform;
        tween.local = local;
        tween.mode = mode;
        tween.angles = eulerDegrees;
        return tween;
    }

    private protected override void ResetForReuse()
    {
        base.ResetForReuse();
        transform = null!;
    }

    private Quaternion Current
    {
        get => local ? transform.LocalRotation : transform.Rotation;
        set
        {
            if (local) transform.LocalRotation = value;
            else transform.Rotation = value;
        }
    }

    private protected override void Startup()
    {
        startRotation = Current;
        startEuler = Quat.ToEuler(startRotation);
        float turn;
        switch (mode)
        {
            case RotationMode.AddLocal:
            case RotationMode.AddWorld:
                turn = angles.Length();
                break;
            case RotationMode.Euler:
                endEuler = IsRelative ? startEuler + angles : angles;
                turn = (endEuler - startEuler).Length();
                break;
            default:
                if (IsRelative)
                {
                    // A relative turn may exceed half a revolution: blend the angles instead.
                    endEuler = startEuler + angles;
                    turn = angles.Length();
                }
                else
                {
                    endRotation = Quat.Euler(angles);
                    turn = Quat.Angle(startRotation, endRotation);
                }
                break;
        }
        if (IsSpeedBased) SetDurationFromSpeed(turn);
    }

    private protected override void Apply(float t, int loop)
    {
        switch (mode)
        {
            case RotationMode.AddLocal:
                Current = startRotation * Quat.Euler(angles * t);
                break;
            case RotationMode.AddWorld:
                Current = Quat.Euler(angles * t) * startRotation;
                break;
            case RotationMode.Euler:
                Current = Quat.Euler(Vector3.Lerp(startEuler, endEuler, t));
                break;
            default:
                Current = IsRelative
                    ? Quat.Euler(Vector3.Lerp(startEuler, endEuler, t))
                    : Quaternion.Slerp(startRotation, endRotation, t);
                break;
        }
    }
}

/// <summary>
/// Moves a transform to an end position while hopping: <c>count</c> arcs of the given height above the straight
/// line from start to end. The arcs follow the eased progress.
/// </summary>
public sealed class JumpTween : Tweener
{
    private readonly Transform transform;
    private readonly bool local;
    private readonly float height;
    private readonly int count;
    private Vector3 start, end;

    internal JumpTween(Transform transform, Vector3 end, float height, int count, float duration, bool local)
        : base(duration, transform)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count), count, "a jump needs at least one hop");
        if (!float.IsFinite(height)) throw new ArgumentOutOfRangeException(nameof(height), height, "jump height must be finite");
        this.transform = transform;
        this.local = local;
        this.height = height;
        this.count = count;
        this.end = end;
    }

    private protected override void Startup()
    {
        start = local ? transform.LocalPosition : transform.Position;
        if (IsRelative) end += start;
        if (IsSpeedBased) SetDurationFromSpeed(Vector3.Distance(start, end));
    }

    /// <summary>Height of the arc at progress t of a jump made of <paramref name="hops"/> arcs of <paramref name="height"/>.</summary>
    internal static float ArcOffset(float t, float height, int hops)
    {
        float s = t * hops;
        s -= MathF.Floor(s);
        if (t >= 1) s = 0;
        return 4 * height * s * (1 - s);
    }

    private protected override void Apply(float t, int loop)
    {
        var p = Vector3.Lerp(start, end, t);
        p.Y += ArcOffset(Math.Clamp(t, 0, 1), height, count);
        if (local) transform.LocalPosition = p;
        else transform.Position = p;
    }
}

/// <summary>
/// Moves a transform along a Catmull-Rom curve from where it is through the given points, at an even speed along
/// the curve (the curve is sampled <c>samplesPerSegment</c> times between neighbouring points).
/// </summary>
public sealed class PathTween : Tweener
{
    private Transform transform = null!;
    private bool local;
    private PathMode mode;
    private int samplesPerSegment;
    // Kept by a recycled tween: a path of as many points reuses them.
    private Vector3[] waypoints = [];
    private Vector3[] points = [];
    private Vector3[] samples = [];
    private float[] lengths = [];
    private float startY, endY;

    private PathTween()
    {
    }

    /// <summary>A tween of the current runtime (reusing a recycled one when there is one) along a copy of <paramref name="points"/>.</summary>
    internal static PathTween Create(Transform transform, Vector3[] points, float duration, PathMode mode, int samplesPerSegment, bool local)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length == 0) throw new ArgumentException("a path needs at least one point", nameof(points));
        if (samplesPerSegment < 1) throw new ArgumentOutOfRangeException(nameof(samplesPerSegment), samplesPerSegment, "at least one sample per segment");
        var tween = CurrentRunner.Rent<PathTween>() ?? new PathTween();
        tween.Begin(duration, transform);
        tween.transform = transform;
        tween.local = local;
        Resize(ref tween.waypoints, points.Length);
        Array.Copy(points, tween.waypoints, points.Length);
        tween.mode = mode;
        tween.samplesPerSegment = samplesPerSegment;
        return tween;
    }

    private static void Resize<T>(ref T[] array, int length)
    {
        if (array.Length != length) array = new T[length];
    }

    private protected override void ResetForReuse()
    {
        base.ResetForReuse();
        transform = null!;
        startY = endY = 0;
    }

    /// <summary>Length of the sampled curve (known once the tween has started).</summary>
    public float PathLength => lengths.Length == 0 ? 0 : lengths[^1];

    private protected override void Startup()
    {
        var from = local ? transform.LocalPosition : transform.Position;
        Resize(ref points, waypoints.Length + 1);
        points[0] = from;
        Array.Copy(waypoints, 0, points, 1, waypoints.Length);
        startY = from.Y;
        endY = points[^1].Y;
        if (mode == PathMode.TopDown2D)
            for (int i = 0; i < points.Length; i++) points[i].Y = 0;
        Resize(ref samples, SampleCount(points.Length, samplesPerSegment));
        SampleCatmullRom(points, samplesPerSegment, samples);
        Resize(ref lengths, samples.Length);
        lengths[0] = 0;
        for (int i = 1; i < samples.Length; i++) lengths[i] = lengths[i - 1] + Vector3.Distance(samples[i - 1], samples[i]);
        if (IsSpeedBased) SetDurationFromSpeed(PathLength);
    }

    /// <summary>Points on the uniform Catmull-Rom curve through <paramref name="points"/>, ends extended by reflection.</summary>
    internal static Vector3[] SampleCatmullRom(Vector3[] points, int perSegment)
    {
        var result = new Vector3[SampleCount(points.Length, perSegment)];
        SampleCatmullRom(points, perSegment, result);
        return result;
    }

    private static int SampleCount(int points, int perSegment) => (points - 1) * perSegment + 1;

    /// <summary>As <see cref="SampleCatmullRom(Vector3[], int)"/>, into <paramref name="result"/> (of <see cref="SampleCount"/> points).</summary>
    private static void SampleCatmullRom(Vector3[] points, int perSegment, Vector3[] result)
    {
        int segments = points.Length - 1;
        if (segments == 0)
        {
            result[0] = points[0];
            return;
        }
        for (int s = 0; s < segments; s++)
        {
            var p1 = points[s];
            var p2 = points[s + 1];
            var p0 = s > 0 ? points[s - 1] : p1 + (p1 - p2);
            var p3 = s + 2 < points.Length ? points[s + 2] : p2 + (p2 - p1);
            for (int k = 0; k < perSegment; k++)
                result[s * perSegment + k] = CatmullRom(p0, p1, p2, p3, (float)k / perSegment);
        }
        result[^1] = points[^1];
    }

    internal static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }

    private Vector3 PointAt(float t)
    {
        if (samples.Length == 1) return samples[0];
        float total = PathLength;
        if (total <= 0) return samples[^1];
        float target = Math.Clamp(t, 0, 1) * total;
        int lo = 0, hi = lengths.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (lengths[mid] <= target) lo = mid;
            else hi = mid;
        }
        float span = lengths[hi] - lengths[lo];
        float f = span > 0 ? (target - lengths[lo]) / span : 0;
        return Vector3.Lerp(samples[lo], samples[hi], f);
    }

    private protected override void Apply(float t, int loop)
    {
        var p = PointAt(t);
        if (mode == PathMode.TopDown2D) p.Y = startY + (endY - startY) * Math.Clamp(t, 0, 1);
        if (local) transform.LocalPosition = p;
        else transform.Position = p;
    }
}
