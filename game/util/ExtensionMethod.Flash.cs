namespace TrayRunner.Game;

public static partial class ExtensionMethod
{
    /// <summary>
    /// Flashes the material of <paramref name="obj"/>'s mesh renderer through one sine arch of
    /// "_Flash" (0 → 1 → 0) at <paramref name="speed"/> arches per second. Writes the renderer's own
    /// material copy, so objects sharing a material flash apart. Fails on a node without a mesh renderer.
    /// </summary>
    public static IEnumerator<Wait> BlinkMaterial(Node obj, float speed) =>
        Blink<MeshRenderer>(obj, speed, "mesh renderer", $"{nameof(BlinkMaterialSkin)} flashes skinned ones");

    /// <summary>
    /// <see cref="BlinkMaterial(Node, float)"/> for an object drawn by a skinned mesh renderer.
    /// Fails on a node without one.
    /// </summary>
    public static IEnumerator<Wait> BlinkMaterialSkin(Node obj, float speed) =>
        Blink<SkinnedMeshRenderer>(obj, speed, "skinned mesh renderer", $"{nameof(BlinkMaterial)} flashes plain meshes");

    // Both flash forms: the renderer is looked up on the first step, so a missing one fails the task.
    private static IEnumerator<Wait> Blink<T>(Node obj, float speed, string kind, string hint) where T : Renderer
    {
        var time = obj.Runtime!.Time;
        var objMR = obj.GetComponent<T>() ?? throw NoRenderer(obj, kind, hint);
        var lerp = 0f;
        do
        {
            lerp = FlashAdvance(objMR, time, speed, lerp);
            yield return Wait.EndOfFrame;
        }
        while (lerp < 1f);
    }

    /// <summary>
    /// Raises "_Emission" of <paramref name="obj"/>'s mesh renderer by up to <paramref name="inc"/>
    /// through one sine arch at <paramref name="speed"/> arches per second, and ends exactly on the
    /// value it read when it started, however long the last frame was.
    /// </summary>
    public static IEnumerator<Wait> BlinkMaterial(Node obj, float inc, float speed)
    {
        var time = obj.Runtime!.Time;
        var objMR = obj.GetComponent<MeshRenderer>() ?? throw NoRenderer(obj, "mesh renderer", "its emission cannot glow");
        var cur = objMR.Material.GetFloat(MaterialProperty.Emission);
        var lerp = 0f;
        do
        {
            lerp += time.DeltaTime * speed;
            // Past the end of the arch the sine may be positive again (a long frame carrying the
            // progress beyond 2): the arch is over, so it lands on the start value.
            var value = lerp >= 1f ? cur : cur + MathX.Clamp01(MathF.Sin(lerp * 180f * MathX.Deg2Rad)) * inc;
            objMR.Material.SetFloat(MaterialProperty.Emission, value);
            yield return Wait.EndOfFrame;
        }
        while (lerp < 1f);
    }

    // One advance of both flash forms. The material is asked for every time: a renderer given a new
    // material mid-flash flashes that one.
    private static float FlashAdvance(Renderer objMR, FrameClock time, float speed, float lerp)
    {
        lerp = MathX.Clamp01(lerp + time.DeltaTime * speed);
        objMR.Material.SetFloat(MaterialProperty.Flash, MathF.Sin(lerp * MathF.PI));
        return lerp;
    }

    private static InvalidOperationException NoRenderer(Node obj, string kind, string hint) =>
        new($"'{obj.Name}' has no {kind} to flash: {hint}.");
}
