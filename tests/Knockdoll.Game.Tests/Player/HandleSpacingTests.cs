using System.Numerics;
using Knockdoll.Content.Automation;
using Knockdoll.Game.Tests.Automation;
using Knockdoll.Platform.Animation;

namespace Knockdoll.Game.Tests.Player;

/// <summary>At rest after the fight starts, every build's hand rings are clear of each other and of the enemy's fists on screen.</summary>
public sealed class HandleSpacingTests
{
    public static TheoryData<int> Presets() => new() { 0, 1, 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(Presets))]
    public void HandRingsOverlapNeitherEachOtherNorTheEnemysGloves(int preset)
    {
        var rig = new GameSceneRig(StrikeCalibration.PLAIN_LEVEL, preset);
        rig.StartFight(settleFrames: 40);
        var handles = rig.Controller.player!.iKTargetInterfaces.Take(2).ToList();
        var right = rig.Camera.Transform.Right;
        float RadiusPx(Vector3 at, float size) => Vector2.Distance(rig.Pixel(at), rig.Pixel(at + right * size * 0.5f));
        var rings = handles.Select(h =>
        {
            var s = h.handleUnpressed!;
            var size = s.GetComponent<Knockdoll.Platform.Rendering.Billboard>()!.Size.X;
            return (At: rig.Pixel(s.Transform.Position), R: RadiusPx(s.Transform.Position, size));
        }).ToList();
        var gloves = rig.Controller.enemy!.Ragdoll!.Muscles
            .Where(m => m.Bone is HumanBone.LeftHand or HumanBone.RightHand)
            .Select(m => rig.Pixel(m.Body.Position)).ToList();
        string where = $"preset {preset}: rings {string.Join(", ", rings)}; gloves {string.Join(", ", gloves)}";
        Assert.True(Vector2.Distance(rings[0].At, rings[1].At) >= rings[0].R + rings[1].R, where);
        foreach (var r in rings)
            foreach (var g in gloves) Assert.True(Vector2.Distance(r.At, g) >= r.R, where);
    }
}
