using System.Collections;
using System.Globalization;
using Platform;

/// <summary>
/// Chooses one of five graphics tiers at start (the saved choice or the device's memory), applies the
/// tier's values and render resolution, and saves them to "userGraphic.txt".
/// </summary>
public static class GraphicQuality
{
    public static readonly List<int[]> _qualityList = new();
    public static ConfigHandler _initTable = new();
    public static bool _isSetResolution;

    /// <summary>The device memory in megabytes the tier is chosen from (tests set it).</summary>
    internal static Func<int> MemoryMb = () => SystemInfo.systemMemorySize;

    static readonly int[][] s_Tiers =
    {
        new[] { 0, 0, 0, 0, 0, 0 },
        new[] { 1, 0, 1, 0, 1, 1 },
        new[] { 1, 1, 2, 1, 2, 1 },
        new[] { 2, 2, 2, 1, 3, 1 },
        new[] { 2, 2, 2, 1, 3, 1 },
    };

    public static void Init()
    {
        _qualityList.Clear();
        foreach (var t in s_Tiers) _qualityList.Add((int[])t.Clone());
        _initTable = new ConfigHandler();
        _initTable.Open(AppConst.configPath + "userGraphic.txt");
        int device = GetPhoneGraphicLevel();
        string saved = _initTable.ReadValue("qualityLevel", device.ToString(CultureInfo.InvariantCulture));
        if (!int.TryParse(saved, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) || level < 0 || level >= _qualityList.Count)
        {
            // A broken saved choice falls back to what the device deserves instead of stopping start-up.
            Debug.LogWarning("<GraphicQuality> qualityLevel 无效: \"" + FileUtil.Quote(saved) + "\"，使用设备等级 " + device);
            level = device;
        }
        SetQuality(level.ToString(CultureInfo.InvariantCulture));
    }

    public static int GetPhoneGraphicLevel()
    {
        int mb = MemoryMb();
        if (mb > 11999) return 3;
        if (mb > 6000) return 2;
        AppConst.isLowMemMode = true;
        return 1;
    }

    public static void SetQuality(string str)
    {
        if (!int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) || level < 0 || level >= s_Tiers.Length)
        {
            Debugger.LogWarning("<GraphicQuality> 无效的画质等级: " + str);
            return;
        }
        if (_qualityList.Count == 0) foreach (var t in s_Tiers) _qualityList.Add((int[])t.Clone());
        var row = _qualityList[level];
        AppConst.qualityLevel = level;
        AppConst.qualityResolution = row[0];
        AppConst.qualityFraps = row[1];
        AppConst.qualityScence = row[2];
        AppConst.fxQuality = row[3];
        AppConst.graphicShader = row[4];
        // The tier's own HDR value governs (tier 1 has HDR on with the low frame-rate value).
        AppConst.graphicHDR = row[5] == 1;

        int w = AppConst.qualityResolution switch { 0 => 540, 1 => 720, _ => 860 };
        float aspect = (float)Screen.width / Screen.height;
        int h = (int)(w / (double)aspect);
        GraphicResolution = (w, h);
        Application.targetFrameRate = 30;
    }

    public static void WriteGraphic()
    {
        var t = _initTable;
        t.WriteValue("qualityLevel", AppConst.qualityLevel, true);
        t.WriteValue("qualityResolution", AppConst.qualityResolution, true);
        t.WriteValue("qualityFraps", AppConst.qualityFraps, true);
        t.WriteValue("qualityScence", AppConst.qualityScence, true);
        t.WriteValue("qualityFx", AppConst.fxQuality, true);
        t.WriteValue("graphicShader", AppConst.graphicShader, true);
        t.WriteValue("graphicHDR", AppConst.graphicHDR ? "1" : "0", false);
    }

    public static (int width, int height) GraphicResolution
    {
        get => _isSetResolution ? (AppConst.screenWidth, AppConst.screenHeight) : (Screen.width, Screen.height);
        set
        {
            _isSetResolution = true;
            SetDesignContentScale(value.width, value.height);
        }
    }

    public static void SetDesignContentScale(int w, int h)
    {
        int sw = Screen.width, sh = Screen.height;
        float a = (float)sw / sh;
        if ((float)w / h < a) w = (int)MathF.Floor(a * h);
        else if ((float)w / h > a) h = (int)MathF.Floor(w / a);
        // A render size above the screen's own only costs: on the desktop it would also grow the window
        // past the display. Keep the screen's size then (the aspect ratio is the same).
        if (w > sw) { w = sw; h = sh; }
        if (w < sw && w >= 1 && h >= 1)
        {
            AppConst.screenWidth = Math.Min(w, sw);
            AppConst.screenHeight = Math.Min(h, sh);
        }
        else
        {
            AppConst.screenWidth = w;
            AppConst.screenHeight = h;
        }
        Debugger.Log(string.Format(CultureInfo.InvariantCulture, "<GraphicQuality> 当前分辨率：{0}:{1}", AppConst.screenWidth, AppConst.screenHeight));
        if (w != sw || h != sh) Screen.SetResolution(w, h, true);
    }

    public static int GraphicFraps { get => Application.targetFrameRate; set => Application.targetFrameRate = value; }
    public static int GraphicScene { get => AppConst.qualityScence; set => AppConst.qualityScence = value; }
    public static int GraphicFx { get => AppConst.fxQuality; set => AppConst.fxQuality = value; }
    public static int GraphicShader { get => AppConst.graphicShader; set => AppConst.graphicShader = value; }
    public static bool GraphicHDR { get => AppConst.graphicHDR; set => AppConst.graphicHDR = value; }
}

/// <summary>
/// Raises the frame rate to 60 when the player touches the screen and lowers it to 30 after 30 s without
/// a touch; on request of the logic (bus -811227) it warms up the shader variants once.
/// </summary>
public sealed class FrameListener : MonoBehaviour
{
    public const string ShaderVariantsName = "prewarm_rirurav";

    public static FrameListener? inst;
    public float currenTime;
    public bool isRegular;
    public ShaderVariantCollection? shaderVariants;
    public bool IsSuccess;

    protected override void Awake()
    {
        inst = this;
        AMessageEvent.AddMessageListenerStr(MessageIds.ShaderWarmUpRequest, WarmUpShader);
    }

    public void SetRegularFrame(bool open, int frame)
    {
        isRegular = open;
        Application.targetFrameRate = frame;
    }

    protected override void Update()
    {
        if (isRegular) return;
        if (Input.GetMouseButtonDown(0) || TouchBegan())
        {
            currenTime = 0f;
            if (Application.targetFrameRate < 60) Application.targetFrameRate = 60;
        }
        currenTime += Time.unscaledDeltaTime;
        if (currenTime >= 30f && Application.targetFrameRate == 60) Application.targetFrameRate = 30;
    }

    static bool TouchBegan()
    {
        for (int i = 0; i < Input.touchCount; i++)
            if (Input.GetTouch(i).fingerId == 0 && Input.GetTouch(i).phase == TouchPhase.Began) return true;
        return false;
    }

    public void WarmUpShader(string response)
    {
        if (IsSuccess) return;
        var res = ResourceManager.instance;
        shaderVariants = res == null ? null : res.LoadAsset<ShaderVariantCollection>(ShaderVariantsName, 3, ShaderVariantsName, false);
        if (shaderVariants is null) return;
        StartCoroutine(WarmUp(shaderVariants));
    }

    IEnumerator WarmUp(ShaderVariantCollection variants)
    {
        yield return null;
        // Every variant in one call: the programs are built through the window backend now, not at first draw.
        IsSuccess = variants && variants.WarmUpProgressively(variants.variantCount);
        AMessageEvent.DoMessageStr(MessageIds.ShaderWarmUpResult, IsSuccess ? "True" : "False");
    }

    public void OnPointerClick(object eventData) { }
}

/// <summary>GPU models and the tier each deserves, for the logic.</summary>
public static class GraphicQualityGpu
{
    public static readonly Dictionary<string, Dictionary<string, int>> adrenoDic = Build();

    static Dictionary<string, Dictionary<string, int>> Build()
    {
        static Dictionary<string, int> Family(int[] two, int[] three)
        {
            var d = new Dictionary<string, int>();
            foreach (var m in two) d[m.ToString(CultureInfo.InvariantCulture)] = 2;
            foreach (var m in three) d[m.ToString(CultureInfo.InvariantCulture)] = 3;
            return d;
        }
        return new Dictionary<string, Dictionary<string, int>>
        {
            ["adreno"] = Family(new[] { 610, 612, 613, 615, 616, 618, 619, 620, 630, 640 },
                new[] { 642, 644, 650, 660, 710, 720, 722, 725, 730, 732, 735, 740, 750, 810, 820, 825, 830 }),
            ["mali-g"] = Family(new[] { 68, 610, 615 }, new[] { 71, 72, 76, 77, 78, 710, 715, 720, 925 }),
            ["mali-t"] = Family(Array.Empty<int>(), new[] { 880 }),
        };
    }
}
