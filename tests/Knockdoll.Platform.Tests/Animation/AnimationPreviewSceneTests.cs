using System.Numerics;
using Knockdoll.Content;
using Knockdoll.Content.Scenes;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Ragdoll;

namespace Knockdoll.Platform.Tests.Animation;

public class AnimationPreviewSceneTests
{
    [Fact]
    public void RagdollsFollowEveryClipWithoutFallingOrLeavingTheirPose()
    {
        var engine = new Engine { RethrowComponentErrors = true };
        GameContent.RegisterAll(engine);
        engine.LoadSceneNow(AnimationPreviewScene.SCENE_NAME);
        var host = new HeadlessHost(engine);
        var ragdolls = engine.Scene.FindComponents<RagdollController>();
        Assert.Equal(8, ragdolls.Count);
        float worst = 0f;
        // Under 2 s: the round clips do not loop in the game, and their wrap here is a jump the body cannot follow.
        for (int frame = 0; frame < 115; frame++)
        {
            host.RunFrames(1);
            foreach (var r in ragdolls)
            {
                var head = r.GetMuscle(HumanBone.Head).Transform.Position;
                Assert.True(head.Y > 1.1f, $"{r.SceneObject.Transform.Parent!.SceneObject.Name} fell: head at {head}");
                var target = r.Target![HumanBone.Head].Position;
                float d = Vector3.Distance(head, target + Vector3.Transform(new Vector3(0f, 0.13f, 0f), r.Target[HumanBone.Head].Rotation));
                worst = MathF.Max(worst, d);
            }
        }
        // The physical head stays near its animated place even through the kick and the hit reaction.
        Assert.True(worst < 0.25f, $"a head strayed {worst:0.00} m from its animated place");
    }
}
