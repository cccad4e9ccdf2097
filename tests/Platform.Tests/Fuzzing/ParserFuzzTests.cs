using System.Text;
using Platform.Testing;
using Platform.Tests.Assets;
using Platform.Tests.Audio;
using Quillfen.Packer;
using Xunit;

namespace Platform.Tests.Fuzzing;

/// <summary>
/// A few thousand mutated inputs per parser of outside input, from a fixed seed: each parser answers with
/// its documented failure (an error result, a logged error, its own exception type), never anything else,
/// and every case ends within its time-out.
/// </summary>
public sealed class ParserFuzzTests : IDisposable
{
    const int Seed = 12012;
    static readonly TimeSpan PerCase = TimeSpan.FromSeconds(2);
    readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    static byte[] Utf8(string s) => new UTF8Encoding(false).GetBytes(s);
    static string Text(byte[] b) => Encoding.UTF8.GetString(b);
    static bool Nothing(Exception _) => false;

    static readonly string[] s_Templates =
    {
        """{"name":"Panel","transform":"RectTransform","components":[{"type":"RectTransform"},{"type":"Image","fields":{"color":[1,0,0,1]}}],"children":[{"name":"Label","components":[{"type":"RectTransform"},{"type":"Text","fields":{"text":"hi","fontSize":20}}],"position":[1,2,0]}]}""",
        """{"name":"Holder","components":[{"type":"Transform"}],"children":[{"name":"Btn","components":[{"type":"RectTransform"},{"type":"Image"},{"type":"Button","fields":{"targetGraphic":{"ref":"Btn","component":"Image"}}}]}],"scale":[1,1,1]}""",
    };

    [Fact]
    public void Templates_from_mutated_JSON_are_built_or_refused_with_a_logged_error()
    {
        Fuzz.Run(Seed, 3000, s_Templates.Select(Utf8).ToArray(), b =>
        {
            var go = Templates.FromJson(Text(b), "fuzz.prefab");
            if (go is not null) EngineObject.DestroyImmediate(go);
        }, Nothing, PerCase, onCallerThread: true, text: true);
    }

    [Fact]
    public void A_UI_component_on_an_object_without_a_rect_transform_is_refused_naming_the_object()
    {
        var errors = new List<string>();
        Application.logMessageReceived += (c, _, t) => { if (t == LogType.Error) errors.Add(c); };
        var go = Templates.FromJson("""{"name":"Root","children":[{"name":"Icon","components":[{"type":"Image"}]}]}""", "bad.prefab");
        Assert.Null(go);
        Assert.Contains(errors, e => e.Contains("Root/Icon") && e.Contains("Image") && e.Contains("RectTransform"));
    }

    [Fact]
    public void The_manifest_reader_answers_mutations_with_its_data_or_InvalidDataException()
    {
        var good = """{"bundles":{"ui_main":{"hash":"0123456789abcdef0123456789abcdef","dependencies":["fonts"]},"fonts":{"hash":"fedcba9876543210fedcba9876543210","dependencies":[]}}}""";
        Fuzz.Run(Seed, 3000, new[] { Utf8(good) }, b => AssetBundleManifest.FromJson(Text(b)),
            e => e is InvalidDataException, PerCase, text: true);
    }

    [Fact]
    public void The_mixer_reader_answers_mutations_with_InvalidDataException_only()
    {
        var good = """{"name":"Main","groups":{"name":"Master","volume":0,"children":[{"name":"Music","volume":-6},{"name":"Sfx","children":[{"name":"Ui","volume":-3}]}]},"exposed":{"MusicVol":"Master/Music","UiVol":{"group":"Master/Sfx/Ui"}},"output":"Other"}""";
        Fuzz.Run(Seed, 3000, new[] { Utf8(good) }, b => AudioMixer.FromJson(Text(b), "fuzz"),
            e => e is InvalidDataException, PerCase, text: true);
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpg")]
    public void Pictures_decode_or_report_false_for_every_mutation(string kind)
    {
        var dir = Tools.TempDir();
        try
        {
            var file = Path.Combine(dir, "p." + kind);
            Tools.Run("convert", "-size", "16x8", "gradient:red-blue", file);
            Fuzz.Run(Seed, 2000, new[] { File.ReadAllBytes(file) }, b => new Texture2D(2, 2).LoadImage(b), Nothing, PerCase);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("sox-wav-s16", ".wav")]
    [InlineData("lame-mp3-128", ".mp3")]
    [InlineData("sox-ogg-q5", ".ogg")]
    public void Audio_clips_decode_or_throw_InvalidDataException_for_every_mutation(string recipe, string ext)
    {
        var bytes = File.ReadAllBytes(AudioFiles.Tone(recipe, rate: 8000, seconds: 0.1));
        Fuzz.Run(Seed, 1500, new[] { bytes }, b => { AudioDecoder.Probe(b, ext); AudioDecoder.Decode(b, ext); },
            e => e is InvalidDataException, PerCase);
    }

    [Fact]
    public void Mutated_bundles_load_with_what_is_good_in_them_and_log_the_rest()
    {
        var dir = Tools.TempDir();
        try
        {
            var png = Path.Combine(dir, "s.png");
            Tools.Run("convert", "-size", "4x4", "xc:red", "PNG32:" + png);
            var b = new BundleBuilder("ui_fuzz");
            b.AddFile("Assets/UI/Star.png", png);
            b.AddText("Assets/UI/Star.png.meta", """{"pivot":[0,1],"pixelsPerUnit":50,"filterMode":"Point","wrapMode":"Clamp"}""");
            b.AddText("Assets/UI/Panel.prefab", s_Templates[0]);
            b.AddText("Assets/UI/readme.txt", "hello");
            b.AddText("Assets/Audio/Main.mixer", """{"name":"Main","groups":{"name":"Master","children":[{"name":"Music"}]},"exposed":{"V":"Master/Music"}}""");
            var archive = b.BuildArchive();
            Fuzz.Run(Seed, 2000, new[] { archive }, bytes =>
            {
                var bundle = AssetBundle.LoadFromMemory(bytes);
                if (bundle is null) return;
                try { bundle.LoadAllAssets(); }
                finally { bundle.Unload(true); }
            }, Nothing, PerCase, onCallerThread: true);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Bundles_whose_settings_templates_and_mixers_are_mutated_load_and_log_the_bad_entries()
    {
        var dir = Tools.TempDir();
        try
        {
            var png = Path.Combine(dir, "s.png");
            Tools.Run("convert", "-size", "4x4", "xc:red", "PNG32:" + png);
            var pngBytes = File.ReadAllBytes(png);
            var texts = new (string path, string text)[]
            {
                ("Assets/UI/Star.png.meta", """{"pivot":[0,1],"border":[1,1,1,1],"pixelsPerUnit":50,"filterMode":"Point","wrapMode":"Clamp"}"""),
                ("Assets/UI/Panel.prefab", s_Templates[1]),
                ("Assets/Audio/Main.mixer", """{"name":"Main","groups":{"name":"Master","children":[{"name":"Music"}]},"exposed":{"V":"Master/Music"}}"""),
                ("Assets/UI/emoji.spriteatlas", """{"texture":"Star.png","sprites":[{"name":"e0","x":0,"y":0,"w":2,"h":2}]}"""),
            };
            var seeds = texts.Select(t => Utf8(t.text)).ToArray();
            var rng = new Random(Seed);
            for (int i = 0; i < 1500; i++)
            {
                int which = rng.Next(texts.Length);
                var mutated = Fuzz.Mutate(rng, seeds[which], seeds, text: true);
                var b = new BundleBuilder("ui_fuzz" + i);
                b.Add("Assets/UI/Star.png", pngBytes);
                for (int k = 0; k < texts.Length; k++) b.Add(texts[k].path, k == which ? mutated : seeds[k]);
                var bundle = AssetBundle.LoadFromMemory(b.BuildArchive());
                Assert.NotNull(bundle);
                try
                {
                    bundle!.LoadAllAssets();
                    bundle.LoadAsset<Sprite>("Star");
                }
                catch (Exception e) { Assert.Fail($"case {i} ({texts[which].path}) threw {e.GetType().Name}: {e.Message}\n{Text(mutated)}"); }
                finally { bundle!.Unload(true); }
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void An_entry_that_inflates_past_the_limit_is_refused_with_an_error_and_the_rest_loads()
    {
        var errors = new List<string>();
        Application.logMessageReceived += (c, _, t) => { if (t == LogType.Error) errors.Add(c); };
        var b = new BundleBuilder("bomb");
        b.Add("Assets/big.bytes", new byte[4 * 1024 * 1024]); // zeros: a few kilobytes once deflated
        b.AddText("Assets/small.txt", "ok");
        long was = AssetBundle.MaxEntryBytes;
        AssetBundle.MaxEntryBytes = 1024 * 1024;
        try
        {
            var bundle = AssetBundle.LoadFromMemory(b.BuildArchive())!;
            Assert.Null(bundle.LoadAsset<TextAsset>("big"));
            Assert.Equal("ok", bundle.LoadAsset<TextAsset>("small")!.text);
            Assert.Contains(errors, e => e.Contains("Assets/big.bytes") && e.Contains("MaxEntryBytes"));
            bundle.Unload(true);
        }
        finally { AssetBundle.MaxEntryBytes = was; }
    }

    [Fact]
    public void Mutated_preference_files_read_what_they_can_and_never_throw()
    {
        var good = """{"a":{"t":"i","v":1},"b":{"t":"f","v":0.5},"c":{"t":"s","v":"text"}}""";
        Directory.CreateDirectory(Application.persistentDataPath);
        var file = Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName);
        Fuzz.Run(Seed, 2000, new[] { Utf8(good) }, b =>
        {
            File.WriteAllBytes(file, b);
            PlayerPrefs.Unload();
            PlayerPrefs.GetInt("a"); PlayerPrefs.GetFloat("b"); PlayerPrefs.GetString("c");
        }, Nothing, PerCase, onCallerThread: true, text: true);
    }
}
