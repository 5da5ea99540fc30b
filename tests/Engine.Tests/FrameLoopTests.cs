/*
 * Pins down the contract of FrameLoop: the order of phases within a frame, when waits, coroutines
 * and animations resume, and how work from other threads gets in. Time moves only through the
 * deltas passed to Frame, so results can be stated as exact frame numbers; real time matters just
 * where threads or tasks are involved. Callbacks usually write to a journal, often with the frame
 * count, and the test compares the whole sequence. Other tests cover faults, which are logged
 * while the loop goes on, and which loop is current on a thread.
 */
using PanelDiary.Engine.Input;
using PanelDiary.Engine.UI;
using static PanelDiary.Engine.Tests.TestLoop;

namespace PanelDiary.Engine.Tests;

public class FrameLoopTests
{
    /// <summary>
    /// Reports its update and draw phases to the journal, and its click adds the input phase.
    /// Without a journal it behaves as an ordinary button.
    /// </summary>
    private sealed class PhaseButton : Button
    {
        public List<string>? Journal { get; set; }
        protected override void Update(float deltaTime) => Journal?.Add("update");
        protected override void Draw(PanelDiary.Engine.Rendering.DrawList list)
        {
            Journal?.Add("draw");
            base.Draw(list);
        }
    }

    [Fact]
    public void A_frame_runs_posted_work_input_updates_waits_draw_and_end_of_frame_in_that_order()
    {
        var loop = Create();
        var journal = new List<string>();
        var button = loop.Root.AddChild(new PhaseButton { Name = "B", Journal = journal, Anchor = Anchors.At(0, 0, 100, 50) });
        button.Clicked += () => journal.Add("input");
        // This frame lays the button out so that the click at (10, 10) can hit it. Its journal
        // entries are then cleared, leaving just those of the frame under test.
        loop.Frame();
        journal.Clear();

        // These three are registered in the reverse of the order in which they must run, so the
        // result can come only from the phases and not from the order of the calls.
        loop.AtEndOfFrame(() => journal.Add("end-of-frame"));
        loop.Seconds(0).OnCompleted(() => journal.Add("wait"));
        loop.Post(() => journal.Add("posted"));
        loop.Frame(1f / 60, InputEvent.PointerDown(10, 10), InputEvent.PointerUp(10, 10));

        Assert.Equal(new[] { "posted", "input", "update", "wait", "draw", "end-of-frame" }, journal);
    }

    [Fact]
    public void End_of_frame_actions_queued_while_draining_run_in_the_same_drain_in_order()
    {
        var loop = Create();
        var journal = new List<string>();
        loop.Root.AddChild(new Probe("P", journal)).OnUpdate = () =>
        {
            // Queues in the first frame alone. Otherwise the second frame would add its own
            // entries and hide whether something was left over from the first.
            if (loop.FrameCount != 1) return;
            loop.AtEndOfFrame(() =>
            {
                journal.Add("first");
                // Queued while the queue is being drained, so it goes behind "second", which was
                // already waiting, but must still run before this frame ends.
                loop.AtEndOfFrame(() => journal.Add("queued by first"));
            });
            loop.AtEndOfFrame(() => journal.Add("second"));
        };

        loop.Frame();

        Assert.Equal(new[] { "P.enable", "P.start", "P.update", "first", "second", "queued by first" }, journal);
        journal.Clear();
        loop.Frame();
        Assert.Equal(new[] { "P.update" }, journal);
    }

    /// <summary>
    /// The expected frame is the wait divided by the delta: 0.5 / 0.1 gives 5 and 0.3 × 60 gives
    /// 18, which rounding in the summed clock must not push to 19. A wait of zero still needs a
    /// frame, so it resumes in frame 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(1.0f, 0.25f, 4)]
    [InlineData(0.0f, 0.1f, 1)]
    [InlineData(0.3f, 1f / 60, 18)]
    public void A_seconds_wait_resumes_on_the_first_frame_whose_clock_reaches_it(float seconds, float dt, int expectedFrame)
    {
        var loop = Create();
        long resumedAt = -1;
        loop.Seconds(seconds).OnCompleted(() => resumedAt = loop.FrameCount);

        // Three extra frames let a late resume show up with its frame number instead of leaving
        // -1.
        for (var i = 0; i < expectedFrame + 3; i++) loop.Frame(dt);

        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public async Task Awaited_waits_resume_on_the_loop_thread_in_their_phases()
    {
        var loop = Create();
        var journal = new List<string>();
        var loopThread = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();

        // With 0.05 s a frame it starts in frame 1, resumes in frame 2, and reaches the end of
        // that same frame. The 0.1 s wait then takes two more frames, which gives "seconds@4".
        async Task Routine()
        {
            journal.Add($"start@{loop.FrameCount}");
            await loop.NextFrame();
            threads.Add(Environment.CurrentManagedThreadId);
            journal.Add($"next@{loop.FrameCount}");
            await loop.EndOfFrame();
            journal.Add($"end@{loop.FrameCount}");
            await loop.Seconds(0.1f);
            threads.Add(Environment.CurrentManagedThreadId);
            journal.Add($"seconds@{loop.FrameCount}");
            // This task finishes on a pool thread. The thread recorded after it shows that the
            // continuation still comes back to the loop.
            await Task.Run(() => { });
            threads.Add(Environment.CurrentManagedThreadId);
            journal.Add($"after-task@{loop.FrameCount}");
        }

        Task? running = null;
        loop.Root.AddChild(new Probe("P", new List<string>())).OnUpdate = () =>
        {
            // Started from an update so that the routine begins inside a running frame, and just
            // once.
            if (loop.FrameCount == 1) running = Routine();
        };
        // The pool task ends in real time, not loop time. From the seventh frame on, the loop
        // therefore waits for its continuation to be posted instead of using up the frames too
        // early.
        for (var i = 0; i < 12 && (running == null || !running.IsCompleted); i++)
        {
            loop.Frame(0.05f);
            if (i > 5) loop.WaitForPostedWork(TimeSpan.FromSeconds(5));
        }

        Assert.NotNull(running);
        // The await rethrows a fault from the routine, which would otherwise show up only as
        // missing journal entries.
        await running!;
        Assert.Equal(new[] { "start@1", "next@2", "end@2", "seconds@4" }, journal.Take(4));
        // The frame of this last entry depends on how soon the pool ran the task, so only the text
        // is checked.
        Assert.StartsWith("after-task@", journal[4]);
        Assert.Equal(new[] { loopThread }, threads);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_loop_in_the_next_frame()
    {
        var loop = Create();
        var ranOn = -1;
        var worker = new Thread(() => loop.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();

        // Waiting reports that work has been queued but does not run it, so ranOn is still -1
        // until the next frame.
        Assert.True(loop.WaitForPostedWork(TimeSpan.FromSeconds(10)));
        worker.Join();
        Assert.Equal(-1, ranOn);
        loop.Frame();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void Waiting_for_posted_work_times_out_when_nothing_comes_and_returns_at_once_when_work_waits()
    {
        var loop = Create();
        Assert.False(loop.WaitForPostedWork(TimeSpan.FromMilliseconds(20)));
        loop.Post(() => { });
        Assert.True(loop.WaitForPostedWork(TimeSpan.Zero));
    }

    [Fact]
    public void Tracked_background_work_is_counted_until_it_completes()
    {
        var loop = Create();
        var gate = new TaskCompletionSource();
        loop.TrackBackgroundWork(gate.Task);
        Assert.Equal(1, loop.PendingBackgroundWork);
        // The count may drop a moment after the task completes, so the loop below polls in waits
        // of up to 50 ms instead of expecting zero at once.
        gate.SetResult();
        while (loop.PendingBackgroundWork > 0) loop.WaitForPostedWork(TimeSpan.FromMilliseconds(50));
        Assert.Equal(0, loop.PendingBackgroundWork);
    }

    [Fact]
    public void A_fault_in_a_callback_is_logged_as_an_exception_and_the_loop_goes_on()
    {
        var marker = Guid.NewGuid().ToString("N");
        using var log = new LogWatch(marker);
        var loop = Create();
        var journal = new List<string>();
        var probe = loop.Root.AddChild(new Probe("P", journal));
        // Throws in the first frame only, so that the second can show that the probe is still
        // being updated.
        probe.OnUpdate = () => { if (loop.FrameCount == 1) throw new InvalidOperationException($"update {marker}"); };
        loop.Post(() => throw new InvalidOperationException($"posted {marker}"));
        loop.Post(() => journal.Add("posted after the fault"));
        loop.AtEndOfFrame(() => throw new InvalidOperationException($"end {marker}"));
        loop.AtEndOfFrame(() => journal.Add("end after the fault"));
        loop.NextFrame().OnCompleted(() => throw new InvalidOperationException($"wait {marker}"));

        loop.Frame();
        loop.Frame();

        // A logged message reads "InvalidOperationException: posted ..." followed by the marker,
        // so the second word names the phase. "wait" comes before "end", which shows that a
        // NextFrame wait made before the first frame resumes within that frame.
        Assert.Equal(new[] { "posted", "update", "wait", "end" }, log.Seen.Select(s => s.Message.Split(' ')[1]));
        Assert.All(log.Seen, s => Assert.Equal(LogType.Exception, s.Type));
        Assert.All(log.Seen, s => Assert.Contains(nameof(FrameLoopTests), s.Stack));
        Assert.Contains("posted after the fault", journal);
        Assert.Contains("end after the fault", journal);
        Assert.Equal(2, journal.Count(j => j == "P.update"));
    }

    [Fact]
    public void A_fault_after_an_await_in_an_async_void_handler_is_logged_through_the_loop()
    {
        var marker = Guid.NewGuid().ToString("N");
        using var log = new LogWatch(marker);
        var loop = Create();
        var button = loop.Root.AddChild(new Button("B") { Anchor = Anchors.At(0, 0, 100, 100) });
        // An async void handler gives its caller no task to observe, so a fault after the await
        // can reach the log only through the context that resumes it.
        button.Clicked += async () =>
        {
            await loop.Seconds(0.05f);
            throw new InvalidOperationException($"late {marker}");
        };
        loop.Frame(1f / 60, InputEvent.PointerDown(5, 5), InputEvent.PointerUp(5, 5));
        for (var i = 0; i < 6; i++) loop.Frame();

        var seen = Assert.Single(log.Seen);
        Assert.Equal(LogType.Exception, seen.Type);
        Assert.Contains("late", seen.Message);
    }

    [Fact]
    public void Back_key_and_window_focus_are_raised_as_loop_events()
    {
        var loop = Create();
        var journal = new List<string>();
        loop.BackPressed += () => journal.Add("back");
        loop.ApplicationFocusChanged += gained => journal.Add(gained ? "gained" : "lost");

        // The three events arrive in one frame and must be raised in the order given, focus and
        // back key mixed.
        loop.Frame(1f / 60, InputEvent.FocusLost(), InputEvent.Back(), InputEvent.FocusGained());

        Assert.Equal(new[] { "lost", "back", "gained" }, journal);
    }

    [Fact]
    public void Clock_counts_frames_and_sums_deltas()
    {
        var loop = Create();
        loop.Frame(0.25f);
        loop.Frame(0.5f);
        Assert.Equal(2, loop.FrameCount);
        Assert.Equal(0.75, loop.Time, 6);
        // Time is the sum of the deltas, 0.25 + 0.5, while DeltaTime holds the last one alone.
        Assert.Equal(0.5f, loop.DeltaTime);
    }

    /// <summary>
    /// At 0.25 s a frame the steps are: "a" runs at once in frame 1, "b" one frame later, and "c"
    /// after 0.5 s, which is two frames. The nested routine starts in the same frame as "c", and
    /// its own yield puts "d" in frame 5.
    /// </summary>
    [Fact]
    public void A_coroutine_steps_through_its_yields_on_the_loop_clock_and_stops_with_its_owner()
    {
        var loop = Create();
        var journal = new List<string>();
        System.Collections.IEnumerator Inner()
        {
            journal.Add($"inner@{loop.FrameCount}");
            yield return loop.NextFrame();
        }
        System.Collections.IEnumerator Routine()
        {
            journal.Add($"a@{loop.FrameCount}");
            yield return null;
            journal.Add($"b@{loop.FrameCount}");
            yield return loop.Seconds(0.5f);
            journal.Add($"c@{loop.FrameCount}");
            yield return Inner();
            journal.Add($"d@{loop.FrameCount}");
            while (true)
            {
                yield return null;
                journal.Add($"tick@{loop.FrameCount}");
            }
        }

        var owner = loop.Root.AddChild(new UIObject("Owner"));
        loop.Frame(0.25f);
        var coroutine = owner.StartCoroutine(Routine());
        for (var i = 0; i < 5; i++) loop.Frame(0.25f);
        // Deactivating the owner stops its coroutine, so the next two frames add no ticks after
        // "tick@6".
        owner.SetActive(false);
        loop.Frame(0.25f);
        loop.Frame(0.25f);

        Assert.Equal(new[] { "a@1", "b@2", "c@4", "inner@4", "d@5", "tick@6" }, journal);
        Assert.False(coroutine.IsRunning);
    }

    [Fact]
    public void An_animation_runs_from_zero_to_exactly_one_on_the_loop_clock_then_completes()
    {
        var loop = Create();
        var values = new List<float>();
        var done = false;
        loop.Animate(1f, values.Add, () => done = true);
        // Four steps of 0.25 s cover the one second, and six frames are run so that a repeated 1
        // or a value beyond it would appear in the list.
        for (var i = 0; i < 6; i++) loop.Frame(0.25f);
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }, values);
        Assert.True(done);
    }

    [Fact]
    public void Current_is_the_loop_of_the_calling_thread_while_several_exist()
    {
        var mine = Create();
        FrameLoop? seenOnOtherThread = null;
        FrameLoop? other = null;
        // A loop created on another thread becomes current there and must leave this thread's
        // current loop alone.
        var thread = new Thread(() =>
        {
            other = Create();
            seenOnOtherThread = FrameLoop.Current;
        });
        thread.Start();
        thread.Join();

        Assert.Same(mine, FrameLoop.Current);
        Assert.Same(other, seenOnOtherThread);
        FrameLoop? seenInFrame = null;
        mine.Frame();
        other!.Post(() => seenInFrame = FrameLoop.Current);
        // Running the other loop's frame from this thread makes it current for as long as the
        // frame lasts. Afterwards this thread's own loop has to be current again.
        other.Frame();
        Assert.Same(other, seenInFrame);
        Assert.Same(mine, FrameLoop.Current);
    }

    [Fact]
    public void Waiting_for_background_work_returns_once_every_tracked_task_has_ended_and_not_before()
    {
        var loop = Create();
        Assert.True(loop.WaitForBackgroundWork(TimeSpan.Zero));

        var running = new TaskCompletionSource();
        var faulting = new TaskCompletionSource();
        loop.TrackBackgroundWork(running.Task);
        loop.TrackBackgroundWork(faulting.Task);
        // A task that has already ended must not hold up the wait.
        loop.TrackBackgroundWork(Task.CompletedTask);
        Assert.False(loop.WaitForBackgroundWork(TimeSpan.Zero));

        // A faulted task counts as ended too. The wait still fails here because the other task is
        // running.
        faulting.SetException(new IOException("disk"));
        Assert.False(loop.WaitForBackgroundWork(TimeSpan.Zero));

        running.SetResult();
        // A real time limit is allowed because the end of the task may be registered a little
        // after SetResult.
        Assert.True(loop.WaitForBackgroundWork(TimeSpan.FromSeconds(10)));
    }
}
