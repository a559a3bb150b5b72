/*
 * Pins down the static muscle tree that the hit response uses to spread an unpin, from indices
 * alone and without a scene.
 */
using Knockdoll.Game.Enemies;

namespace Knockdoll.Game.Tests.Enemies;

public sealed class MuscleTreeTests
{
    [Theory]
    [InlineData(0, new[] { 1, 4, 7 })]
    [InlineData(14, new[] { 0, 7, 8, 9, 10, 11, 12, 13 })]
    [InlineData(7, new[] { 8, 9, 10, 11, 12, 13, 14 })]
    [InlineData(8, new[] { 9, 10 })]
    [InlineData(4, new[] { 5, 6 })]
    [InlineData(3, new int[0])]
    [InlineData(15, new int[0])]
    public void AnUnpinTakesTheseMusclesWithIt(int muscle, int[] others)
    {
        // The order is compared as well as the contents. A limb takes what hangs below it (8 gives
        // 9 and 10), while the head also takes chest, hips and arms; 15 lies past the last body
        // part and gives an empty list.
        Assert.Equal(others, PuppetBehaviourEnemy.GetOtherUnpinnableMusclesFor(muscle));
        // A new list each time: callers put the muscle itself in front of it.
        Assert.NotSame(PuppetBehaviourEnemy.GetOtherUnpinnableMusclesFor(muscle), PuppetBehaviourEnemy.GetOtherUnpinnableMusclesFor(muscle));
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(3, 2)]
    [InlineData(10, 9)]
    [InlineData(11, 7)]
    [InlineData(14, 7)]
    [InlineData(-1, -1)]
    [InlineData(20, -1)]
    public void EveryMuscleHangsOnItsParent(int muscle, int parent) => Assert.Equal(parent, PuppetBehaviourEnemy.GetParentMuscle(muscle));

    [Fact]
    public void TheTreeMatchesTheRigsBoneParents()
    {
        // Starts at 1 because the hips (0) have no parent; both tables must agree, or unpins would
        // spread along the wrong bones.
        for (int m = 1; m < 15; m++) Assert.Equal(Knockdoll.Platform.Animation.HumanBones.Parents[m], PuppetBehaviourEnemy.GetParentMuscle(m));
        Assert.Equal([2], PuppetBehaviourEnemy.GetImmediateChildrenMuscleIndeces(1));
        Assert.Empty(PuppetBehaviourEnemy.GetImmediateChildrenMuscleIndeces(14));
    }
}
