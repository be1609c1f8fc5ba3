using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

public class PeopleContTests
{
    // The figure's animator is kept on the member so the end of the level need not search the
    // figure; one that has gone, or left the member, must give way to the one the member now has.
    [Theory]
    [InlineData("kept", "Figure")]
    [InlineData("not set", "Figure")]
    [InlineData("destroyed", "New figure")]
    [InlineData("moved off the member", "New figure")]
    public void FigureAnimator_IsTheMembersOwnCurrentOne(string change, string expected)
    {
        var rt = Runtime.Create(new RuntimeOptions { Log = new CapturingLog() });
        Node member = null!;
        Animator figure = null!;
        PeopleCont cont = null!;
        rt.Build(r =>
        {
            member = r.CreateNode("Member");
            var stand = member.CreateChild("Stand");
            figure = stand.CreateChild("Figure").AddComponent<Animator>();
            cont = member.AddComponent<PeopleCont>(c => c.figure = change == "not set" ? null : figure);
        });
        rt.Step(1f / 60f);
        if (change == "destroyed") rt.Destroy(figure.Node);
        if (change == "moved off the member") figure.Node.SetParent(null);
        if (change is "destroyed" or "moved off the member") member.CreateChild("New figure").AddComponent<Animator>();
        rt.Step(1f / 60f);

        var found = cont.FigureAnimator();

        Assert.NotNull(found);
        Assert.Equal(expected, found.Node.Name);
        Assert.Same(Animator.FindOn(member), found);
    }
}
