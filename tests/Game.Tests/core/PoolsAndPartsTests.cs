using Platform;
using Platform.UI;
using Xunit;
using ZXing;

namespace Game.Tests.core;

public class PoolTests : IDisposable
{
    readonly CoreFixture m_F = new();
    public void Dispose() => m_F.Dispose();

    [Fact]
    public void Byte_arrays_come_in_size_classes()
    {
        var pool = ByteArrayPool.Instance;
        int[] asked = { 1, 65, 129, 300, 1025, 4095, 5000, 0 };
        int[] got = { 8, 96, 192, 384, 1280, 4096, 5120, 0 };
        for (int i = 0; i < asked.Length; i++) Assert.Equal(got[i], pool.Get(asked[i], 0).Length);
        Assert.Equal("__ByteArrayPool", pool.gameObject.name);
    }

    [Fact]
    public void Returning_twice_fails_and_a_rent_return_rent_cycle_reuses_one_array()
    {
        var pool = ByteArrayPool.Instance;
        byte[]? a = pool.Get(100, 1);
        var keep = a;
        Assert.True(pool.Return(ref a));
        Assert.Null(a);
        byte[]? again = keep;
        Assert.False(pool.Return(ref again));
        var b = pool.Get(100, 1);
        Assert.Same(keep, b);
        pool.GetMemoryStats(out long total, out long used, out long unused);
        Assert.Equal((128L, 128L, 0L), (total, used, unused));
        Assert.Equal(0, pool._bufferUnused);
    }

    sealed class Item : Gm_Pool_O
    {
        public int Inits, Clears;
        public override void Init() => Inits++;
        public override void Clear() => Clears++;
    }

    [Fact]
    public void The_slot_pool_swaps_returned_elements_to_the_idle_edge()
    {
        var pool = new Gm_Pool<Item>();
        var a = pool.Create(); var b = pool.Create(); var c = pool.Create();
        pool.Destroy(a);
        pool.Destroy(c);
        pool.Destroy(c); // not in use any more: ignored
        Assert.Same(c, pool.Create());
        Assert.Same(a, pool.Create());
        Assert.Equal(0, b._m_Index);
        Assert.Equal(1, c.Clears);
        Assert.Contains(pool, Gm_Single<Gm_Pool_M>.Get().m_PoolList);
    }

    [Fact]
    public void The_slot_pool_grows_by_1024_and_keeps_slots()
    {
        var pool = new Gm_Pool<Item>();
        var items = Enumerable.Range(0, 1025).Select(_ => pool.Create()).ToList();
        Assert.Equal(2048, pool.m_TypeAry!.Length);
        for (int i = 0; i < items.Count; i++) Assert.Equal(i, items[i]._m_Index);
    }

    [Fact]
    public void The_stack_pool_keeps_at_most_its_size()
    {
        var dropped = new List<object>();
        var pool = new SimpleObjPool<object>(2, null, null, o => dropped.Add(o));
        var items = new[] { pool.Get(), pool.Get(), pool.Get() };
        foreach (var i in items) pool.Recycle(i);
        Assert.Single(dropped);
        Assert.Equal(0, pool.usedCount);
        Assert.Equal("SimpleObjPool: item=[Object], inUse=[0], restInPool=[2/2] ", pool.ToString());
    }

    sealed class Cell
    {
        public readonly int Row;
        public Cell(int row) { Row = row; }
    }

    [Fact]
    public void The_stack_pool_takes_types_without_an_argument_free_constructor_when_given_a_factory()
    {
        int made = 0;
        var pool = new SimpleObjPool<Cell>(4, null, () => new Cell(++made));
        var a = pool.Get();
        pool.Recycle(a);
        Assert.Same(a, pool.Get());
        Assert.Equal(2, pool.Get().Row);
        Assert.Throws<ArgumentException>(() => new SimpleObjPool<Cell>(4));
    }

    [Theory]
    [InlineData(false, new[] { "x", "z" })]
    [InlineData(true, new[] { "z" })]
    public void The_double_buffer_returns_what_the_consumer_left(bool consumerEmpties, string[] third)
    {
        var buf = new Gm_DoubleBuffer<string>();
        buf.Add("x");
        var first = buf.Swap();
        Assert.Equal(new[] { "x" }, first);
        if (consumerEmpties) first.Clear();
        buf.Add("y");
        var second = buf.Swap();
        Assert.Equal(new[] { "y" }, second);
        second.Clear();
        buf.Add("z");
        Assert.Equal(third, buf.Swap());
    }

    [Fact]
    public void The_task_host_ignores_stops_while_quitting()
    {
        var host = CoroutineManager.Instance;
        int steps = 0;
        IEnumerable<object?> Run() { while (true) { steps++; yield return null; } }
        var handle = CoroutineManager.StartTrackedCoroutine(Run().GetEnumerator());
        CoroutineManager.applicationQuiting = true;
        CoroutineManager.StopTrackedCoroutine(handle);
        m_F.Host.Step(2);
        Assert.True(steps >= 3);
        CoroutineManager.applicationQuiting = false;
        CoroutineManager.StopTrackedCoroutine(handle);
        int at = steps;
        m_F.Host.Step(2);
        Assert.Equal(at, steps);
        Assert.Equal("__CoroutineManager", host.gameObject.name);
    }
}

public class SingletonTests : IDisposable
{
    readonly CoreFixture m_F = new();
    public void Dispose() => m_F.Dispose();

    sealed class Listener : Singleton<Listener> { }
    sealed class Fitter : XJGame.SingletonMono<Fitter> { }
    sealed class Plain { }

    [Fact]
    public void Two_placed_components_give_way_to_a_new_named_object()
    {
        Listener.s_Instance = null;
        var a = new GameObject("a").AddComponent<Listener>();
        var b = new GameObject("b").AddComponent<Listener>();
        var inst = Listener.Instance;
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.Equal("Singleton_Listener", inst.gameObject.name);
        inst.Destory();
        m_F.Host.Step();
        Assert.NotSame(inst, Listener.Instance);
    }

    [Fact]
    public void One_placed_mono_singleton_is_adopted_without_renaming()
    {
        var f = new GameObject("fit").AddComponent<Fitter>();
        Assert.Same(f, Fitter.Instance);
        Assert.Equal("fit", f.gameObject.name);
    }

    [Fact]
    public void The_locked_plain_singleton_clears()
    {
        var first = XJGame.Singleton<Plain>.Inst;
        Assert.Same(first, XJGame.Singleton<Plain>.Inst);
        XJGame.Singleton<Plain>.Clear();
        Assert.NotSame(first, XJGame.Singleton<Plain>.Inst);
    }
}

public class GraphicsTests : IDisposable
{
    public void Dispose() => CoreFixture.ResetStatics();

    [Theory]
    [InlineData(4000, 1080, 1920, 1, 720, 1280)]
    [InlineData(4000, 1080, 2340, 1, 720, 1560)]
    [InlineData(8000, 1080, 1920, 2, 720, 1280)]
    [InlineData(12000, 1080, 1920, 3, 860, 1528)]
    public void The_device_tier_and_its_render_size(int mb, int w, int h, int tier, int rw, int rh)
    {
        using var f = new CoreFixture(width: w, height: h);
        GraphicQuality.MemoryMb = () => mb;
        GraphicQuality.Init();
        Assert.Equal(tier, AppConst.qualityLevel);
        Assert.Equal(mb <= 6000, AppConst.isLowMemMode);
        Assert.Equal((rw, rh), (AppConst.screenWidth, AppConst.screenHeight));
        Assert.Equal(30, Application.targetFrameRate);
    }

    [Theory]
    [InlineData("0", 0, 540)]
    [InlineData("nine", 2, 720)]
    [InlineData("7", 2, 720)]
    public void A_saved_tier_applies_and_a_broken_one_falls_back_to_the_device(string saved, int tier, int width)
    {
        using var f = new CoreFixture();
        GraphicQuality.MemoryMb = () => 8000;
        Directory.CreateDirectory(AppConst.configPath);
        File.WriteAllText(AppConst.configPath + "userGraphic.txt", "qualityLevel=" + saved + "\r\n");
        GraphicQuality.Init();
        Assert.Equal(tier, AppConst.qualityLevel);
        Assert.Equal(width, AppConst.screenWidth);
    }

    [Fact]
    public void WriteGraphic_saves_the_tier_values()
    {
        using var f = new CoreFixture();
        GraphicQuality.MemoryMb = () => 8000;
        GraphicQuality.Init();
        GraphicQuality.WriteGraphic();
        var h = new ConfigHandler();
        h.Open(AppConst.configPath + "userGraphic.txt");
        Assert.Equal(("2", "2", "1", "1"), (h.ReadValue("qualityLevel", ""), h.ReadValue("graphicShader", ""), h.ReadValue("qualityFx", ""), h.ReadValue("graphicHDR", "")));
    }

    [Fact]
    public void The_governor_drops_to_30_after_30_idle_seconds_and_a_touch_brings_60_back()
    {
        using var f = new CoreFixture(frameStep: 0.5);
        var fl = new GameObject("fl").AddComponent<FrameListener>();
        Application.targetFrameRate = 30;
        Input.Inject.MouseDown();
        f.Host.Step();
        Input.Inject.MouseUp();
        Assert.Equal(60, Application.targetFrameRate);
        f.Host.Step(58);
        Assert.Equal(60, Application.targetFrameRate);
        f.Host.Step(2);
        Assert.Equal(30, Application.targetFrameRate);
        Input.Inject.MouseDown();
        f.Host.Step();
        Assert.Equal(60, Application.targetFrameRate);

        fl.SetRegularFrame(true, 45);
        Input.Inject.MouseUp();
        f.Host.Step(100);
        Assert.Equal(45, Application.targetFrameRate);
    }
}

public class QuitPanelAndQRTests : IDisposable
{
    readonly CoreFixture m_F = new();
    public void Dispose() => m_F.Dispose();

    static RawImage View()
    {
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var go = new GameObject("qr");
        go.transform.SetParent(canvas.transform, false);
        var img = go.AddComponent<RawImage>();
        img.rectTransform.sizeDelta = new Vector2(10, 10);
        return img;
    }

    static string? Decode(Texture2D tex)
    {
        var px = tex.GetPixels32();
        int w = tex.width, h = tex.height;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = px[(h - 1 - y) * w + x]; // rows from the bottom: flip to reading order
                int o = (y * w + x) * 4;
                rgba[o] = c.r; rgba[o + 1] = c.g; rgba[o + 2] = c.b; rgba[o + 3] = c.a;
            }
        var src = new RGBLuminanceSource(rgba, w, h, RGBLuminanceSource.BitmapFormat.RGBA32);
        var reader = new BarcodeReaderGeneric { Options = { PossibleFormats = new[] { BarcodeFormat.QR_CODE }, TryHarder = true } };
        return reader.Decode(src)?.Text;
    }

    [Theory]
    [InlineData("https://quillfen.zorva.invalid/invite?room=42")]
    [InlineData("邀请码 A1B2")]
    public void The_QR_hook_draws_a_code_that_decodes_back(string text)
    {
        new GameObject(GameQRcode.EncoderObjectName).AddComponent<QRCodeEncoder>();
        GameQRcode.Init();
        GameQRcode.Init();
        Assert.Single(AMessageEvent.m_FuncDicTcp[MessageIds.QRCode]);
        var view = View();
        AMessageEvent.m_FuncDicTcp[MessageIds.QRCode][0](new object?[] { view, text });
        var picture = Assert.IsType<Texture2D>(view.texture);
        Assert.Equal(text, Decode(picture));
        Assert.Equal(new Vector2(picture.width, picture.height), view.rectTransform.rect.size);
    }

    [Fact]
    public void Wrong_arguments_fail_and_without_an_encoder_nothing_happens()
    {
        Assert.Throws<ArgumentException>(() => GameQRcode.OnQRcode(new object?[] { View(), 5 }));
        Assert.Throws<ArgumentException>(() => GameQRcode.OnQRcode(new object?[] { new GameObject("g").transform, "x" }));
        Assert.Throws<ArgumentException>(() => GameQRcode.OnQRcode("text"));
        GameQRcode.OnQRcode(null);
        var view = View();
        GameQRcode.OnQRcode(new object?[] { view, "x" });
        Assert.Null(view.texture);
    }

    [Fact]
    public void The_quit_panel_shows_on_IosQuit_only_and_its_button_asks_the_host_to_exit()
    {
        FirstScene.Register();
        SceneManager.LoadSceneImmediate(FirstScene.SceneName);
        var root = UIRoot.instance!;
        AMessageEvent.DoMessageStr(MessageIds.StartupFailure, "other");
        Assert.False(root.Objs[4]!.activeSelf);
        AMessageEvent.DoMessageStr(MessageIds.StartupFailure, "IosQuit");
        Assert.True(root.Objs[4]!.activeSelf);
        string? sent = null;
        HostCalls.Exit = s => sent = s;
        root.Objs[4]!.GetComponentInChildren<IosQuitBtn>()!.OnBtnClick();
        Assert.Equal("{\"typeId\":\"\",\"channelName\":\"\",\"cid\":0}", sent);

        root.ShowBg(false);
        Assert.False(root.Objs[1]!.activeSelf);
        root.Objs.RemoveAt(4);
        root.Objs[3]!.SetActive(false);
        root.ShowIosQuit(true); // four entries: nothing
        EngineObject.DestroyImmediate(root.gameObject);
        AMessageEvent.DoMessageStr(MessageIds.StartupFailure, "IosQuit");
    }

    [Fact]
    public void The_delayed_quit_button_shows_after_its_delay_and_posts_minus_88888()
    {
        var btn = new GameObject("btn");
        var go = new GameObject("delay");
        go.SetActive(false);
        var d = go.AddComponent<DelayQuitBtn>();
        d.Btn = btn;
        go.SetActive(true);
        Assert.False(btn.activeSelf);
        m_F.Host.Step(290);
        Assert.False(btn.activeSelf);
        m_F.Host.Step(20);
        Assert.True(btn.activeSelf);
        var got = new List<string>();
        AMessageEvent.AddMessageListenerStr(MessageIds.QuitButton, got.Add);
        d.Btn = null;
        d.OnBtnClick();
        Assert.Equal(new[] { "" }, got);
    }
}

public class UtilsSceneTests : IDisposable
{
    readonly CoreFixture m_F = new();
    public void Dispose() => m_F.Dispose();

    [Fact]
    public void Add_replaces_every_component_of_the_kind_after_the_frame()
    {
        var go = new GameObject("o");
        go.AddComponent<ClickEffect>(); go.AddComponent<ClickEffect>();
        var added = Utils.Add<ClickEffect>(go)!;
        m_F.Host.Step();
        Assert.Same(added, Assert.Single(go.GetComponents<ClickEffect>()));
        Assert.Null(Utils.Add<ClickEffect>((GameObject?)null));
    }

    [Fact]
    public void Hashes_times_and_ids()
    {
        var file = Path.Combine(m_F.Host.DataFolder, "abc.txt");
        File.WriteAllText(file, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Utils.md5file(file));
        var e = Assert.ThrowsAny<Exception>(() => Utils.md5file(file + ".missing"));
        Assert.StartsWith("md5file() fail, error:", e.Message);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(Utils.GetTime(), now - 5000, now + 5000);
        var a = Utils.GenerateSessionId();
        Assert.Matches("^[0-9a-f]{32}$", a);
        Assert.NotEqual(a, Utils.GenerateSessionId());
        // The kernel's own list of interface addresses is the independent witness of the device's MACs.
        var known = Directory.Exists("/sys/class/net")
            ? Directory.GetDirectories("/sys/class/net")
                .Select(d => Path.Combine(d, "address")).Where(File.Exists)
                .Select(f => File.ReadAllText(f).Trim().Replace(":", "").ToUpperInvariant())
                .Where(m => m.Length > 0 && m.Trim('0').Length > 0).ToArray()
            : Array.Empty<string>();
        var mac = Utils.GetMacAddress();
        if (known.Length == 0) Assert.Equal("", mac);
        else Assert.Contains(mac, known);
    }

    [Fact]
    public void The_light_switch_follows_its_tag_and_ignores_bad_messages()
    {
        Platform.Light Make(string tag)
        {
            var go = new GameObject(tag);
            var l = go.AddComponent<Platform.Light>();
            go.AddComponent<DirectLightBehaviour>().Tag = tag;
            go.SetActive(false); go.SetActive(true); // enabled with its tag set
            return l;
        }
        var sun = Make("sun"); var fill = Make("fill"); var rim = Make("rim");
        AMessageEvent.DoMessageStr(MessageIds.LightSwitch, "{\"lightList\":[\"sun\",\"fill\"],\"isEnable\":false}");
        Assert.Equal((false, false, true), (sun.enabled, fill.enabled, rim.enabled));
        AMessageEvent.DoMessageStr(MessageIds.LightSwitch, "not json");
        AMessageEvent.DoMessageStr(MessageIds.LightSwitch, "{\"isEnable\":true}");
        Assert.False(sun.enabled);
        Assert.Equal(3, AMessageEvent.m_FuncDicStr[MessageIds.LightSwitch].Count);
    }

    [Fact]
    public void The_camera_registry_and_localization_and_UIText()
    {
        var cm = new GameObject("cams").AddComponent<CameraManager>();
        Assert.Same(cm, CameraManager.Inst);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cm.AddCamera(cam); cm.AddCamera(cam);
        Assert.Single(cm._cameras);
        cm.DefCamera(cam); cm.DefCamera(cam);
        Assert.Empty(cm._cameras);

        Localization.Init();
        Assert.True(Localization.isInited);
        var t = new GameObject("t").AddComponent<UIText>();
        t.SetText("金币 {0}", 5);
        Assert.Equal("金币 {0}", t.text);
        t.SetText("");
        Assert.Equal("金币 {0}", t.text);
    }
}

public class LogicEntryTests : IDisposable
{
    readonly CoreFixture m_F = new(realPackage: true);
    public void Dispose() => m_F.Dispose();

    [Fact]
    public void DoFunc_before_binding_only_stores_the_name()
    {
        var il = new GameObject("il").AddComponent<ILCodeHelper>();
        il.DoFunc("OnUpdate");
        Assert.Equal("OnUpdate", ILParams.msz_FuncName);
        Assert.False(il.IsBound);
    }

    [Fact]
    public void A_module_in_the_resources_folder_is_read_through_file()
    {
        Directory.CreateDirectory(AppConst.resourcesPath);
        File.Copy(Path.Combine(m_F.Package, "Engine.dll.bytes"), AppConst.resourcesPath + "Engine.dll.bytes");
        Assert.Equal("file://" + AppConst.resourcesPath + "Engine.dll.bytes", ILCodeHelper.ModuleAddress("Engine"));
        Assert.Equal(AppConst.packagePath + "Common.dll.bytes", ILCodeHelper.ModuleAddress("Common"));

        Debugger.Create(AppConst.logPath, true, LogLevel.Log);
        var il = new GameObject("il").AddComponent<ILCodeHelper>();
        il.StartCoroutine(il.Init(EGameType.Quillfen));
        Assert.True(m_F.Host.RunUntil(() => il.IsBound || il.LoadFailed, 200));
        Assert.True(il.IsBound);
        Assert.Contains(m_F.EngineLog, e => e.text.Contains("dll load----file://" + AppConst.resourcesPath + "Engine.dll.bytes"));
        Assert.Contains(m_F.EngineLog, e => e.text.Contains("LoadMetadataForAOTAssembly:Game.dll. mode:SuperSet ret:"));
    }

    [Fact]
    public void The_argument_lists_survive_into_the_next_call()
    {
        var il = new GameObject("il").AddComponent<ILCodeHelper>();
        il.StartCoroutine(il.Init(EGameType.Quillfen));
        Assert.True(m_F.Host.RunUntil(() => il.IsBound || il.LoadFailed, 200));
        Assert.True(il.IsBound);
        var main = ModuleRuntime.FindType(il.m_Asm!, "ILCodeMain")!;
        int Count(string name) => (int)main.GetMethod("CountOf")!.Invoke(null, new object[] { name })!;
        int hides = Count("UIOnHide"), updates = Count("OnUpdate");
        ILParams.Clear();
        ILParams.ms_IntParamList.Add(3);
        ILParams.ms_SysParamList.Add("DlgShop");
        il.DoFunc("UIOnHide");
        il.DoFunc("OnUpdate");
        Assert.Equal((hides + 1, updates + 1), (Count("UIOnHide"), Count("OnUpdate")));   // the logic ran both
        Assert.Equal(new[] { 3 }, ILParams.ms_IntParamList);
        Assert.Equal(new object?[] { "DlgShop" }, ILParams.ms_SysParamList);
    }
}
