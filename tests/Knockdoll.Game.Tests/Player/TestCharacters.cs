using System.Numerics;
using Knockdoll.Game.Players;
using Knockdoll.Platform.Input;
using Knockdoll.Platform.Ragdoll;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Tests.Player;

/// <summary>A player character with the layout the match relies on and four handles, but no body: for flow tests.</summary>
internal static class TestCharacters
{
    public static SceneObject Minimal(Scene scene, string name)
    {
        var root = scene.CreateObject(name);
        root.Tag = PlayerRootInterface.PLAYER_ROOT_TAG;
        root.AddComponent<PlayerRootInterface>().playerGeneral = new Knockdoll.Game.Flow.PlayerGeneralPropertiesAndOverrides();
        var ragdoll = root.CreateChild("Ragdoll");
        ragdoll.AddComponent<RagdollController>();
        ragdoll.CreateChild("RootCollider", new Vector3(0f, 0.95f, 0f));
        root.CreateChild(Players.Player.BEHAVIOURS_OBJECT_NAME).CreateChild("Behaviour").AddComponent<PuppetBehaviourPlayer>();
        var body = root.CreateChild("Body");
        var player = body.AddComponent<Players.Player>();
        player.rootBone = body.CreateChild("RootBone", new Vector3(0f, 0.95f, 0f)).Transform;
        var handles = root.CreateChild("Handles");
        for (int i = 0; i < 4; i++)
        {
            var h = handles.CreateChild($"Handle{i}", new Vector3(0.2f * i, 1f, 0.3f));
            h.AddComponent<Selectable>();
            h.AddComponent<DragMover>();
            var handle = h.AddComponent<IKTargetInterface>();
            handle.player = player;
            player.iKTargetInterfaces.Add(handle);
        }
        return root;
    }
}
