/*
 * Pins down the order in which a world calls component hooks and system steps, from creation to
 * destruction. Most tests hand a shared journal to Recorder components, step the world a chosen
 * number of frames of a chosen length, and compare the journal with the expected sequence.
 * Clearing the journal between phases keeps creation entries out of the later comparison. The
 * other nested types add a coroutine, a system, a delayed destruction, a failing hook or focus
 * changes to that picture.
 */
using Empinada.Engine.Core;

namespace Empinada.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>Writes every hook it receives into a shared journal.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Must be set in the object initialiser, before AddComponent, because on an active object
        /// the create and enable hooks run inside that call and would otherwise write to this
        /// private default list.
        /// </summary>
        public List<string> Journal { get; set; } = [];
        public string Id { get; set; } = "";

        private void Note(string hook) => Journal.Add($"{Id}.{hook}");
        protected override void OnCreate() => Note("create");
        protected override void OnEnabled() => Note("enable");
        protected override void OnStart() => Note("start");
        protected override void PhysicsStep() => Note("physics");
        protected override void FrameStep() => Note("frame");
        protected override void LateFrameStep() => Note("late");
        protected override void OnDisabled() => Note("disable");
        protected override void OnDestroyed() => Note("destroy");
    }

    private sealed class RoutineNoter : Component
    {
        public List<string> Journal { get; set; } = [];

        protected override void OnStart() => StartRoutine(Loop());

        private System.Collections.IEnumerator Loop()
        {
            while (true)
            {
                // Yielding before the first entry means the frame that starts the routine writes
                // nothing; the entry appears from the next frame on.
                yield return null;
                Journal.Add("routine");
            }
        }
    }

    /// <summary>
    /// Marks where engine systems take their physics step relative to the components' own.
    /// </summary>
    private sealed class SystemNoter(List<string> journal) : WorldSystem
    {
        protected override void PhysicsStep(float step) => journal.Add("engine-physics");
    }

    [Fact]
    public void OneFrameRunsHooksInTheEngineOrder()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        t.World.AddSystem(new SystemNoter(journal));
        var o = t.World.CreateObject("a");
        o.AddComponent(new Recorder { Journal = journal, Id = "a" });
        o.AddComponent(new RoutineNoter { Journal = journal });
        // Creation and enabling happen as soon as a component is added; start waits for the first
        // step.
        Assert.Equal(["a.create", "a.enable"], journal);
        journal.Clear();

        // 0.02 s frame at a 0.02 s physics step: exactly one physics step.
        t.Step(1, 0.02f);
        Assert.Equal(["a.start", "a.physics", "engine-physics", "a.frame", "a.late"], journal);
        journal.Clear();

        t.Step(1, 0.02f);
        // Start does not repeat, and the resumed routine runs after the frame hooks but before the
        // late ones.
        Assert.Equal(["a.physics", "engine-physics", "a.frame", "routine", "a.late"], journal);
    }

    [Theory]
    [InlineData(1f / 60f, new[] { 0, 1, 1 })]   // 16.7 ms frames against 20 ms steps: sometimes none
    [InlineData(0.04f, new[] { 2, 2, 2 })]
    [InlineData(1f, new[] { 12, 13, 12 })]      // capped at 0.25 s per frame; the half step carries over
    public void PhysicsStepsPerFrameFollowTheFrameTime(float dt, int[] expected)
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        t.World.CreateObject("a").AddComponent(new Recorder { Journal = journal, Id = "a" });
        var counts = new List<int>();
        for (int i = 0; i < expected.Length; i++)
        {
            journal.Clear();
            t.Step(1, dt);
            counts.Add(journal.Count(j => j == "a.physics"));
        }
        Assert.Equal(expected, counts);
    }

    /// <summary>Adds another system from its own late hook, as a network spawn that brings the first animated object does.</summary>
    private sealed class SpawnsSystemLate(List<string> journal) : WorldSystem
    {
        protected override void AfterLateFrame()
        {
            // The check makes the addition happen once, although this hook runs in each frame.
            if (World.GetSystem<SystemNoter>() == null)
                World.AddSystem(new SystemNoter(journal));
        }
    }

    [Fact]
    public void ASystemAddedWhileTheSystemsRunJoinsWithoutBreakingThatFrame()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        t.World.AddSystem(new SpawnsSystemLate(journal));
        t.Step(1, 0.02f);
        // The new system arrived after this frame's physics had passed, so it records nothing
        // until the next frame, which has exactly one physics step.
        Assert.Empty(journal);
        t.Step(1, 0.02f);
        Assert.Equal(["engine-physics"], journal);
    }

    [Fact]
    public void TimeScaleSlowsPhysicsAndZeroPausesIt()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        t.World.CreateObject("a").AddComponent(new Recorder { Journal = journal, Id = "a" });
        t.World.Time.TimeScale = 0.5f;
        // Ten frames of 0.04 s at half speed make 0.2 s of game time, which is ten steps of 0.02
        // s, while real time advances by the full 0.4 s.
        t.Step(10, 0.04f);
        Assert.Equal(10, journal.Count(j => j == "a.physics"));
        Assert.Equal(0.2f, t.World.Time.Time, 4);
        Assert.Equal(0.4f, t.World.Time.RealTime, 4);
        t.World.Time.TimeScale = 0f;
        journal.Clear();
        t.Step(10, 0.04f);
        Assert.DoesNotContain("a.physics", journal);
        // A time scale of zero stops physics only; frame hooks still run once per frame.
        Assert.Equal(10, journal.Count(j => j == "a.frame"));
    }

    [Fact]
    public void EveryCreationHookOfABuiltHierarchyRunsBeforeAnyStartUp()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var template = new ObjectTemplate("pair", w =>
        {
            var root = w.CreateObject("root");
            root.AddComponent(new Recorder { Journal = journal, Id = "root" });
            var child = root.CreateChild("child");
            // The parent's creation hook must already see this child.
            child.AddComponent(new Recorder { Journal = journal, Id = "child" });
            return root;
        });
        t.World.Instantiate(template, default, System.Numerics.Quaternion.Identity);
        // Create and enable come as a pair for each component, parent before child.
        Assert.Equal(["root.create", "root.enable", "child.create", "child.enable"], journal);
        t.Step();
        // Skips the four creation entries; whatever follows the two starts is not compared.
        Assert.Equal(["root.start", "child.start"], journal.Skip(4).Take(2));
    }

    [Fact]
    public void InactiveObjectsAndDisabledComponentsGetNoSteps()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var parent = t.World.CreateObject("parent");
        var child = parent.CreateChild("child");
        child.AddComponent(new Recorder { Journal = journal, Id = "c" });
        var disabled = t.World.CreateObject("d").AddComponent(new Recorder { Journal = journal, Id = "d" });
        // Both components are switched off before the first step, so neither has started yet;
        // their start hooks are still owed when they come back.
        disabled.Enabled = false;
        parent.SetActive(false);
        journal.Clear();

        t.Step(3, 0.02f);
        Assert.Empty(journal);
        // The child's own flag stays true while the inactive parent hides it, so reactivating the
        // parent is enough to bring it back.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        disabled.Enabled = true;
        Assert.Equal(["c.enable", "d.enable"], journal);
        journal.Clear();
        t.Step(1, 0.02f);
        // Each phase covers both components before the next phase begins. Create is absent because
        // enabling again does not repeat it.
        Assert.Equal(["c.start", "d.start", "c.physics", "d.physics", "c.frame", "d.frame", "c.late", "d.late"], journal);
    }

    [Fact]
    public void ACreationHookWaitsUntilTheObjectFirstBecomesActive()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var o = t.World.CreateObject("o");
        o.SetActive(false);
        // The object is already inactive here, so adding the component runs no hook, not even
        // create.
        o.AddComponent(new Recorder { Journal = journal, Id = "o" });
        t.Step();
        Assert.Empty(journal);
        o.SetActive(true);
        Assert.Equal(["o.create", "o.enable"], journal);
    }

    [Fact]
    public void DestroyHappensAtTheEndOfTheFrameAndTakesChildrenAlong()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var parent = t.World.CreateObject("parent");
        parent.AddComponent(new Recorder { Journal = journal, Id = "p" });
        var child = parent.CreateChild("child");
        child.AddComponent(new Recorder { Journal = journal, Id = "c" });
        var killer = t.World.CreateObject("killer").AddComponent(new Killer { Target = parent });
        // Runs a frame with the killer unarmed, so that the start hooks are out of the way before
        // the sequence under test.
        t.Step(1, 0.02f);
        journal.Clear();

        killer.Armed = true;
        t.Step(1, 0.02f);
        // The victims still ran their late step in that frame; destruction came after.
        Assert.Equal(["p.physics", "c.physics", "p.frame", "c.frame", "p.late", "c.late", "c.disable", "c.destroy", "p.disable", "p.destroy"], journal);
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.Null(t.World.Find("child"));
        journal.Clear();
        t.Step(1, 0.02f);
        Assert.Empty(journal);
    }

    private sealed class Killer : Component
    {
        public SceneObject? Target { get; set; }
        public bool Armed { get; set; }

        protected override void FrameStep()
        {
            if (Armed && Target != null)
            {
                // Destroy only schedules the removal, which is why the victims still get their
                // late hooks in this frame.
                Destroy(Target);
                Assert.False(Target.IsDestroyed);
            }
        }
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObject()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var o = t.World.CreateObject("o");
        var r = o.AddComponent(new Recorder { Journal = journal, Id = "r" });
        t.World.Destroy(r);
        // Until the frame ends the component is still attached and still receives its hooks,
        // including a first start.
        Assert.NotNull(o.GetComponent<Recorder>());
        t.Step();
        Assert.Null(o.GetComponent<Recorder>());
        Assert.False(o.IsDestroyed);
        // No physics entry appears, because this single default frame is too short to fill a
        // physics step.
        Assert.Equal(["r.create", "r.enable", "r.start", "r.frame", "r.late", "r.disable", "r.destroy"], journal);
    }

    [Fact]
    public void AFailingHookIsLoggedAndTheFrameGoesOn()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        // Created ahead of the recorder, so its exception comes before the hook that must still
        // run.
        t.World.CreateObject("bad").AddComponent<Thrower>();
        t.World.CreateObject("good").AddComponent(new Recorder { Journal = journal, Id = "g" });
        t.Step();
        Assert.Contains("g.frame", journal);
        // The log entry has to name both the component type and the step that failed, so the
        // culprit can be found.
        Assert.Contains(t.Log.Messages(LogLevel.Error), m => m.Contains("Thrower") && m.Contains("frame step"));
    }

    private sealed class Thrower : Component
    {
        protected override void FrameStep() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void FocusChangesReachActiveComponentsOnce()
    {
        using var t = new TestWorld();
        var f = t.World.CreateObject("f").AddComponent<FocusNoter>();
        t.World.SetFocus(false);
        // Repeating the current state is not passed on. The first call does count, which shows
        // that a world starts out focused.
        t.World.SetFocus(false);
        t.World.SetFocus(true);
        Assert.Equal([false, true], f.Seen);
    }

    private sealed class FocusNoter : Component
    {
        public List<bool> Seen { get; } = [];
        protected override void OnFocusChanged(bool hasFocus) => Seen.Add(hasFocus);
    }
}
