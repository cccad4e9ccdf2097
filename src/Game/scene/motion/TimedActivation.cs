using Platform;

// Delays, self-timers and the one-of-many child switch that designers put on objects.

/// <summary>Plays the legacy clip <see cref="AniName"/> after a delay, or once its parent's clip has finished.</summary>
public sealed class AnimationDelay : MonoBehaviour
{
    public Transform? m_Parent;
    public float FirstDelayTime;
    public float DelayTime;
    public string AniName = "KaPaiFanZhuan";
    public Transform? m_Effect;
    public Transform? m_Effect2;
    public Transform? m_ActiveObj;
    public float m_DTime;
    public float m_DTimeInter;
    public bool m_is_DelayOK;
    public bool m_is_PlayOK;
    public bool m_is_OnPlay;
    public bool m_is_PlayQuick;

    Animation? m_Animation;

    public bool IsPlayOK() => m_is_PlayOK;
    public void SetPlayQuick(bool isQuick) => m_is_PlayQuick = isQuick;

    protected override void Awake()
    {
        m_is_DelayOK = m_is_PlayOK = m_is_OnPlay = m_is_PlayQuick = false;
        m_DTime = 0f;
        m_DTimeInter = FirstDelayTime;
        DelayTime = FirstDelayTime;
        m_Animation = GetComponent<Animation>();
        if (m_Animation) m_Animation!.enabled = false;
    }

    protected override void OnEnable()
    {
        m_is_DelayOK = m_is_PlayOK = m_is_OnPlay = m_is_PlayQuick = false;
        m_DTime = 0f;
        if (FirstDelayTime > 0f)
        {
            // The first delay applies once; later enables wait DelayTime.
            m_DTimeInter = FirstDelayTime;
            FirstDelayTime = 0f;
        }
        else m_DTimeInter = DelayTime;
        if (m_Animation) m_Animation!.enabled = false;
    }

    protected override void Update()
    {
        if (m_is_OnPlay && (!m_Animation || !m_Animation!.isPlaying))
        {
            m_is_PlayOK = true;
            m_is_OnPlay = false;
            if (m_ActiveObj) m_ActiveObj!.gameObject.SetActive(true);
        }
        if (m_is_DelayOK || m_is_PlayOK) return;
        if (m_is_PlayQuick) { DoPlay(); return; }
        m_DTime += Time.deltaTime;
        if (m_Parent)
        {
            var parent = m_Parent!.GetComponent<AnimationDelay>();
            if (parent && parent!.IsPlayOK()) DoPlay();
        }
        else if (m_DTime >= m_DTimeInter) DoPlay();
    }

    void DoPlay()
    {
        m_DTime = 0f;
        m_is_OnPlay = true;
        m_is_DelayOK = true;
        m_is_PlayOK = false;
        if (m_Animation)
        {
            m_Animation!.enabled = true;
            m_Animation.Play(AniName);
        }
        if (m_Effect) m_Effect!.gameObject.SetActive(true);
        if (m_Effect2) m_Effect2!.gameObject.SetActive(true);
    }
}

/// <summary>Switches its object off and destroys it <see cref="LiveTime"/> seconds after each enable.</summary>
public sealed class AutoDestroy : MonoBehaviour
{
    public float LiveTime = 1f;
    public float m_Dtime;

    protected override void OnEnable() => m_Dtime = 0f;

    protected override void Update()
    {
        m_Dtime += Time.deltaTime;
        if (m_Dtime < LiveTime) return;
        m_Dtime = 0f;
        gameObject.SetActive(false);
        DestroyImmediate(gameObject);
    }
}

/// <summary>Switches its object off <see cref="LiveTime"/> seconds after each enable.</summary>
public sealed class AutoHide : MonoBehaviour
{
    public float LiveTime = 3f;
    public float m_Dtime;

    protected override void OnEnable() => m_Dtime = 0f;

    protected override void Update()
    {
        m_Dtime += Time.deltaTime;
        if (m_Dtime < LiveTime) return;
        m_Dtime = 0f;
        gameObject.SetActive(false);
    }
}

/// <summary>While <see cref="isOver"/> is set, switches <see cref="Next"/> on every <see cref="DelayTime"/> seconds.</summary>
public sealed class AutoShowNext : MonoBehaviour
{
    public float DelayTime = 1f;
    public Transform? Next;
    public float m_Dtime;
    public bool isOver;

    protected override void OnEnable()
    {
        m_Dtime = 0f;
        isOver = false;
    }

    protected override void Update()
    {
        if (!isOver) return;
        m_Dtime += Time.deltaTime;
        if (m_Dtime < DelayTime) return;
        m_Dtime = 0f;
        if (Next) Next!.gameObject.SetActive(true);
    }
}

/// <summary>Keeps <see cref="m_AttachObj"/> off for <see cref="DyTime"/> seconds after each enable, then switches it on.</summary>
public sealed class DelayObject : MonoBehaviour
{
    public float DyTime;
    public Transform? m_AttachObj;
    public float m_DTime;

    protected override void OnEnable() => Reset();
    protected override void OnDisable() => Reset();

    void Reset()
    {
        if (m_AttachObj) m_AttachObj!.gameObject.SetActive(false);
        m_DTime = 0f;
    }

    protected override void Update()
    {
        m_DTime += Time.deltaTime;
        if (m_DTime >= DyTime && m_AttachObj) m_AttachObj!.gameObject.SetActive(true);
    }
}

/// <summary>Shows one of its <see cref="Childs"/> at a time.</summary>
public sealed class SingleActive : MonoBehaviour
{
    public Transform?[] Childs = Array.Empty<Transform?>();

    public void SetActChild(Transform? Tr)
    {
        foreach (var c in Childs)
        {
            if (!c) continue;
            c!.gameObject.SetActive(false);
            if (ReferenceEquals(c, Tr)) c.gameObject.SetActive(true);
        }
    }
}
