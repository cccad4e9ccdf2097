/*
 * Runs start-up and a packaged read on the engine inside the test process. The first test injects
 * a fault through the HostCalls.NativeLoading hook and follows it to the failed state, the exit
 * code and the quit panel; the second counts the frames a coroutine waits on PackageRead.
 */
using System.Collections;
using Game.Tests.core;
using Platform;
using Xunit;

namespace Game.Tests.faults;

public class StartupFailureTests
{
    [Fact]
    public void A_fault_during_start_up_takes_the_failure_road_with_the_quit_panel_and_a_failing_exit_code()
    {
        using var f = new CoreFixture(realPackage: true);
        // The fault strikes inside the start-up task, when it reports that loading begins.
        HostCalls.NativeLoading = (value, _) => { if (value == 87) throw new OutOfMemoryException("test: no memory left"); };
        var boot = f.StartFirstScene();
        // True does not mean success here: the wait also ends on a failed start, as the Failed
        // state below shows.
        Assert.True(f.RunToDoInit(boot));
        Assert.Equal("Failed", boot.StartupState);
        Assert.Equal(ExitCodes.StartupFailed, ExitCodes.ForStartupState(boot.StartupState));
        var panel = UIRoot.instance!.transform.Find("IosQuit")!;
        Assert.True(panel.gameObject.activeSelf);
        Assert.Contains("start-up stopped on an error", panel.Find("box/txt")!.GetComponent<Platform.UI.Text>()!.text);
        Assert.DoesNotContain(f.EngineLog, e => e.text.Contains("<Hall> DoInit"));
    }

    sealed class Reader : MonoBehaviour
    {
        /// <summary>
        /// -1 means not reached yet, which lets the test wait for ResumedAt &gt;= 0.
        /// </summary>
        public int MadeAt = -1, ResumedAt = -1;
        public string File = "";
        protected override void Start() => StartCoroutine(Read());
        IEnumerator Read()
        {
            MadeAt = Time.frameCount;
            yield return new PackageRead(File);
            ResumedAt = Time.frameCount;
        }
    }

    [Fact]
    public void A_packaged_read_waits_exactly_one_frame()
    {
        using var f = new CoreFixture(realPackage: true);
        var r = new GameObject("reader").AddComponent<Reader>();
        // Set after AddComponent, so the test relies on Start, which begins the read, running
        // later.
        r.File = Path.Combine(f.Package, "app.txt");
        Assert.True(f.Host.RunUntil(() => r.ResumedAt >= 0, 10));
        Assert.Equal(1, r.ResumedAt - r.MadeAt);
    }
}
