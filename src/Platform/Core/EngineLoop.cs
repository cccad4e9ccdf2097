namespace Platform;

/// <summary>Points of the frame where subsystems (event system, tweens, canvases, renderer) run their work.</summary>
public enum LoopPhase
{
    /// <summary>After cross-thread messages and scene loads, before input.</summary>
    Pump,
    /// <summary>After the input state of the frame is known: pointer event processing.</summary>
    Input,
    /// <summary>Inside each fixed step, after FixedUpdate.</summary>
    FixedStep,
    /// <summary>After every Update.</summary>
    Update,
    /// <summary>After the coroutines of the frame, before LateUpdate.</summary>
    Tweens,
    /// <summary>After LateUpdate: layout and graphic rebuilds.</summary>
    Canvas,
    /// <summary>Inside the render pass, before the immediate-mode overlay.</summary>
    Render,
    /// <summary>After the end-of-frame coroutines, before deferred destroys.</summary>
    EndOfFrame,
}

/// <summary>Points of <see cref="EngineLoop.ResetEngine"/> where subsystems put their static state back.</summary>
public enum ResetPoint
{
    /// <summary>After the scenes are gone, before the schedulers, time, input and the log queue.</summary>
    AfterScenes,
    /// <summary>After the core's own state, last.</summary>
    AfterCore,
}

/// <summary>
/// The one engine loop. Frame order: cross-thread messages and the main-thread context; input and pointer
/// events; fixed steps; pending Start; Update; coroutines and delayed calls; tweens; LateUpdate; canvas
/// update; render (with the overlay); end-of-frame coroutines; deferred destroys. Every callback runs inside
/// a catch that logs and goes on.
/// </summary>
public sealed class EngineLoop
{
    public static EngineLoop? Current { get; private set; }

    static readonly StepRegistry s_Systems = new();
    static readonly StepRegistry s_Resets = new();

    readonly CallbackList m_Update = new(CallbackList.Kind.Update);
    readonly CallbackList m_Late = new(CallbackList.Kind.Late);
    readonly CallbackList m_Fixed = new(CallbackList.Kind.Fixed);
    readonly CallbackList m_Gui = new(CallbackList.Kind.Gui);
    readonly List<MonoBehaviour> m_PendingStart = new();
    readonly List<(EngineObject obj, float at)> m_Destroys = new();
    readonly List<(EngineObject obj, float at)> m_DestroyScratch = new();
    readonly MainThreadContext m_Context;

    double m_LastFrame;
    double m_FrameStart;
    double m_FixedAccumulator;
    bool m_Started;
    bool m_ShutDown;

    public IClock Clock { get; }
    public IPlatformBackend Backend { get; }
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    public EngineLoop(IClock clock, IPlatformBackend backend)
    {
        Clock = clock;
        Backend = backend;
        Current = this;
        MainThread.Set(Environment.CurrentManagedThreadId);
        m_Context = new MainThreadContext();
        SynchronizationContext.SetSynchronizationContext(m_Context);
        Time.s_Realtime = () => clock.Now;
        Application.isPlaying = true;
        m_LastFrame = clock.Now;
    }

    public MainThreadContext Context => m_Context;

    /// <summary>
    /// Adds (or replaces, by key) a subsystem step at a point of the frame; steps at one point run by
    /// <paramref name="order"/>, then key. Subsystems register themselves when the engine assembly loads.
    /// </summary>
    public static void AddSystem(LoopPhase phase, string key, Action step, int order = 0)
    {
        s_Systems.Set((int)phase, order, key, step);
        SystemsChanged();
    }

    public static void RemoveSystem(string key)
    {
        s_Systems.Remove(key);
        SystemsChanged();
    }

    StepRegistry.Entry[] m_SystemList = [];
    int m_SystemVersion = -1;
    static int s_SystemVersion;

    void RunSystems(LoopPhase phase)
    {
        if (m_SystemVersion != Volatile.Read(ref s_SystemVersion))
        {
            m_SystemList = s_Systems.Snapshot();
            m_SystemVersion = s_SystemVersion;
        }
        var list = m_SystemList;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].Point != (int)phase) continue;
            try { list[i].Step(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public void RequestQuit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    // ---- behaviour registration ----------------------------------------------------------------

    internal void RegisterBehaviour(MonoBehaviour b)
    {
        var info = b.m_Info;
        if (info.HasUpdate && b.m_UpdateIdx < 0) b.m_UpdateIdx = m_Update.Add(b);
        if (info.HasLateUpdate && b.m_LateIdx < 0) b.m_LateIdx = m_Late.Add(b);
        if (info.HasFixedUpdate && b.m_FixedIdx < 0) b.m_FixedIdx = m_Fixed.Add(b);
        if (info.HasOnGUI && b.m_GuiIdx < 0) b.m_GuiIdx = m_Gui.Add(b);
        if (!b.m_Started && !b.m_StartQueued)
        {
            b.m_StartQueued = true;
            m_PendingStart.Add(b);
        }
    }

    internal void UnregisterBehaviour(MonoBehaviour b)
    {
        if (b.m_UpdateIdx >= 0) { m_Update.RemoveAt(b.m_UpdateIdx); b.m_UpdateIdx = -1; }
        if (b.m_LateIdx >= 0) { m_Late.RemoveAt(b.m_LateIdx); b.m_LateIdx = -1; }
        if (b.m_FixedIdx >= 0) { m_Fixed.RemoveAt(b.m_FixedIdx); b.m_FixedIdx = -1; }
        if (b.m_GuiIdx >= 0) { m_Gui.RemoveAt(b.m_GuiIdx); b.m_GuiIdx = -1; }
    }

    internal static void ScheduleDestroy(EngineObject obj, float delay)
    {
        var loop = Current;
        if (loop is null) { obj.DestroyNow(); return; }
        if (delay <= 0f) obj.m_DestroyPending = true;
        loop.m_Destroys.Add((obj, Time.time + Math.Max(0f, delay)));
    }

    // ---- the frame -----------------------------------------------------------------------------

    /// <summary>Starts the backend (opens the window); runs once, before the first frame at the latest.</summary>
    public void Start()
    {
        if (m_Started) return;
        m_Started = true;
        Backend.Start();
    }

    /// <summary>Runs one whole frame.</summary>
    public void RunFrame()
    {
        if (!m_Started) Start();
        double now = Clock.Now;
        m_FrameStart = now;
        double raw = now - m_LastFrame;
        if (raw < 0.0) raw = 0.0;
        m_LastFrame = now;

        Time.s_FrameCount++;
        Time.s_UnscaledDeltaTime = (float)raw;
        Time.s_UnscaledTime += raw;
        double scaled = Math.Min(raw, Time.maximumDeltaTime) * Time.timeScale;
        Time.s_DeltaTime = (float)scaled;
        Time.s_Time += scaled;
        Time.s_SmoothDelta += ((float)scaled - Time.s_SmoothDelta) * 0.2f;

        // 1. messages from other threads, posted continuations, scene loads
        m_Context.Pump();
        ObjectMessageQueue.Pump();
        Debug.DeliverQueued();
        SceneManager.ProcessPending();
        RunSystems(LoopPhase.Pump);

        // 2. input
        try { Input.BeginFrame(Backend); } catch (Exception e) { Debug.LogException(e); }
        RunSystems(LoopPhase.Input);

        // 3. fixed steps
        RunFixedSteps(scaled);

        // 4. pending Start, 5. Update
        RunPendingStarts();
        var ul = m_Update;
        int n = ul.Count;
        for (int i = 0; i < n; i++)
        {
            var b = ul[i];
            if (b is null || !b.m_Started || !b.m_OnEnableCalled) continue;
            try { b.CallUpdate(); } catch (Exception e) { Debug.LogException(e, b); }
        }
        RunSystems(LoopPhase.Update);

        // 6. delayed calls and coroutines, 7. tweens
        InvokeScheduler.Run();
        CoroutineScheduler.RunFramePhase();
        RunSystems(LoopPhase.Tweens);

        // 8. LateUpdate
        var ll = m_Late;
        n = ll.Count;
        for (int i = 0; i < n; i++)
        {
            var b = ll[i];
            if (b is null || !b.m_Started || !b.m_OnEnableCalled) continue;
            try { b.CallLateUpdate(); } catch (Exception e) { Debug.LogException(e, b); }
        }

        // 9. canvases, 10. render with the overlay
        RunSystems(LoopPhase.Canvas);
        try
        {
            Backend.BeginFrame();
            RunSystems(LoopPhase.Render);
            GUI.BeginOverlay(Backend);
            var gl = m_Gui;
            n = gl.Count;
            for (int i = 0; i < n; i++)
            {
                var b = gl[i];
                if (b is null || !b.m_OnEnableCalled) continue;
                try { b.CallOnGUI(); } catch (Exception e) { Debug.LogException(e, b); }
            }
            GUI.EndOverlay();
            Backend.EndFrame();
        }
        catch (Exception e) { Debug.LogException(e); }

        // 11. end of frame, 12. deferred destroys
        CoroutineScheduler.RunEndOfFramePhase();
        RunSystems(LoopPhase.EndOfFrame);
        RunDestroys();

        m_Update.Compact(); m_Late.Compact(); m_Fixed.Compact(); m_Gui.Compact();

        if (Backend.WindowShouldClose) RequestQuit();
        int target = Application.targetFrameRate;
        if (Clock.IsReal && target > 0) Clock.SleepUntil(m_FrameStart + 1.0 / target);
    }

    /// <summary>
    /// Fixed steps consume scaled time: each step stands for fixedDeltaTime of game time, so a time scale
    /// of 0.5 runs half as many steps per real second, 2 runs twice as many, and 0 runs none. A frame runs
    /// as many steps as its scaled (maximumDeltaTime-capped) time holds, so fixed time never falls behind
    /// game time by more than one step; the cap on the frame time is what keeps a stall from snowballing.
    /// </summary>
    void RunFixedSteps(double scaled)
    {
        float fd = Time.fixedDeltaTime;
        if (Time.timeScale <= 0f) return;
        m_FixedAccumulator += scaled;
        // A small tolerance keeps steps from being lost to rounding of the accumulator.
        while (m_FixedAccumulator >= fd - 1e-9)
        {
            m_FixedAccumulator -= fd;
            Time.s_FixedTime += fd;
            Time.s_FixedUnscaledTime += Time.fixedUnscaledDeltaTime;
            Time.s_InFixed = true;
            try
            {
                RunPendingStarts();
                var fl = m_Fixed;
                int n = fl.Count;
                for (int i = 0; i < n; i++)
                {
                    var b = fl[i];
                    if (b is null || !b.m_Started || !b.m_OnEnableCalled) continue;
                    try { b.CallFixedUpdate(); } catch (Exception e) { Debug.LogException(e, b); }
                }
                RunSystems(LoopPhase.FixedStep);
                CoroutineScheduler.RunFixedPhase();
            }
            finally { Time.s_InFixed = false; }
        }
    }

    void RunPendingStarts()
    {
        if (m_PendingStart.Count == 0) return;
        for (int i = 0; i < m_PendingStart.Count; i++)
        {
            var b = m_PendingStart[i];
            b.m_StartQueued = false;
            if (b.IsDestroyed || b.m_Started || !b.m_OnEnableCalled) continue;
            try { b.CallStart(); } catch (Exception e) { Debug.LogException(e, b); }
        }
        m_PendingStart.Clear();
    }

    void RunDestroys()
    {
        if (m_Destroys.Count == 0) return;
        // Destroying can schedule more destroys (OnDestroy calling Destroy); run until none are due.
        for (int round = 0; round < 16 && m_Destroys.Count > 0; round++)
        {
            m_DestroyScratch.Clear();
            float now = Time.time;
            bool any = false;
            for (int i = 0; i < m_Destroys.Count; i++)
            {
                var d = m_Destroys[i];
                if (d.at <= now) { m_DestroyScratch.Add(d); any = true; }
            }
            if (!any) break;
            m_Destroys.RemoveAll(d => d.at <= now);
            foreach (var (obj, _) in m_DestroyScratch)
            {
                try { obj.DestroyNow(); } catch (Exception e) { Debug.LogException(e); }
            }
        }
        m_DestroyScratch.Clear();
    }

    /// <summary>
    /// Runs frames until the program quits, the window closes or <paramref name="maxFrames"/> have run,
    /// then shuts down. With <paramref name="screenshot"/> the last frame is written there as PNG (after a
    /// quit, one more frame is drawn for it).
    /// </summary>
    public int Run(int maxFrames = -1, string? screenshot = null)
    {
        int frames = 0;
        while (!QuitRequested && (maxFrames < 0 || frames < maxFrames))
        {
            if (screenshot is not null && maxFrames >= 0 && frames == maxFrames - 1) Backend.RequestScreenshot(screenshot);
            RunFrame();
            frames++;
        }
        if (screenshot is not null && maxFrames < 0)
        {
            Backend.RequestScreenshot(screenshot);
            RunFrame();
        }
        Shutdown();
        return ExitCode;
    }

    public void SendApplicationFocus(bool focus)
    {
        Application.isFocused = focus;
        foreach (var b in EngineObject.FindObjectsOfType<MonoBehaviour>())
            if (b.m_Info.HasFocus) { try { b.CallApplicationFocus(focus); } catch (Exception e) { Debug.LogException(e, b); } }
    }

    public void SendApplicationPause(bool pause)
    {
        foreach (var b in EngineObject.FindObjectsOfType<MonoBehaviour>())
            if (b.m_Info.HasPause) { try { b.CallApplicationPause(pause); } catch (Exception e) { Debug.LogException(e, b); } }
    }

    /// <summary>Quit callbacks, the quitting event, preference save, backend close. Runs once.</summary>
    public void Shutdown()
    {
        if (m_ShutDown) return;
        m_ShutDown = true;
        foreach (var b in EngineObject.FindObjectsOfType<MonoBehaviour>())
            if (b.m_Info.HasQuit) { try { b.CallApplicationQuit(); } catch (Exception e) { Debug.LogException(e, b); } }
        Application.RaiseQuitting();
        try { PlayerPrefs.Save(); } catch (Exception e) { Debug.LogException(e); }
        Application.isPlaying = false;
        try { Backend.Close(); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// Adds (or replaces, by key) a subsystem's reset, run by <see cref="ResetEngine"/> at
    /// <paramref name="point"/>; resets at one point run by <paramref name="order"/>, then key.
    /// </summary>
    public static void AddReset(ResetPoint point, string key, Action reset, int order = 0)
    {
        s_Resets.Set((int)point, order, key, reset);
    }

    /// <summary>The registered systems in the order a frame runs them: phase, then order, then key.</summary>
    internal static (LoopPhase phase, int order, string key)[] SystemKeys()
    {
        return Array.ConvertAll(s_Systems.Snapshot(), e => ((LoopPhase)e.Point, e.Order, e.Key));
    }

    /// <summary>The registered resets in the order <see cref="ResetEngine"/> runs them.</summary>
    internal static (ResetPoint point, int order, string key)[] ResetKeys()
    {
        return Array.ConvertAll(s_Resets.Snapshot(), e => ((ResetPoint)e.Point, e.Order, e.Key));
    }

    static void RunResets(ResetPoint point)
    {
        foreach (var e in s_Resets.Snapshot())
            if (e.Point == (int)point) e.Step();
    }

    /// <summary>Puts every static part of the engine back to its first state (tests, restarts).</summary>
    public static void ResetEngine()
    {
        SceneManager.Reset();
        RunResets(ResetPoint.AfterScenes);
        CoroutineScheduler.Reset();
        InvokeScheduler.Reset();
        ObjectMessageQueue.Reset();
        Time.Reset();
        Input.Reset();
        Debug.ResetQueue();
        Application.ResetEvents();
        RunResets(ResetPoint.AfterCore);
        Current = null;
    }

    internal static void SystemsChanged() => Interlocked.Increment(ref s_SystemVersion);
}

/// <summary>Behaviours with one kind of per-frame callback, in registration order; removal leaves a hole
/// that is compacted after the frame, so iteration never shifts under a callback.</summary>
internal sealed class CallbackList
{
    public enum Kind { Update, Late, Fixed, Gui }
    readonly Kind m_Kind;
    MonoBehaviour?[] m_Items = new MonoBehaviour?[64];
    int m_Count, m_Holes;

    public CallbackList(Kind kind) => m_Kind = kind;
    public int Count => m_Count;
    public MonoBehaviour? this[int i] => m_Items[i];

    public int Add(MonoBehaviour b)
    {
        if (m_Count == m_Items.Length) Array.Resize(ref m_Items, m_Items.Length * 2);
        m_Items[m_Count] = b;
        return m_Count++;
    }

    public void RemoveAt(int i)
    {
        m_Items[i] = null;
        m_Holes++;
    }

    public void Compact()
    {
        if (m_Holes == 0) return;
        int w = 0;
        for (int r = 0; r < m_Count; r++)
        {
            var b = m_Items[r];
            if (b is null) continue;
            m_Items[w] = b;
            SetIndex(b, w);
            w++;
        }
        Array.Clear(m_Items, w, m_Count - w);
        m_Count = w;
        m_Holes = 0;
    }

    void SetIndex(MonoBehaviour b, int i)
    {
        switch (m_Kind)
        {
            case Kind.Update: b.m_UpdateIdx = i; break;
            case Kind.Late: b.m_LateIdx = i; break;
            case Kind.Fixed: b.m_FixedIdx = i; break;
            case Kind.Gui: b.m_GuiIdx = i; break;
        }
    }
}
