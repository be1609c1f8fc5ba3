using TrayRunner.Engine;
using static TrayRunner.Tests.Animation.AnimFixture;

namespace TrayRunner.Tests.Animation;

/// <summary>
/// Which node plays a joint when names repeat in a figure: the animator's own node when it bears the
/// name, else the first node of that name below it, depth-first (a deep one in an earlier branch
/// before a shallow one in a later branch), and never a node of that name elsewhere.
/// </summary>
public class JointBindTests
{
    // Each row is a figure, one node a line: its depth ('.' per level below the root) and its name.
    // The node marked '*' is the one expected to play the joint "Arm".
    [Theory]
    [InlineData("Body|.Left|..Shoulder|...Arm*|.Right|..Arm")]
    [InlineData("Body|.Arm*|..Arm|.Arm")]
    [InlineData("Arm*|.Arm|..Arm")]
    [InlineData("Body|.Hip|..Knee|.Chest|..Neck|...Arm*|..Arm")]
    public void Bind_RepeatedNames_ThePlayedJointIsTheFirstDepthFirst(string figure)
    {
        var clip = new PoseClip("Raise", loop: true, [new JointTrack(Arm, pitch: Curve.Constant(40f))]);
        var controller = new AnimatorController("Figure", new AnimatorState("Raise", clip));
        var nodes = new List<Node>();
        Node expected = null!;
        var rt = new TestRuntime().Build(r =>
        {
            var path = new List<Node>();
            foreach (var line in figure.Split('|'))
            {
                var depth = line.TakeWhile(c => c == '.').Count();
                var name = line[depth..].TrimEnd('*');
                var node = depth == 0 ? r.CreateNode(name) : path[depth - 1].CreateChild(name);
                if (depth == 0) node.AddComponent<Animator>(a => a.Controller = controller);
                path.RemoveRange(depth, path.Count - depth);
                path.Add(node);
                nodes.Add(node);
                if (line.EndsWith('*')) expected = node;
            }
        });

        rt.Step(3, Dt);

        foreach (var node in nodes)
            Assert.Equal(node == expected ? 40f : 0f, Pitch(node), 2);
        Assert.Empty(rt.Log.Entries);
    }
}
