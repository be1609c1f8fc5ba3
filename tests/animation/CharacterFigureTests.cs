/*
 * Builds crowd, passer-by and monkey figures, each in its own test runtime, and checks what can be
 * seen on them: the state the animator ends in, the turn of an arm, the height of the renderers
 * and the shirt material. Build is the shared way in. The animation tests then set parameters on
 * the figure's Animator and step the runtime before reading anything, because flags and blend
 * values act on the joints only once frames run.
 */
using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Tests.Animation;

public class CharacterFigureTests
{
    /// <summary>
    /// Any kind other than "crowd" or "passer-by" falls through to the monkey, which takes no look,
    /// so a misspelt kind in a data row tests the monkey instead of failing.
    /// </summary>
    private static (TestRuntime rt, Node figure) Build(string kind, int look = 0)
    {
        Node figure = null!;
        var rt = new TestRuntime().Build(r =>
        {
            var spot = r.CreateNode("Spot");
            var p = new Palette();
            figure = kind switch
            {
                "crowd" => CrowdFigure.Build(spot, p, look),
                "passer-by" => PasserbyFigure.Build(spot, p, look),
                _ => MonkeyFigure.Build(spot, p),
            };
        });
        return (rt, figure);
    }

    [Theory]
    [InlineData("crowd", "", 0f, CrowdFigure.Idle)]
    [InlineData("crowd", AnimParam.IsWalk, 0f, CrowdFigure.Walk)]
    [InlineData("crowd", AnimParam.IsCheer, 0f, CrowdFigure.Cheer)]
    [InlineData("crowd", AnimParam.IsCheer, 1f, CrowdFigure.Cheer)]
    [InlineData("crowd", AnimParam.IsAngry, 0f, CrowdFigure.Angry)]
    [InlineData("crowd", AnimParam.IsAngry, 1f, CrowdFigure.Angry)]
    [InlineData("passer-by", "", 0f, PasserbyFigure.Walk)]
    [InlineData("passer-by", AnimParam.IsSorry, 0f, PasserbyFigure.Sorry)]
    [InlineData("monkey", "", 0f, MonkeyFigure.Walk)]
    [InlineData("monkey", AnimParam.IsJump, 0f, MonkeyFigure.Jump)]
    public void Figure_StateFlagSet_PlaysThatStateOnEveryJoint(string kind, string flag, float blend, string state)
    {
        var (rt, figure) = Build(kind);
        var animator = figure.GetComponent<Animator>()!;
        // An empty flag leaves the bools unset, so those rows expect the state a figure plays with
        // no flag raised.
        if (flag.Length > 0) animator.SetBool(flag, true);
        animator.SetFloat(AnimParam.BlendVal, blend);

        rt.Step(40, 1f / 60f);

        Assert.Equal(state, animator.CurrentState);
        // Every joint a clip names is found on the figure: a misspelt joint would be warned about.
        Assert.Empty(rt.Log.Entries);
    }

    [Theory]
    [InlineData(AnimParam.IsCheer)]
    [InlineData(AnimParam.IsAngry)]
    public void Crowd_BlendValZeroOrOne_ShowsTwoDifferentPoses(string flag)
    {
        Quaternion ArmAt(float blend)
        {
            var (rt, figure) = Build("crowd");
            var animator = figure.GetComponent<Animator>()!;
            animator.SetBool(flag, true);
            animator.SetFloat(AnimParam.BlendVal, blend);
            rt.Step(30, 1f / 60f);
            return figure.Find(PersonBody.ArmL)!.LocalRotation;
        }

        var a = ArmAt(0f);
        var b = ArmAt(1f);
        // For unit quaternions the absolute dot product is the cosine of half the angle between
        // them; the absolute value is needed because q and -q are the same turn. A dot of 0.966
        // gives 15°, doubled to 30°. Min keeps a rounding excess over 1 from making Acos return
        // NaN.
        var apart = 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * 180f / MathF.PI;
        Assert.True(apart > 30f, $"the two variants hold the left arm only {apart:0}° apart");
    }

    [Theory]
    [InlineData("crowd", 1.7f, 1.95f)]
    [InlineData("passer-by", 1.7f, 2.05f)]
    [InlineData("monkey", 0.65f, 1.0f)]   // the tail stands up a little above the head
    public void Figure_AtRest_StandsOnTheGroundAtItsHeight(string kind, float minHeight, float maxHeight)
    {
        var (_, figure) = Build(kind);
        var renderers = new List<Renderer>();
        figure.GetComponentsInChildren(renderers);
        // Starts from a real renderer's box, so that the union holds nothing but the figure's own
        // parts.
        var bounds = renderers[0].Bounds;
        foreach (var r in renderers) bounds.Encapsulate(r.Bounds);

        Assert.InRange(bounds.Min.Y, -0.05f, 0.05f);
        Assert.InRange(bounds.Max.Y, minHeight, maxHeight);
    }

    [Fact]
    public void Crowd_Looks_VaryTheShirt()
    {
        var shirts = new HashSet<Material>();
        for (var look = 0; look < 4; look++)
        {
            var (_, figure) = Build("crowd", look);
            shirts.Add(figure.Find("Torso")!.GetComponent<MeshRenderer>()!.SharedMaterial!);
        }
        Assert.Equal(4, shirts.Count);
    }
}
