using OstraSDK;
using Squish.Engine;
using Squish.Engine.UI;

/// <summary>
/// The game scene's prize table (ids, pictures and names that every reward screen looks up), and the two
/// process-wide hooks through which reward screens show a rewarded video and a short message.
/// </summary>
public sealed class ExpandCanvas : Behaviour
{
    /// <summary>One prize: its id (also the id of its puzzle pieces on the server), pictures and name.</summary>
    public sealed class Exchange
    {
        public int id;

        /// <summary>The picture of one puzzle piece of this prize.</summary>
        public Sprite? bubble;

        /// <summary>The picture of the prize itself.</summary>
        public Sprite? gift;

        public string name = "";
    }

    /// <summary>The prize table.</summary>
    public Exchange[]? exchange;

    /// <summary>Shows a rewarded video; its callback learns whether the reward was earned. None until installed.</summary>
    public static Action<Action<bool>>? ShowVideo;

    /// <summary>Shows a short message to the player. None until installed.</summary>
    public static Action<string>? ShowToast;

    /// <summary>Number of entries in the prize table.</summary>
    public int Count => exchange?.Length ?? 0;

    public Sprite? GetBubbleTexture(int id) => find(id)?.bubble;

    public Sprite? GetGiftTexture(int id) => find(id)?.gift;

    public string GetName(int id) => find(id)?.name ?? "";

    /// <summary>
    /// The prize table of the active scene: the first <see cref="ExpandCanvas"/> on a root object of the scene or
    /// among its descendants, roots taken in order. None when the scene has none.
    /// </summary>
    public static ExpandCanvas? FindInActiveScene()
    {
        var scene = SceneLoader.ActiveScene;
        if (scene is null) return null;
        foreach (var root in scene.GetRootGameObjects())
        {
            var found = root.GetComponentInChildren<ExpandCanvas>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Installs the two hooks: rewarded videos through the game's ad service, passing its result on unchanged,
    /// then messages as long system notices (on the desktop the window's notice layer shows them).
    /// </summary>
    public static void InstallHooks()
    {
        ShowVideo = callback => GoogleMobileAdsService.Instance.ShowVideo(callback);
        ShowToast = text => Toast.Show(text, Toast.LENGTH_LONG);
        ToastLayer.Ensure();
    }

    private Exchange? find(int id)
    {
        if (exchange is null) return null;
        foreach (var entry in exchange)
            if (entry.id == id) return entry;
        return null;
    }
}
