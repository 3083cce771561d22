using System.Numerics;
using System.Reflection;
using Squish.Engine;
using Squish.Engine.UI;

namespace Vantor;

/// <summary>
/// Finds the scene's UI canvas after every scene load, opens popups by name (through a controller class or from
/// the templates under "Prefabs/UI/"), keeps them on a stack, closes them, converts screen points into UI
/// coordinates and shows a waiting panel.
/// </summary>
/// <remarks>
/// Canvases of this toolkit are drawn over the screen without a camera, so the canvas alone is the UI node and
/// screen points map straight into its rectangles.
/// </remarks>
public sealed class UIManager : Singleton<UIManager>
{
    public const string TemplateFolder = "Prefabs/UI/";

    private static Dictionary<string, Type>? controllerTypes;

    private Canvas? uicanvas;
    private readonly Stack<GameObject> popList = new();
    private GameObject? waitingPanel;

    /// <summary>The canvas object of the current scene, or none.</summary>
    public GameObject? UICanvas => uicanvas.IsAlive() ? uicanvas.GameObject : null;

    protected override void init()
    {
        Input.SimulateMouseWithTouches = true;
        Screen.NeverSleep = true;
        SceneLoader.SceneLoaded += onSceneLoaded;
    }

    protected override void OnDestroy() => SceneLoader.SceneLoaded -= onSceneLoaded;

    public static void Initialize() => Instance.SetupUI();

    /// <summary>
    /// Makes a controller class known to <see cref="PopWindow"/> by its simple name. The game's own controller
    /// classes are known without this; classes of other assemblies register here.
    /// </summary>
    public static void RegisterControllerClass(Type controllerClass)
    {
        ArgumentNullException.ThrowIfNull(controllerClass);
        if (!controllerClass.IsClass) throw new ArgumentException($"{controllerClass} is not a class", nameof(controllerClass));
        controllerTypes ??= gameClasses();
        controllerTypes[controllerClass.Name] = controllerClass;
    }

    /// <summary>Looks up the first active root canvas of the loaded scenes.</summary>
    public void SetupUI()
    {
        uicanvas = null;
        foreach (var canvas in FindObjectsOfType<Canvas>())
        {
            if (!canvas.IsRootCanvas) continue;
            uicanvas = canvas;
            break;
        }
        if (uicanvas is null) Log.Info("找不到UI节点");
    }

    /// <summary>
    /// Opens the popup <paramref name="name"/>: through the static "show" of its controller class when there is one
    /// (the name without "Layer" and "Panel", followed by "Controller"), otherwise as a new copy of the template
    /// "Prefabs/UI/" + name under the canvas, kept on the popup stack.
    /// </summary>
    public GameObject? PopWindow(string name, params object?[] parameters)
    {
        var show = showOperationOf(ControllerName(name));
        if (show is not null)
        {
            var args = show.GetParameters() is [{ ParameterType: var t }] && t == typeof(object[])
                ? new object?[] { parameters }
                : parameters;
            return show.Invoke(null, args) as GameObject;
        }

        var template = Resources.Load<GameObject>(TemplateFolder + name);
        if (template is null)
        {
            Log.Error("不存在的弹窗'{0}'!", name);
            return null;
        }
        var popup = Instantiate(template, UICanvas?.Transform, worldPositionStays: false);
        popList.Push(popup);
        return popup;
    }

    /// <summary>
    /// Closes the newest popup when <paramref name="name"/> is none; otherwise every popup down to and including the
    /// newest one of that name, or all of them when none has it.
    /// </summary>
    public void CloseWindow(string? name = null)
    {
        while (popList.Count > 0)
        {
            var popup = popList.Pop();
            var last = name is null || popup.Name == name || popList.Count == 0;
            Destroy(popup);
            if (last) break;
        }
    }

    /// <summary>Popups opened from templates, the newest first.</summary>
    public IReadOnlyCollection<GameObject> OpenWindows => popList;

    public T? FindCompoment<T>(string path) where T : class
        => UICanvas?.Transform.Find(path)?.GameObject.GetComponent<T>();

    /// <summary>The screen point in the local coordinates of <paramref name="rect"/> (the canvas when none); (0, 0) when that fails.</summary>
    public Vector2 ScreenToUI(Vector2 screenPoint, RectTransform? rect = null)
    {
        rect ??= uicanvas.IsAlive() ? uicanvas.RectTransform : null;
        if (rect is null) return Vector2.Zero;
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local) ? local : Vector2.Zero;
    }

    /// <summary>Shows the waiting panel of the game settings under the canvas, with <paramref name="txt"/> in its first text.</summary>
    public void ShowWaitingPanel(string? txt = null)
    {
        var template = GameOption.Value()?.WaitingPanelTemplate;
        if (template is null) return;
        waitingPanel = Instantiate(template, UICanvas?.Transform, worldPositionStays: false);
        if (string.IsNullOrEmpty(txt)) return;
        var text = waitingPanel.GetComponentInChildren<Text>(includeInactive: true);
        if (text is not null) text.Value = txt;
    }

    public void RemoveWaitingPanel()
    {
        if (waitingPanel.IsAlive()) Destroy(waitingPanel);
        waitingPanel = null;
    }

    public void SetupComponent(GameObject obj)
    {
    }

    /// <summary>The controller class name of a popup: every "Layer" and "Panel" removed, then "Controller".</summary>
    public static string ControllerName(string popupName)
        => popupName.Replace("Layer", "", StringComparison.Ordinal).Replace("Panel", "", StringComparison.Ordinal) + "Controller";

    private void onSceneLoaded(Scene scene) => SetupUI();

    // Controller classes are looked up among the game's own classes only, by simple name.
    private static MethodInfo? showOperationOf(string className)
    {
        controllerTypes ??= gameClasses();
        if (!controllerTypes.TryGetValue(className, out var type)) return null;
        return type.GetMethod("show", BindingFlags.Public | BindingFlags.Static);
    }

    private static Dictionary<string, Type> gameClasses()
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in typeof(UIManager).Assembly.GetTypes())
            if (type.IsClass && type.Name.EndsWith("Controller", StringComparison.Ordinal)) map.TryAdd(type.Name, type);
        return map;
    }
}
