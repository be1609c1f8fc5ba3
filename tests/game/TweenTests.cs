/*
 * Checks the tween tasks of ExtensionMethod by stepping a TestRuntime with chosen frame times and
 * comparing node values with numbers worked out by hand. Make builds a host node and a target node
 * and steps one frame; a test then starts a task on the host, and its first advance runs inside
 * StartTask with that frame's dt. Most expected values rest on progress growing by speed times dt
 * per advance, so changing a dt or a speed means working out the asserted numbers again.
 */
using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

[Collection("Game singletons")]
public class TweenTests
{
    /// <summary>Only hosts the tasks under test.</summary>
    private sealed class Host : Component;

    /// <summary>
    /// Host owns the running task and Obj is what it changes; being separate nodes, switching Obj
    /// off does not switch off the task's owner.
    /// </summary>
    private sealed record Stage(TestRuntime Rt, Host Host, Node Obj);

    // One frame of dt is stepped first, so the tasks' first step (run at once) sees that frame time.
    private static Stage Make(float dt, Action<Node>? obj = null)
    {
        var rt = new TestRuntime();
        Host host = null!;
        Node node = null!;
        rt.Build(r =>
        {
            host = r.CreateNode("Host").AddComponent<Host>();
            node = r.CreateNode("Obj");
            // Runs during the build, before the first frame, so the task finds the node already in
            // this state.
            obj?.Invoke(node);
        });
        rt.Step(1, dt);
        return new Stage(rt, host, node);
    }

    [Fact]
    public void Operation_NotStarted_ChangesNothing()
    {
        var s = Make(0.1f, n => n.SetActive(false));

        // The call alone must do nothing: the operation runs once it is given to StartTask, so
        // three frames leave the node hidden and at its own scale.
        var task = ExtensionMethod.PopObj(s.Obj, Curve.Pop(), 100f, 0f, 0f, true);
        s.Rt.Step(3);

        Assert.NotNull(task);
        Assert.False(s.Obj.ActiveSelf);
        Assert.Equal(Vector3.One, s.Obj.LocalScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MoveObject_FirstAdvanceReachesOne_AppliesCurveThenSnapsAtNextStep(bool isActive)
    {
        var s = Make(0.6f);
        var final = new Vector3(10f, 0f, 0f);
        var finalRot = Euler.ToQuaternion(new Vector3(0f, 90f, 0f));

        // Progress after the first advance is 0.6 * 2 = 1.2. The curve rises 1 over 2, so it gives
        // 0.6 and X is 6, while the rotation is at its target already because it does not follow
        // the curve. The end values and the active flag wait for the next step.
        var task = s.Host.StartTask(ExtensionMethod.MoveObject(s.Obj, final, finalRot, 2f, isActive, Curve.Linear(0f, 0f, 2f, 1f)));

        Assert.Equal(6f, s.Obj.Position.X, 1e-4f);
        Assert.True(QuaternionX.Angle(finalRot, s.Obj.Rotation) < 1e-3f);
        Assert.True(s.Obj.ActiveSelf);
        Assert.False(task.IsDone);

        s.Rt.Step(1, 0.6f);

        Assert.True(task.IsDone);
        Assert.Equal(final, s.Obj.Position);
        Assert.Equal(isActive, s.Obj.ActiveSelf);
    }

    [Fact]
    public void MoveObject_CurveLeavingUnitRange_NeverLeavesThePath()
    {
        var s = Make(0.1f);
        var curve = Curve.Linear(0f, -0.5f, 1f, 1.5f);

        // The curve runs from -0.5 to 1.5, which unclamped would put X between -5 and 15; the
        // position has to stay between start and target.
        var task = s.Host.StartTask(ExtensionMethod.MoveObject(s.Obj, new Vector3(10f, 0f, 0f), Quaternion.Identity, 1f, true, curve));
        var seen = new List<float> { s.Obj.Position.X };
        while (!task.IsDone)
        {
            s.Rt.Step(1, 0.1f);
            seen.Add(s.Obj.Position.X);
        }

        Assert.All(seen, x => Assert.InRange(x, 0f, 10f));
        // Without a value strictly between the ends, a task that merely jumped to its target would
        // pass.
        Assert.Contains(seen, x => x is > 0f and < 10f);
        Assert.Equal(10f, seen[^1]);
    }

    [Theory]
    [InlineData(true, true, 0.5f)]
    [InlineData(false, false, 1f)]
    public void PopObj_ByFinalFlag_EndsActiveAtCurveEndOrHiddenAtFullSize(bool isActive, bool activeAfter, float scaleFactor)
    {
        var full = new Vector3(2f, 2f, 2f);
        var s = Make(0.1f, n =>
        {
            n.LocalScale = full;
            n.SetActive(false);
        });

        // The node's scale at the start counts as full size. Progress 0.5 gives 0.25 on this
        // curve, hence the quarter scale below; at the end the curve gives 0.5, kept when isActive
        // is true, while false hides the node and restores the full scale.
        var task = s.Host.StartTask(ExtensionMethod.PopObj(s.Obj, Curve.Linear(0f, 0f, 1f, 0.5f), 2.5f, 0.1f, 0.2f, isActive));
        Assert.False(s.Obj.ActiveSelf);

        // The wait ends mid-frame and the first two advances (progress 0.25, 0.5) both fall in that frame.
        s.Rt.Step(1, 0.1f);
        Assert.True(s.Obj.ActiveSelf);
        Assert.Equal(full * 0.25f, s.Obj.LocalScale);

        s.Rt.Step(10, 0.1f);
        Assert.True(task.IsDone);
        Assert.Equal(activeAfter, s.Obj.ActiveSelf);
        Assert.Equal(full * scaleFactor, s.Obj.LocalScale);
    }

    [Fact]
    public void PopObj_CurveAboveOne_OvershootsFullSize()
    {
        var s = Make(0.05f, n => n.SetActive(false));

        var task = s.Host.StartTask(ExtensionMethod.PopObj(s.Obj, Curve.Pop(), 2f, 0f, 0f, true));
        var largest = 0f;
        while (!task.IsDone)
        {
            s.Rt.Step(1, 0.05f);
            largest = MathF.Max(largest, s.Obj.LocalScale.X);
        }

        Assert.True(largest > 1.1f);
        Assert.Equal(1f, s.Obj.LocalScale.X, 1e-5f);
    }

    [Theory]
    [InlineData(0f, 1f, true)]
    [InlineData(1f, 0f, false)]
    [InlineData(0.3f, 0.8f, false)]
    public void FadeOutScreen_EitherDirection_ChangesOnlyAlpha(float init, float final, bool isActive)
    {
        Image img = null!;
        var s = Make(0.1f, n => img = n.AddComponent<Image>(i => i.Color = new Rgba(0.2f, 0.4f, 0.6f, 0.5f)));

        // The first advance is 0.1 * 2 = 0.2, so going from 0.3 to 0.8 starts at alpha 0.4,
        // whatever alpha the image had. Five advances reach 1, and eight frames leave room for the
        // closing step.
        var task = s.Host.StartTask(ExtensionMethod.FadeOutScreen(img, init, final, 2f, isActive));
        var alphas = new List<float> { img.Color.A };
        for (var f = 0; f < 8; f++)
        {
            s.Rt.Step(1, 0.1f);
            alphas.Add(img.Color.A);
            Assert.Equal((0.2f, 0.4f, 0.6f), (img.Color.R, img.Color.G, img.Color.B));
        }

        Assert.True(task.IsDone);
        Assert.Equal(init + (final - init) * 0.2f, alphas[0], 1e-5f);
        Assert.Equal(final, alphas[^1], 1e-6f);
        Assert.Equal(isActive, s.Obj.ActiveSelf);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(3f)]
    public void ButtonPressed_AnyAmplitude_LastAdvanceAtLerpOneThenEndsAtInit(float amplitude)
    {
        var init = new Vector3(1f, 2f, 3f);
        var s = Make(0.4f, n => n.LocalPosition = init);

        var task = s.Host.StartTask(ExtensionMethod.ButtonPressed(s.Obj, amplitude, 1f));
        // Progress is 0.4 here, and even the small amplitude of 0.1 must have dipped by more than
        // 0.09.
        Assert.True(s.Obj.LocalPosition.Z < init.Z - 0.09f);

        // Third advance: a clamped progress of exactly 1 puts the dip's target back on init.
        s.Rt.Step(2, 0.4f);
        Assert.False(task.IsDone);
        Assert.Equal(init.Z, s.Obj.LocalPosition.Z, 1e-5f);

        s.Rt.Step(1, 0.4f);
        Assert.True(task.IsDone);
        Assert.Equal(init, s.Obj.LocalPosition);
    }

    [Fact]
    public void ButtonPressedWithDirection_FarTarget_EachStepReachesFromOriginalPosition()
    {
        var org = new Vector3(1f, 0f, 0f);
        var s = Make(0.1f);

        // The node starts at zero but org is (1, 0, 0). A steady distance of 0.5 from org shows
        // that steps do not add up, and the end position is the node's own start, not org.
        var task = s.Host.StartTask(ExtensionMethod.ButtonPressedWithDirection(s.Obj, org, Vector3.UnitY, 10f, 0.5f));
        var steps = 0;
        while (!task.IsDone)
        {
            Assert.Equal(0.5f, Vector3.Distance(org, s.Obj.LocalPosition), 1e-4f);
            s.Rt.Step(1, 0.1f);
            // Stops a task that does not finish from hanging the run; the IsDone check below then
            // fails.
            if (++steps > 100) break;
        }

        Assert.True(task.IsDone);
        Assert.Equal(Vector3.Zero, s.Obj.LocalPosition);
    }

    [Fact]
    public void BlewUpScale_WhateverScaleBefore_SwellsAndEndsAtOrgScale()
    {
        var org = new Vector3(1f, 2f, 1f);
        var s = Make(0.125f, n => n.LocalScale = new Vector3(3f, 3f, 3f));

        // The swell is relative to org: Y peaks at 2 * 1.5 = 3, and the task ends at org rather
        // than at the scale the node had before.
        var task = s.Host.StartTask(ExtensionMethod.BlewUpScale(s.Obj, org, 0.5f, 2f));
        var peak = 0f;
        while (!task.IsDone)
        {
            peak = MathF.Max(peak, s.Obj.LocalScale.Y);
            s.Rt.Step(1, 0.125f);
        }

        Assert.Equal(3f, peak, 1e-4f);
        Assert.Equal(org, s.Obj.LocalScale);
    }

    [Theory]
    [InlineData(0.1f, 15)]
    [InlineData(0.05f, 30)]
    [InlineData(0.03f, 50)]
    public void Bounce_ThreeCyclesAtSpeedTwo_EndsAtFirstStepPastOneAndAHalfSeconds(float dt, int frames)
    {
        var s = Make(dt);

        var task = s.Host.StartTask(ExtensionMethod.Bounce(s.Obj, 3, 2f, 0.3f));
        // Three cycles at speed 2 take 1.5 s, and frames * dt is 1.5 in each row, so the duration
        // must not depend on the frame length.
        s.Rt.Step(frames - 1, dt);
        Assert.False(task.IsDone);

        s.Rt.Step(1, dt);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void Bounce_EachCycle_SwingsByHeightOverCycleNumber()
    {
        const float dt = 0.005f;
        var org = new Vector3(2f, 2f, 2f);
        var s = Make(dt, n => n.LocalScale = org);
        // Cycle windows are counted from 0.02 s before the call, so the first one closes 0.48 s
        // after it.
        var startTime = s.Rt.Runtime.Time.Time - 0.02f;

        var task = s.Host.StartTask(ExtensionMethod.Bounce(s.Obj, 3, 2f, 0.3f));
        var peaks = new float[4];
        while (!task.IsDone)
        {
            s.Rt.Step(1, dt);
            // Must come before the indexing: past 1.5 s the cycle number would be 4, outside the
            // array. Index 0 stays unused because cycles count from 1.
            if (task.IsDone) break;
            var cycle = (int)MathF.Ceiling((s.Rt.Runtime.Time.Time - startTime) * 2f);
            var h = MathF.Abs(s.Obj.LocalScale.X / org.X - 1f);
            peaks[cycle] = MathF.Max(peaks[cycle], h);
        }

        // The height 0.3 is divided by 1, 2 and 3; the tolerance allows for frames that miss the
        // exact crest.
        Assert.Equal(0.3f, peaks[1], 3e-3f);
        Assert.Equal(0.15f, peaks[2], 3e-3f);
        Assert.Equal(0.1f, peaks[3], 3e-3f);
    }
}
