using System.Numerics;

namespace Knockdoll.Platform.Scene;

/// <summary>
/// The live objects of the loaded scene (plus those kept across loads), in creation order.
/// Owns activation, creation and deferred destruction; the engine runs the per-frame callbacks.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> objects = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly Queue<Component> pendingCreation = new();
    // Activation callbacks may switch other objects, so each nesting level has its own lists.
    private readonly NestedScratch<SceneObject, Component> activationScratch = new();
    // Destruction walks the tree with a copy of each level's children and components (callbacks may change them).
    private readonly NestedScratch<Transform, Component> destroyScratch = new();
    private readonly List<SceneObject> loadScratch = new();
    private int batchDepth;
    private long nextId;

    internal Scene(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    /// <summary>Name of the scene last loaded.</summary>
    public string Name { get; internal set; } = "";

    public IReadOnlyList<SceneObject> Objects => objects;

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name, nextId++);
        objects.Add(o);
        if (parent is not null) o.Transform.SetParent(parent, keepWorldPose: false);
        return o;
    }

    public SceneObject CreateObject(string name, Vector3 position, Quaternion rotation)
    {
        var o = CreateObject(name);
        o.Transform.SetLocalPose(position, rotation);
        return o;
    }

    /// <summary>Builds <paramref name="template"/> at a world pose; creation runs for its active components before this returns.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        batchDepth++;
        SceneObject root;
        try
        {
            root = template.Build(this);
            if (parent is not null) root.Transform.SetParent(parent, keepWorldPose: false);
            root.Transform.SetPositionAndRotation(position, rotation);
        }
        finally
        {
            batchDepth--;
        }
        if (batchDepth == 0) FlushCreation();
        return root;
    }

    public SceneObject Instantiate(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity);

    /// <summary>Run <paramref name="build"/> with creation deferred until it returns (a scene builder's objects are created together).</summary>
    public void Batch(Action build)
    {
        batchDepth++;
        try { build(); }
        finally { batchDepth--; }
        if (batchDepth == 0) FlushCreation();
    }

    public void KeepAcrossLoads(SceneObject o)
    {
        if (o.Transform.Parent is not null) o.Transform.SetParent(null);
        o.KeptAcrossLoads = true;
    }

    public void Destroy(SceneObject? o)
    {
        if (o is null || o.DestroyRequested || o.IsDestroyed) return;
        MarkDestroy(o);
        destroyQueue.Add(o);
    }

    public void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed || componentDestroyQueue.Contains(c)) return;
        componentDestroyQueue.Add(c);
    }

    private static void MarkDestroy(SceneObject o)
    {
        o.DestroyRequested = true;
        foreach (var child in o.Transform.ChildList) MarkDestroy(child.SceneObject);
    }

    // --- finding -----------------------------------------------------------

    /// <summary>First object with this name, active or not (destroyed ones excluded).</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && o.Name == name) return o;
        }
        return null;
    }

    /// <summary>First active object with this tag, in creation order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) return o;
        }
        return null;
    }

    /// <summary>Every active object with this tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) list.Add(o);
        }
        return list;
    }

    /// <summary>First component of a kind on any object (inactive ones too when asked).</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            o.GetComponents(list);
        }
        return list;
    }

    // --- lifecycle plumbing ---------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy) return; // created on first activation
        if (batchDepth > 0) pendingCreation.Enqueue(c);
        else Create(c);
    }

    private void FlushCreation()
    {
        while (pendingCreation.Count > 0)
        {
            var c = pendingCreation.Dequeue();
            if (!c.Created && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) Create(c);
        }
    }

    private void Create(Component c)
    {
        c.MarkCreated();
        Engine.Guard(c, static x => x.OnCreate());
        RefreshComponentState(c);
    }

    /// <summary>Brings enable/disable callbacks and frame registration in line with the component's state.</summary>
    internal void RefreshComponentState(Component c)
    {
        bool want = c.Enabled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy;
        if (want && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Engine.Callbacks.Register(c);
            Engine.Guard(c, static x => x.OnEnabled());
            if (!c.Started) Engine.QueueStart(c);
        }
        else if (!want && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Engine.Callbacks.Unregister(c);
            Engine.Guard(c, static x => x.OnDisabled());
        }
    }

    internal void RefreshActivation(SceneObject root)
    {
        var (changed, components) = activationScratch.Enter();
        try
        {
            CollectChanged(root, changed);
            // Apply the new flags first, so callbacks see the final hierarchy state.
            foreach (var o in changed) o.SetActiveInHierarchy(!o.ActiveInHierarchy);
            foreach (var o in changed)
            {
                components.Clear();
                components.AddRange(o.Components);
                if (o.ActiveInHierarchy)
                {
                    foreach (var c in components)
                    {
                        if (!c.Created)
                        {
                            if (batchDepth > 0) pendingCreation.Enqueue(c);
                            else Create(c);
                        }
                        else RefreshComponentState(c);
                    }
                }
                else
                {
                    foreach (var c in components)
                    {
                        Engine.Routines.StopAll(c);
                        if (c.Created) RefreshComponentState(c);
                    }
                }
            }
        }
        finally
        {
            activationScratch.Exit();
        }
    }

    private static void CollectChanged(SceneObject o, List<SceneObject> changed)
    {
        bool now = o.ComputeActiveInHierarchy();
        if (now != o.ActiveInHierarchy) changed.Add(o);
        // Compute children against the new value of this object.
        bool saved = o.ActiveInHierarchy;
        o.SetActiveInHierarchy(now);
        foreach (var child in o.Transform.ChildList) CollectChanged(child.SceneObject, changed);
        o.SetActiveInHierarchy(saved);
    }

    /// <summary>End of frame: destroyed objects and components go.</summary>
    internal void FlushDestroyed()
    {
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
        {
            if (componentDestroyQueue.Count > 0)
            {
                var comps = componentDestroyQueue.ToArray();
                componentDestroyQueue.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
            }
            if (destroyQueue.Count > 0)
            {
                var roots = destroyQueue.ToArray();
                destroyQueue.Clear();
                foreach (var o in roots) DestroyTreeNow(o);
            }
        }
        objects.RemoveAll(static o => o.IsDestroyed);
    }

    private void DestroyTreeNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var (children, components) = destroyScratch.Enter();
        try
        {
            // Children first, so a parent's destroy hook still finds nothing half-alive below it.
            children.AddRange(o.Transform.ChildList);
            foreach (var child in children) DestroyTreeNow(child.SceneObject);
            components.AddRange(o.Components);
            foreach (var c in components) DestroyComponentNow(c);
        }
        finally
        {
            destroyScratch.Exit();
        }
        o.IsDestroyed = true;
        o.Transform.Parent?.DetachChildForDestroy(o.Transform);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Engine.Routines.StopAll(c);
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Engine.Callbacks.Unregister(c);
            Engine.Guard(c, static x => x.OnDisabled());
        }
        c.IsDestroyed = true;
        if (c.Created) Engine.Guard(c, static x => x.OnDestroyed());
        Engine.Guard(c, static x => x.RunReleases());
        c.SceneObject.RemoveComponentRecord(c);
    }

    /// <summary>Destroys everything not kept across loads, at once (used by scene loading).</summary>
    internal void DestroyForLoad()
    {
        loadScratch.AddRange(objects);
        try
        {
            foreach (var o in loadScratch)
            {
                if (o.Transform.Parent is null && !o.KeptAcrossLoads) Destroy(o);
            }
        }
        finally
        {
            loadScratch.Clear();
        }
        FlushDestroyed();
    }
}
