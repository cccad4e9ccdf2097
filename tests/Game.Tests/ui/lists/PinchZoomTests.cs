using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui.lists;

/// <summary>Pinch zoom of a scroll view's content with injected touches.</summary>
public class PinchZoomTests : IDisposable
{
    readonly UIFixture F = new();
    public void Dispose() => F.Dispose();

    UIScrollView m_View = null!;
    UIScrollViewScaler m_Scaler = null!;

    void Build(float factor, float lower = 0, float upper = 2)
    {
        F.Window("Zoom");
        F.Start();
        var win = F.Open("Zoom");
        m_View = ListRig.View(win.transform, 400, 600);
        m_View.content!.sizeDelta = new Vector2(0, 1200);
        m_Scaler = m_View.gameObject.AddComponent<UIScrollViewScaler>();
        m_Scaler.scaleFactor = factor;
        m_Scaler._zoomLower = lower;
        m_Scaler._zoomUpper = upper;
        F.Host.Step(2);
    }

    Vector3 Scale => m_View.content!.localScale;
    Vector2 Centre => F.ScreenCentre(m_View.transform);

    // The first frame in which the fingers move only records where they are: the zoom follows from the second.
    [Theory]
    // factor, from distance, to distance, expected scale after five even steps
    [InlineData(0.001f, 100f, 300f, 1.16f)]
    [InlineData(0.001f, 300f, 100f, 0.84f)]
    [InlineData(0.01f, 100f, 400f, 2f)]        // above the upper limit: exactly the limit
    [InlineData(0.01f, 300f, 100f, 0f)]        // below the lower limit (0 by default): exactly the limit
    public void A_pinch_scales_by_the_change_of_the_fingers_distance_within_the_limits(float factor, float from, float to, float expected)
    {
        Build(factor);
        F.Host.Pinch(Centre, from, to, 5);
        Assert.Equal(expected, Scale.x, 4);
        Assert.Equal(Scale.x, Scale.y);
        Assert.Equal(Scale.x, Scale.z);
    }

    [Fact]
    public void Scrolling_is_off_while_pinching_and_back_when_both_fingers_are_lifted()
    {
        Build(0.001f);
        var c = Centre;
        Input.Inject.Touch(0, TouchPhase.Began, c - new Vector2(50, 0));
        Input.Inject.Touch(1, TouchPhase.Began, c + new Vector2(50, 0));
        F.Host.Frame();
        Input.Inject.Touch(0, TouchPhase.Moved, c - new Vector2(80, 0));
        F.Host.Frame();
        Assert.False(m_View.enabled);
        Input.Inject.Touch(1, TouchPhase.Ended, c + new Vector2(50, 0));
        F.Host.Frame();
        F.Host.Frame();
        Assert.False(m_View.enabled);                  // one finger still down
        Input.Inject.Touch(0, TouchPhase.Ended, c - new Vector2(80, 0));
        F.Host.Frame();
        F.Host.Frame();
        Assert.True(m_View.enabled);
    }

    void Touch(int finger, TouchPhase phase, float x) => Input.Inject.Touch(finger, phase, Centre + new Vector2(x, 0));

    [Fact]
    public void A_new_finger_starts_a_new_pinch_from_where_the_pair_stands_and_a_third_one_changes_nothing()
    {
        Build(0.001f);
        Touch(0, TouchPhase.Began, -50); Touch(1, TouchPhase.Began, 50); F.Host.Frame();
        Touch(1, TouchPhase.Moved, 60); F.Host.Frame();
        Touch(1, TouchPhase.Moved, 110); F.Host.Frame();
        Assert.Equal(1.05f, Scale.x, 4);
        // Finger 1 lifts while finger 0 still moves, then finger 2 comes down far away.
        Touch(1, TouchPhase.Ended, 110); Touch(0, TouchPhase.Moved, -55); F.Host.Frame();
        Assert.Equal(1.055f, Scale.x, 4);
        F.Host.Frame();
        Touch(2, TouchPhase.Began, 300); Touch(0, TouchPhase.Moved, -60); F.Host.Frame();
        Assert.Equal(1.055f, Scale.x, 4);              // measured against the old pair it would jump by 195
        Touch(2, TouchPhase.Moved, 320); F.Host.Frame();
        Assert.Equal(1.075f, Scale.x, 4);
        // A third finger: nothing zooms and nothing is recorded while three are down, so the pair's next step
        // is measured from where it stood before (finger 2 at 320): 290 at once.
        Touch(3, TouchPhase.Began, 0); Touch(2, TouchPhase.Moved, 600); F.Host.Frame();
        Touch(3, TouchPhase.Ended, 0); F.Host.Frame();
        Assert.Equal(1.075f, Scale.x, 4);
        Touch(2, TouchPhase.Moved, 610); F.Host.Frame();
        Assert.Equal(1.365f, Scale.x, 4);
        Touch(2, TouchPhase.Moved, 620); F.Host.Frame();
        Assert.Equal(1.375f, Scale.x, 4);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Under_any_touch_sequence_every_axis_of_the_scale_stays_within_the_limits(int seed)
    {
        Build(0.01f, lower: 0.5f, upper: 1.5f);
        m_View.content!.localScale = new Vector3(1, 1.4f, 0.6f);
        var rng = new Random(seed);
        var down = new Dictionary<int, Vector2>();
        int changes = 0;
        var before = Scale;
        for (int frame = 0; frame < 300; frame++)
        {
            int finger = rng.Next(3);
            var p = Centre + new Vector2(rng.Next(-300, 300), rng.Next(-300, 300));
            if (!down.ContainsKey(finger)) { Input.Inject.Touch(finger, TouchPhase.Began, p); down[finger] = p; }
            else if (rng.Next(3) == 0) { Input.Inject.Touch(finger, TouchPhase.Ended, down[finger]); down.Remove(finger); }
            else { Input.Inject.Touch(finger, TouchPhase.Moved, p); down[finger] = p; }
            F.Host.Frame();
            var s = Scale;
            if (s != before) changes++;
            before = s;
            Assert.InRange(s.x, 0.5f, 1.5f);
            Assert.InRange(s.y, 0.5f, 1.5f);
            Assert.InRange(s.z, 0.5f, 1.5f);
        }
        Assert.True(changes > 5, "the sequence zoomed " + changes + " times");
        foreach (var (finger, p) in down) Input.Inject.Touch(finger, TouchPhase.Ended, p);
        F.Host.Step(2);
        Assert.True(m_View.enabled);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void One_or_three_touches_leave_the_pinch_as_it_was_and_the_same_pair_goes_on_from_where_it_stood(int touches)
    {
        Build(0.001f);
        Touch(0, TouchPhase.Began, -50); Touch(1, TouchPhase.Began, 50); F.Host.Frame();
        Touch(1, TouchPhase.Moved, 60); F.Host.Frame();
        Touch(1, TouchPhase.Moved, 70); F.Host.Frame();
        Assert.True(m_Scaler.IsMoving);
        Assert.Equal(1.01f, Scale.x, 4);
        if (touches == 1)
        {
            // Finger 1 lifts while finger 0 moves: the last two-finger step, then one finger alone.
            Touch(1, TouchPhase.Ended, 70); Touch(0, TouchPhase.Moved, -55); F.Host.Frame();
            Assert.Equal(1.015f, Scale.x, 4);
            for (int i = 0; i < 3; i++) { Touch(0, TouchPhase.Moved, -60 - i * 10); F.Host.Frame(); }
            Assert.True(m_Scaler.IsMoving);
            Assert.False(m_View.enabled);
            Assert.Equal(1.015f, Scale.x, 4);
            // A finger put down again is a new pair: it starts from where it stands.
            Touch(1, TouchPhase.Began, 200); F.Host.Frame();
            Touch(1, TouchPhase.Moved, 210); F.Host.Frame();
            Touch(1, TouchPhase.Moved, 220); F.Host.Frame();
            Assert.Equal(1.025f, Scale.x, 4);
        }
        else
        {
            Touch(2, TouchPhase.Began, 300); F.Host.Frame();
            Touch(2, TouchPhase.Moved, 320); F.Host.Frame();
            Touch(2, TouchPhase.Ended, 320); F.Host.Frame();
            Assert.True(m_Scaler.IsMoving);
            Assert.Equal(1.01f, Scale.x, 4);
            // The pair moves on: its first step is measured from where it was last recorded.
            Touch(1, TouchPhase.Moved, 80); F.Host.Frame();
            Assert.Equal(1.02f, Scale.x, 4);
        }
    }
}
