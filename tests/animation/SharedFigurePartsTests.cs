/*
 * Builds a runner and a crowd figure from one palette and compares their parts by name, pose and
 * size, and the runner's limbs with given measures. The tests look parts up with Find and never
 * step the runtime, so they see the figures as built. The last test covers how FigureParts.Pick
 * wraps an index round a list.
 */
using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Level;

namespace TrayRunner.Tests.Animation;

/// <summary>The runner is built from the same parts as the crowd: a change to one shows on both.</summary>
public class SharedFigurePartsTests
{
    private static (Node Runner, Node Crowd, Palette P) Build()
    {
        Node runner = null!, crowd = null!;
        // Both figures get this same palette, so the tests can check materials by reference.
        var p = new Palette();
        new TestRuntime().Build(r =>
        {
            runner = RunnerBuilder.Build(r, p, LevelTuning.Default).Root;
            crowd = CrowdFigure.Build(r.CreateNode("Spot"), p, look: 0);
        });
        return (runner, crowd, p);
    }

    /// <summary>
    /// Searches depth-first and counts the starting node itself. A name that is absent gives null
    /// despite the return type, and the caller then fails on its next use.
    /// </summary>
    private static Node Find(Node from, string name)
    {
        if (from.Name == name) return from;
        foreach (var c in from.Children)
            if (Find(c, name) is { } found && found.Name == name) return found;
        return null!;
    }

    // The parts under a joint: name, pose and size of each (the material apart, which the clothes pick).
    private static (string, Vector3, Vector3)[] Parts(Node joint) =>
        joint.Children.Select(c => (c.Name, c.LocalPosition, c.LocalScale)).ToArray();

    [Fact]
    public void Head_RunnerAndCrowd_HaveTheSameFaceHairAndEyes_InTheirOwnColours()
    {
        var (runner, crowd, p) = Build();

        var runnerHead = Find(runner, PersonBody.Head);
        var crowdHead = Find(crowd, PersonBody.Head);

        // The arrays are compared in order, so the head's children must also be added in the same
        // sequence on both figures.
        Assert.Equal(Parts(crowdHead), Parts(runnerHead));
        Assert.Same(p.Hair, Find(runnerHead, "Hair").GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(p.Skin, Find(runnerHead, "Face").GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Theory]
    // joint, its segment's length and thickness: the runner's one-piece limbs are no longer than the limb
    [InlineData("Arm L", 0.62f, 0.13f)]
    [InlineData("Arm R", 0.62f, 0.13f)]
    [InlineData("Leg L", 0.8f, 0.17f)]
    [InlineData("Leg R", 0.8f, 0.17f)]
    public void RunnerLimb_IsTheSharedLimb_WithItsHandOrFootAtTheEnd(string joint, float length, float thickness)
    {
        var (runner, _, _) = Build();

        var limb = Find(runner, joint);
        var segment = Find(limb, "Segment");
        var end = Find(limb, "End");

        // For an arm of 0.62 by 0.13 the segment's centre lies at -0.31, half its length below the
        // joint, and the end part at -0.62.
        Assert.Equal(new Vector3(thickness, length, thickness), segment.LocalScale);
        Assert.Equal(new Vector3(0, -length / 2, 0), segment.LocalPosition);
        Assert.Equal(new Vector3(0, -length, 0.04f), end.LocalPosition);
        Assert.Equal(new Vector3(thickness * 1.1f, thickness, thickness * 1.5f), end.LocalScale);
    }

    /// <summary>
    /// The rows rest on a list of six shirts: 6 wraps to 0, and -13 plus three times 6 is 5. A bare
    /// % would leave -1 there, which is no valid index.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(6, 0)]
    [InlineData(-1, 5)]
    [InlineData(-13, 5)]
    public void Pick_AnyIndex_WrapsRoundTheList(int index, int picked)
    {
        var p = new Palette();

        Assert.Same(p.Shirts[picked], FigureParts.Pick(p.Shirts, index));
    }
}
