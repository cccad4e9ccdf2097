/*
 * Builds a snapshot of mouse, keys, typed text and touches for each frame. BeginFrame polls the
 * backend into a reused RawInput, runs the queued injections, merges both sources and finds
 * presses and releases by comparing with the frame before; BuildTouches then fills the touch list.
 * The public getters read that snapshot, so it must be refreshed before game code asks. Inject
 * only queues actions, so injected state changes on the thread that runs BeginFrame.
 */
using System.Collections.Concurrent;

namespace Platform;

public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }
public enum TouchType { Direct = 0, Indirect = 1, Stylus = 2 }

public struct Touch
{
    public int fingerId { get; set; }
    public Vector2 position { get; set; }
    public Vector2 rawPosition { get; set; }
    public Vector2 deltaPosition { get; set; }
    public float deltaTime { get; set; }
    public int tapCount { get; set; }
    public TouchPhase phase { get; set; }
    public TouchType type { get; set; }
    public float pressure { get; set; }
}

public enum KeyCode
{
    None = 0, Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    /// <summary>
    /// Names without a number count on from the one before, so Alpha9 is 57, Z is 122 and F12 is
    /// 293. A name inserted within a run would shift those after it.
    /// </summary>
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127, KeypadEnter = 271, UpArrow = 273, DownArrow = 274, RightArrow = 275, LeftArrow = 276,
    Home = 278, End = 279, PageUp = 280, PageDown = 281,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift = 304, RightControl = 305, LeftControl = 306, RightAlt = 307, LeftAlt = 308,
    Mouse0 = 323, Mouse1 = 324, Mouse2 = 325,
}

/// <summary>What a backend reports of the devices for one frame.</summary>
public sealed class RawInput
{
    public Vector2 MousePosition;
    public bool MousePresent;
    public readonly bool[] MouseButtons = new bool[3];
    public Vector2 Wheel;
    public readonly List<char> Chars = new();
    public readonly HashSet<KeyCode> KeysHeld = new();
    /// <summary>
    /// Resets only what belongs to a single frame. Position, buttons and held keys keep their
    /// values until the backend changes them.
    /// </summary>
    public void Clear() { Wheel = default; Chars.Clear(); }
}

/// <summary>
/// Per-frame input state. The mouse doubles as the primary touch (finger 0) while its left button is
/// held; injected touches (tests, multi-touch hosts) are reported beside it.
/// </summary>
public static class Input
{
    static readonly RawInput s_Raw = new();
    static readonly bool[] s_Held = new bool[3], s_Down = new bool[3], s_Up = new bool[3];
    static readonly HashSet<KeyCode> s_Keys = new(), s_KeysDown = new(), s_KeysUp = new(), s_PrevKeys = new();
    static readonly List<Touch> s_Touches = new();
    static readonly Dictionary<int, Touch> s_Injected = new();
    static readonly ConcurrentQueue<Action> s_Pending = new();
    static Vector3 s_MousePos, s_PrevMouse;
    static Vector2 s_Scroll;
    static string s_InputString = "";
    static Vector2 s_InjectedWheel;
    static readonly List<char> s_InjectedChars = new();
    static readonly HashSet<KeyCode> s_InjectedKeys = new();
    static readonly bool[] s_InjectedButtons = new bool[3];
    static bool s_InjectedMouse;
    static Vector2 s_InjectedMousePos;

    public static Vector3 mousePosition => s_MousePos;
    public static Vector2 mouseScrollDelta => s_Scroll;
    public static bool mousePresent => true;
    public static bool touchSupported => true;
    public static bool multiTouchEnabled { get; set; } = true;
    public static bool simulateMouseWithTouches { get; set; } = true;
    public static string inputString => s_InputString;
    public static bool anyKey => s_Keys.Count > 0 || s_Held[0] || s_Held[1] || s_Held[2];
    public static bool anyKeyDown => s_KeysDown.Count > 0 || s_Down[0] || s_Down[1] || s_Down[2];
    public static int touchCount => s_Touches.Count;
    /// <summary>
    /// Copies the list on each read; touchCount with GetTouch reads it without allocating.
    /// </summary>
    public static Touch[] touches => s_Touches.ToArray();
    public static Touch GetTouch(int index) => s_Touches[index];
    /// <summary>
    /// The range test comes first, so an unknown button number gives false instead of an index
    /// error.
    /// </summary>
    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && s_Held[b];
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && s_Down[b];
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && s_Up[b];
    public static bool GetKey(KeyCode k) => s_Keys.Contains(k);
    public static bool GetKeyDown(KeyCode k) => s_KeysDown.Contains(k);
    public static bool GetKeyUp(KeyCode k) => s_KeysUp.Contains(k);
    public static float GetAxis(string name) => 0f;
    public static IMECompositionMode imeCompositionMode { get; set; }
    public static string compositionString => "";

    internal static void BeginFrame(IPlatformBackend backend)
    {
        s_Raw.Clear();
        backend.PollInput(s_Raw);
        while (s_Pending.TryDequeue(out var a)) a();

        // Injected actions have run by now, so they count in this frame. Only their final state is
        // compared: a press and its release must be drained in different frames to be seen.
        Vector2 mp = s_InjectedMouse ? s_InjectedMousePos : s_Raw.MousePosition;
        s_PrevMouse = s_MousePos;
        s_MousePos = new Vector3(mp.x, mp.y, 0f);
        for (int i = 0; i < 3; i++)
        {
            bool now = s_Raw.MouseButtons[i] || s_InjectedButtons[i];
            // s_Held still has the previous frame's value here and must be overwritten last. A
            // button held for two frames gives down in the first, neither edge in the second and
            // up in the frame after.
            s_Down[i] = now && !s_Held[i];
            s_Up[i] = !now && s_Held[i];
            s_Held[i] = now;
        }
        s_Scroll = s_Raw.Wheel + s_InjectedWheel;
        // Injected wheel movement is used once, while injected buttons, keys and position last
        // until changed.
        s_InjectedWheel = default;

        // Steady frames type nothing: keep the shared empty string instead of building a new one.
        if (s_Raw.Chars.Count == 0 && s_InjectedChars.Count == 0) s_InputString = "";
        else
        {
            var chars = new System.Text.StringBuilder();
            foreach (var c in s_Raw.Chars) chars.Append(c);
            foreach (var c in s_InjectedChars) chars.Append(c);
            s_InjectedChars.Clear();
            s_InputString = chars.ToString();
        }

        // The old keys must be saved before s_Keys is refilled, as both edge sets come from the
        // difference. The sets are reused to avoid allocating each frame.
        s_PrevKeys.Clear(); s_PrevKeys.UnionWith(s_Keys);
        s_Keys.Clear(); s_Keys.UnionWith(s_Raw.KeysHeld); s_Keys.UnionWith(s_InjectedKeys);
        // Held mouse buttons also count as keys: i = 2 gives 325, which is Mouse2.
        for (int i = 0; i < 3; i++) if (s_Held[i]) s_Keys.Add(KeyCode.Mouse0 + i);
        s_KeysDown.Clear(); s_KeysUp.Clear();
        foreach (var k in s_Keys) if (!s_PrevKeys.Contains(k)) s_KeysDown.Add(k);
        foreach (var k in s_PrevKeys) if (!s_Keys.Contains(k)) s_KeysUp.Add(k);

        BuildTouches();
    }

    static void BuildTouches()
    {
        s_Touches.Clear();
        // The release frame is included because s_Held is already false then, and the Ended touch
        // would otherwise be lost.
        if (s_Down[0] || s_Held[0] || s_Up[0])
        {
            TouchPhase phase = s_Down[0] ? TouchPhase.Began : s_Up[0] ? TouchPhase.Ended
                : (s_MousePos - s_PrevMouse).sqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
            // The delta is zero on the first frame, so a jump of the pointer before the press does
            // not look like a drag.
            s_Touches.Add(new Touch
            {
                fingerId = 0, position = s_MousePos, rawPosition = s_MousePos,
                deltaPosition = s_Down[0] ? Vector2.zero : (Vector2)(s_MousePos - s_PrevMouse),
                deltaTime = Time.unscaledDeltaTime, tapCount = 1, phase = phase, pressure = 1f,
            });
        }
        if (s_Injected.Count == 0) return;
        // Walks a copy of the ids, because the loop removes and rewrites entries.
        foreach (var id in s_Injected.Keys.ToArray())
        {
            var t = s_Injected[id];
            // Touch is a struct, so the list gets its own copy and the changes below only affect
            // the next frame. An injected Began is reported once and then as Stationary until new
            // input comes; Ended or Canceled is reported once and then removed.
            s_Touches.Add(t);
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) s_Injected.Remove(id);
            else if (t.phase is TouchPhase.Began or TouchPhase.Moved) { t.phase = TouchPhase.Stationary; t.deltaPosition = Vector2.zero; s_Injected[id] = t; }
        }
    }

    internal static void Reset()
    {
        Array.Clear(s_Held); Array.Clear(s_Down); Array.Clear(s_Up); Array.Clear(s_InjectedButtons);
        s_Keys.Clear(); s_KeysDown.Clear(); s_KeysUp.Clear(); s_PrevKeys.Clear();
        s_Touches.Clear(); s_Injected.Clear(); s_InjectedKeys.Clear(); s_InjectedChars.Clear();
        // Queued actions are dropped without being run, so they cannot leak into the frames after
        // the reset.
        while (s_Pending.TryDequeue(out _)) { }
        s_MousePos = s_PrevMouse = default; s_Scroll = default; s_InjectedWheel = default;
        s_InputString = ""; s_InjectedMouse = false; s_InjectedMousePos = default;
    }

    /// <summary>Input made by tests or hosts; applied at the start of the next frame, from any thread.</summary>
    public static class Inject
    {
        /// <summary>
        /// From the first call on, the injected position replaces the backend's until Reset.
        /// </summary>
        public static void MouseMove(float x, float y) => s_Pending.Enqueue(() => { s_InjectedMouse = true; s_InjectedMousePos = new Vector2(x, y); });
        /// <summary>
        /// The button must be 0 to 2; the array is indexed only when BeginFrame runs the action.
        /// </summary>
        public static void MouseDown(int button = 0) => s_Pending.Enqueue(() => s_InjectedButtons[button] = true);
        public static void MouseUp(int button = 0) => s_Pending.Enqueue(() => s_InjectedButtons[button] = false);
        /// <summary>
        /// Adds up, so several calls before one frame give their sum.
        /// </summary>
        public static void Wheel(float dx, float dy) => s_Pending.Enqueue(() => s_InjectedWheel += new Vector2(dx, dy));
        public static void Text(string s) => s_Pending.Enqueue(() => s_InjectedChars.AddRange(s));
        public static void KeyDown(KeyCode k) => s_Pending.Enqueue(() => s_InjectedKeys.Add(k));
        public static void KeyUp(KeyCode k) => s_Pending.Enqueue(() => s_InjectedKeys.Remove(k));
        public static void Touch(int fingerId, TouchPhase phase, Vector2 position) => s_Pending.Enqueue(() =>
        {
            // A finger not yet known starts with a zero delta. One known at (10, 10) and now sent
            // to (15, 10) gets (5, 0).
            var prev = s_Injected.TryGetValue(fingerId, out var p) ? p.position : position;
            s_Injected[fingerId] = new Touch { fingerId = fingerId, phase = phase, position = position, rawPosition = position, deltaPosition = position - prev, tapCount = 1, pressure = 1f };
        });
    }
}

public enum IMECompositionMode { Auto = 0, On = 1, Off = 2 }
