namespace Platform.Testing;

/// <summary>
/// Input for UI tests. Each helper injects its input and runs the one frame that applies it (input is read
/// at the start of a frame), so a test reads as the gestures a player makes.
/// </summary>
public abstract partial class EngineHost
{
    public void PointerMove(float x, float y) { Input.Inject.MouseMove(x, y); Frame(); }
    public void PointerMove(Vector2 p) => PointerMove(p.x, p.y);
    public void PointerDown(int button = 0) { Input.Inject.MouseDown(button); Frame(); }
    public void PointerUp(int button = 0) { Input.Inject.MouseUp(button); Frame(); }

    /// <summary>Moves onto the point, presses and releases there: three frames.</summary>
    public void Click(float x, float y)
    {
        PointerMove(x, y);
        PointerDown();
        PointerUp();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> even frames, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        PointerMove(from);
        PointerDown();
        for (int i = 1; i <= steps; i++) PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        PointerUp();
    }

    public void Wheel(float dx, float dy) { Input.Inject.Wheel(dx, dy); Frame(); }

    public void KeyDown(KeyCode key) { Input.Inject.KeyDown(key); Frame(); }
    public void KeyUp(KeyCode key) { Input.Inject.KeyUp(key); Frame(); }
    /// <summary>Presses and releases a key: two frames.</summary>
    public void Key(KeyCode key) { KeyDown(key); KeyUp(key); }
    public void Type(string text) { Input.Inject.Text(text); Frame(); }

    /// <summary>
    /// Two touches (fingers 0 and 1) on a horizontal line through <paramref name="centre"/>, starting
    /// <paramref name="fromDistance"/> apart and moving to <paramref name="toDistance"/> apart in
    /// <paramref name="steps"/> frames, then lifted: steps + 2 frames.
    /// </summary>
    public void Pinch(Vector2 centre, float fromDistance, float toDistance, int steps = 5)
    {
        void Both(TouchPhase phase, float distance)
        {
            var half = new Vector2(distance / 2f, 0f);
            Input.Inject.Touch(0, phase, centre - half);
            Input.Inject.Touch(1, phase, centre + half);
            Frame();
        }
        Both(TouchPhase.Began, fromDistance);
        for (int i = 1; i <= steps; i++) Both(TouchPhase.Moved, fromDistance + (toDistance - fromDistance) * i / steps);
        Both(TouchPhase.Ended, toDistance);
    }
}
