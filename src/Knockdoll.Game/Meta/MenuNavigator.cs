using Knockdoll.Game.Flow;
using Knockdoll.Platform.Input;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.UI;

namespace Knockdoll.Game.Meta;

/// <summary>
/// Which menu panel is open over the main menu, and the keys: Escape (the back button) closes the top panel or the pose
/// choice; Enter starts the fight from the main menu, or keeps the current pose in the pose choice. The main menu goes
/// once the fight (or the tutorial) has started, however it was started.
/// </summary>
public sealed class MenuNavigator : Component
{
    public MainMenuController? mainMenu;
    public PostStartPoseMenu? poseMenu;
    /// <summary>Canvases of the fight (its HUD) kept out of sight while the menu is up, by object name.</summary>
    public List<string> canvasesHiddenInMenu = new();
    /// <summary>Raised when a panel opens or closes (the panel, open).</summary>
    public event Action<SceneObject, bool>? PanelChanged;

    private readonly List<SceneObject> open = new();
    private readonly Dictionary<string, Func<SceneObject>> builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> built = new(StringComparer.Ordinal);

    public IReadOnlyList<SceneObject> OpenPanels => open;

    public SceneObject? TopPanel => open.Count > 0 ? open[^1] : null;

    /// <summary>
    /// A panel built the first time it is asked for: most game scenes never open one, and each costs a scene load tens
    /// of kilobytes of objects. <paramref name="build"/> answers the panel inactive.
    /// </summary>
    public void AddPanel(string name, Func<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = build;
    }

    /// <summary>The panel of that name, built now if it was not yet; null when none was added by that name.</summary>
    public SceneObject? Panel(string name)
    {
        if (built.TryGetValue(name, out var panel) && !panel.IsDestroyed) return panel;
        if (!builders.TryGetValue(name, out var build)) return null;
        panel = build();
        built[name] = panel;
        return panel;
    }

    /// <summary>Opens the panel of that name (building it first if need be); answers whether there is one.</summary>
    public bool Open(string name)
    {
        if (Panel(name) is not { } panel) return false;
        Open(panel);
        return true;
    }

    public void Open(SceneObject panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (open.Contains(panel)) open.Remove(panel);
        open.Add(panel);
        panel.SetActive(true);
        PanelChanged?.Invoke(panel, true);
    }

    /// <summary>Closes the top panel; answers whether there was one.</summary>
    public bool Back()
    {
        open.RemoveAll(p => p.IsDestroyed || !p.ActiveSelf);
        if (open.Count == 0) return false;
        var top = open[^1];
        open.RemoveAt(open.Count - 1);
        top.SetActive(false);
        PanelChanged?.Invoke(top, false);
        mainMenu?.SetLevelSlider();
        return true;
    }

    public void CloseAll()
    {
        while (Back()) { }
    }

    private readonly List<Canvas> hidden = new();

    protected override void OnFirstActive()
    {
        foreach (string name in canvasesHiddenInMenu)
        {
            if (Scene.Find(name)?.GetComponent<Canvas>() is { } canvas) hidden.Add(canvas);
        }
    }

    protected override void OnUpdate()
    {
        var gc = GameController.Instance;
        bool inMenu = gc is null || gc.CurrentGameState == GameState.Menu;
        foreach (var canvas in hidden)
        {
            if (!canvas.IsDestroyed) canvas.Enabled = !inMenu;
        }
        if (!inMenu)
        {
            // The fight has begun: no menu stays over it.
            CloseAll();
            if (mainMenu?.menuCanvas is { } canvas && canvas.ActiveSelf) canvas.SetActive(false);
            return;
        }
        var keys = Engine.GetService<Keyboard>();
        if (keys is null) return;
        bool posing = poseMenu is not null && poseMenu.SceneObject.ActiveInHierarchy;
        if (keys.WentDown(Key.Back))
        {
            if (posing) poseMenu!.Close();
            else Back();
        }
        else if (keys.WentDown(Key.Confirm))
        {
            if (posing) poseMenu!.OnNormalSlotClicked();
            else if (open.Count == 0) mainMenu?.OnStartButtonClicked();
        }
    }
}
