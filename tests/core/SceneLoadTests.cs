/*
 * Checks what a scene load replaces and what it leaves alone. Loads come in two forms:
 * LoadSceneNow builds at once, while Scenes.LoadScene records a pending index that the next step
 * acts on before running the new scene's components. The tests keep references to old nodes and
 * components across a load, then check that these read as destroyed and that the runtime lists
 * only the new ones.
 */
using TrayRunner.Engine;

namespace TrayRunner.Tests.Core;

public class SceneLoadTests
{
    /// <summary>Counts creations in a static, which must outlive any scene load.</summary>
    private sealed class Survivor : Component
    {
        public static int CreatedEver;
        public int Updates;
        public int TaskSteps;
        /// <summary>
        /// No frame has the number -1, so a component left at this default never asks for a scene.
        /// </summary>
        public int AskForSceneInFrame = -1;
        public int SceneToAsk;

        protected override void OnCreated() => CreatedEver++;

        protected override void OnFirstFrame() => StartTask(Ticking());

        protected override void OnUpdate()
        {
            Updates++;
            if (Time.FrameCount == AskForSceneInFrame) Scenes.LoadScene(SceneToAsk);
        }

        private IEnumerator<Wait> Ticking()
        {
            while (true)
            {
                // Counted before the yield, so the frame that starts the task already counts as
                // one step.
                TaskSteps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void LoadScene_AskedDuringAStep_ReplacesEverythingAtTheStartOfTheNextStepAndStaticsSurvive()
    {
        // Filled by the scene builders in creation order: index 0 is the street component, and the
        // two after it belong to the finish scene.
        var made = new List<Survivor>();
        var scenes = new[]
        {
            new SceneDefinition("street", r =>
                r.CreateNode("street").AddComponent<Survivor>(s => { s.AskForSceneInFrame = 2; s.SceneToAsk = 1; made.Add(s); })),
            new SceneDefinition("finish", r =>
            {
                r.CreateNode("finish-a").AddComponent<Survivor>(made.Add);
                r.CreateNode("finish-b").AddComponent<Survivor>(made.Add);
            }),
        };
        var log = new CapturingLog();
        var rt = Runtime.Create(new RuntimeOptions { Log = log, Scenes = scenes });
        // The static total is not reset between loads or tests, so only the difference from here
        // on means anything.
        var createdBefore = Survivor.CreatedEver;
        Assert.Equal(-1, rt.Scenes.ActiveSceneIndex);

        rt.LoadSceneNow(0);
        var street = made[0];
        var streetNode = street.Node;
        rt.Step(0.1f);
        rt.Step(0.1f);
        // Asked for in frame 2: frame 2 still ran the old scene to its end.
        Assert.Equal(0, rt.Scenes.ActiveSceneIndex);
        Assert.Equal(1, rt.Scenes.PendingLoad);
        Assert.Equal("street", rt.Roots.Single().Name);
        rt.Step(0.1f);
        rt.Step(0.1f);

        Assert.Equal(1, rt.Scenes.ActiveSceneIndex);
        Assert.Equal("finish", rt.Scenes.ActiveSceneName);
        Assert.Equal(-1, rt.Scenes.PendingLoad);
        Assert.Equal(new[] { "finish-a", "finish-b" }, rt.Roots.Select(n => n.Name));
        Assert.True(street.IsDestroyed);
        Assert.True(streetNode.IsDestroyed);
        // Steps 1 and 2 ran the street and step 3 replaced it before any update, so both its
        // counters stop at 2. Steps 3 and 4 then give each finish component 2 as well.
        Assert.Equal((2, 2), (street.Updates, street.TaskSteps));
        // The new scene's components start in the very step that loaded it.
        Assert.All(made.Skip(1), s => Assert.Equal((2, 2), (s.Updates, s.TaskSteps)));
        Assert.Equal(3, Survivor.CreatedEver - createdBefore);
        Assert.Equal(2, rt.Components.Count);
        // One task per finish component; the street's endless task must have been dropped with its
        // scene, or this would be 3.
        Assert.Equal(2, rt.LiveTaskCount);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void LoadScene_SameSceneAgain_BuildsFreshNodes()
    {
        var builds = 0;
        var rt = Runtime.Create(new RuntimeOptions { Scenes = [new SceneDefinition("only", r => { builds++; r.CreateNode("n"); })] });
        rt.LoadSceneNow(0);
        var first = rt.Roots.Single();

        rt.Scenes.LoadScene(0);
        rt.Step(0.1f);

        // The builder runs again for each load, even when the scene is already the active one.
        Assert.Equal(2, builds);
        Assert.NotSame(first, rt.Roots.Single());
        Assert.True(first.IsDestroyed);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void LoadScene_IndexOutsideTheList_Throws(int index)
    {
        var rt = Runtime.Create(new RuntimeOptions { Scenes = [new SceneDefinition("a", _ => { }), new SceneDefinition("b", _ => { })] });

        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Scenes.LoadScene(index));
        // With two scenes only 0 and 1 are valid. A refused index must leave nothing pending, or
        // the next step would try to load it.
        Assert.Equal(-1, rt.Scenes.PendingLoad);
    }
}
