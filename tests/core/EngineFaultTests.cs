/*
 * Pins separate engine behaviours: when tasks resume, how failing hooks are logged, how particle
 * clones vary, how shared meshes refuse edits and how short vectors are normalized. Each test sets
 * up its own runtime, template or mesh, and the exception is a static list through which a
 * component created by a scene load reports back. The second class steps components that throw and
 * reads the log, where the first failure appears in full and repeats appear as counts.
 * ReportFailureCounts has to be called after the last step there, or the final partial count would
 * be missing.
 */
using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Core;

/// <summary>Faults found in review of the engine layer, each pinned by the case that showed it.</summary>
public class EngineFaultTests
{
    private sealed class WaitsFromCreated : Component
    {
        /// <summary>
        /// Static because the scene load creates the component and the test holds no reference to
        /// it. Both theory rows share the list, so a test must lock and clear it first.
        /// </summary>
        public static readonly List<(string What, long Frame, float Time)> Seen = new();
        public bool seconds;

        protected override void OnCreated() => StartTask(Run());

        private IEnumerator<Wait> Run()
        {
            Seen.Add(("started", Time.FrameCount, Time.Time));
            // A null wait and a wait of zero seconds are expected to behave alike: both resume in
            // the next frame.
            yield return seconds ? Wait.Seconds(0) : null!;
            Seen.Add(("resumed", Time.FrameCount, Time.Time));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TaskStartedInCreatedHook_OfSceneLoadedInAStep_ResumesInTheNextFrame(bool seconds)
    {
        // The lock is held for the whole test, not just the clearing, because entries are added
        // during the steps.
        lock (WaitsFromCreated.Seen)
        {
            WaitsFromCreated.Seen.Clear();
            var scenes = new[]
            {
                new SceneDefinition("Empty", _ => { }),
                new SceneDefinition("Waiter", r => r.CreateNode("W").AddComponent<WaitsFromCreated>(w => w.seconds = seconds)),
            };
            var rt = Runtime.Create(new RuntimeOptions { Scenes = scenes });
            rt.LoadSceneNow(0);
            rt.Step(0.1f);
            // Only requests the load; nothing is created until the next step.
            rt.Scenes.LoadScene(1);

            rt.Step(0.1f); // frame 2 loads the scene in its first phase
            // The task ran up to its first yield during the load. Having just this one entry
            // proves that the later phases of frame 2 did not resume it.
            Assert.Equal([("started", 2L, 0.2f)], WaitsFromCreated.Seen);

            rt.Step(0.1f);
            Assert.Equal(("resumed", 3L, 0.3f), WaitsFromCreated.Seen[^1]);
        }
    }

    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => Explode();

        /// <summary>
        /// A method of its own, so that its name in the log shows the entry includes the stack
        /// trace and not only the hook.
        /// </summary>
        private static void Explode() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void FailingStep_IsLoggedOnceWithWhereItHappened()
    {
        var t = new TestRuntime().Build(r => r.CreateNode("Bomb").AddComponent<Thrower>());
        t.Step();

        // Fails on no entry as well as on two, so the error is neither lost nor reported twice.
        var error = Assert.Single(t.Log.Errors);
        Assert.Contains("Thrower on 'Bomb': per-frame step failed: InvalidOperationException: boom", error);
        Assert.Contains(nameof(Thrower) + ".Explode", error);
    }

    /// <summary>
    /// Both clones come from one template in one runtime and play without a step between. Their
    /// first particles must already exist after Play and move differently.
    /// </summary>
    [Fact]
    public void ParticleSystem_Clones_ThrowDifferentBursts()
    {
        var template = new Template("Puff");
        template.Root.AddComponent<ParticleSystem>();
        var t = new TestRuntime();
        var a = t.Runtime.Instantiate(template).GetComponent<ParticleSystem>()!;
        var b = t.Runtime.Instantiate(template).GetComponent<ParticleSystem>()!;
        a.Play();
        b.Play();

        Assert.NotEqual(a.Particles[0].Velocity, b.Particles[0].Velocity);
    }

    [Fact]
    public void ParticleSystem_ClonesOfOneScene_BurstAlikeInEveryRun()
    {
        // Builds everything anew on each call, standing in for a separate run. The first clone is
        // discarded and the second one measured, so whatever sets clones apart must itself repeat
        // from run to run.
        Vector3 FirstBurst()
        {
            var template = new Template("Puff");
            template.Root.AddComponent<ParticleSystem>();
            var rt = new TestRuntime().Runtime;
            rt.Instantiate(template);
            var p = rt.Instantiate(template).GetComponent<ParticleSystem>()!;
            p.Play();
            return p.Particles[0].Velocity;
        }

        Assert.Equal(FirstBurst(), FirstBurst());
    }

    public static TheoryData<MeshKind> Primitives => new() { MeshKind.Box, MeshKind.Sphere, MeshKind.Cylinder, MeshKind.Capsule, MeshKind.Plane };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void SharedPrimitive_EditAttempts_AreRefusedAndLeaveItWhole(MeshKind kind)
    {
        var shared = Mesh.Primitive(kind);
        // Counted before the attempts, so a refusal that came too late and had already changed the
        // mesh would show.
        var triangles = shared.TriangleCount;

        Assert.True(shared.IsReadOnly);
        Assert.Throws<InvalidOperationException>(() => shared.SetGeometry([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]));
        Assert.Throws<InvalidOperationException>(() => shared.Name = "Mine");
        Assert.Equal(triangles, Mesh.Primitive(kind).TriangleCount);
        Assert.Equal(kind.ToString(), shared.Name);
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void CreatedPrimitive_IsAnEditableCopy(MeshKind kind)
    {
        var copy = Mesh.Create(kind);
        // Read before the edit, because the version has to rise when the geometry is replaced.
        var version = copy.Version;
        copy.SetGeometry([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);

        Assert.False(copy.IsReadOnly);
        Assert.Equal(1, copy.TriangleCount);
        Assert.True(copy.Version > version);
        Assert.NotSame(Mesh.Primitive(kind), copy);
        // The copy now has a single triangle. The shared mesh still having more shows that the two
        // do not share geometry.
        Assert.True(Mesh.Primitive(kind).TriangleCount > 1);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1e-6f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(3f, 0f, 4f, 0.6f, 0f, 0.8f)]
    [InlineData(0f, -2f, 0f, 0f, -1f, 0f)]
    [InlineData(1e-3f, 1e-3f, 0f, 0.70710677f, 0.70710677f, 0f)]
    public void Normalized_KeepsZeroAtZeroAndScalesTheRestToUnitLength(float x, float y, float z, float ex, float ey, float ez)
    {
        // For (3, 0, 4) the length is 5, giving (0.6, 0, 0.8). The row with two components of 1e-3
        // is about 0.0014 long and must still be scaled to unit length, whereas 1e-6 counts as
        // zero.
        var n = MathX.Normalized(new Vector3(x, y, z));
        // The tolerance is wider than 1e-6, so that row passes whether the result is zero or the
        // input unchanged, but not if it was scaled up to length 1.
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), n) < 1e-5f, $"got {n}");
    }
}

/// <summary>A hook that fails every frame is logged once in full, then counted.</summary>
public class RepeatedFailureTests
{
    private sealed class AlwaysThrows : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("again");
    }

    private sealed class ThrowsOnce : Component
    {
        private bool _done;

        protected override void OnUpdate()
        {
            if (_done) return;
            // Set before the throw; after it the line would not be reached and the hook would fail
            // in every frame.
            _done = true;
            throw new InvalidOperationException("once");
        }
    }

    /// <summary>
    /// The first failure is logged in full and the rest are counted in groups of 60. With 150
    /// frames, 149 repeats remain, split into 60, 60 and 29. With 61 the group is exactly full, so
    /// the closing call adds nothing.
    /// </summary>
    [Theory]
    [InlineData(1, new int[0])]
    [InlineData(61, new[] { 60 })]
    [InlineData(150, new[] { 60, 60, 29 })]
    public void FailingEveryFrame_LoggedOnceThenCountedAboutOnceASecondAndAtTheEnd(int frames, int[] counts)
    {
        var t = new TestRuntime().Build(r => r.CreateNode("Broken").AddComponent<AlwaysThrows>());
        t.Step(frames);
        // Writes out the repeats still waiting for a full group, such as the last 29 of 150.
        t.Runtime.ReportFailureCounts();

        var errors = t.Log.Errors.ToList();
        Assert.Contains("InvalidOperationException: again", errors[0]);
        Assert.Contains(nameof(AlwaysThrows), errors[0]);
        // Skips the full report, then takes the number that follows " failed " in each later
        // entry. A change to that wording breaks this parsing.
        var repeats = errors.Skip(1).Select(e => int.Parse(e.Split(" failed ")[1].Split(' ')[0])).ToArray();
        Assert.Equal(counts, repeats);
        // No failure may be dropped or counted twice: the full report plus all repeats equals the
        // number of frames.
        Assert.Equal(frames, 1 + repeats.Sum());
    }

    [Fact]
    public void TwoComponentsFailing_EachGetsItsOwnFirstReport()
    {
        var t = new TestRuntime().Build(r =>
        {
            r.CreateNode("A").AddComponent<ThrowsOnce>();
            r.CreateNode("B").AddComponent<ThrowsOnce>();
        });
        // Long enough for a count to appear if there were repeats. Each component fails only once,
        // so the log must end with exactly two entries.
        t.Step(120);
        t.Runtime.ReportFailureCounts();

        Assert.Equal(2, t.Log.Errors.Count());
        Assert.All(t.Log.Errors, e => Assert.Contains("once", e));
    }
}
