using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// The characters lined up in each of their animation states, so a pose that stops reading is seen at
/// a glance: at the back the crowd (idle, walking, both cheers, both sulks), in front a passer-by
/// walking and one saying sorry, a monkey walking and one leaping.
/// </summary>
public static class ShowcaseCast
{
    private const float CrowdRowZ = 8f;
    private const float FrontRowZ = 2.5f;

    public static void Build(Runtime rt, Palette p)
    {
        var cast = rt.CreateNode("Cast");

        // Facing the camera (which looks up the street, along +z).
        Crowd(cast, p, 0, -3.5f, walk: false, cheer: false, angry: false, blend: 0f);
        Crowd(cast, p, 1, -2.1f, walk: true, cheer: false, angry: false, blend: 0f);
        Crowd(cast, p, 2, -0.7f, walk: false, cheer: true, angry: false, blend: 0f);
        Crowd(cast, p, 3, 0.7f, walk: false, cheer: true, angry: false, blend: 1f);
        Crowd(cast, p, 4, 2.1f, walk: false, cheer: false, angry: true, blend: 0f);
        Crowd(cast, p, 5, 3.5f, walk: false, cheer: false, angry: true, blend: 1f);

        var walker = Spot(cast, "Passer-by walking", new Vector3(-2.3f, 0, FrontRowZ), 90f);
        PasserbyFigure.Build(walker, p, 0);
        var sorry = Spot(cast, "Passer-by sorry", new Vector3(-0.9f, 0, FrontRowZ), 180f);
        Animator.FindOn(PasserbyFigure.Build(sorry, p, 1))!.SetBool(AnimParam.IsSorry, true);

        var monkey = Spot(cast, "Monkey walking", new Vector3(0.9f, 0, FrontRowZ), -90f);
        MonkeyFigure.Build(monkey, p);
        var jumper = Spot(cast, "Monkey jumping", new Vector3(2.5f, 0, FrontRowZ), 215f);
        Animator.FindOn(MonkeyFigure.Build(jumper, p))!.SetBool(AnimParam.IsJump, true);
    }

    private static void Crowd(Node cast, Palette p, int look, float x, bool walk, bool cheer, bool angry, float blend)
    {
        var spot = Spot(cast, "Crowd spot", new Vector3(x, 0, CrowdRowZ), 180f);
        var animator = Animator.FindOn(CrowdFigure.Build(spot, p, look))!;
        animator.SetBool(AnimParam.IsWalk, walk);
        animator.SetBool(AnimParam.IsCheer, cheer);
        animator.SetBool(AnimParam.IsAngry, angry);
        animator.SetFloat(AnimParam.BlendVal, blend);
    }

    private static Node Spot(Node cast, string name, Vector3 at, float yaw)
    {
        var spot = cast.CreateChild(name);
        spot.LocalPosition = at;
        spot.LocalEulerAngles = new Vector3(0, yaw, 0);
        return spot;
    }
}
