using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// A passer-by crossing the street. States: walking (default, in place: whoever moves the figure moves
/// it); "IsSorry" stops, bows again and again with both hands raised palms out.
/// </summary>
public static class PasserbyFigure
{
    public const string Walk = "Walk";
    public const string Sorry = "Sorry";

    /// <summary>The state machine every passer-by shares.</summary>
    public static AnimatorController Controller { get; } = new("Passer-by",
        new AnimatorState(Walk, PersonClips.Walk),
        new AnimatorState(Sorry, PersonClips.Sorry) { When = [AnimParam.IsSorry], FadeSeconds = 0.25f });

    /// <summary>
    /// Builds a passer-by at <paramref name="parent"/>'s origin, facing its +z; returns the figure's root,
    /// which carries the <see cref="Animator"/>. <paramref name="look"/> (any integer) picks coat, hair and hat.
    /// </summary>
    public static Node Build(Node parent, Palette p, int look)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(p);
        var root = parent.CreateChild("Passer-by");
        var coat = FigureParts.Pick(p.Coats, look);
        var hair = FigureParts.Pick(p.HairTones, look + 2);
        PersonBody.Build(root, new PersonBody.Look(coat, p.Trousers, hair, p.Skin, p.Shoes, Hat: look % 2 == 0, HatMaterial: p.Hat));
        FigureParts.Animate(root, Controller);
        return root;
    }
}
