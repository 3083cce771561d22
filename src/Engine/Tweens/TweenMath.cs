/*
 * Supplies the arithmetic that lets one generic value tween animate floats, ints, vectors and
 * colours. A tween factory passes one of the shared instances along with its getter and setter.
 * The implementations hold no state, so many tweens can use the same instance at once.
 */
using System.Numerics;

namespace Squish.Engine.Tweens;

/// <summary>Arithmetic a value tween needs: blend, add (for relative ends) and distance (for speed-based lengths).</summary>
public abstract class TweenMath<T>
{
    public abstract T Lerp(T a, T b, float t);
    public abstract T Add(T a, T b);
    public abstract float Distance(T a, T b);
}

public static class TweenMath
{
    public static readonly TweenMath<float> Float = new FloatMath();
    public static readonly TweenMath<int> Int = new IntMath();
    public static readonly TweenMath<Vector2> Vector2 = new Vector2Math();
    public static readonly TweenMath<Vector3> Vector3 = new Vector3Math();
    public static readonly TweenMath<Color> Color = new ColorMath();

    private sealed class FloatMath : TweenMath<float>
    {
        /// <summary>
        /// The factor is not clamped, so t = 1.1 from 0 to 10 gives 11.
        /// </summary>
        public override float Lerp(float a, float b, float t) => a + (b - a) * t;
        public override float Add(float a, float b) => a + b;
        public override float Distance(float a, float b) => MathF.Abs(b - a);
    }

    private sealed class IntMath : TweenMath<int>
    {
        /// <summary>
        /// Rounds to the nearest whole number, halves away from zero: 0 to 5 at t = 0.5 gives 2.5,
        /// hence 3. A plain cast would hold back the end value until t reaches 1.
        /// </summary>
        public override int Lerp(int a, int b, float t) => (int)MathF.Round(a + (b - a) * t, MidpointRounding.AwayFromZero);
        public override int Add(int a, int b) => a + b;
        public override float Distance(int a, int b) => Math.Abs(b - a);
    }

    private sealed class Vector2Math : TweenMath<Vector2>
    {
        public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
        public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
        /// <summary>
        /// The full name is needed: here plain Vector2 means the field above, so the call would
        /// come back to this method and recurse without end.
        /// </summary>
        public override float Distance(Vector2 a, Vector2 b) => System.Numerics.Vector2.Distance(a, b);
    }

    private sealed class Vector3Math : TweenMath<Vector3>
    {
        public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
        public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
        public override float Distance(Vector3 a, Vector3 b) => System.Numerics.Vector3.Distance(a, b);
    }

    private sealed class ColorMath : TweenMath<Color>
    {
        public override Color Lerp(Color a, Color b, float t) =>
            new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

        /// <summary>
        /// Alpha is summed too, so a relative colour needs alpha 0 to keep the start's opacity.
        /// </summary>
        public override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

        public override float Distance(Color a, Color b)
        {
            float r = b.R - a.R, g = b.G - a.G, bl = b.B - a.B, al = b.A - a.A;
            // Alpha weighs as much as each colour channel.
            return MathF.Sqrt(r * r + g * g + bl * bl + al * al);
        }
    }
}
