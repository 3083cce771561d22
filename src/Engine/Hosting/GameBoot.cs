namespace Squish.Engine.Hosting;

/// <summary>How a game starts: what it registers (scenes, resources), what runs before the first scene, and which scene opens first.</summary>
public sealed class GameBoot
{
    public required string FirstScene { get; init; }

    /// <summary>Registers scenes and resources. Runs once per runtime, before anything else.</summary>
    public Action? Register { get; init; }

    /// <summary>Paints the window's icon (a square picture); none when null.</summary>
    public Func<Pictures.PictureImage>? WindowIcon { get; init; }

    /// <summary>Runs after registration and before the first scene is loaded.</summary>
    public Action? BeforeFirstScene { get; init; }

    internal void Start()
    {
        Register?.Invoke();
        BeforeFirstScene?.Invoke();
        SceneLoader.Load(FirstScene);
    }
}
