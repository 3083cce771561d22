/*
 * Turns linear progress into curved progress for tweens, and turns curve names into curves. Parse
 * looks a name up in a table filled once from the enum, and the resulting value is what Evaluate
 * switches on. Evaluate settles both ends itself, then computes the chosen formula, with OutBounce
 * and Pow doing the shared arithmetic. Nothing changes after the table is built, so calls need no
 * order; Sequence, for one, uses Evaluate to bend its own timeline.
 */
namespace Squish.Engine.Tweens;

/// <summary>
/// The standard easing curves. Tweens that are not given one use <see cref="Easing.Default"/>
/// (<see cref="OutQuad"/>: quick start, gentle stop).
/// </summary>
public enum Ease
{
    /// <summary>
    /// In curves start slowly, Out curves end slowly, and InOut curves join two halves at t = 0.5.
    /// A new member is picked up by Parse through the enum, but needs its own case in Evaluate.
    /// </summary>
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Evaluates easing curves: progress 0..1 in, eased progress out (Back and Elastic overshoot).</summary>
public static class Easing
{
    /// <summary>The easing used when none is given.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>Overshoot of the Back curves (about 10 %).</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>Period of the Elastic curves as a fraction of the tween's duration.</summary>
    public const float ElasticPeriod = 0.3f;

    private static readonly Dictionary<string, Ease> byName = BuildNames();

    private static Dictionary<string, Ease> BuildNames()
    {
        var names = new Dictionary<string, Ease>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in Enum.GetValues<Ease>()) names[e.ToString()] = e;
        return names;
    }

    /// <summary>Finds a curve by its name ("OutBack", "inoutquad"); unknown names are an error.</summary>
    public static Ease Parse(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Only member names match, ignoring outer spaces and case; a number in text such as "5" is
        // refused, which Enum.Parse would accept.
        if (byName.TryGetValue(name.Trim(), out var ease)) return ease;
        throw new ArgumentException($"unknown easing \"{name}\"", nameof(name));
    }

    public static float Evaluate(Ease ease, float t)
    {
        // Pins the ends exactly, since some formulas miss them: InExpo at 0 would give 2^-10,
        // about 0.001. It also keeps the Circ square roots off negative inputs. An undefined ease
        // therefore throws only for t strictly between 0 and 1.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        const float halfPi = MathF.PI / 2;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * halfPi);
            case Ease.OutSine: return MathF.Sin(t * halfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // The factor 2 makes the halves meet at 0.5; higher powers need 4, 8 and 16. At t =
            // 0.75 this gives 1 - 0.5² / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1 - Pow(1 - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8 * Pow(t, 4) : 1 - Pow(-2 * t + 2, 4) / 2;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1 - Pow(1 - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16 * Pow(t, 5) : 1 - Pow(-2 * t + 2, 5) / 2;
            case Ease.InExpo: return MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2
                    : (MathF.Sqrt(1 - Pow(-2 * t + 2, 2)) + 1) / 2;
            case Ease.InBack:
            {
                const float c = BackOvershoot;
                // Negative until t = c / (c + 1), about 0.63, with its lowest point near -0.1.
                return (c + 1) * t * t * t - c * t * t;
            }
            case Ease.OutBack:
            {
                const float c = BackOvershoot;
                float u = t - 1;
                return 1 + (c + 1) * u * u * u + c * u * u;
            }
            case Ease.InOutBack:
            {
                // Each half is drawn at half height, so a larger c keeps the overshoot near 10 %.
                const float c = BackOvershoot * 1.525f;
                return t < 0.5f
                    ? 4 * t * t * ((c + 1) * 2 * t - c) / 2
                    : (Pow(2 * t - 2, 2) * ((c + 1) * (t * 2 - 2) + c) + 2) / 2;
            }
            case Ease.InElastic:
                // The sine's period is 3 in units of t * 10, and 0.75 is a quarter of it, which
                // makes the curve land on 1 at t = 1. The offset must change together with
                // ElasticPeriod.
                return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * MathF.PI / (ElasticPeriod * 10)));
            case Ease.OutElastic:
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / (ElasticPeriod * 10))) + 1;
            case Ease.InOutElastic:
            {
                // Here the period is 4.5 and 11.125 is 10 plus a quarter of it, so both halves
                // give 0.5 at the middle.
                const float c = 2 * MathF.PI / (ElasticPeriod * 1.5f * 10);
                return t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * c)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * c) / 2 + 1;
            }
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown easing");
        }
    }

    private static float OutBounce(float t)
    {
        // Four parabolas that touch 1 where they meet and dip to 0.75, 0.9375 and 0.984375
        // between. This works because n equals d * d: at t = 1 the last gives 0.015625 + 0.984375
        // = 1.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    private static float Pow(float x, int n)
    {
        float r = 1;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }
}
