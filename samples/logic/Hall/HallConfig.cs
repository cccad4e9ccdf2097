using Platform;
using Platform.UI;
using SqliteDriver;

namespace Hall;

/// <summary>A room of the hall's configuration table "hall_room".</summary>
public sealed class HallRoomConf
{
    public int Sn;
    public string Name = "";
    public int Capacity;
    public int MinLevel;
    public int[] RewardIds = Array.Empty<int>();

    public static HallRoomConf Create(DataTable t) => new()
    {
        Sn = t.GetInt32(0),
        Name = t.GetString(1) ?? "",
        Capacity = t.GetInt32(2),
        MinLevel = t.IsDBNull(3) ? 0 : t.GetInt32(3),
        RewardIds = (int[])SqliteUtil.GetArrayData(t, 4, 11),
    };
}

/// <summary>A gift of "hall_gift": typed blob cells for its effects, tags and scale.</summary>
public sealed class HallGiftConf
{
    public int Sn;
    public string Name = "";
    public int Price;
    public string[] Tags = Array.Empty<string>();
    public float Scale;

    public static HallGiftConf Create(DataTable t) => new()
    {
        Sn = t.GetInt32(0),
        Name = t.GetString(1) ?? "",
        Price = t.GetInt32(2),
        Tags = (string[])SqliteUtil.GetArrayData(t, 6, 12),
        Scale = (float)SqliteUtil.GetArrayData(t, 7, 3),
    };
}

/// <summary>
/// The hall opens the three configuration databases (the copies start-up made in the persistent
/// resources folder, else the package's own) and shows a few records, read through the row cache, on
/// its first screen.
/// </summary>
public static class HallConfig
{
    public const string PanelName = "HallConfigPanel";
    public static readonly (EDataTableType type, string file)[] Databases =
    {
        (EDataTableType.COMMON, "CommonData.bytes"), (EDataTableType.HALL, "HallData.bytes"), (EDataTableType.QUILLFEN, "QuillfenData.bytes"),
    };

    public static void OpenDatabases()
    {
        foreach (var (type, file) in Databases)
        {
            string path = AppConst.resourcesPath + file;
            if (!File.Exists(path)) path = AppConst.packagePath + file;
            // A new entry into the logic opens the files anew.
            SqliteManager.CloseSql(type);
            SqliteManager.Initialize(type, path, s => Debugger.Log("<Hall> " + s), s => Debugger.LogError("<Hall> " + s));
        }
        ConfigHelper<HallRoomConf>.ClearCache();
        ConfigHelper<HallGiftConf>.ClearCache();
    }

    /// <summary>The lines of the panel: the first rooms and one gift, or what went wrong.</summary>
    public static List<string> Lines()
    {
        var lines = new List<string>();
        List<HallRoomConf>? rooms = null;
        try { rooms = ConfigHelper<HallRoomConf>.GetArrayList(EDataTableType.HALL, "hall_room", HallRoomConf.Create); }
        catch (Exception e) { Debugger.LogError("<Hall> hall_room: " + e.Message); }
        if (rooms is null || rooms.Count == 0) lines.Add("没有房间配置");
        else
            foreach (var r in rooms.Take(3))
                lines.Add(r.Name + " · " + r.Capacity + " 人 · 等级 " + r.MinLevel + " · 奖励 [" + string.Join(",", r.RewardIds) + "]");
        var helper = SqliteManager.GetSqLiteHelper(EDataTableType.HALL);
        int gifts = helper?.GetSelectCount("hall_gift") ?? 0;
        var gift = ConfigHelper<HallGiftConf>.Get(EDataTableType.HALL, 20001, "hall_gift", HallGiftConf.Create);
        lines.Add(gift is null ? "礼物配置 " + gifts : "礼物 " + gifts + " 种 · " + gift.Name + " " + gift.Price + " · " + string.Join("/", gift.Tags));
        return lines;
    }

    /// <summary>Shows the panel at the bottom of the hall's first screen.</summary>
    public static void ShowPanel()
    {
        var screen = GameObject.Find(HallScreen.ObjectName);
        if (!screen || GameObject.Find(PanelName)) return;
        OpenDatabases();
        var panel = new GameObject(PanelName, typeof(RectTransform)) { layer = screen!.layer };
        var rt = (RectTransform)panel.transform;
        rt.SetParent(screen.transform, false);
        rt.anchorMin = new Vector2(0.5f, 0f);
        rt.anchorMax = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(980, 420);
        rt.anchoredPosition = new Vector2(0, 330);
        panel.AddComponent<Image>().color = new Color(0.06f, 0.10f, 0.18f, 1f);
        var lines = Lines();
        for (int i = 0; i < lines.Count; i++)
        {
            var line = new GameObject("Line" + i, typeof(RectTransform)) { layer = panel.layer };
            var lrt = (RectTransform)line.transform;
            lrt.SetParent(rt, false);
            lrt.anchorMin = new Vector2(0f, 1f);
            lrt.anchorMax = new Vector2(1f, 1f);
            lrt.sizeDelta = new Vector2(-60, 80);
            lrt.anchoredPosition = new Vector2(0, -60 - 90 * i);
            var text = line.AddComponent<Text>();
            text.text = lines[i];
            text.fontSize = 36;
            text.color = new Color(0.9f, 0.92f, 0.97f, 1f);
            text.alignment = TextAnchor.MiddleLeft;
            text.raycastTarget = false;
        }
    }
}
