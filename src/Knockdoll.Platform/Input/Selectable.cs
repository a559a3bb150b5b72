using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Input;

public enum PickShape : byte
{
    /// <summary>A ball of <see cref="Selectable.PickRadius"/> around the pick centre.</summary>
    Sphere,
    /// <summary>A capsule along the object's local Y, <see cref="Selectable.CapsuleHeight"/> between its end centres.</summary>
    Capsule,
}

/// <summary>
/// Something the finger can pick in the world: a press whose ray hits its pick shape first selects it,
/// lifting the finger deselects it. Only one object is selected at a time.
/// Disabling it (or its object) while selected ends the selection at once with one deselected event;
/// it is not selected again until a new press.
/// </summary>
public sealed class Selectable : Component
{
    /// <summary>Shape of the pick volume.</summary>
    public PickShape Shape { get; set; } = PickShape.Sphere;

    /// <summary>Radius in the object's local units (scaled by its largest world scale); 0 leaves picking to other pickers.</summary>
    public float PickRadius { get; set; } = 0.25f;

    /// <summary>Capsule only: distance between the end-sphere centres along local Y, in local units.</summary>
    public float CapsuleHeight { get; set; }

    /// <summary>Centre of the pick volume in the object's local space.</summary>
    public Vector3 PickCenter { get; set; }

    /// <summary>Selected by a press and not yet released or disabled.</summary>
    public bool IsSelected { get; internal set; }

    /// <summary>Raised once when a press selects this object.</summary>
    public event Action? Selected;

    /// <summary>Raised once when the selection ends: release, disable, or destruction.</summary>
    public event Action? Deselected;

    /// <summary>Ray against this object's pick shape in its current world pose.</summary>
    public bool Raycast(in Ray ray, out float distance)
    {
        var t = Transform;
        var s = t.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        float radius = PickRadius * scale;
        var center = t.TransformPoint(PickCenter);
        if (Shape == PickShape.Capsule && CapsuleHeight > 0f)
        {
            var half = t.TransformPoint(PickCenter + new Vector3(0f, CapsuleHeight * 0.5f, 0f)) - center;
            return PickMath.RayCapsule(ray, center - half, center + half, radius, out distance);
        }
        return PickMath.RaySphere(ray, center, radius, out distance);
    }

    protected internal override void OnEnabled() => SelectableRegistry.Of(Engine).Add(this);

    protected internal override void OnDisabled()
    {
        var registry = SelectableRegistry.Of(Engine);
        registry.Deselect(this);
        registry.Remove(this);
    }

    internal void RaiseSelected() => Selected?.Invoke();

    internal void RaiseDeselected() => Deselected?.Invoke();
}

/// <summary>The enabled selectables of an engine and the one currently selected.</summary>
internal sealed class SelectableRegistry
{
    private readonly List<Selectable> items = new();
    private readonly List<DragBehaviour> movers = new(4);

    public IReadOnlyList<Selectable> Items => items;

    public Selectable? Current { get; private set; }

    /// <summary>Drag behaviours of the current selection, gathered when it was selected.</summary>
    public List<DragBehaviour> CurrentMovers => movers;

    public static SelectableRegistry Of(Engine engine)
    {
        var r = engine.GetService<SelectableRegistry>();
        if (r is null)
        {
            r = new SelectableRegistry();
            engine.SetService(r);
        }
        return r;
    }

    public void Add(Selectable s)
    {
        if (!items.Contains(s)) items.Add(s);
    }

    public void Remove(Selectable s) => items.Remove(s);

    public void Select(Selectable s)
    {
        if (Current == s) return;
        if (Current is not null) Deselect(Current);
        Current = s;
        s.IsSelected = true;
        movers.Clear();
        s.SceneObject.GetComponents(movers);
        foreach (var m in movers) m.BeginDrag();
        s.RaiseSelected();
    }

    /// <summary>Ends <paramref name="s"/>'s selection, if it is the current one, raising its deselected event once.</summary>
    public void Deselect(Selectable s)
    {
        if (Current != s || !s.IsSelected) return;
        Current = null;
        s.IsSelected = false;
        foreach (var m in movers) m.EndDrag();
        movers.Clear();
        s.RaiseDeselected();
    }

    public void Clear()
    {
        if (Current is not null) Deselect(Current);
        items.Clear();
    }
}
