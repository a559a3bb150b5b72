/*
 * Checks the way from body measurements to a posed skeleton. HumanoidRigProportions holds and
 * validates the measurements, HumanoidRigLayout turns them into bone positions, and HumanoidRig
 * builds the bones under an owner and poses them. The tests need no physics step; they read
 * numbers and transforms directly.
 */
using System.Numerics;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Tests.Physics;

namespace Knockdoll.Platform.Tests.Ragdoll;

public class HumanoidRigTests
{
    [Fact]
    public void DefaultBuildIsTheMeasuredOne()
    {
        var p = new HumanoidRigProportions();
        Assert.Equal(1.78f, p.Height, 3);
        Assert.Equal(75.4f, p.TotalMass, 2);
        var layout = new HumanoidRigLayout(p);
        Assert.Equal(0.92f, layout.BonePosition(HumanBone.RightUpperLeg).Y, 3);
        // Left is -X, and 0.22 is half of the 0.44 m shoulder width.
        Assert.Equal(new Vector3(-0.22f, 1.48f, 0f), layout.BonePosition(HumanBone.LeftUpperArm));
        Assert.Equal(0.92f, layout.BonePosition(HumanBone.RightHand).Y, 3);
    }

    [Fact]
    public void ABuildScaledToAHeightKeepsItsShape()
    {
        var p = new HumanoidRigProportions().ScaledToHeight(1.6f);
        Assert.Equal(1.6f, p.Height, 3);
        float k = 1.6f / 1.78f;
        // Lengths scale with k, masses with volume and so with k cubed: k is about 0.899, which
        // turns 75.4 kg into about 54.8 kg.
        Assert.Equal(75.4f * k * k * k, p.TotalMass, 2);
        Assert.Equal(0.44f * k, p.ShoulderWidth, 4);
        // Validate throws on a bad build, so returning at all is the check.
        p.Validate();
    }

    [Fact]
    public void BonesHangInTheirParentOrderAndTheStanceStandsOnTheFloor()
    {
        var t = new PhysicsTestScene(floor: false);
        var owner = t.Scene.CreateObject("Body", new Vector3(3f, 0f, 1f), Quaternion.Identity);
        var skeleton = HumanoidRig.Build(owner, new HumanoidRigLayout(new HumanoidRigProportions()));
        Assert.True(skeleton.IsComplete);
        // Index 0 is left out of the loop; the hips hang from the rig root, which is checked
        // separately below.
        for (int i = 1; i < HumanBones.COUNT; i++)
        {
            Assert.Same(skeleton[(HumanBone)HumanBones.Parents[i]], skeleton[(HumanBone)i].Parent);
        }
        Assert.Same(skeleton.RigRoot, skeleton[HumanBone.Hips].Parent);

        var bent = new HumanoidPose();
        // The angles along each leg add up to zero, -30 + 60 - 30, so the feet stay level while
        // thigh and shin fold and the leg gets shorter.
        bent.Rotations[(int)HumanBone.LeftUpperLeg] = new Vector3(-30f, 0f, 0f);
        bent.Rotations[(int)HumanBone.LeftLowerLeg] = new Vector3(60f, 0f, 0f);
        bent.Rotations[(int)HumanBone.LeftFoot] = new Vector3(-30f, 0f, 0f);
        bent.Rotations[(int)HumanBone.RightUpperLeg] = new Vector3(-30f, 0f, 0f);
        bent.Rotations[(int)HumanBone.RightLowerLeg] = new Vector3(60f, 0f, 0f);
        bent.Rotations[(int)HumanBone.RightFoot] = new Vector3(-30f, 0f, 0f);
        HumanoidRig.ApplyPose(skeleton, bent);
        // Bent knees lower the hips so the soles stay on the rig root's floor.
        Assert.True(skeleton[HumanBone.Hips].Position.Y < 0.97f);
        var (foot, _) = HumanoidRig.PartPose(skeleton, HumanBone.LeftFoot);
        // Only the height is compared: the centre of the foot part stays 3.5 cm above the root's
        // floor although the knees are bent.
        Assert.Equal(0.035f, foot.Y, 3);
    }

    [Theory]
    [InlineData("masses")]
    [InlineData("upperLegRadius")]
    public void AnImpossibleBuildIsRefusedByName(string field)
    {
        var p = new HumanoidRigProportions();
        // Each case spoils one thing and leaves the rest at its default, so the refusal can only
        // come from that.
        if (field == "masses") p.Masses = [1f, 2f];
        else p.UpperLegRadius = 0.5f;
        var e = Assert.Throws<InvalidDataException>(() => p.Validate("test build"));
        // The label given to Validate has to appear in the message, so a reader can tell which
        // build was refused.
        Assert.Contains("test build", e.Message);
    }
}
