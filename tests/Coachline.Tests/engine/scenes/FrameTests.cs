/*
 * Pins the order of work in a frame and in a scene change. Components write to a shared journal
 * list, and the tests compare it with the expected order after driving the engine through
 * TestWorld.Frames or RunFrame. In a frame the interface is routed first, then updates run, then
 * sequences that are due, and a requested scene change comes after the updates. Waits and physics
 * steps follow scaled game time, while the sound backend is given real seconds. A sequence ends
 * when its object is switched off or its scene is unloaded.
 */
using Coachline.Tests.Support;

namespace Coachline.Tests.Engine.Scenes;

public class FrameTests
{
    /// <summary>
    /// Journals one line per update and per sequence step, so the order of the two can be read from
    /// one list. The sequence has a timed wait followed by a one-frame wait, which covers both
    /// kinds.
    /// </summary>
    private sealed class Stepper : Component
    {
        /// <summary>
        /// Must be set before Begin or the first frame, since both the sequence and Update write to
        /// it without a null check.
        /// </summary>
        public List<string> Journal = null!;
        public float WaitSeconds = 1f;

        public void Begin() => StartSequence(Run());

        private IEnumerator<Wait> Run()
        {
            Journal.Add("step0");
            yield return Wait.ForSeconds(WaitSeconds);
            Journal.Add("step1");
            yield return Wait.NextFrame;
            Journal.Add("step2");
        }

        protected override void Update() => Journal.Add("update");
    }

    /// <summary>An overload of a moment's name is not the moment: adding the component works and only the override runs.</summary>
    [Fact]
    public void A_component_with_an_Update_overload_is_added_and_its_override_runs_each_frame()
    {
        Coachline.Tests.Engine.Content.TestTwoUpdates two = null!;
        var world = TestWorld.With(s => two = s.CreateObject("a").AddComponent<Coachline.Tests.Engine.Content.TestTwoUpdates>());

        world.Frames(3);

        // One count per frame shows that the overload neither replaced the override nor ran in
        // addition to it.
        Assert.Equal(3, two.Frames);
    }

    [Fact]
    public void Step_zero_runs_inside_the_start_call_and_later_steps_after_the_per_frame_moments()
    {
        var journal = new List<string>();
        Stepper stepper = null!;
        var world = TestWorld.With(s => stepper = s.CreateObject("a").AddComponent<Stepper>());
        stepper.Journal = journal;
        // Even a wait of zero seconds yields: step1 comes in the sequence phase of the next frame,
        // not inside Begin.
        stepper.WaitSeconds = 0f;

        stepper.Begin();
        Assert.Equal(new[] { "step0" }, journal);

        world.Frames(1);
        Assert.Equal(new[] { "step0", "update", "step1" }, journal);
        world.Frames(1);
        Assert.Equal(new[] { "step0", "update", "step1", "update", "step2" }, journal);
    }

    /// <summary>
    /// Expected frames are seconds / scale * 60: 3 / 1 * 60 = 180, 3 / 2 * 60 = 90 and 1 / 0.5 * 60
    /// = 120.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, 180)]
    [InlineData(2f, 3f, 90)]
    [InlineData(0.5f, 1f, 120)]
    public void A_wait_counts_scaled_game_time(float scale, float seconds, int expectedFrames)
    {
        var journal = new List<string>();
        Stepper stepper = null!;
        var world = TestWorld.With(s => stepper = s.CreateObject("a").AddComponent<Stepper>());
        stepper.Journal = journal;
        stepper.WaitSeconds = seconds;
        world.Engine.Time.TimeScale = scale;
        stepper.Begin();

        // Stopping one frame short and then running one more pins the exact frame, so a wait that
        // ends early fails as surely as one that ends late.
        world.Frames(expectedFrames - 1);
        Assert.DoesNotContain("step1", journal);
        world.Frames(1);
        Assert.Contains("step1", journal);
    }

    /// <summary>
    /// A stalled frame under fast forward asks for more physics steps than one frame may run: the
    /// steps stop at the limit and the time left over is dropped, so the frames after it do not fall
    /// further and further behind.
    /// </summary>
    [Fact]
    public void A_slow_frame_runs_at_most_the_step_limit_and_leaves_no_backlog()
    {
        var world = TestWorld.With(_ => { });
        world.Engine.Time.TimeScale = 2f;
        float stall = GameTime.MaximumRealDelta;
        // Guards the test itself: if the constants changed so that the stall fitted within the
        // limit, the checks below would pass without touching the cut-off.
        Assert.True(stall * 2f / world.Engine.Time.FixedDeltaTime > GameEngine.MaxPhysicsStepsPerFrame, "the stall must ask for more steps than the limit");

        world.Engine.RunFrame(stall);
        Assert.Equal(GameEngine.MaxPhysicsStepsPerFrame, world.Engine.PhysicsStepsLastFrame);

        // An ordinary frame at double speed needs one step here; time carried over from the stall
        // would show up as more.
        world.Engine.RunFrame(TestWorld.Frame);
        Assert.Equal(1, world.Engine.PhysicsStepsLastFrame);
    }

    [Fact]
    public void A_paused_game_holds_every_wait()
    {
        var journal = new List<string>();
        Stepper stepper = null!;
        var world = TestWorld.With(s => stepper = s.CreateObject("a").AddComponent<Stepper>());
        stepper.Journal = journal;
        stepper.Begin();
        // Half of the one-second wait passes here. The 600 frames at scale zero must add nothing,
        // and the last 30 complete the 60 that the wait needs.
        world.Frames(30);
        world.Engine.Time.TimeScale = 0f;
        world.Frames(600);
        Assert.DoesNotContain("step1", journal);
        world.Engine.Time.TimeScale = 1f;
        world.Frames(30);
        Assert.Contains("step1", journal);
    }

    [Fact]
    public void Switching_the_object_off_ends_its_sequences_for_good()
    {
        var journal = new List<string>();
        Stepper stepper = null!;
        var world = TestWorld.With(s => stepper = s.CreateObject("a").AddComponent<Stepper>());
        stepper.Journal = journal;
        stepper.Begin();
        // Off and on again with no frame between, so the sequence must be ended by the switch
        // itself and not by a later check of the active flag. The 200 frames after it are far more
        // than the 60 the wait would need.
        stepper.GameObject.SetActive(false);
        stepper.GameObject.SetActive(true);
        world.Frames(200);
        Assert.DoesNotContain("step1", journal);
        Assert.Equal(0, world.Engine.Sequences.RunningCount);
    }

    [Fact]
    public void Each_start_is_an_independent_run()
    {
        var journal = new List<string>();
        Stepper stepper = null!;
        var world = TestWorld.With(s => stepper = s.CreateObject("a").AddComponent<Stepper>());
        stepper.Journal = journal;
        stepper.Begin();
        world.Frames(30);
        stepper.Begin();
        // The first run is due at frame 60 and the second, begun at frame 30, at frame 90. This
        // stops at 30 + 59 = 89, where one step1 is in the journal; the next frame brings the
        // other.
        world.Frames(59);
        Assert.Single(journal, "step1");
        world.Frames(1);
        Assert.Equal(2, journal.Count(j => j == "step1"));
    }

    [Fact]
    public void Moments_at_scene_start_switch_and_unload_come_in_order()
    {
        var journal = new List<string>();
        var source = new CodeScenes()
            .Add("A", s =>
            {
                var root = s.CreateObject("root");
                root.AddComponent(new Recorder { Journal = journal, Label = "on" });
                // Made inactive, so it gets no moments at scene start; Awake, OnEnable and Start
                // are held back until SetActive(true), which runs them before it returns.
                var off = s.CreateObject("off", root, active: false);
                off.AddComponent(new Recorder { Journal = journal, Label = "off" });
            })
            .Add("B", _ => { });
        var engine = new GameEngine(source);
        engine.StartScene("A");
        Assert.Equal(new[] { "on.Awake", "on.OnEnable", "on.Start" }, journal);

        journal.Clear();
        engine.ActiveScene!.Find("root/off")!.SetActive(true);
        Assert.Equal(new[] { "off.Awake", "off.OnEnable", "off.Start" }, journal);

        journal.Clear();
        engine.RunFrame(1 / 60f);
        Assert.Equal(new[] { "on.Update", "off.Update" }, journal);

        journal.Clear();
        // LoadScene just records the request, hence the empty journal. The next RunFrame still
        // updates the old scene, then disables its components one after another before the first
        // OnDestroy, so OnDestroy runs when its neighbours are already disabled.
        engine.LoadScene("B");
        Assert.Empty(journal);
        engine.RunFrame(1 / 60f);
        Assert.Equal(new[] { "on.Update", "off.Update", "on.OnDisable", "off.OnDisable", "on.OnDestroy", "off.OnDestroy" }, journal);
        Assert.Equal("B", engine.ActiveScene!.Name);
    }

    [Fact]
    public void The_last_scene_request_of_a_frame_wins()
    {
        var engine = new GameEngine(new CodeScenes().Add("A", _ => { }).Add("B", _ => { }).Add("C", _ => { }));
        engine.StartScene("A");
        engine.LoadScene("B");
        // Asks by build index, which counts from zero in the order the scenes were added: A is 0,
        // B is 1, C is 2.
        engine.LoadScene(2);
        Assert.Equal("A", engine.ActiveScene!.Name);
        engine.RunFrame(1 / 60f);
        Assert.Equal("C", engine.ActiveScene!.Name);
        Assert.Equal(2, engine.ActiveSceneBuildIndex);
    }

    [Fact]
    public void Unloading_a_scene_drops_its_sequences()
    {
        var journal = new List<string>();
        Stepper stepper = null!;
        var world = TestWorld.With(s => stepper = s.CreateObject("a").AddComponent<Stepper>());
        stepper.Journal = journal;
        stepper.Begin();
        world.Engine.LoadScene("Other");
        world.Frames(200);
        // Update lines are filtered out because the old scene still ticks in the frame that
        // carries out the change.
        Assert.Equal(new[] { "step0" }, journal.Where(j => j != "update"));
        Assert.Equal(0, world.Engine.Sequences.RunningCount);
    }
    private sealed class Counter : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void Destroyed_objects_stop_at_once_and_leave_the_scene_lists_in_the_end()
    {
        var counters = new List<Counter>();
        var world = TestWorld.With(s =>
        {
            // Enough objects that removing one per frame, from the front of the list, would expose
            // an update skipped or doubled by shifting positions.
            for (int i = 0; i < 40; i++) counters.Add(s.CreateObject($"Passenger{i}").AddComponent<Counter>());
        });
        world.Frames(1);
        foreach (var c in counters)
        {
            c.GameObject.Destroy();
            world.Frames(1);
            var found = new List<Counter>();
            world.Scene.FindComponents(found);
            Assert.DoesNotContain(c, found);
        }
        // Gives the sweep one more frame before the scene's own list is checked for destroyed
        // objects.
        world.Frames(1);

        // Passenger i lives through the first frame and i more before its turn, so it has 1 + i
        // updates; number 3 has 4, and 4 - 3 = 1.
        Assert.All(counters.Select((c, i) => c.Updates - i), d => Assert.Equal(1, d)); // none updated after its destruction
        Assert.DoesNotContain(world.Scene.AllComponents, c => c.GameObject.IsDestroyed);
    }

    /// <summary>Notes the presses it sees, and throws in its update when asked.</summary>
    private sealed class PressWatcher : Component
    {
        public List<string> Journal = null!;
        public bool Throws;
        protected override void Update()
        {
            // Sorted, so that the journal text does not depend on the order in which the set
            // yields its keys.
            Journal.Add("update sees " + string.Join(",", Engine.Input.Pressed.Order()));
            if (Throws) throw new InvalidOperationException("a fault in game code");
        }
    }

    /// <summary>
    /// Journals the seconds it is given, which shows both when in the frame the sound moves on and
    /// that the time is not scaled or cut.
    /// </summary>
    private sealed class AdvanceRecorder(List<string> journal) : IAudioBackend
    {
        public void Play(AudioSource source) { }
        public void Stop(AudioSource source) { }
        public void Advance(float realSeconds) => journal.Add($"sound advanced {realSeconds:0.00}");
    }

    [Fact]
    public void A_frame_routes_the_interface_before_the_tick_then_moves_the_sound_on_and_forgets_the_presses()
    {
        var journal = new List<string>();
        PressWatcher watcher = null!;
        var world = TestWorld.With(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiRect>().Size = new System.Numerics.Vector2(1280f, 720f);
            var pause = s.CreateObject("Pause", canvas);
            pause.AddComponent<UiRect>().Size = new System.Numerics.Vector2(80f, 80f);
            pause.AddComponent<Button>().Hotkey = "P";
            pause.GetComponent<Button>()!.OnClick = () => journal.Add("pause pressed");
            watcher = s.CreateObject("Watcher").AddComponent<PressWatcher>();
        });
        watcher.Journal = journal;
        world.Engine.Provide<IAudioBackend>(new AdvanceRecorder(journal));
        var input = world.Engine.Input;

        input.Pressed.UnionWith(new[] { "P", "X" });
        world.Engine.RunFrame(0.5f);
        // the hotkey's press is the button's; the sound gets the real seconds, not the frame's cut ones
        Assert.Equal(new[] { "pause pressed", "update sees X", "sound advanced 0.50" }, journal);
        Assert.Empty(input.Pressed);

        // The presses must be cleared even when an update throws, or the same X would be seen
        // again in the next frame.
        watcher.Throws = true;
        input.Pressed.Add("X");
        Assert.Throws<InvalidOperationException>(() => world.Engine.RunFrame(TestWorld.Frame));
        Assert.Empty(input.Pressed);
    }
}
