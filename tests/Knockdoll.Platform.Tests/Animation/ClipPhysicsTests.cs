/*
 * Runs every clip in the library on its own ragdoll fighter, all in one scene, and checks that
 * physics can follow the animation. The real content is registered with the engine, then one batch
 * builds a floor and a row of fighters, each with a one-state controller. The frame loop compares
 * each physical head with its animated place and watches hip height. Falling fails at once, while
 * head drift is collected per clip and judged after the loop.
 */
using System.Numerics;
using Knockdoll.Content;
using Knockdoll.Content.Rig;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Ragdoll;

namespace Knockdoll.Platform.Tests.Animation;

/// <summary>Every shipped clip is one a ragdoll fighter can follow: within its joints' reach and without falling over.</summary>
public class ClipPhysicsTests
{
    [Fact]
    public void ARagdollFollowsEveryShippedClipWithoutFalling()
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var context = new ContentContext(ContentContext.DefaultDataRoot);
        new AnimationContent().Register(engine, context);
        var library = engine.RequireService<AnimationLibrary>();
        var rig = RigData.Load(context.DataRoot);
        // Ordinal order gives each clip the same slot in the row whatever the library's order or
        // the machine's culture.
        var clips = library.Clips.OrderBy(c => c.Name, StringComparer.Ordinal).ToArray();
        var fighters = new List<(AnimationClip Clip, RagdollController Ragdoll)>();
        engine.Scene.Batch(() =>
        {
            var floor = engine.Scene.CreateObject("Floor", new Vector3(0f, -0.25f, 0f), Quaternion.Identity);
            floor.Tag = "Floor";
            floor.AddComponent<BoxCollider>().Size = new Vector3(4f * clips.Length + 4f, 0.5f, 8f);
            for (int i = 0; i < clips.Length; i++)
            {
                var root = engine.Scene.CreateObject(clips[i].Name, new Vector3(4f * i, 0f, 0f), Quaternion.Identity);
                var parts = FighterBody.Create(root, rig, RigData.DEFAULT_BUILD, FighterBody.PlayerLook);
                var controller = new AnimatorController(clips[i].Name);
                controller.AddState("Clip", clips[i]);
                parts.AnimatedBody.AddComponent<Animator>().Controller = controller;
                fighters.Add((clips[i], parts.Ragdoll));
            }
        });
        var host = new HeadlessHost(engine);
        var worst = new Dictionary<string, float>();
        float longest = clips.Max(c => c.Length);
        // Runs half a second beyond the longest clip at 60 frames per second, so a 2 s longest
        // clip gives 150 frames. Shorter clips keep running for that whole time too.
        int frames = (int)MathF.Ceiling((longest + 0.5f) * 60f);
        for (int frame = 0; frame < frames; frame++)
        {
            host.RunFrames(1);
            foreach (var (clip, ragdoll) in fighters)
            {
                var headBone = ragdoll.Target![HumanBone.Head];
                // The offset is in the head bone's own space, so the compared point turns with the
                // animated head.
                var animated = headBone.TransformPoint(new Vector3(0f, 0.13f, 0f));
                var physical = ragdoll.GetMuscle(HumanBone.Head).Transform.Position;
                float d = Vector3.Distance(animated, physical);
                worst[clip.Name] = MathF.Max(worst.GetValueOrDefault(clip.Name), d);
                Assert.True(ragdoll.GetMuscle(HumanBone.Hips).Transform.Position.Y > 0.3f, $"'{clip.Name}': the fighter fell at frame {frame}");
            }
        }
        // Listing every clip over 0.3 m lets one run report all the strays with their worst
        // distance.
        var strays = worst.Where(w => w.Value > 0.3f).Select(w => $"{w.Key} {w.Value:0.00} m").ToArray();
        Assert.True(strays.Length == 0, "heads far from their animated place: " + string.Join(", ", strays));
    }
}
