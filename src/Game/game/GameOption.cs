using Squish.Engine;

/// <summary>The game's settings asset: the templates of the UI container and of the modal boxes.</summary>
public sealed class GameOption
{
    public const string NAME = "GameOption";

    public static GameOption? Self;

    /// <summary>The scene UI container.</summary>
    public GameObject? UITemplate;

    /// <summary>The modal alert box.</summary>
    public GameObject? AlertLayerTemplate;

    /// <summary>The modal confirmation box.</summary>
    public GameObject? ConfirmLayerTemplate;

    /// <summary>The modal waiting panel, shown while the game waits for something.</summary>
    public GameObject? WaitingPanelTemplate;

    /// <summary>The cached asset, loaded from the resources by <see cref="NAME"/> on first use; null when missing.</summary>
    public static GameOption? Value()
    {
        Self ??= Resources.Load<GameOption>(NAME);
        return Self;
    }
}
