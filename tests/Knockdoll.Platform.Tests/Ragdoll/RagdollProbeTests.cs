/*
 * Prints how a standing fighter's bodies track their animated targets, muscle by muscle at the
 * start and after one step, then as a summary for each of ten seconds; it asserts nothing and
 * serves for reading the numbers.
 */
using System.Numerics;
using Knockdoll.Platform.Animation;
using Xunit.Abstractions;

namespace Knockdoll.Platform.Tests.Ragdoll;

public class RagdollProbeTests(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        var t = new FighterTestScene();
        var f = t.AddFighter("Fighter", Vector3.Zero, 0f);
        void Dump(string when)
        {
            foreach (var m in f.Ragdoll.Muscles)
            {
                // The target comes from the skeleton, so a line shows wanted pose, physics body
                // and muscle transform side by side.
                var (p, q) = HumanoidRig.PartPose(f.Skeleton, m.Bone);
                output.WriteLine($"{when} {m.Bone}: body {m.Body.Position} target {p} tr {m.Transform.Position} active {!m.Body.IsSleeping} mode {m.Body.Mode}");
            }
        }
        Dump("t0");
        t.Steps(1);
        Dump("t1");
        for (int s = 0; s < 10; s++)
        {
            t.Steps(120);
            float e = FighterTestScene.PoseError(f, out var worst);
            output.WriteLine($"t={s + 1}s err={e * 100:0.00}cm ({worst}) ang={FighterTestScene.AngleError(f):0.0} maxv={FighterTestScene.MaxSpeed(f):0.000} hips={f.Ragdoll.Muscles[0].Body.Position} sleeping={f.Ragdoll.Muscles.Count(m => m.Body.IsSleeping)}");
        }
    }
}
