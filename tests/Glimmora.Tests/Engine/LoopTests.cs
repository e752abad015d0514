/*
 * Fixes the order of work in a frame and the life of components, routines and the host's frame
 * loop. Components and a fake host write into one shared journal, and the tests compare its
 * entries with the expected sequence. The clock counts frames from 0 and a headless frame lasts
 * 1/60 s, which is where the expected tick counts and frame numbers come from. Objects destroyed
 * during a frame leave at its end, and several tests use that as their marker.
 */
using System.Collections;
using Glimmora.Engine;

namespace Glimmora.Tests.Engine;

public class LoopTests
{
    [Fact]
    public void A_frame_runs_start_then_fixed_ticks_then_frame_ticks()
    {
        using var host = EngineFixture.NewHost();
        host.Runtime.Clock.FixedStep = 0.005f;
        var journal = new List<string>();
        var o = new GameObject(host.Runtime, "probe");
        // The callback runs before OnCreate, which is why "a:create" already carries the tag and
        // lands in this journal. Setting the fields after AddComponent would lose that entry.
        o.AddComponent<Probe>(p => { p.Journal = journal; p.Tag = "a"; });

        host.RunFrame();

        // 1/60 s holds three whole fixed steps of 0.005 s.
        Assert.Equal(new[] { "a:create", "a:start@1", "a:fixed", "a:fixed", "a:fixed", "a:frame" }, journal);
    }

    /// <summary>
    /// One second holds 200 steps of 0.005 s, or 3 1/3 a frame. The remainder has to be carried
    /// over: dropping it would give 3 each time and 180 in all.
    /// </summary>
    [Fact]
    public void Sixty_frames_give_exactly_two_hundred_fixed_ticks_of_three_or_four_each()
    {
        using var host = EngineFixture.NewHost();
        host.Runtime.Clock.FixedStep = 0.005f;
        var journal = new List<string>();
        // The tag stays empty, so the entries read ":fixed", and the counts below match on the
        // ending.
        new GameObject(host.Runtime, "probe").AddComponent<Probe>(p => p.Journal = journal);

        var perFrame = new List<int>();
        for (int f = 0; f < 60; f++)
        {
            // The journal only grows, so the ticks of one frame are the difference between the
            // counts before and after it.
            int before = journal.Count(j => j.EndsWith(":fixed"));
            host.RunFrame();
            perFrame.Add(journal.Count(j => j.EndsWith(":fixed")) - before);
        }

        Assert.Equal(200, perFrame.Sum());
        Assert.All(perFrame, n => Assert.InRange(n, 3, 4));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_takes_the_subtree()
    {
        using var host = EngineFixture.NewHost();
        var journal = new List<string>();
        var parent = new GameObject(host.Runtime, "parent");
        var child = new GameObject(host.Runtime, "child");
        child.SetParent(parent);
        child.AddComponent<Probe>(p => { p.Journal = journal; p.Tag = "child"; });
        var killer = new GameObject(host.Runtime, "killer").AddComponent<Killer>(k => k.Target = parent);
        host.RunFrame();
        // Drops the entries of the first frame, so the checks below can only be met by the frame
        // of the destroy.
        journal.Clear();

        killer.Armed = true;
        host.RunFrame();

        // The child still ticked in the frame of the destroy, then went with its parent.
        Assert.Contains("child:frame", journal);
        // Last entry of all: the destruction comes after every tick of the frame.
        Assert.Equal("child:destroyed", journal[^1]);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(host.Scene.Find("child"));
        Assert.DoesNotContain(host.Scene.Roots, r => r.Name == "parent");
    }

    sealed class Killer : Component
    {
        public GameObject? Target;
        public bool Armed;
        public override void OnFrame()
        {
            if (Armed) Runtime.Destroy(Target);
        }
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_before_its_first_tick()
    {
        using var host = EngineFixture.NewHost();
        var journal = new List<string>();
        var spawner = new GameObject(host.Runtime, "spawner").AddComponent<Spawner>(s => s.Journal = journal);
        host.RunFrames(3);

        // The spawner makes the object in the frame tick of frame 1, so create is noted at once
        // and start waits for frame 2. Three frames are enough to show that start does not come
        // again.
        var sequence = journal.Where(j => j.StartsWith("late:")).ToList();
        Assert.Equal("late:create", sequence[0]);
        Assert.Equal("late:start@2", sequence[1]); // the next frame, before any of its ticks
        Assert.Equal("late:fixed", sequence[2]);
        Assert.Equal(1, sequence.Count(j => j.StartsWith("late:start")));
    }

    sealed class Spawner : Component
    {
        public List<string> Journal = new();
        bool _done;
        public override void OnFrame()
        {
            // Without this guard each frame would add another "late" object, and the count of
            // starts would be wrong.
            if (_done) return;
            _done = true;
            new GameObject(Runtime, "late").AddComponent<Probe>(p => { p.Journal = Journal; p.Tag = "late"; });
        }
    }

    [Fact]
    public void Routines_wait_for_seconds_frames_and_conditions_on_the_game_clock()
    {
        using var host = EngineFixture.NewHost();
        var owner = new GameObject(host.Runtime, "owner").AddComponent<Probe>();
        var marks = new List<(string what, long frame)>();
        bool gate = false;

        // Each mark records the frame in which the routine resumed, so the marks measure how long
        // every kind of wait lasted.
        IEnumerator Body()
        {
            marks.Add(("begin", host.Runtime.Clock.Frame));
            yield return null;
            marks.Add(("one frame", host.Runtime.Clock.Frame));
            yield return Wait.Seconds(0.1f);
            marks.Add(("0.1 s", host.Runtime.Clock.Frame));
            yield return Wait.Until(() => gate);
            marks.Add(("gate", host.Runtime.Clock.Frame));
        }

        owner.StartRoutine(Body());
        Assert.Equal(("begin", 0L), marks[0]); // runs at once up to its first wait
        host.RunFrames(8);
        Assert.Equal(("one frame", 1L), marks[1]);
        Assert.Equal(("0.1 s", 7L), marks[2]); // six frames of 1/60 s after frame 1
        // Eight frames have run and the condition is still false, so the fourth mark is missing.
        Assert.Equal(3, marks.Count);

        // Opened between frames 8 and 9, so the condition is found true in frame 9.
        gate = true;
        host.RunFrame();
        Assert.Equal(("gate", 9L), marks[3]);
    }

    [Fact]
    public void A_routine_ends_with_its_object()
    {
        using var host = EngineFixture.NewHost();
        var owner = new GameObject(host.Runtime, "owner").AddComponent<Probe>();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        owner.StartRoutine(Forever());
        host.RunFrames(3);
        host.Runtime.Destroy(owner.GameObject);
        host.RunFrame();
        // Read only after the frame of the destroy, because the object lives until that frame ends
        // and its routine may still advance in it.
        int after = ticks;
        host.RunFrames(3);
        Assert.Equal(after, ticks);
        // The routine must also leave the runtime's list, not merely stop advancing.
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    [Fact]
    public void A_host_frame_runs_its_clock_and_input_then_the_ticks_then_its_drawing_then_the_end_of_frame()
    {
        using var host = EngineFixture.NewHost();
        var journal = new List<string>();
        var probe = new GameObject(host.Runtime, "probe").AddComponent<Probe>(p => { p.Journal = journal; p.Tag = "a"; });
        host.Runtime.Clock.FixedStep = 0.005f;
        // Removes "a:create", written when the probe was added, so the journal begins with the
        // loop's own entries.
        journal.Clear();
        var frames = new JournalFrames(journal, host.Runtime, probe.GameObject) { FirstTicksDone = true };
        // Two and a half frame lengths: the limit falls between two frame ends, so rounding in the
        // sum of 1/60 s steps cannot decide how many frames run.
        var loop = new FrameLoop(host.Runtime, frames) { Seconds = 2.5 / 60 };

        loop.Run();

        // The first frame's ticks ran before the loop (as a window's start runs them); the run ends before
        // the frame that would pass the time, which is drawn and neither ticks nor ends.
        Assert.Equal(
        [
            "begin", "draw", "end of frame", "wait",
            "begin", "a:start@1", "a:fixed", "a:fixed", "a:fixed", "a:frame", "draw", "end of frame", "wait",
            "begin", "a:fixed", "a:fixed", "a:fixed", "a:frame", "draw", "end of frame", "wait",
            "begin", "a:fixed", "a:fixed", "a:fixed", "a:fixed", "a:frame", "draw", "end of frame", "wait",
            "begin last", "draw last",
        ], journal);
        // Four frames were begun before the last, but the first got no time, so the clock counts
        // three. Their fixed ticks are 3, 3 and 4: each frame leaves 1/600 s over, and three such
        // remainders make one more step of 0.005 s.
        Assert.Equal(3, host.Runtime.Clock.Frame);
    }

    [Fact]
    public void A_run_ends_before_the_frame_after_the_host_asks_or_the_game_quits()
    {
        using var host = EngineFixture.NewHost();
        var journal = new List<string>();
        // The request turns true while the second frame begins. That frame is still completed, and
        // only then does the loop draw its last one.
        var frames = new JournalFrames(journal, host.Runtime, null) { EndAfter = 2 };
        new FrameLoop(host.Runtime, frames).Run();
        Assert.Equal(2, host.Runtime.Clock.Frame);
        Assert.Equal("draw last", journal[^1]);

        using var quitting = EngineFixture.NewHost();
        // Quitting before the loop starts means that not a single frame is ticked.
        quitting.Runtime.Quit();
        new FrameLoop(quitting.Runtime, new JournalFrames([], quitting.Runtime, null)).Run();
        Assert.Equal(0, quitting.Runtime.Clock.Frame);
    }

    /// <summary>A host that notes its part of each frame; the end of a frame shows in the destroy it queued.</summary>
    sealed class JournalFrames(List<string> journal, Runtime runtime, GameObject? marker) : IFrameHost
    {
        public bool FirstTicksDone;
        public int EndAfter = int.MaxValue;
        int _frames;

        public bool EndRequested => _frames >= EndAfter;

        /// <summary>
        /// Returns the time that passed, or null for a frame without ticks: the last one, and the
        /// first when its ticks are already done. Only frames that are not the last count towards
        /// EndAfter.
        /// </summary>
        public double? BeginFrame(bool last)
        {
            journal.Add(last ? "begin last" : "begin");
            if (last) return null;
            _frames++;
            if (FirstTicksDone) { FirstTicksDone = false; return null; }
            return 1.0 / 60;
        }

        public void Draw(bool last)
        {
            journal.Add(last ? "draw last" : "draw");
            if (!last && marker != null) new GameObject(runtime, "scrap").AddComponent<Scrap>(s => s.Journal = journal);
        }

        public void WaitForNextFrame() => journal.Add("wait");
    }

    /// <summary>Made while a frame is drawn and destroyed at once: its destruction marks the end of that frame.</summary>
    sealed class Scrap : Component
    {
        public List<string> Journal = new();
        /// <summary>
        /// Queues its own destruction while the frame is being drawn. The object therefore survives
        /// the drawing, and OnDestroyed notes the moment when the frame clears its queue.
        /// </summary>
        public override void OnCreate() => Runtime.Destroy(GameObject);
        public override void OnDestroyed() => Journal.Add("end of frame");
    }
}
