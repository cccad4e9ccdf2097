/*
 * Holds the shell's settings as static fields that any code may read or overwrite, without locks.
 * Init fills them from app.txt, the preference store, version.txt and user.txt; its later steps
 * build on earlier ones, as IS_DEV and IsImport decide the hosts and the download address.
 * Afterwards the resource-server methods change updateHost and downloadURL as servers are picked.
 * The game-parameter record is built at its first use, and the remaining methods are small helpers
 * for the clipboard, links and transforms.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using Platform;

/// <summary>
/// The shell's configuration and shared run-time state: folders, addresses and switches from "app.txt",
/// versions from "version.txt", the switch in "user.txt", developer overrides from the preference store,
/// the resource-server selection, display and quality values and the game-parameter record. Everything
/// is public: the logic modules read and write these fields directly.
/// </summary>
public static class AppConst
{
    // ---- settings of the build ----------------------------------------------------------------
    public const string DefaultDaDianUrl = "https://log.zorva.invalid/dadian";
    /// <summary>
    /// In force only until Init, which puts the package's value, or an empty text, in its place.
    /// </summary>
    public const string DefaultQuillServerUrl = "http://192.168.0.2:8801/gate";
    public const string ServerHostProduction = "gate.zorva.invalid";
    public const string ServerHostTest = "gate-test.zorva.invalid";
    public const string ServerHostLocal = "192.168.0.2:8801";

    // ---- folders ------------------------------------------------------------------------------
    public static string configPath => Application.persistentDataPath + "/Config/";
    /// <summary>
    /// The folder properties are worked out at each read, so they are right only once Program has
    /// set the Application paths. They end in "/", so a file name is appended directly, as Init
    /// does with configPath + "user.txt".
    /// </summary>
    public static string logPath => Application.persistentDataPath + "/Log/";
    public static string resourcesPath => Application.persistentDataPath + "/Resources/";
    public static string tempPath => Application.persistentDataPath + "/UseAbInfo/";
    public static string packagePath => Application.streamingAssetsPath + "/";
    public static string packageDataPath => Application.streamingAssetsPath + "/Data/";
    public static string packageABPath => Application.streamingAssetsPath + "/assetbundle/";
    public const string resPath = "/assets/";
    /// <summary>
    /// Part of the download address, so it has to match the folder name on the resource server.
    /// </summary>
    public const string platformName = "android";
    public const int platform = 24;

    // ---- environments -------------------------------------------------------------------------
    public static bool IS_DEV;
    /// <summary>
    /// No key of app.txt sets this. It comes from the stored developer mode or, in an import build,
    /// from the stored server number; when neither applies, Init leaves the value it had.
    /// </summary>
    public static bool IS_PRE;
    /// <summary>
    /// Decides three things in Init: the "-import" part of the download address, which version text
    /// becomes AppVersion, and whether the developer mode may touch IS_PRE.
    /// </summary>
    public static bool IsImport;

    // ---- servers ------------------------------------------------------------------------------
    public static string webVersionHost = "";
    public static string webVersionHost2 = "";
    public static string webServerListHost = "";
    /// <summary>
    /// Joined to platformName with nothing in between, so it has to end in "/".
    /// </summary>
    public static string updateHost = "";
    /// <summary>
    /// May name several servers separated by ";"; GetRandCdnPath splits them.
    /// </summary>
    public static string updateHost_bk = "";
    /// <summary>
    /// Init fills this and loginPort only while they are empty, so a value set beforehand wins over
    /// app.txt.
    /// </summary>
    public static string loginHost = "";
    public static string loginPort = "";
    public static string codeURL = "";
    public static string msDaDianUrl = DefaultDaDianUrl;
    public static string quillservertmpUrl = DefaultQuillServerUrl;
    public static int quillservertmpSid;
    /// <summary>
    /// Derived from a host, platformName, IsImport and IS_DEV; a change to one of those does not
    /// show here until Init or RandDownLoadUrl runs.
    /// </summary>
    public static string downloadURL = "";
    /// <summary>
    /// The backup servers not handed out yet. GetRandCdnPath takes from the front and refills the
    /// list when it is empty.
    /// </summary>
    public static readonly List<string> bkCdnLst = new();

    // ---- versions -----------------------------------------------------------------------------
    public static string AppVersion = "";
    public static string ImportAppVersion = "";
    public static int ms_resVer;
    public static int ms_PackVer;
    public static string QfVersion = "";
    public static string currenrVersion = "";
    public static string realVersion = "";

    // ---- modes and limits ---------------------------------------------------------------------
    public static int platID;
    /// <summary>
    /// First values such as this one hold only until Init, whose own default for a missing key can
    /// differ: lngType starts at 1 here but becomes 0 there.
    /// </summary>
    public static int devModel = 1;
    public static int resourceMode;
    public static int lngType = 1;
    public static int msgCacheLimit;
    public static int audioClipLimit;
    public static int connectTimeOut;
    public static int runPlatform;
    public static int targetFrame = 30;
    public static int Server;

    // ---- switches -----------------------------------------------------------------------------
    public static bool EnableLog;
    public static bool EnableGrabWebRequest;
    public static bool autoDestroyUI;
    public static bool isQuickStartGame = true;
    public static bool isOpenGuest;
    public static bool IsArraign;
    public static bool msHotFixOpen;
    public static bool isSelectQuillServer;
    public static bool ms_isFenBao;
    public static bool isABSuffix;
    public static bool ms_isInsideAllButCharacter = true;
    public static bool isDebugSDK = true;
    public static bool ms_isInsideQuilfen;
    public static bool ms_isInsideObs;
    public static bool ms_isInsideCardGame;
    public static bool isHuaWei;
    public static bool _isShowMatchBtn;
    public static bool msImportTotal;
    public static bool EnableUWA;
    public static bool loginOverride;
    public static bool isJumpRommid;
    public static bool isUseQuillPlatform = true;
    public static bool isLowMemMode;
    public static bool msIsUIDealCatche;
    public static bool isOpenTarvoInput;

    // ---- texts --------------------------------------------------------------------------------
    public static string umengcode = "";
    public static string hideFuncStr = "";
    public static string ms_FileIndexName = "";
    public static string ClientMac = "";
    public static string DeviceModel = "";
    public static string DeviceNum = "";
    public static string DeviceType = "";
    public static string DeviceVersion = "";

    // ---- display and quality ------------------------------------------------------------------
    public static int designWidth = 750;
    public static int designHeight = 1334;
    public static float offsetY;
    /// <summary>
    /// Read once, when the class is initialised; a later change of the window size does not reach
    /// these two fields by itself.
    /// </summary>
    public static int screenWidth = Screen.width;
    public static int screenHeight = Screen.height;
    public static int qualityLevel = 3;
    public static int qualityResolution = 1;
    public static int qualityFraps;
    public static int qualityScence = 2;
    public static int fxQuality;
    public static int graphicShader = 2;
    public static bool graphicHDR = true;

    // ---- platform-service identifiers (settings of the build; nothing in the shell reads them) ----
    public static string shanYanAppKey = "";
    public static string umsocialKey = "";
    public static string qqAppId = "";
    public static string qqAppSecret = "";
    public static string wechatAppId = "";
    public static string wechatAppSecret = "";
    public static string universalLink = "";
    public static string appleID = "";

    // ---- the game-parameter record ------------------------------------------------------------
    static readonly (string name, bool isInt)[] s_GameParamMembers =
    {
        ("roomId", true), ("roomType", true), ("gameArea", false), ("roleNum", true), ("roomSeatNum", true),
        ("cid", true), ("typeId", false), ("chanelName", false), ("subchannel", false), ("curGameID", true),
        ("quill_open_eiji_switch", true), ("backToMidPage", true), ("entrance_type", true), ("deskType", true),
        ("gameid", true), ("pcid", true), ("examine", true), ("routeType", false), ("routeParams", false),
        ("loadingTime", false), ("gameMode", false), ("followuid", false), ("serverType", true),
    };

    /// <summary>
    /// The raw record, null until _gameParamInfo is first read. Code that needs the members should
    /// go through the property.
    /// </summary>
    public static JObject? gameParamInfo;

    /// <summary>
    /// Builds the record on the first read with each member of the table present, so readers find a
    /// value of the right kind before anything was set. Assigning null makes the next read build a
    /// new one.
    /// </summary>
    public static JObject _gameParamInfo
    {
        get
        {
            if (gameParamInfo is null)
            {
                var o = new JObject();
                // Number members start as 0 and text members as "": "roomId" is 0, "typeId" is "".
                foreach (var (name, isInt) in s_GameParamMembers) o[name] = isInt ? new JValue(0) : new JValue("");
                gameParamInfo = o;
            }
            return gameParamInfo;
        }
        set => gameParamInfo = value;
    }

    /// <summary>Resets the first 22 members; "serverType" keeps its value.</summary>
    public static void ClearGameParam()
    {
        // Reading through the property creates the record if there is none yet, so this also works
        // as a first call.
        var o = _gameParamInfo;
        // The table has 23 entries and the loop ends at index 21, which spares the last one,
        // "serverType". A new member that should be reset must therefore go before it.
        for (int i = 0; i < s_GameParamMembers.Length - 1; i++)
        {
            var (name, isInt) = s_GameParamMembers[i];
            o[name] = isInt ? new JValue(0) : new JValue("");
        }
    }

    /// <summary>
    /// The switch from app.txt counts only in a development build; read this and not the field.
    /// </summary>
    public static bool isShowMatchBtn => _isShowMatchBtn && IS_DEV;

    // ---- reading the configuration ------------------------------------------------------------

    static int ReadInt(ConfigHandler h, string key, string def)
    {
        // def serves twice: as the value of a missing key and as the fallback for text that is no
        // number. It must be a valid integer itself, or the int.Parse below throws.
        var v = h.ReadValue(key, def);
        // A sign and blanks around the number are accepted, so " -5 " gives -5; "12.5" and "" fall
        // back to the default with a warning.
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int r)) return r;
        Debugger.LogWarning("<AppConst> " + key + " 不是整数: \"" + FileUtil.Quote(v) + "\"，使用默认值 " + def);
        return int.Parse(def, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Works like ReadInt, with TryParseBool as the test. "1" is not a bool here: it logs a warning
    /// and yields the default.
    /// </summary>
    static bool ReadBool(ConfigHandler h, string key, string def)
    {
        var v = h.ReadValue(key, def);
        if (TryParseBool(v, out bool r)) return r;
        Debugger.LogWarning("<AppConst> " + key + " 不是布尔值: \"" + FileUtil.Quote(v) + "\"，使用默认值 " + def);
        return bool.Parse(def);
    }

    /// <summary>"true" or "false" in any letter case, with blanks around allowed.</summary>
    public static bool TryParseBool(string? v, out bool result)
    {
        // A failed parse also leaves false in result, so callers have to check the return value: "
        // True " returns true with result true, "yes" returns false.
        result = false;
        if (v is null) return false;
        var t = v.Trim();
        if (t.Equals("true", StringComparison.OrdinalIgnoreCase)) { result = true; return true; }
        if (t.Equals("false", StringComparison.OrdinalIgnoreCase)) { result = false; return true; }
        return false;
    }

    // Its own method: compiling Init then does not load the JSON library for a branch most starts never take.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void ApplyImportServer(int devServer)
    {
        // Number 3 marks the game-parameter record, creating it if needed, and 2 turns IS_PRE on;
        // other numbers change nothing.
        if (devServer == 3) _gameParamInfo["serverType"] = 1;
        else if (devServer == 2) IS_PRE = true;
    }

    /// <summary>
    /// The order of the steps counts: IsImport and IS_DEV must be final before the hosts are
    /// chosen, and the hosts before downloadURL is put together. A bad number or bool does not stop
    /// the start, since the readers warn and use the default.
    /// </summary>
    public static void Init()
    {
        var app = new ConfigHandler();
        app.OpenFromStreamingAssets("app.txt");

        IsImport = ReadBool(app, "Import", "false");
        platID = ReadInt(app, "PlatID", "1");
        devModel = ReadInt(app, "DevModel", "1");
        EnableGrabWebRequest = ReadBool(app, "EnableGrabWebRequest", "false");
        // Only the number 1 turns this on. The key is HallDevModel, apart from DevModel, which
        // fills devModel above.
        IS_DEV = ReadInt(app, "HallDevModel", "0") == 1;
        ImportAppVersion = app.ReadValue("ImportAppVersion", "");

        // A missing preference gives 0, which matches no case below, so the package's own values
        // stand.
        int devMode = PlayerPrefs.GetInt("HallDevMode", 0);
        int devServer = PlayerPrefs.GetInt("HallDevModeServer", 0);
        // The stored mode overrides IS_DEV from app.txt: 1 turns it on, 2 and 3 turn it off.
        // IS_PRE follows only in a build that is not an import: off for 1 and 2, on for 3. In an
        // import build it is left to ApplyImportServer.
        switch (devMode)
        {
            case 1: IS_DEV = true; if (!IsImport) IS_PRE = false; break;
            case 2: IS_DEV = false; if (!IsImport) IS_PRE = false; break;
            case 3: IS_DEV = false; if (!IsImport) IS_PRE = true; break;
        }
        if (IsImport) ApplyImportServer(devServer);

        EnableLog = ReadBool(app, "EnableLog", "false");
        autoDestroyUI = ReadBool(app, "AutoDestroyUI", "false");
        webVersionHost = app.ReadValue("VersionHost", "");
        webVersionHost2 = app.ReadValue("VersionHost2", "");
        // Kept in a local because it replaces both version hosts further down, and only when
        // IS_DEV is on.
        string versionHostTest = app.ReadValue("VersionHostTest", "");
        webServerListHost = app.ReadValue("ServerListHost", "");
        updateHost = app.ReadValue("UpdateHost", "");
        updateHost_bk = app.ReadValue("UpdateHostBackup", "");
        // The check keeps a host that was set before Init ran, or by an earlier run of it.
        if (string.IsNullOrEmpty(loginHost)) loginHost = app.ReadValue("LoginHost", "");
        if (string.IsNullOrEmpty(loginPort)) loginPort = app.ReadValue("LoginPort", "");
        codeURL = app.ReadValue("CodeURL", "");
        resourceMode = ReadInt(app, "ResourceMode", "0");
        lngType = ReadInt(app, "Language", "0");
        msgCacheLimit = ReadInt(app, "MsgCacheLimit", "50");
        audioClipLimit = ReadInt(app, "AudioClipLimit", "10");
        connectTimeOut = ReadInt(app, "ConnectTimeOut", "3");
        isQuickStartGame = ReadBool(app, "isQuickStartGame", "true");
        // The program's --host switch wins over the package here too, as it does when Boot is created.
        isOpenGuest = ReadBool(app, "isOpenGuest", "true") && !FirstScene.HostMode;
        IsArraign = ReadBool(app, "isArraign", "true");
        umengcode = app.ReadValue("UmengCode", "0");
        msHotFixOpen = ReadBool(app, "hotFixOpen", "false");
        isSelectQuillServer = ReadBool(app, "isSelectQuillServer", "false");
        ms_isFenBao = ReadBool(app, "isFenBao", "false");
        isABSuffix = ReadBool(app, "isABSuffix", "false");
        // The key's name differs from the field's, so a search for the field name in app.txt finds
        // nothing.
        ms_isInsideAllButCharacter = ReadBool(app, "isInsideHallButCharacter", "true");
        isDebugSDK = ReadBool(app, "DebugSDK", "false");
        ms_isInsideQuilfen = ReadBool(app, "isInsideQuilfen", "false");
        ms_isInsideObs = ReadBool(app, "isInsideObs", "false");
        ms_isInsideCardGame = ReadBool(app, "isInsideCardGame", "false");
        isHuaWei = ReadBool(app, "isHuaWei", "false");
        // This code turns the switch on even where the package says false, so it has to come after
        // both values are read.
        if (umengcode == "2201") isHuaWei = true;
        quillservertmpUrl = app.ReadValue("QuillfenHost", "");
        string quillHostTest = app.ReadValue("QuillfenHostTest", "");
        runPlatform = (int)Application.platform;

        var ver = new ConfigHandler();
        ver.OpenFromStreamingAssets("version.txt");
        ms_resVer = ReadInt(ver, "Resource_Version", "0");
        QfVersion = ver.ReadValue("Qf_Version", "0");

        msDaDianUrl = app.ReadValue("daDianUrl", "");
        _isShowMatchBtn = ReadBool(app, "isShowMatchBtn", "false");
        msImportTotal = ReadBool(app, "ImportTotal", "true");

        // A development build replaces the production addresses by the test ones, and both version
        // hosts get the same. This has to follow the reads above, which would otherwise overwrite
        // it. The test keys default to an empty text, so a development package needs them filled.
        if (IS_DEV)
        {
            webVersionHost = versionHostTest;
            webVersionHost2 = versionHostTest;
            quillservertmpUrl = quillHostTest;
        }

        EnableUWA = ReadBool(app, "EnableUWA", "false");
        Debugger.Log("<AppConst> ！！！！！！！！！测试！！！！！！！！！");

        var user = new ConfigHandler();
        user.Open(configPath + "user.txt");
        // Any value but exactly "1" switches the SDK off; a missing key counts as "1". Setting
        // platID here, after app.txt was read, makes the player's file win over the package.
        if (user.ReadValue("SDKON_OFF", "1") != "1")
        {
            Debugger.Log("<AppConst> 不使用sdk！");
            platID = 1;
        }

        // With updateHost "H/", an import build in development gets "H/android-import-test/" and a
        // plain one "H/android/". RandDownLoadUrl repeats this rule, so change both together.
        downloadURL = updateHost + platformName + (IsImport ? "-import" : "") + (IS_DEV ? "-test" : "") + "/";
        AppVersion = IsImport ? ImportAppVersion : Application.version;
    }

    // ---- resource-server selection ------------------------------------------------------------

    public static string GetRandCdnPath()
    {
        // Refills only when the list has run out. Empty pieces are skipped, so "a;;b;" gives a and
        // b, and a null text counts as empty.
        if (bkCdnLst.Count == 0)
            foreach (var s in (updateHost_bk ?? "").Split(';'))
                if (s.Length > 0) bkCdnLst.Add(s);
        // Still empty after the refill: no backup is configured, and the empty text tells
        // RandDownLoadUrl to use updateHost.
        if (bkCdnLst.Count == 0) return "";
        // Servers leave in the order of the text, not at random: with "a;b" successive calls
        // return a, b, then a again after a refill.
        var r = bkCdnLst[0];
        bkCdnLst.RemoveAt(0);
        return r;
    }

    public static void RandDownLoadUrl()
    {
        // Each call moves on to the next backup server and rebuilds downloadURL from it, while
        // updateHost stays as it is. Nothing is put between host and platformName, so a backup
        // entry needs its own "/" at the end.
        var host = GetRandCdnPath();
        if (string.IsNullOrEmpty(host)) host = updateHost;
        downloadURL = host + platformName + (IsImport ? "-import" : "") + (IS_DEV ? "-test" : "") + "/";
    }

    public static void ReSetUpdateHost(string IpStr)
    {
        Debugger.Log("cdn.." + IpStr);
        // Expects a JSON-like list of hosts as text. A null counts as empty, and a text without a
        // comma is used whole.
        var pieces = (IpStr ?? "").Split(',');
        string chosen = pieces.Length < 2 ? pieces[0] : pieces[Random.Shared.Next(0, pieces.Length - 1)];
        // "\/" is the JSON escape of "/": it becomes "/" (dropping it would turn "http:\/\/a" into "http:a").
        chosen = chosen.Replace("[", "").Replace("]", "").Replace("\"", "").Replace("\\/", "/");
        // The stripped host gets its closing "/" here: the text ["H\/x"] ends up as H/x/.
        // downloadURL is not touched and keeps the old address until it is built again.
        updateHost = chosen + "/";
        Debugger.Log("use..cdn.." + updateHost);
    }

    public static void UseDefaultUpdateHost()
    {
        updateHost = updateHost_bk;
        Debugger.LogWarning("use..cdn..backup.." + updateHost_bk);
    }

    /// <summary>
    /// Depends on the Server field alone. A number outside 0 to 2 gives an empty text, which
    /// callers have to check before connecting.
    /// </summary>
    public static string GetServerURL() => Server switch
    {
        0 => "ws://" + ServerHostProduction + "/ws",
        1 => "ws://" + ServerHostTest + "/ws",
        2 => "ws://" + ServerHostLocal + "/ws",
        _ => "",
    };

    /// <summary>
    /// An empty name counts as hidden. The test looks for the name anywhere in the text, without
    /// separators: with hideFuncStr "shop,mail" the names "shop" and "mail" are hidden, but so is
    /// "ma".
    /// </summary>
    public static bool isHideFuncButton(string F) => string.IsNullOrEmpty(F) || (hideFuncStr ?? "").Contains(F, StringComparison.Ordinal);

    /// <summary>
    /// A null text is stored as an empty one.
    /// </summary>
    public static void CopyToClipboard(string Info) => GUIUtility.systemCopyBuffer = Info ?? "";
    public static void OpenUrl(string Path) => Application.OpenURL(Path);

    // ---- transform setters --------------------------------------------------------------------

    public static void SetPosition(Transform? t, float x, float y, float z) { if (t) t!.position = new Vector3(x, y, z); }
    /// <summary>
    /// The "if (t)" in these setters covers both a null and a destroyed transform, so logic code
    /// may call them with a reference that has gone stale; nothing happens then.
    /// </summary>
    public static void SetLocalPosition(Transform? t, float x, float y, float z) { if (t) t!.localPosition = new Vector3(x, y, z); }
    public static void SetAngles(Transform? t, float x, float y, float z) { if (t) t!.eulerAngles = new Vector3(x, y, z); }
    public static void SetLocalAngles(Transform? t, float x, float y, float z) { if (t) t!.localEulerAngles = new Vector3(x, y, z); }
    /// <summary>
    /// Takes degrees like SetAngles, but goes through a quaternion instead of the euler property.
    /// </summary>
    public static void SetRotation(Transform? t, float x, float y, float z) { if (t) t!.rotation = Quaternion.Euler(x, y, z); }
    public static void SetLoaclRotation(Transform? t, float x, float y, float z) { if (t) t!.localRotation = Quaternion.Euler(x, y, z); }
    public static void SetLocalScal(Transform? t, float x, float y, float z) { if (t) t!.localScale = new Vector3(x, y, z); }
    /// <summary>Both offsets of a rectangle transform to (0, 0): it fills its anchors. Other transforms are left alone.</summary>
    public static void SetStretchZero(Transform? t)
    {
        // The type test turns away null and plain transforms; the second test is for a rectangle
        // transform that was already destroyed.
        if (t is not RectTransform rt || !rt) return;
        rt.offsetMin = Vector2.zero;
        rt.offsetMax = Vector2.zero;
    }

    /// <summary>Puts every field back to its first value (tests, a restart of the process state).</summary>
    internal static void ResetForTests()
    {
        IS_DEV = IS_PRE = IsImport = false;
        webVersionHost = webVersionHost2 = webServerListHost = updateHost = updateHost_bk = "";
        loginHost = loginPort = codeURL = downloadURL = "";
        // These addresses go back to the build's constants, not to empty texts as the hosts above
        // do.
        msDaDianUrl = DefaultDaDianUrl; quillservertmpUrl = DefaultQuillServerUrl; quillservertmpSid = 0;
        bkCdnLst.Clear();
        AppVersion = ImportAppVersion = QfVersion = currenrVersion = realVersion = "";
        ms_resVer = ms_PackVer = 0;
        // The numbers repeat the initial values at the declarations, such as lngType 1, and not
        // Init's defaults; a changed initial value has to be changed here too.
        platID = 0; devModel = 1; resourceMode = 0; lngType = 1; msgCacheLimit = audioClipLimit = connectTimeOut = 0;
        targetFrame = 30; Server = 0;
        EnableLog = EnableGrabWebRequest = autoDestroyUI = false; isQuickStartGame = true; isOpenGuest = false;
        IsArraign = msHotFixOpen = isSelectQuillServer = ms_isFenBao = isABSuffix = false;
        ms_isInsideAllButCharacter = true; isDebugSDK = true;
        ms_isInsideQuilfen = ms_isInsideObs = ms_isInsideCardGame = isHuaWei = _isShowMatchBtn = false;
        msImportTotal = EnableUWA = loginOverride = isJumpRommid = false; isUseQuillPlatform = true;
        isLowMemMode = msIsUIDealCatche = isOpenTarvoInput = false;
        umengcode = hideFuncStr = ms_FileIndexName = "";
        designWidth = 750; designHeight = 1334; offsetY = 0;
        qualityLevel = 3; qualityResolution = 1; qualityFraps = 0; qualityScence = 2; fxQuality = 0; graphicShader = 2; graphicHDR = true;
        // Dropping the record makes the next read of _gameParamInfo build a new one, "serverType"
        // included, which ClearGameParam would have kept.
        gameParamInfo = null;
    }
}
