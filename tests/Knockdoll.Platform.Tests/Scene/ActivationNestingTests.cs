using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Tests.Scene;

/// <summary>Activation callbacks that switch other objects while an activation pass is still running.</summary>
public class ActivationNestingTests
{
    private sealed class Switcher : Component
    {
        public Action? onEnabled;
        public Action? onDisabled;
        public List<string> journal = new();

        protected internal override void OnEnabled()
        {
            journal.Add($"{Name}.enable");
            onEnabled?.Invoke();
        }

        protected internal override void OnDisabled()
        {
            journal.Add($"{Name}.disable");
            onDisabled?.Invoke();
        }
    }

    private readonly Engine engine = new() { RethrowComponentErrors = true };
    private readonly List<string> journal = new();

    private Switcher Add(SceneObject o)
    {
        Switcher s = null!;
        engine.Scene.Batch(() =>
        {
            s = o.AddComponent<Switcher>();
            s.journal = journal;
        });
        return s;
    }

    [Fact]
    public void Objects_switched_from_inside_a_switch_end_in_the_right_state_and_the_outer_pass_completes()
    {
        var scene = engine.Scene;
        var a = scene.CreateObject("a");
        var a1 = a.CreateChild("a1");
        var a2 = a.CreateChild("a2");
        var b = scene.CreateObject("b");
        var b1 = b.CreateChild("b1");
        var c = scene.CreateObject("c");
        var sa1 = Add(a1);
        Add(a2);
        Add(b1);
        var sc = Add(c);
        c.SetActive(false);
        // a1 going off turns b off and c on; c coming on turns b back on: three passes deep.
        sa1.onDisabled = () =>
        {
            b.SetActive(false);
            c.SetActive(true);
        };
        sc.onEnabled = () => b.SetActive(true);
        journal.Clear();

        a.SetActive(false);

        Assert.Equal(["a1.disable", "b1.disable", "c.enable", "b1.enable", "a2.disable"], journal);
        Assert.False(a2.ActiveInHierarchy);
        Assert.True(b1.ActiveInHierarchy);
        Assert.True(c.ActiveInHierarchy);
        Assert.True(sc.IsActiveAndEnabled);
    }

    [Fact]
    public void A_component_added_while_its_object_is_being_switched_on_is_created_once()
    {
        var o = engine.Scene.CreateObject("o");
        var s = Add(o);
        int created = 0;
        s.onEnabled = () =>
        {
            if (created++ == 0) o.AddComponent<Switcher>();
        };
        o.SetActive(false);
        journal.Clear();
        created = 0;

        o.SetActive(true);

        Assert.Equal(2, o.Components.Count);
        Assert.All(o.Components, x => Assert.True(x.IsActiveAndEnabled));
    }
}
