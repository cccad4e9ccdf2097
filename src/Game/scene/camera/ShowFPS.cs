using Platform;

/// <summary>Frame-rate readout: frames per second over an interval and the last frame's time.</summary>
public sealed class ShowFPS : MonoBehaviour
{
    public float updateInterval = 0.5f;
    public double lastInterval;
    public int frames;
    public float currFPS;
    public float currFrameMs;
    public UIText? uitxt;

    protected override void Start()
    {
        frames = 0;
        lastInterval = Time.realtimeSinceStartupAsDouble;
        if (uitxt is not null) uitxt.text = "";
    }

    protected override void Update()
    {
        frames++;
        currFrameMs = Time.deltaTime * 1000f;
        double now = Time.realtimeSinceStartupAsDouble;
        if (lastInterval + updateInterval < now)
        {
            currFPS = (float)(frames / (now - lastInterval));
            frames = 0;
            lastInterval = now;
        }
        if (uitxt is not null) uitxt.text = Format(currFPS, currFrameMs);
    }

    public static string Format(float fps, float ms)
        => "FPS:" + fps.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " " + ms.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + "ms";
}
