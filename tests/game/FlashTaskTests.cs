using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

[Collection("Game singletons")]
public class FlashTaskTests
{
    private sealed class Host : Component;

    private sealed record Stage(TestRuntime Rt, Host Host, Node Mesh, Node Skinned, Node Bare, Material Shared);

    // A plain mesh and a skinned mesh sharing one material, and a node that draws nothing. One
    // frame is stepped first, so the tasks' first advance (run at once) sees that frame's time.
    private static Stage Make(float dt, float emission = 0f)
    {
        var rt = new TestRuntime();
        var shared = new Material("Shared", Rgba.White);
        shared.SetFloat(MaterialProperty.Emission, emission);
        Host host = null!;
        Node mesh = null!, skinned = null!, bare = null!;
        rt.Build(r =>
        {
            host = r.CreateNode("Host").AddComponent<Host>();
            mesh = r.CreateNode("Mesh");
            mesh.AddComponent<MeshRenderer>(m => { m.Mesh = Mesh.Box; m.SharedMaterial = shared; });
            skinned = r.CreateNode("Skinned");
            skinned.AddComponent<SkinnedMeshRenderer>(m => { m.SharedMesh = Mesh.Box; m.SharedMaterial = shared; });
            bare = r.CreateNode("Bare");
        });
        rt.Step(1, dt);
        return new Stage(rt, host, mesh, skinned, bare, shared);
    }

    private static float Flash(Node n) => n.GetComponent<Renderer>()!.Material.GetFloat(MaterialProperty.Flash);

    private static float Emission(Node n) => n.GetComponent<Renderer>()!.Material.GetFloat(MaterialProperty.Emission);

    public static TheoryData<bool> Kinds => new() { false, true };

    // speed 4 at 1/16 s frames: lerp 0.25, 0.5, 0.75, 1 — the sine arch, then the task ends.
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Flash_Speed4_RisesToOneAtHalfAndEndsNearZeroInAQuarterSecond(bool skinned)
    {
        var s = Make(1f / 16f);
        var obj = skinned ? s.Skinned : s.Mesh;
        var task = s.Host.StartTask(skinned ? ExtensionMethod.BlinkMaterialSkin(obj, 4f) : ExtensionMethod.BlinkMaterial(obj, 4f));

        var seen = new List<float> { Flash(obj) };
        for (var f = 0; f < 3; f++)
        {
            s.Rt.Step(1, 1f / 16f);
            seen.Add(Flash(obj));
        }
        Assert.False(task.IsDone);
        s.Rt.Step(1, 1f / 16f);

        Assert.True(task.IsDone);
        Assert.Equal(new[] { MathF.Sin(0.25f * MathF.PI), 1f, MathF.Sin(0.75f * MathF.PI), 0f }, seen.ToArray(), new Near(1e-5f));
        // The shared material and the other renderer never saw the flash.
        Assert.Equal(0f, s.Shared.GetFloat(MaterialProperty.Flash));
        Assert.Equal(0f, Flash(skinned ? s.Mesh : s.Skinned));
    }

    [Fact]
    public void Flash_TwoObjectsSharingAMaterial_FlashApart()
    {
        var s = Make(0.1f);
        s.Host.StartTask(ExtensionMethod.BlinkMaterial(s.Mesh, 1f));
        s.Rt.Step(2, 0.1f);
        s.Host.StartTask(ExtensionMethod.BlinkMaterialSkin(s.Skinned, 1f));

        Assert.Equal(MathF.Sin(0.3f * MathF.PI), Flash(s.Mesh), 1e-5f);
        Assert.Equal(MathF.Sin(0.1f * MathF.PI), Flash(s.Skinned), 1e-5f);
        Assert.Equal(0f, s.Shared.GetFloat(MaterialProperty.Flash));
    }

    // The wrong kind of renderer (or none) fails the first advance with a message naming the node;
    // the frame loop logs it and drops the task, and the material is never touched.
    [Theory]
    [InlineData("plain on skinned")]
    [InlineData("skinned on plain")]
    [InlineData("plain on bare")]
    [InlineData("emission on skinned")]
    public void Flash_WrongRenderer_FailsWithAClearMessageAndWritesNothing(string which)
    {
        var s = Make(0.1f);
        var (routine, obj) = which switch
        {
            "plain on skinned" => (ExtensionMethod.BlinkMaterial(s.Skinned, 2f), s.Skinned),
            "skinned on plain" => (ExtensionMethod.BlinkMaterialSkin(s.Mesh, 2f), s.Mesh),
            "plain on bare" => (ExtensionMethod.BlinkMaterial(s.Bare, 2f), s.Bare),
            _ => (ExtensionMethod.BlinkMaterial(s.Skinned, 0.5f, 2f), s.Skinned),
        };

        var task = s.Host.StartTask(routine);

        Assert.True(task.IsDone);
        var error = Assert.Single(s.Rt.Log.Errors);
        Assert.Contains($"'{obj.Name}'", error);
        Assert.Contains("to flash", error);
        Assert.False(obj.GetComponent<Renderer>()?.HasOwnMaterial ?? false);
    }

    // Frames of dt at speed 1 from a start value: every case must end exactly on the start value,
    // including a single long frame that carries the progress past 2 (where the sine is positive again).
    [Theory]
    [InlineData(0.2f, 0.25f, 0.1f)]
    [InlineData(0.3f, 0.5f, 0.3f)]
    [InlineData(0.7f, 1f, 0.45f)]
    [InlineData(2.4f, 1f, 0f)]
    [InlineData(0.9f, 0.6f, 0.8f)]
    [InlineData(2.7f, 0.5f, 0.25f)]
    public void Emission_AnyFrameLengths_PeaksAboveAndEndsExactlyOnStartValue(float firstDt, float inc, float start)
    {
        var s = Make(firstDt, start);
        var task = s.Host.StartTask(ExtensionMethod.BlinkMaterial(s.Mesh, inc, 1f));
        var peak = Emission(s.Mesh);
        for (var f = 0; f < 20 && !task.IsDone; f++)
        {
            s.Rt.Step(1, 0.35f);
            peak = MathF.Max(peak, Emission(s.Mesh));
        }

        Assert.True(task.IsDone);
        Assert.Equal(start, Emission(s.Mesh));
        Assert.Equal(start, s.Shared.GetFloat(MaterialProperty.Emission));
        if (firstDt < 1f) Assert.True(peak > start, "the emission should have risen before falling back");
    }

    [Fact]
    public void Emission_HalfwayThrough_IsRaisedByTheFullIncrement()
    {
        var s = Make(0.25f, 0.2f);
        s.Host.StartTask(ExtensionMethod.BlinkMaterial(s.Mesh, 0.6f, 2f));

        Assert.Equal(0.8f, Emission(s.Mesh), 1e-5f);
    }

    private sealed class Near(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        public int GetHashCode(float v) => 0;
    }
}
