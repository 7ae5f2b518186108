/*
 * Pins down when the engine calls components and in what order, from scene building through frames
 * to destruction, including what happens when a callback itself loads, quits or throws. Tests
 * register scene builders or create objects directly, advance time with Step, and compare a shared
 * log that Recorder components write to; Probe runs a test's own delegates in Update and
 * LateUpdate. Clearing the log between phases limits a check to the callbacks of the last phase.
 * The later tests cover work that comes from other threads or awaits and must return to the frame
 * thread.
 */
namespace Bivu.Engine.Tests;

public sealed class LifecycleTests
{
    [Fact]
    public void CallbacksRunInDocumentedOrderAcrossFrames()
    {
        var log = new List<string>();
        var h = new Headless();
        h.Register("main", _ =>
        {
            var a = h.Engine.CreateObject("a");
            a.AddComponent(new Recorder { Log = log });
            new GameObject("b", a.Transform).AddComponent(new Recorder { Log = log });
        });

        // Called outside a frame, the load builds the scene at once, so the log fills before any
        // Step. Awake and OnEnable run as a pair per object, while Start waits for the first
        // frame.
        h.Engine.Scenes.LoadScene("main");
        Assert.Equal(["a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable"], log);
        log.Clear();
        h.Step();
        Assert.Equal(["a:Start", "b:Start", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate"], log);
        log.Clear();
        h.Step();
        Assert.Equal(["a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate"], log);
    }

    [Fact]
    public void PauseFocusAndQuitReachActiveComponentsThenEverythingIsDestroyed()
    {
        var log = new List<string>();
        var h = new Headless();
        h.Register("main", _ =>
        {
            var a = h.Engine.CreateObject("a");
            a.AddComponent(new Recorder { Log = log });
            var off = h.Engine.CreateObject("off");
            off.AddComponent(new Recorder { Log = log });
            // The recorder was added while the object was active, so it has been awake. Hidden
            // from here on, it hears no pause, focus or quit, and at the end gets only OnDestroy
            // because it is already disabled.
            off.SetActive(false);
        });
        h.Load("main");
        log.Clear();

        h.Engine.SetPaused(true);
        h.Engine.SetPaused(true); // repeated value: ignored
        h.Engine.SetPaused(false);
        h.Engine.SetFocused(false);
        h.Engine.Quit();

        Assert.Equal(
            ["a:Pause(True)", "a:Pause(False)", "a:Focus(False)", "a:Quit", "a:OnDisable", "a:OnDestroy", "off:OnDestroy"],
            log);
        Assert.Null(h.TryFind("a"));
    }

    [Fact]
    public void SceneLoadDestroysSceneObjectsButKeepsMarkedOnes()
    {
        var log = new List<string>();
        var h = new Headless();
        var loaded = new List<string>();
        h.Engine.Scenes.SceneLoaded += s => loaded.Add(s.Name);
        h.Register("first", _ =>
        {
            var kept = h.Engine.CreateObject("kept");
            kept.AddComponent(new Recorder { Log = log });
            // Marks the object to survive the next load; its recorder goes on receiving updates in
            // the second scene.
            h.Engine.Scenes.DontDestroyOnLoad(kept);
            h.Engine.CreateObject("gone").AddComponent(new Recorder { Log = log });
        });
        // Captured inside the builder and compared at the end, because an await begun there
        // resumes on whichever context is current at that moment.
        SynchronizationContext? duringBuild = null;
        h.Register("second", _ =>
        {
            duringBuild = SynchronizationContext.Current;
            h.Engine.CreateObject("fresh").AddComponent(new Recorder { Log = log });
        });
        h.Load("first");
        var kept = h.Find("kept");
        var gone = h.Find("gone");
        log.Clear();

        h.Load("second");

        Assert.Equal(["first", "second"], loaded);
        Assert.True(gone.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Same(kept, h.Find("kept"));
        Assert.Contains("gone:OnDestroy", log);
        Assert.DoesNotContain("kept:OnDestroy", log);
        Assert.Contains("kept:Update", log);
        Assert.Equal("second", h.Engine.Scenes.ActiveScene.Name);
        Assert.Same(h.Engine.SynchronizationContext, duringBuild); // awaits begun while building resume on the frame thread
    }

    [Fact]
    public void LoadRequestedDuringFrameHappensAtFrameEnd()
    {
        var h = new Headless();
        var lateUpdates = 0;
        // The request comes from Update, in the middle of a frame. The old scene still gets its
        // LateUpdate in that frame, and only then is "b" built.
        h.Register("a", _ => h.Engine.CreateObject("loader").AddComponent(new Probe(() => h.Engine.Scenes.LoadScene("b"), () => lateUpdates++)));
        h.Register("b", _ => h.Engine.CreateObject("b-root"));
        // Load runs a frame as well as the load itself, which is why one LateUpdate has been
        // counted by the next line.
        h.Load("a");

        Assert.Equal(1, lateUpdates); // the frame finished before the load
        Assert.Equal("b", h.Engine.Scenes.ActiveScene.Name);
        // A name that was not registered is answered with false, not with an exception.
        Assert.False(h.Engine.Scenes.LoadScene("missing"));
    }

    [Fact]
    public void DestroyWaitsForFrameBoundaryAndRunsDisableBeforeDestroyParentFirst()
    {
        var log = new List<string>();
        var h = new Headless();
        h.Register("main", _ =>
        {
            var p = h.Engine.CreateObject("p");
            p.AddComponent(new Recorder { Log = log });
            new GameObject("c", p.Transform).AddComponent(new Recorder { Log = log });
        });
        h.Load("main");
        var parent = h.Find("p");
        log.Clear();

        // Destroy only schedules the removal. The object stays usable, and both parent and child
        // still get a full frame before their teardown.
        h.Engine.Destroy(parent);
        Assert.False(parent.IsDestroyed);
        h.Step();

        // The whole tree is disabled before any part of it is destroyed, so in OnDisable a
        // component can still reach its parent and children.
        Assert.Equal(["p:Update", "c:Update", "p:LateUpdate", "c:LateUpdate", "p:OnDisable", "c:OnDisable", "p:OnDestroy", "c:OnDestroy"], log);
        Assert.True(parent.IsDestroyed);
        Assert.Null(h.TryFind("c"));
    }

    [Fact]
    public void ActivationRunsAwakeOnceAndEnableDisableDownTheHierarchy()
    {
        var log = new List<string>();
        var h = new Headless();
        h.Register("main", _ =>
        {
            var p = h.Engine.CreateObject("p");
            // Inactive before the component is added, so Awake is held back and the log is still
            // empty after the load.
            p.SetActive(false);
            p.AddComponent(new Recorder { Log = log });
            var c = new GameObject("c", p.Transform);
            c.AddComponent(new Recorder { Log = log }).Enabled = false;
        });
        h.Load("main");
        Assert.Empty(log);
        var p = h.Find("p");
        var c = h.Find("c");

        p.SetActive(true);
        Assert.Equal(["p:Awake", "p:OnEnable", "c:Awake"], log); // disabled component: awake but not enabled
        log.Clear();
        c.GetComponent<Recorder>()!.Enabled = true;
        // Hiding and showing the parent disables and enables the child's component too, parent
        // first. Awake does not appear again in the log, as it runs once in a component's life.
        p.SetActive(false);
        p.SetActive(true);

        Assert.Equal(["c:OnEnable", "p:OnDisable", "c:OnDisable", "p:OnEnable", "c:OnEnable"], log);
        Assert.True(c.ActiveInHierarchy);
    }

    [Fact]
    public void AComponentHiddenBeforeItsFirstFrameStartsWhenShownFramesLater()
    {
        var log = new List<string>();
        var h = new Headless();
        h.Register("main", _ =>
        {
            var page = h.Engine.CreateObject("page");
            page.AddComponent(new Recorder { Log = log });
            page.SetActive(false);   // a page built and hidden at once, as the play scene's tabs are
            var late = h.Engine.CreateObject("late");
            // This one is held back by its own Enabled flag on an active object, the other way to
            // miss the first frames besides a hidden object.
            late.AddComponent(new Recorder { Log = log }).Enabled = false;
        });
        h.Load("main");
        h.Step(5);
        Assert.DoesNotContain("page:Start", log);
        Assert.DoesNotContain("late:Start", log);

        log.Clear();
        h.Find("page").SetActive(true);
        h.Step();
        // No Awake here, because it ran when the page was built. Start comes after OnEnable and
        // before the first Update, however many frames have passed.
        Assert.Equal(["page:OnEnable", "page:Start", "page:Update", "page:LateUpdate"], log);

        log.Clear();
        h.Step(3);
        h.Find("late").GetComponent<Recorder>()!.Enabled = true;
        h.Step();
        Assert.Contains("late:Start", log);
        Assert.DoesNotContain("page:Start", log);   // started once only
    }

    [Fact]
    public void FindUsesHierarchyOrderAndIncludesInactiveObjects()
    {
        var h = new Headless();
        h.Register("main", _ =>
        {
            var root = h.Engine.CreateObject("root");
            var hidden = new GameObject("branch", root.Transform);
            hidden.SetActive(false);
            // The two objects share a name, so the layer serves as a mark that tells which one a
            // search returned.
            new GameObject("target", hidden.Transform).Layer = 1;
            new GameObject("target", root.Transform).Layer = 2;
            new GameObject("holder", root.Transform).AddComponent<Light>();
        });
        h.Load("main");
        var root = h.Find("root");

        Assert.Equal(1, h.Find("target").Layer); // depth-first: the first branch's child comes first
        Assert.Equal(1, root.FindDescendant("target")!.Layer);
        Assert.False(h.Find("target").ActiveInHierarchy);
        // Searching by name includes inactive objects, but searching for a component skips them
        // unless asked, as the next lines show by hiding the holder.
        Assert.NotNull(root.GetComponentInChildren<Light>());
        h.Find("holder").SetActive(false);
        Assert.Null(root.GetComponentInChildren<Light>());
        Assert.NotNull(root.GetComponentInChildren<Light>(includeInactive: true));
    }

    [Fact]
    public void ReparentingUnderItsOwnChildIsRefused()
    {
        var h = new Headless();
        var a = h.Engine.CreateObject("a");
        var b = new GameObject("b", a.Transform);

        // Accepting this would make a loop in the hierarchy that walks over parents or children
        // could not leave. The call changes nothing and does not throw.
        a.Transform.SetParent(b.Transform);

        Assert.Null(a.Transform.Parent);
        Assert.Same(a.Transform, b.Transform.Parent);
    }

    [Fact]
    public void FailingComponentIsReportedAndOthersKeepRunning()
    {
        var h = new Headless();
        var errors = new List<Exception>();
        h.Engine.ErrorRaised += errors.Add;
        var count = 0;
        h.Engine.CreateObject("bad").AddComponent(new Probe(() => throw new InvalidOperationException("boom"), null));
        h.Engine.CreateObject("good").AddComponent(new Probe(() => count++, null));

        // An exception does not switch the component off: it fails again in the second frame,
        // hence two errors. The good one comes later in the order and still runs both times.
        h.Step(2);

        Assert.Equal(2, count);
        Assert.Equal(2, errors.Count);
    }

    [Fact]
    public void QuitFromInsideUpdateEndsCleanly()
    {
        var h = new Headless();
        var after = 0;
        // Quit destroys the objects while the frame is still going through its updates, so the
        // loop has to cope with components that vanish before their turn.
        h.Engine.CreateObject("quitter").AddComponent(new Probe(() => h.Engine.Quit(), null));
        h.Engine.CreateObject("next").AddComponent(new Probe(() => after++, null));
        h.Engine.CreateObject("immediate").AddComponent(new Probe(() => h.Engine.DestroyImmediate(h.TryFind("next")), null));

        // The second step comes after the quit and must be harmless.
        h.Step(2);

        Assert.True(h.Engine.HasQuit);
        Assert.Equal(0, after); // destroyed by the quit before its turn
    }

    [Fact]
    public void LoadingASceneFromAPauseCallbackLetsTheBroadcastFinish()
    {
        var log = new List<string>();
        var h = new Headless();
        h.Register("next", _ => h.Engine.CreateObject("fresh"));
        // Here the load is asked for outside a frame and so happens at once, inside the pause
        // broadcast that is still going through its components.
        h.Engine.CreateObject("first").AddComponent(new PauseLoader(() => h.Engine.Scenes.LoadScene("next")));
        h.Engine.CreateObject("second").AddComponent(new Recorder { Log = log });
        h.Engine.CreateObject("third").AddComponent(new Recorder { Log = log });
        h.Step();
        log.Clear();

        h.Engine.SetPaused(true);
        h.Step();

        // The load destroyed the others before their turn; nothing is told twice or fails.
        Assert.Equal(["second:OnDisable", "second:OnDestroy", "third:OnDisable", "third:OnDestroy"], log);
        Assert.NotNull(h.TryFind("fresh"));
    }

    private sealed class PauseLoader(Action onPause) : Component
    {
        /// <summary>
        /// Ignores the flag, so it would also fire on resume; the test pauses only once.
        /// </summary>
        protected internal override void OnApplicationPause(bool paused) => onPause();
    }

    [Fact]
    public void ActionsPostedFromOtherThreadsRunOnTheFrameThreadBeforeUpdates()
    {
        var h = new Headless();
        var log = new List<string>();
        h.Engine.CreateObject("c").AddComponent(new Probe(() => log.Add("update"), null));
        // Post only queues the action. The log is still empty once the worker has ended, and the
        // thread id written later shows where the action really ran.
        var worker = new Thread(() => h.Engine.Post(() => log.Add("posted on " + Environment.CurrentManagedThreadId)));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(log);

        h.Step();

        Assert.Equal(["posted on " + Environment.CurrentManagedThreadId, "update"], log);
    }

    [Fact]
    public void AwaitInsideAComponentResumesOnTheFrameThreadAtTheNextFrame()
    {
        var h = new Headless();
        var outer = SynchronizationContext.Current;
        var log = new List<string>();
        // Created with default options, so SetResult may run a continuation directly on the
        // worker. It is the context captured by the await that sends it back to a frame.
        var fromWorker = new TaskCompletionSource<string>();
        var started = false;
        h.Engine.CreateObject("c").AddComponent(new Probe(
            () =>
            {
                // Update runs every frame, and without this guard each frame would start another
                // Run.
                if (!started)
                {
                    started = true;
                    _ = Run();
                }
            },
            null));

        h.Step();
        Assert.Same(outer, SynchronizationContext.Current); // the frame's context is gone after the frame
        Assert.Equal(["yield@1"], log);

        h.Step();
        Assert.Equal(["yield@1", "after yield@2"], log); // a yield inside a resumed continuation waits for the next frame too
        h.Step();
        Assert.Equal(["yield@1", "after yield@2", "again@3"], log);

        // Completed on another thread: the continuation still waits for a frame on this one.
        var worker = new Thread(() => fromWorker.SetResult("done"));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(3, log.Count);
        h.Step();
        Assert.Equal(["yield@1", "after yield@2", "again@3", "done@4 on frame thread"], log);

        // Runs inside Update up to its first await, so the first entry is written in frame 1. Each
        // later entry carries the frame count at the moment it resumes, which shows that one await
        // costs at least one frame.
        async Task Run()
        {
            log.Add("yield@" + h.Engine.Time.FrameCount);
            await Task.Yield();
            log.Add("after yield@" + h.Engine.Time.FrameCount);
            await Task.Yield();
            log.Add("again@" + h.Engine.Time.FrameCount);
            var result = await fromWorker.Task;
            var thread = Environment.CurrentManagedThreadId == h.Engine.MainThreadId ? " on frame thread" : " on thread " + Environment.CurrentManagedThreadId;
            log.Add(result + "@" + h.Engine.Time.FrameCount + thread);
        }
    }

    [Fact]
    public void SendFromAnotherThreadWaitsForAFrameToRunIt()
    {
        var h = new Headless();
        int? ranOn = null;
        // Send blocks the worker until a frame runs the callback, so this thread has to keep
        // stepping. A background thread cannot keep the process alive if the call never returns.
        var worker = new Thread(() => h.Engine.SynchronizationContext.Send(_ => ranOn = Environment.CurrentManagedThreadId, null)) { IsBackground = true };
        worker.Start();

        // Frames until the worker's call has run and returned (bounded, so a fault cannot hang the run).
        for (var i = 0; i < 1000 && !worker.Join(10); i++)
        {
            h.Step();
        }

        Assert.False(worker.IsAlive);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        // Queueing here would deadlock, as the thread would wait for a frame that only it can run.
        h.Engine.SynchronizationContext.Send(_ => ranOn = -1, null); // on the frame thread it runs at once
        Assert.Equal(-1, ranOn);
    }

    [Fact]
    public void AnAsyncCallbackThatFailsAfterAnAwaitIsReported()
    {
        var h = new Headless();
        var errors = new List<Exception>();
        h.Engine.ErrorRaised += errors.Add;
        var started = false;
        h.Engine.CreateObject("c").AddComponent(new Probe(
            () =>
            {
                if (!started)
                {
                    started = true;
                    Fail();
                }
            },
            null));

        h.Step(3); // resumes in frame 2; the failure is posted back and reported in frame 3

        Assert.Equal("late failure", Assert.Single(errors).Message);

        // An async void method gives its caller no task to observe. Its exception goes to the
        // synchronization context that was current when it started, and that is how it gets to
        // ErrorRaised.
        static async void Fail()
        {
            await Task.Yield();
            throw new InvalidOperationException("late failure");
        }
    }

    /// <summary>
    /// Either delegate may be null, and that callback then does nothing. Exceptions from a delegate
    /// pass straight through to the engine, which the failure test relies on.
    /// </summary>
    private sealed class Probe(Action? update, Action? late) : Component
    {
        protected internal override void Update() => update?.Invoke();

        protected internal override void LateUpdate() => late?.Invoke();
    }
}
