using Platform;
using Zorva;
using Zorva.Const;

/// <summary>
/// The shell's static state, put back to its first values in one place: the companion of the engine's own
/// <see cref="EngineLoop.ResetEngine"/>, for tests and for a restart of the process state. Running
/// transfers and connections are stopped first, so nothing writes into state that was just reset.
/// </summary>
internal static class ShellState
{
    internal static void Reset()
    {
        // Work still running on other threads first.
        MWebClient.ResetAll();
        NetManager.ResetForTests();
        ThreadManager.ResetQueue();
        HttpThread.ResetForTests();

        // Resources and the update; before the application configuration, whose first values win over
        // the resource defaults that share its fields.
        ResourceManager.ResetStatics();
        ResourcesConfig.Reset();
        UpdateManager.ResetStatics();
        DownLoadMgr.ResetForTests();
        FilePathName.ResetForTests();

        DaDianSystem.ResetForTests();
        Debugger.Close();
        Debugger.UseLog = false;
        Debugger._LogLevel = LogLevel.Log;
        Debugger.MSOnceLogDic.Clear();
        lock (Debugger.Lock) Debugger.MThreadLogLst.Clear();
        Debugger._gameConsoleGo = null;
        AppConst.ResetForTests();
        HostCalls.Reset();
        TimerManager.ResetClocks();
        lock (Boot.ms_lock) Boot.ms_MainThreadFuncLst.Clear();
        Boot.instance = null;
        ILCodeHelper._ins = null;
        UIRoot.instance = null;
        UIManager.ResetStatics();
        UIMod.ms_RedPointDic.Clear();
        UIMod.ms_isASync = false;
        UIButton.ms_ClickSoundHost = null;
        XJGame.GameLooper.Inst = null;
        FrameListener.inst = null;
        AMessageEvent.m_FuncDicStr.Clear();
        AMessageEvent.m_FuncDicObject.Clear();
        AMessageEvent.m_FuncDicTcp.Clear();
        Localization.isInited = false;
        GraphicQuality._isSetResolution = false;
        FirstScene.HostMode = false;
        CameraManager.Inst = null;

        // The network side.
        NetKManager.Instance = null;
        NetworkManager.instance = null;
        PeerClock.Source = null;
        KCPSocket.ClockSource = null;
        AliyunFileUploader.ResetForTests();
        Store.CookieValue = null;
        WebSettings.Current = new WebSettings();

        // The host bridge.
        ZV_SDKNative_Android.ResetBinding();
        ZV_SDKListener.ResetEnvironment();
        HostBridgeSettings.Current = new HostBridgeSettings();
    }
}
