using System.Numerics;
using Squish.Engine;
using Vantor;

/// <summary>
/// The root of a level template. On its first frame it paints the track and the obstacles, and adds the death
/// volume below the lowest part of the track; it turns obstacles and sky to their bonus look when the bonus time
/// starts and back when the level is cleared.
/// </summary>
public sealed class Level : Behaviour
{
    public const string DefaultMaterialPrefix = "Default-Material";
    public const string ObstacleTag = "Obstacle";
    public const string DeathTag = "Death";

    /// <summary>Side of the square death volume when the track fits in it.</summary>
    public const float DeathPlaneSize = 200f;

    public Color wayColor = Color.White;

    public Color obstacleColor = Color.FromHex("1B2046");

    public Color bonusColor = Color.FromHex("2BCA33FF");

    public (float Position, Color Color)[] bonusSkyColor =
    [
        (0f, Color.FromHex("#D9FFB8")),
        (0.55f, Color.FromHex("#7FE7A2")),
        (1f, Color.FromHex("#2FB8A8")),
    ];

    /// <summary>The level's own sky, put on the camera before the scene's sky is remembered; none keeps the scene's.</summary>
    public (float Position, Color Color)[]? skyColor;

    public List<MeshRenderer> childrenRender = new();

    public SkyGradient? skyCamera;

    public (float Position, Color Color)[]? normalSkyColor;

    protected override void Awake()
    {
        this.InjectFunction(true);
        // Painted as it is made, so that no frame shows the level in its template's colours.
        childrenRender.Clear();
        childrenRender.AddRange(GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        foreach (var renderer in childrenRender)
            if (renderer.SharedMaterial is { } shared && shared.Name.StartsWith(DefaultMaterialPrefix, StringComparison.Ordinal))
                renderer.Material.Color = renderer.CompareTag(ObstacleTag) ? obstacleColor : wayColor;
    }

    protected override void OnDestroy() => this.InjectFunction(false);

    protected override void Start()
    {
        skyCamera = Camera.Main?.GetComponent<SkyGradient>();
        if (skyCamera is not null)
        {
            if (skyColor is { Length: > 0 }) skyCamera.SetGradient(skyColor);
            normalSkyColor = Copy(skyCamera.Stops);
        }

        float lowY = 0f;
        float extent = 0f;
        var origin = Transform.Position;
        foreach (var renderer in childrenRender)
        {
            if (!renderer.IsAlive()) continue;
            var p = renderer.Transform.Position;
            lowY = MathF.Min(lowY, p.Y);
            extent = MathF.Max(extent, MathF.Max(MathF.Abs(p.X - origin.X), MathF.Abs(p.Z - origin.Z)));
        }

        // The volume is as wide as the usual 200 units, or wider when the track reaches further out, so that a fall
        // anywhere along a long level still ends in it.
        float size = MathF.Max(DeathPlaneSize, 2f * extent + 20f);
        var death = GameObject.AddComponent<BoxCollider>();
        death.IsTrigger = true;
        death.Center = new Vector3(0, lowY - 0.25f, 0);
        death.Size = new Vector3(size, 0.25f, size);
        GameObject.Tag = DeathTag;
    }

    [Notice(NoticeEvent.BOUNS_TIME_ENTER)]
    public void OnEnterBounus(object?[]? args)
    {
        foreach (var renderer in childrenRender)
            if (renderer.IsAlive() && renderer.CompareTag(ObstacleTag)) recolour(renderer, bonusColor);
        if (skyCamera.IsAlive()) skyCamera.SetGradient(bonusSkyColor);
    }

    [Notice(NoticeEvent.LEVEL_COMPLETE)]
    public void OnLevelComplete(object?[]? args)
    {
        foreach (var renderer in childrenRender)
            if (renderer.IsAlive() && renderer.CompareTag(ObstacleTag)) recolour(renderer, obstacleColor);
        if (skyCamera.IsAlive() && normalSkyColor is { Length: > 0 }) skyCamera.SetGradient(normalSkyColor);
    }

    // A wall faded because the body has passed it stays faded in its new colour: the camera keeps seeing through it.
    private static void recolour(MeshRenderer renderer, Color color)
    {
        var material = renderer.Material;
        material.Color = color with { A = color.A * material.Color.A };
    }

    private static (float, Color)[] Copy(IReadOnlyList<(float Position, Color Color)> stops)
    {
        var copy = new (float, Color)[stops.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = stops[i];
        return copy;
    }
}
