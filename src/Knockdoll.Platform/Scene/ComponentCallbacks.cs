using System.Reflection;

namespace Knockdoll.Platform.Scene;

/// <summary>
/// Frame-callback lists. A component joins only the lists whose hooks its type overrides,
/// so idle hooks cost nothing. Order is registration order.
/// </summary>
internal sealed class ComponentCallbacks
{
    private static readonly Dictionary<Type, Hooks> hookCache = new();

    private readonly CallbackList update = new();
    internal CallbackList Update => update;
    private readonly CallbackList afterAnimation = new();
    internal CallbackList AfterAnimation => afterAnimation;
    private readonly CallbackList physicsStep = new();
    internal CallbackList PhysicsStep => physicsStep;
    private readonly CallbackList app = new();
    internal CallbackList App => app;

    [Flags]
    private enum Hooks
    {
        None = 0,
        Update = 1,
        AfterAnimation = 2,
        PhysicsStep = 4,
        App = 8,
    }

    public void Register(Component c)
    {
        var h = HooksOf(c.GetType());
        if ((h & Hooks.Update) != 0) Update.Add(c);
        if ((h & Hooks.AfterAnimation) != 0) AfterAnimation.Add(c);
        if ((h & Hooks.PhysicsStep) != 0) PhysicsStep.Add(c);
        if ((h & Hooks.App) != 0) App.Add(c);
    }

    public void Unregister(Component c)
    {
        var h = HooksOf(c.GetType());
        if ((h & Hooks.Update) != 0) Update.Remove(c);
        if ((h & Hooks.AfterAnimation) != 0) AfterAnimation.Remove(c);
        if ((h & Hooks.PhysicsStep) != 0) PhysicsStep.Remove(c);
        if ((h & Hooks.App) != 0) App.Remove(c);
    }

    private static Hooks HooksOf(Type t)
    {
        lock (hookCache)
        {
            if (hookCache.TryGetValue(t, out var h)) return h;
            h = Hooks.None;
            if (Overrides(t, nameof(Component.OnUpdate))) h |= Hooks.Update;
            if (Overrides(t, nameof(Component.OnAfterAnimation))) h |= Hooks.AfterAnimation;
            if (Overrides(t, nameof(Component.OnPhysicsStep))) h |= Hooks.PhysicsStep;
            if (Overrides(t, nameof(Component.OnAppPause)) || Overrides(t, nameof(Component.OnAppFocus)) || Overrides(t, nameof(Component.OnAppQuit))) h |= Hooks.App;
            hookCache[t] = h;
            return h;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>A list that tolerates adds and removes while it is being walked.</summary>
internal sealed class CallbackList
{
    private readonly List<Component?> items = new();
    private readonly Dictionary<Component, int> index = new(ReferenceEqualityComparer.Instance);
    private int holes;
    private int walking;

    public int Count => items.Count - holes;

    public void Add(Component c)
    {
        if (index.ContainsKey(c)) return;
        index[c] = items.Count;
        items.Add(c);
    }

    public void Remove(Component c)
    {
        if (!index.Remove(c, out int i)) return;
        items[i] = null;
        holes++;
        // Compacting rewrites every index: done at once per removal, a scene load's hundreds of removals cost
        // quadratic time. The walk compacts after itself; here only once holes are half the list.
        if (walking == 0 && holes * 2 > items.Count) Compact();
    }

    /// <summary>Calls <paramref name="call"/> on each member present when the walk began and still present.</summary>
    public void ForEach(Engine engine, Action<Component> call)
    {
        walking++;
        try
        {
            int n = items.Count;
            for (int i = 0; i < n; i++)
            {
                var c = items[i];
                if (c is not null) engine.Guard(c, call);
            }
        }
        finally
        {
            walking--;
        }
        if (walking == 0 && holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var c = items[r];
            if (c is null) continue;
            items[w] = c;
            index[c] = w;
            w++;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }
}
