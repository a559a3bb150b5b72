using Knockdoll.Platform.Math;

namespace Knockdoll.Platform.Input;

/// <summary>
/// Input phase: a press not captured by the UI selects the nearest selectable whose pick shape the finger's
/// ray hits; while held, the selection's drag behaviours (movers, rotators) follow the finger; the release deselects.
/// The ray comes from <see cref="RaySource"/>, else the engine's <see cref="IPointerRaySource"/> service,
/// else the main camera.
/// </summary>
public sealed class TouchInputSystem : IFrameSystem
{
    private readonly List<ISelectablePicker> pickers = new();
    private int handledPress = -1;
    private MainCameraRaySource? mainCamera;

    public IPointerRaySource? RaySource { get; set; }

    /// <summary>Extra pickers asked besides the selectables' own shapes (for example physics colliders).</summary>
    public IList<ISelectablePicker> Pickers => pickers;

    /// <summary>The selectable held right now, if any.</summary>
    public static Selectable? CurrentSelection(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService<SelectableRegistry>()?.Current;
    }

    public void Run(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var pointer = engine.GetService<Pointer>();
        if (pointer is null) return;
        var registry = SelectableRegistry.Of(engine);
        var source = RaySource ?? engine.GetService<IPointerRaySource>() ?? (mainCamera ??= new MainCameraRaySource(engine));

        if (pointer.WentDown && handledPress != pointer.PressCount)
        {
            handledPress = pointer.PressCount;
            if (registry.Current is not null) registry.Deselect(registry.Current);
            if (!pointer.PressCapturedByUi && source is not null && source.TryGetRay(pointer.DownPosition, out var downRay))
            {
                var hit = Pick(registry, downRay);
                if (hit is not null) registry.Select(hit);
            }
        }

        var current = registry.Current;
        if (current is null) return;
        if (source is not null && source.TryGetRay(pointer.WentUp ? pointer.UpPosition : pointer.Position, out var ray))
        {
            var movers = registry.CurrentMovers;
            for (int i = 0; i < movers.Count; i++) movers[i].Drag(ray, pointer);
        }
        if (!pointer.IsHeld || pointer.WentUp)
        {
            if (registry.Current == current) registry.Deselect(current);
        }
    }

    /// <summary>The nearest enabled selectable along <paramref name="ray"/>, over pick shapes and extra pickers.</summary>
    public Selectable? Pick(Engine engine, in Ray ray)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Pick(SelectableRegistry.Of(engine), ray);
    }

    private Selectable? Pick(SelectableRegistry registry, in Ray ray)
    {
        Selectable? best = null;
        float bestDistance = float.MaxValue;
        var items = registry.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var s = items[i];
            if (!s.IsActiveAndEnabled) continue;
            if (s.Raycast(ray, out float d) && d < bestDistance)
            {
                best = s;
                bestDistance = d;
            }
        }
        for (int i = 0; i < pickers.Count; i++)
        {
            if (pickers[i].TryPick(ray, out var s, out float d) && s is not null && s.IsActiveAndEnabled && d < bestDistance)
            {
                best = s;
                bestDistance = d;
            }
        }
        return best;
    }
}
