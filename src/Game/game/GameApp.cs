using Squish.Engine;

/// <summary>The application root: one object, "APP", made before the first scene and kept for the whole process.</summary>
public sealed class GameApp : Behaviour
{
    public const string ROOT_NAME = "APP";

    /// <summary>Runs once, before the first scene: makes the root and keeps it across scene loads.</summary>
    public static void Initialize()
    {
        if (GameObject.Find(ROOT_NAME)?.GetComponent<GameApp>() is not null) return;
        var root = new GameObject(ROOT_NAME);
        DontDestroyOnLoad(root);
        root.AddComponent<GameApp>();
    }

    protected override void Awake()
    {
        // The first use of the ad service configures and starts the ad layer.
        _ = GoogleMobileAdsService.Instance;
    }
}
