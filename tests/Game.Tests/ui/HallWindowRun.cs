using Game.Tests.core;
using Platform;
using Platform.Testing;
using Xunit;

namespace Game.Tests.ui;

/// <summary>
/// The real sample package in a real window on the manual clock, with data folders of its own: started up
/// to the hall by <see cref="StartHall"/>, clicked through the window's pointer.
/// </summary>
sealed class HallWindowRun : IDisposable
{
    public readonly WindowHost Host;
    public readonly string Dir;

    public HallWindowRun(string title, string dirPrefix)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display");
        Dir = Path.Combine(Path.GetTempPath(), dirPrefix + Guid.NewGuid().ToString("N"));
        CoreFixture.ResetStatics();
        PlayerPrefs.Unload();
        Host = new WindowHost(title, 540, 960);
        Application.streamingAssetsPath = Repo.Package;
        Application.persistentDataPath = Path.Combine(Dir, "data");
        Application.temporaryCachePath = Path.Combine(Dir, "cache");
        Directory.CreateDirectory(Application.persistentDataPath);
    }

    /// <summary>A click of the window's pointer (see <see cref="EngineHost.Click"/>).</summary>
    public void Click(float x, float y) => Host.Click(x, y);

    public bool Step(int n) { Host.Step(n); return true; }

    /// <summary>Clicks the centre of a widget and lets the answer settle.</summary>
    public void ClickOn(Transform t) => HallWindowsTests.Click(Click, Step, t);

    /// <summary>Runs the first scene until start-up has ended, then a few frames for the hall to stand.</summary>
    public void StartHall()
    {
        Host.Loop.Start();
        HostBridge.Install();
        FirstScene.Register();
        SceneManager.LoadSceneImmediate(FirstScene.SceneName);
        for (int i = 0; i < 600 && Boot.instance!.StartupState == ""; i++) Host.Frame();
        Step(3);
    }

    bool m_Closed;

    /// <summary>Closes the window and puts the engine back; the folder and the pictures in it stay for the checks.</summary>
    public void CloseWindow()
    {
        if (m_Closed) return;
        m_Closed = true;
        Host.Dispose();
        CoreFixture.ResetStatics();
    }

    /// <summary>Closes the window if it is still open and removes the run's folder, also when a check failed.</summary>
    public void Dispose()
    {
        CloseWindow();
        try { if (Directory.Exists(Dir)) Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
