namespace Squish.Engine;

/// <summary>A vertical colour gradient behind the 3D scene, set on the camera. Stops are (position 0 = bottom .. 1 = top, colour).</summary>
public sealed class SkyGradient : Behaviour
{
    private (float Position, Color Color)[] stops = [(0f, new Color(0.98f, 0.8f, 0.9f)), (1f, new Color(0.45f, 0.7f, 0.98f))];

    public IReadOnlyList<(float Position, Color Color)> Stops => stops;

    public void SetGradient(params (float Position, Color Color)[] gradient)
    {
        if (gradient.Length == 0) throw new ArgumentException("A gradient needs at least one stop", nameof(gradient));
        // The sky changes with the game's moments (bonus time, the finish): a gradient of as many stops reuses the
        // array it has. Ordered by position, stops at one position kept in the order given.
        if (stops.Length != gradient.Length) stops = new (float, Color)[gradient.Length];
        for (int i = 0; i < gradient.Length; i++)
        {
            var stop = gradient[i];
            int k = i;
            for (; k > 0 && stops[k - 1].Position > stop.Position; k--) stops[k] = stops[k - 1];
            stops[k] = stop;
        }
    }

    public Color Top { get => stops[^1].Color; set => stops[^1] = (stops[^1].Position, value); }

    public Color Bottom { get => stops[0].Color; set => stops[0] = (stops[0].Position, value); }

    /// <summary>The colour at a height from 0 (bottom of the screen) to 1 (top).</summary>
    public Color Evaluate(float t)
    {
        if (t <= stops[0].Position) return stops[0].Color;
        for (int i = 1; i < stops.Length; i++)
            if (t <= stops[i].Position)
                return Color.Lerp(stops[i - 1].Color, stops[i].Color, Mathx.InverseLerp(stops[i - 1].Position, stops[i].Position, t));
        return stops[^1].Color;
    }

    internal override void ResetClonedState()
    {
        base.ResetClonedState();
        stops = ((float, Color)[])stops.Clone();
    }
}
