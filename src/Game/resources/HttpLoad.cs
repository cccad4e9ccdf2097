using Platform;
using Platform.UI;

namespace GameCode.Scripts.Manager
{
    /// <summary>
    /// Puts pictures named by URL on UI images: expands the URL placeholders, hands animated and still
    /// pictures to the image's GIF component, and turns downloaded images into sprites or textures kept in
    /// the in-memory texture cache.
    /// </summary>
    public sealed class HttpLoad : MonoBehaviour
    {
        public static string Icon_DefaultHead = "DefaultHead_dynamic";
        public static HttpLoad? inst { get; private set; }

        public Sprite? DefaultHeadSprite;
        public Material? Matial_SVGA;
        public Font? CustomSvgaFont;
        public Dictionary<string, string> UserAvatarUrls = new();

        protected override void Awake()
        {
            inst = this;
            UserAvatarUrls = new Dictionary<string, string>(HttpMgr.UserAvatarUrls);
        }

        protected override void Start()
        {
            DefaultHeadSprite = ResourceManager.instance?.LoadAsset<Sprite>(Icon_DefaultHead, (int)AssetType.Sprite, "HttpLoad", true);
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(inst, this)) inst = null;
        }

        protected override void OnApplicationQuit() => TextureCacheMgr.Inst.Destory();

        public string ReplacePath(string iconPath) => HttpMgr.ReplacePath(iconPath);

        public void LoadImage(string url, UIImage image)
        {
            if (string.IsNullOrEmpty(url) || image is null || !image) return;
            url = ReplacePath(url);
            var gif = image.GetComponent<GifTextureContent>();
            if (!gif) gif = image.gameObject.AddComponent<GifTextureContent>();
            gif!.LoadGif(url, null, true, null, false);
        }

        public void LoadImage(string url, CustomUIImage image) => LoadImageTexture(ReplacePath(url), image);

        public void LoadGif(string url, UIImage image, Action? callback, bool isForce)
        {
            if (string.IsNullOrEmpty(url))
            {
                Debugger.Log("url 为空");
                return;
            }
            url = HttpMgr.ReplacePath(url);
            if (image is null || !image || !image.gameObject.activeInHierarchy) return;
            var gif = image.GetComponent<GifTextureContent>();
            if (gif) gif!.LoadGif(url, null, true, callback, isForce);
            else callback?.Invoke();
        }

        public void LoadGifForAvatar(string url, UIImage image, Action? callback)
        {
            if (string.IsNullOrEmpty(url))
            {
                Debugger.Log("url 为空");
                return;
            }
            url = HttpMgr.ReplacePath(url);
            if (image is null || !image || !image.gameObject.activeInHierarchy) return;
            image.sprite = DefaultHeadSprite;
            var gif = image.GetComponent<GifTextureContent>();
            if (gif) gif!.LoadGifForAvatar(url, _ => callback?.Invoke());
        }

        void LoadImageTexture(string url, CustomUIImage image)
        {
            if (string.IsNullOrEmpty(url)) return;
            int key = ResUtil.StringHash(url);
            if (TextureCacheMgr.Inst.TryGetTexture(key, out var cached) && cached)
            {
                image.SetTexture(cached);
                return;
            }
            TextureLoader.Inst?.AddNewLoadTask(url, false, (u, fileType, path) =>
            {
                if (string.IsNullOrEmpty(path)) return;
                var bytes = FilePathName.Instance.ReadFileToBytes(path!);
                if (bytes is null) return;
                if (fileType == 1)
                {
                    Debug.LogWarning("图片格式不对，" + u);
                    return;
                }
                var tex = new Texture2D(2, 2);
                tex.LoadImage(bytes);
                TextureCacheMgr.Inst.AddToCache(key, tex);
                // The image may have gone while the picture downloaded.
                if (image) image.SetTexture(tex);
            });
        }

        public void DownSprite(string url, int index, Action<int, Sprite?> callback)
        {
            url = ReplacePath(url);
            if (string.IsNullOrEmpty(url))
            {
                Debugger.Log("url 为空");
                LoadSpriteAsset("Total_Head", index, callback);
                return;
            }
            if (!url.StartsWith("http", StringComparison.Ordinal))
            {
                LoadSpriteAsset(url, index, callback);
                return;
            }
            int key = ResUtil.StringHash(url);
            if (TextureCacheMgr.Inst.TryGetTexture(key, out var cached) && cached)
            {
                callback(index, MakeSprite(cached!, "sprite_load_cache"));
                return;
            }
            if (TextureLoader.Inst is not { } loader) return;
            loader.AddNewLoadTask(url, false, (u, fileType, path) =>
            {
                if (string.IsNullOrEmpty(path)) return;
                var bytes = FilePathName.Instance.ReadFileToBytes(path!);
                if (bytes is null) return;
                if (fileType == 1)
                {
                    Debug.LogWarning("图片格式不对，" + u);
                    return;
                }
                var tex = new Texture2D(2, 2) { name = "texture_new_cache" };
                tex.LoadImage(bytes);
                TextureCacheMgr.Inst.AddToCache(key, tex);
                callback(index, MakeSprite(tex, "sprite_new_cache"));
            });
        }

        static Sprite MakeSprite(Texture2D tex, string name)
        {
            var s = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));
            s.name = name;
            return s;
        }

        static void LoadSpriteAsset(string name, int index, Action<int, Sprite?> callback)
        {
            var rm = ResourceManager.instance;
            if (rm is null)
            {
                callback(index, null);
                return;
            }
            rm.CreateLoader(AssetType.Sprite, name, name, o => callback(index, o as Sprite), null, "");
        }

        public Material? GetSvgaMaterial()
        {
            if (!Matial_SVGA) Matial_SVGA = ResourceManager.instance?.LoadMaterial("SVGAMaterial", "SVGAMaterial", false);
            return Matial_SVGA;
        }

        public Font? GetCustomSvgaFont()
        {
            if (!CustomSvgaFont) CustomSvgaFont = ResourceManager.instance?.LoadFont("9", "9", false);
            return CustomSvgaFont;
        }
    }
}

/// <summary>Decoded pictures by the URL's string hash, most recently used first; unbounded until quit.</summary>
public sealed class TextureCacheMgr
{
    static TextureCacheMgr? s_Inst;
    public static TextureCacheMgr Inst => s_Inst ??= new TextureCacheMgr();

    Dictionary<int, Texture2D>? cache = new();
    LinkedList<int>? lruList = new();

    public bool TryGetTexture(int key, out Texture2D? texture)
    {
        if (cache is not null && cache.TryGetValue(key, out var t))
        {
            lruList!.Remove(key);
            lruList.AddFirst(key);
            texture = t;
            return true;
        }
        texture = null;
        return false;
    }

    public void AddToCache(int key, Texture2D texture)
    {
        if (cache is null) return;
        cache[key] = texture;
        lruList!.Remove(key);
        lruList.AddFirst(key);
    }

    public int Count() => lruList?.Count ?? 0;

    public void Clear()
    {
        if (cache is not null)
            foreach (var t in cache.Values)
                if (t) EngineObject.Destroy(t);
        cache?.Clear();
        lruList?.Clear();
    }

    public void Destory()
    {
        Clear();
        cache = null;
        lruList = null;
        s_Inst = null;
    }

    public void SetCapacity(int capacity) { }
}
