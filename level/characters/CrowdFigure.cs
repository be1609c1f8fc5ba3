using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// A crowd member at the end of the street. States: idle (default); "IsWalk" walks in place; "IsCheer"
/// cheers, "BlendVal" 0 jumping with both arms up, 1 clapping; "IsAngry" sulks, "BlendVal" 0 hands on
/// hips and stamping, 1 shaking both fists. When several are set, cheer wins over angry over walk.
/// </summary>
public static class CrowdFigure
{
    public const string Idle = "Idle";
    public const string Walk = "Walk";
    public const string Cheer = "Cheer";
    public const string Angry = "Angry";

    /// <summary>The state machine every crowd member shares.</summary>
    public static AnimatorController Controller { get; } = new("Crowd member",
        new AnimatorState(Idle, PersonClips.Idle),
        new AnimatorState(Cheer, PersonClips.CheerJump, PersonClips.CheerClap) { When = [AnimParam.IsCheer], BlendParameter = AnimParam.BlendVal },
        new AnimatorState(Angry, PersonClips.AngryStamp, PersonClips.AngryFists) { When = [AnimParam.IsAngry], BlendParameter = AnimParam.BlendVal },
        new AnimatorState(Walk, PersonClips.Walk) { When = [AnimParam.IsWalk] });

    /// <summary>
    /// Builds a crowd member standing at <paramref name="parent"/>'s origin, facing its +z; returns the
    /// figure's root, which carries the <see cref="Animator"/>. <paramref name="look"/> (any integer)
    /// picks the shirt and hair.
    /// </summary>
    public static Node Build(Node parent, Palette p, int look)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(p);
        var root = parent.CreateChild("Crowd member");
        var shirt = FigureParts.Pick(p.Shirts, look);
        var hair = FigureParts.Pick(p.HairTones, look / p.Shirts.Length + look);
        var legs = look % 3 == 0 ? p.Trousers : p.Jeans;
        PersonBody.Build(root, new PersonBody.Look(shirt, legs, hair, p.Skin, p.Shoes));
        FigureParts.Animate(root, Controller);
        return root;
    }
}
