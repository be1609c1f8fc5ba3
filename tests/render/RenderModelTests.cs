/*
 * Exercises render components in small scenes: material sharing, mesh and renderer bounds, camera,
 * light and animator queries, and particle bursts. Live components are created inside a Build
 * callback and captured into outer locals, which start as null! and are only usable once Build has
 * returned. Other tests set up a Template, whose nodes work without a runtime, and clone it with
 * Instantiate. RenderBoundsTests.AssertNear is the vector comparison that the scene and particle
 * tests borrow.
 */
using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Render;

public class RenderMaterialTests
{
    /// <summary>
    /// Both renderers get the very same Material instance. _Flash starts at 0.25 because an unset
    /// float reads 0, so a copied value can be told from a missing one.
    /// </summary>
    private static (TestRuntime rt, MeshRenderer a, MeshRenderer b, Material shared) TwoRenderersSharingOneMaterial()
    {
        var shared = new Material("Paint", new Rgba(0.2f, 0.4f, 0.6f));
        shared.SetFloat("_Flash", 0.25f);
        MeshRenderer a = null!, b = null!;
        var rt = new TestRuntime().Build(r =>
        {
            a = r.CreateNode("A").AddComponent<MeshRenderer>(m => { m.Mesh = Mesh.Box; m.SharedMaterial = shared; });
            b = r.CreateNode("B").AddComponent<MeshRenderer>(m => { m.Mesh = Mesh.Box; m.SharedMaterial = shared; });
        });
        return (rt, a, b, shared);
    }

    [Fact]
    public void Material_FirstUse_CopiesSharedAndLeavesItAndOtherRenderersAlone()
    {
        var (_, a, b, shared) = TwoRenderersSharingOneMaterial();

        // This first read of Material gives renderer a its own copy. The next read has to return
        // that copy again, or the flash and the colour would end up on different objects.
        a.Material.SetFloat("_Flash", 1f);
        a.Material.Color = Rgba.White;

        Assert.NotSame(shared, a.Material);
        Assert.Same(a.Material, a.Material);
        Assert.Equal(0.25f, shared.GetFloat("_Flash"));
        Assert.Equal(new Rgba(0.2f, 0.4f, 0.6f), shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.False(b.HasOwnMaterial);
        // Once the copy exists, SharedMaterial on this renderer returns it too, so the original
        // paint is no longer reachable through a.
        Assert.Same(a.Material, a.SharedMaterial);
    }

    [Fact]
    public void SharedMaterial_Edited_ChangesEveryRendererWithoutOwnCopy()
    {
        var (_, a, b, shared) = TwoRenderersSharingOneMaterial();

        shared.SetFloat("_Emission", 0.5f);

        // The checks read SharedMaterial on purpose: reading Material would give the renderer its
        // own copy and end the sharing under test.
        Assert.Equal(0.5f, a.SharedMaterial!.GetFloat("_Emission"));
        Assert.Equal(0.5f, b.SharedMaterial!.GetFloat("_Emission"));
    }

    [Fact]
    public void Clone_OfRendererWithOwnMaterial_StartsFromSharedAgain()
    {
        var shared = new Material("Paint", Rgba.Black);
        var template = new Template("T");
        var r = template.Root.AddComponent<MeshRenderer>(m => m.SharedMaterial = shared);
        // Gives the template's renderer its own copy with _Flash at 1, the value that must not
        // reach the clone.
        r.Material.SetFloat("_Flash", 1f);
        var rt = new TestRuntime();

        MeshRenderer clone = null!;
        rt.Build(x => clone = x.Instantiate(template).GetComponent<MeshRenderer>()!);

        // Has to come before the read of clone.Material below, since that read creates the clone's
        // own copy.
        Assert.False(clone.HasOwnMaterial);
        Assert.Same(shared, clone.SharedMaterial);
        // The clone's copy is made from the shared paint, where _Flash was never set, so it reads
        // 0 and not the template's 1.
        Assert.Equal(0f, clone.Material.GetFloat("_Flash"));
        Assert.NotSame(r.Material, clone.Material);
    }
}

public class RenderBoundsTests
{
    /// <summary>
    /// A unit box turned 45° about y spans cos 45° + sin 45° = 1.4142 along x and z. At 90° the 2
    /// by 4 footprint swaps to 4 by 2, while the height stays as it was.
    /// </summary>
    [Theory]
    // position, scale, yaw degrees, expected world size
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 0f, 1f, 1f, 1f)]
    [InlineData(3f, 1f, -2f, 2f, 0.5f, 4f, 0f, 2f, 0.5f, 4f)]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 45f, 1.41421356f, 1f, 1.41421356f)]
    [InlineData(1f, 2f, 3f, 2f, 1f, 4f, 90f, 4f, 1f, 2f)]
    public void Bounds_ScaledRotatedBox_IsWorldBoxAroundIt(float px, float py, float pz, float sx, float sy, float sz, float yaw, float ex, float ey, float ez)
    {
        MeshRenderer r = null!;
        new TestRuntime().Build(rt =>
        {
            var n = rt.CreateNode("Box");
            n.LocalPosition = new Vector3(px, py, pz);
            n.LocalScale = new Vector3(sx, sy, sz);
            n.LocalEulerAngles = new Vector3(0, yaw, 0);
            r = n.AddComponent<MeshRenderer>(m => m.Mesh = Mesh.Box);
        });

        var b = r.Bounds;

        AssertNear(new Vector3(px, py, pz), b.Center);
        AssertNear(new Vector3(ex, ey, ez), b.Size);
    }

    [Fact]
    public void Bounds_OnTemplateNode_UsesTheTemplatesOwnPose()
    {
        var template = new Template("Obstacle");
        template.Root.LocalScale = new Vector3(1, 1, 2);
        var box = template.Root.CreateChild("Body");
        box.LocalPosition = new Vector3(0, 0.5f, 1f);
        box.LocalScale = new Vector3(3, 1, 1.5f);
        var r = box.AddComponent<MeshRenderer>(m => m.Mesh = Mesh.Box);

        // The root's z scale of 2 acts on both the child's size and its offset: 1.5 * 2 = 3 deep,
        // centred at 1 * 2 = 2.
        Assert.Equal(3f, r.Bounds.Size.Z, 4);
        AssertNear(new Vector3(0, 0.5f, 2f), r.Bounds.Center);
    }

    [Fact]
    public void Bounds_Encapsulate_GrowsToHoldPointsAndBoxes()
    {
        // The second argument is the full size, so this box runs from -0.5 to 0.5. The point then
        // moves the maximum x to 2, and the box centred at y -3 with height 2 moves the minimum y
        // to -4.
        var b = new Bounds(Vector3.Zero, Vector3.One);
        b.Encapsulate(new Vector3(2, 0, 0));
        b.Encapsulate(new Bounds(new Vector3(0, -3, 0), new Vector3(1, 2, 1)));

        AssertNear(new Vector3(-0.5f, -4f, -0.5f), b.Min);
        AssertNear(new Vector3(2f, 0.5f, 0.5f), b.Max);
        Assert.True(b.Contains(new Vector3(1.5f, -3.5f, 0)));
        Assert.False(b.Contains(new Vector3(2.1f, 0, 0)));
    }

    [Theory]
    [InlineData(MeshKind.Box)]
    [InlineData(MeshKind.Sphere)]
    [InlineData(MeshKind.Cylinder)]
    [InlineData(MeshKind.Capsule)]
    public void Primitive_Solid_FillsUnitCubeAndFacesOutward(MeshKind kind)
    {
        var mesh = Mesh.Primitive(kind);

        AssertNear(Vector3.Zero, mesh.Bounds.Center);
        AssertNear(Vector3.One, mesh.Bounds.Size);
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var b = mesh.Vertices[mesh.Indices[t + 1]];
            var c = mesh.Vertices[mesh.Indices[t + 2]];
            // These solids are convex and centred on the origin, so a triangle's centroid points
            // outward. A positive dot product with the winding normal means the face does too; a
            // triangle with no area gives 0 and fails as well.
            var outward = Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f);
            Assert.True(outward > 0, $"{kind} triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void Primitive_Plane_IsFlatSquareFacingUp()
    {
        var mesh = Mesh.Plane;

        AssertNear(new Vector3(1, 0, 1), mesh.Bounds.Size);
        Assert.All(mesh.Normals.ToArray(), n => AssertNear(Vector3.UnitY, n));
        // Stored normals can be right while the index order is wrong, so the first triangle's
        // winding is checked separately.
        var a = mesh.Vertices[mesh.Indices[0]];
        var face = Vector3.Cross(mesh.Vertices[mesh.Indices[1]] - a, mesh.Vertices[mesh.Indices[2]] - a);
        Assert.True(face.Y > 0);
    }

    [Fact]
    public void CustomMesh_WithoutNormals_GetsBoundsAndFaceNormals()
    {
        // The edges from the first vertex are (0, 0, 2) and (1, 0, 0), whose cross product is (0,
        // 2, 0). The generated normals must therefore be +Y for this index order.
        var mesh = new Mesh("Tri", [new(0, 0, 0), new(0, 0, 2), new(1, 0, 0)], [0, 1, 2]);

        AssertNear(new Vector3(0.5f, 0f, 1f), mesh.Bounds.Center);
        Assert.All(mesh.Normals.ToArray(), n => AssertNear(Vector3.UnitY, n));
        // The three indices form a whole triangle, so the only thing to reject is index 1, which
        // is past the single vertex.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Mesh("Bad", [Vector3.Zero], [0, 0, 1]));
    }

    /// <summary>
    /// Measures straight-line distance, so the tolerance limits the error of the whole vector and
    /// not of each component. A NaN component fails too, because its comparison is false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

public class RenderSceneModelTests
{
    [Fact]
    public void FindMain_PicksFirstEnabledCameraOnActiveMainCameraNode()
    {
        Camera untagged = null!, disabled = null!, main = null!, later = null!;
        var rt = new TestRuntime().Build(r =>
        {
            // Creation order matters here: the untagged and the disabled camera come before the
            // expected one, so a search that ignores the tag or the Enabled flag returns the wrong
            // camera.
            untagged = r.CreateNode("Plain").AddComponent<Camera>();
            var d = r.CreateNode("Disabled");
            d.Tag = Camera.MainCameraTag;
            disabled = d.AddComponent<Camera>(c => c.Enabled = false);
            var m = r.CreateNode("Main");
            m.Tag = Camera.MainCameraTag;
            main = m.AddComponent<Camera>();
            var l = r.CreateNode("Later");
            l.Tag = Camera.MainCameraTag;
            later = l.AddComponent<Camera>();
        });

        Assert.Same(main, Camera.FindMain(rt.Runtime));
        // Switching off the node, not the camera, must be enough to make the search move on to the
        // next tagged camera.
        main.Node.SetActive(false);
        Assert.Same(later, Camera.FindMain(rt.Runtime));
    }

    [Fact]
    public void WorldToScreenPoint_PointAheadAndRight_LandsRightOfCentre()
    {
        Camera cam = null!;
        new TestRuntime().Build(r => cam = r.CreateNode("Cam").AddComponent<Camera>(c => c.FieldOfView = 90f));

        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10), 1000, 500);
        // At depth 10 the 250 pixels above the centre cover 10 units, or 25 pixels a unit. That
        // gives x = 500 + 250 and y = 250 - 250, with y counted down from the top and the depth
        // kept as the third component.
        var upRight = cam.WorldToScreenPoint(new Vector3(10, 10, 10), 1000, 500);

        RenderBoundsTests.AssertNear(new Vector3(500, 250, 10), centre);
        // 45° up is the top edge at a 90° vertical field; right is in pixels of the same scale.
        RenderBoundsTests.AssertNear(new Vector3(750, 0, 10), upRight, 1e-2f);
    }

    [Fact]
    public void Light_Direction_FollowsNodeForward()
    {
        Light light = null!;
        new TestRuntime().Build(r =>
        {
            var n = r.CreateNode("Sun");
            // Positive pitch tips the forward axis downward, so 90° makes the light shine straight
            // down.
            n.LocalEulerAngles = new Vector3(90, 0, 0);
            light = n.AddComponent<Light>();
        });

        RenderBoundsTests.AssertNear(-Vector3.UnitY, light.Direction);
    }

    [Fact]
    public void FindOn_AnimatorOnNodeOrBelow_IsFound()
    {
        var template = new Template("Runner");
        // The animator sits two levels below the root, so looking at direct children alone would
        // miss it.
        var model = template.Root.CreateChild("Body").CreateChild("Model");
        var deep = model.AddComponent<Animator>();

        Assert.Same(deep, Animator.FindOn(template.Root));
        // An animator on the node itself takes precedence over the deeper one that was there
        // first.
        var own = template.Root.AddComponent<Animator>();
        Assert.Same(own, Animator.FindOn(template.Root));
        // The new child's parent has an animator by now, so null shows that the search goes down
        // the tree and not up.
        Assert.Null(Animator.FindOn(template.Root.CreateChild("Empty")));
    }
}

public class RenderParticleTests
{
    /// <summary>
    /// Builds one emitter at (1, 2, 3) and steps the runtime once, so the tests start after its
    /// first frame. Gravity is 0, which leaves the launch motion alone to lift the particles, and
    /// the 1 second lifetime is what the step counts in the tests are chosen against.
    /// </summary>
    private static (TestRuntime rt, ParticleSystem ps) Emitter(int count = 5)
    {
        ParticleSystem ps = null!;
        var rt = new TestRuntime().Build(r =>
        {
            var n = r.CreateNode("Burst");
            n.LocalPosition = new Vector3(1, 2, 3);
            ps = n.AddComponent<ParticleSystem>(p => { p.BurstCount = count; p.Lifetime = 1f; p.Gravity = 0f; });
        });
        rt.Step();
        return (rt, ps);
    }

    [Fact]
    public void Play_EmitsBurstAtNodeThatRisesSpreadsAndFades()
    {
        var (rt, ps) = Emitter();

        ps.Play();
        Assert.True(ps.IsPlaying);
        Assert.Equal(5, ps.ParticleCount);
        Assert.All(ps.Particles.ToArray(), p => RenderBoundsTests.AssertNear(new Vector3(1, 2, 3), p.Position));

        // Thirty steps come to 0.5 seconds, half the lifetime, so the particles are still alive
        // but must already have faded somewhat.
        rt.Step(30, 1f / 60f);

        Assert.All(ps.Particles.ToArray(), p =>
        {
            Assert.True(p.Position.Y > 2.5f);
            // Drops y and measures the distance from the vertical line through the node at x 1, z
            // 3, so rising alone does not count as spreading.
            Assert.True(new Vector2(p.Position.X - 1, p.Position.Z - 3).Length() > 0.05f);
            Assert.True(p.Alpha < 1f);
        });
    }

    [Fact]
    public void Play_LeavesTheGamesRandomDrawsAlone()
    {
        var (rt, ps) = Emitter();
        // Play may vary its particles, but not by drawing from the runtime's Random: that would
        // make later game draws depend on whether an effect was shown.
        var before = rt.Random.FloatDraws;

        ps.Play();

        Assert.Equal(before, rt.Random.FloatDraws);
        Assert.Equal(ps.BurstCount, ps.ParticleCount);
    }

    [Fact]
    public void Burst_AfterItsLifetime_IsOver()
    {
        var (rt, ps) = Emitter();
        ps.Play();

        // Eighty steps of 1/60 second are about 1.33 seconds, well past the 1 second lifetime.
        rt.Step(80, 1f / 60f);

        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    // An idle system is left out of the frame's steps; a burst wakes it, whenever it comes.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(90)]
    public void Burst_AfterIdleFrames_StillRisesEveryFrame(int idleFrames)
    {
        var (rt, ps) = Emitter();
        ps.Play();
        // Runs the first burst out so that the system is idle before the extra frames. With 0
        // extra frames the second burst follows at once.
        rt.Step(80, 1f / 60f);
        rt.Step(idleFrames, 1f / 60f);

        ps.Play();
        var y0 = ps.Particles[0].Position.Y;
        // Two single steps with a reading after each catch a system that wakes for one frame and
        // then stops again.
        rt.Step();
        var y1 = ps.Particles[0].Position.Y;
        rt.Step();

        Assert.True(y1 > y0);
        Assert.True(ps.Particles[0].Position.Y > y1);
    }

    [Fact]
    public void Clone_OfPlayingTemplate_HasNoParticlesOfItsOwn()
    {
        // The playing system is the scene's emitter, while the template's own system is never
        // started. The clone's burst must hold its own count and leave the emitter's 5 particles
        // as they are.
        var (rt, ps) = Emitter();
        ps.Play();
        var template = new Template("Puff");
        template.Root.AddComponent<ParticleSystem>();

        ParticleSystem clone = null!;
        rt.Runtime.Build(r => clone = r.Instantiate(template).GetComponent<ParticleSystem>()!);
        clone.Play();

        Assert.Equal(5, ps.ParticleCount);
        Assert.Equal(clone.BurstCount, clone.ParticleCount);
    }

    [Fact]
    public void Clone_PlayingItsOwnBurst_LeavesTheTemplatesParticlesAlone()
    {
        var (rt, _) = Emitter();
        var template = new Template("Puff");
        template.Root.LocalPosition = new Vector3(0, 0, -5);
        var source = template.Root.AddComponent<ParticleSystem>(s => s.BurstCount = 3);
        source.Play();
        var before = source.Particles.ToArray();

        ParticleSystem clone = null!;
        rt.Runtime.Build(r => clone = r.Instantiate(template).GetComponent<ParticleSystem>()!);
        // The template's system holds a burst at this point, so a clone that took over its
        // particles would not start at 0.
        Assert.Equal(0, clone.ParticleCount);
        clone.Node.Position = new Vector3(4, 0, 4);
        clone.Play();
        // Bursts add up: two plays of 3 give 6, the second not replacing the first.
        clone.Play();

        Assert.Equal(before, source.Particles.ToArray());
        Assert.Equal(6, clone.ParticleCount);
        Assert.All(clone.Particles.ToArray(), p => RenderBoundsTests.AssertNear(new Vector3(4, 0, 4), p.Position));
    }
}
