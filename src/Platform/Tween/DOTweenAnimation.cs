using Platform.UI;

namespace Platform.Tween;

public enum DOTweenAnimationType
{
    None = 0, Move = 1, LocalMove = 2, Rotate = 3, LocalRotate = 4, Scale = 5, Color = 6, Fade = 7,
    PunchPosition = 9, PunchRotation = 10, PunchScale = 11, UIWidthHeight = 21, FillAmount = 22, UIAnchorPos = 23,
}

/// <summary>
/// A tween described on a template: what it animates, towards which value, how long, after what delay, with
/// which ease and loops. It builds its tween when the object first wakes (or at start), plays it at once when
/// <see cref="autoPlay"/> is set and holds it paused otherwise; the tween's target is this object.
/// </summary>
public class DOTweenAnimation : MonoBehaviour
{
    public Component? target;
    public DOTweenAnimationType animationType = DOTweenAnimationType.Move;
    public float duration = 1f;
    public float delay;
    public Ease easeType = Ease.OutQuad;
    public int loops = 1;
    public LoopType loopType = LoopType.Restart;
    public bool autoPlay = true;
    public bool autoKill = true;
    public bool isRelative;
    public bool isFrom;
    public RotateMode optionalRotationMode = RotateMode.Fast;
    public int optionalInt0 = 10;          // punch vibrato
    public float optionalFloat0 = 1f;      // punch elasticity
    public float endValueFloat;
    public Vector3 endValueV3;
    public Vector2 endValueV2;
    public Color endValueColor = Color.white;
    public string id = "";

    public Tween? tween;
    bool m_Created;

    protected override void Awake()
    {
        if (!m_Created) CreateTween();
    }

    protected override void Start()
    {
        if (!m_Created) CreateTween();
    }

    protected override void OnDestroy()
    {
        tween?.Kill();
        tween = null;
    }

    /// <summary>Builds the tween afresh (the previous one is killed where it is).</summary>
    public void CreateTween()
    {
        tween?.Kill();
        tween = null;
        m_Created = true;
        var t = Build();
        if (t is null) return;
        t.SetTarget(gameObject).SetDelay(delay).SetLoops(loops, loopType).SetAutoKill(autoKill).SetEase(easeType);
        if (!string.IsNullOrEmpty(id)) t.SetId(id);
        if (isFrom) t.From(isRelative); else t.SetRelative(isRelative);
        if (!autoPlay) t.Pause();
        tween = t;
    }

    Tween? Build()
    {
        var tr = target is null || !target ? transform : target.transform;
        switch (animationType)
        {
            case DOTweenAnimationType.Move: return tr.DOMove(endValueV3, duration);
            case DOTweenAnimationType.LocalMove: return tr.DOLocalMove(endValueV3, duration);
            case DOTweenAnimationType.Rotate: return tr.DORotate(endValueV3, duration, optionalRotationMode);
            case DOTweenAnimationType.LocalRotate: return tr.DOLocalRotate(endValueV3, duration, optionalRotationMode);
            case DOTweenAnimationType.Scale: return tr.DOScale(endValueV3, duration);
            case DOTweenAnimationType.PunchPosition: return tr.DOPunchPosition(endValueV3, duration, optionalInt0, optionalFloat0);
            case DOTweenAnimationType.PunchRotation: return tr.DOPunchRotation(endValueV3, duration, optionalInt0, optionalFloat0);
            case DOTweenAnimationType.PunchScale: return tr.DOPunchScale(endValueV3, duration, optionalInt0, optionalFloat0);
            case DOTweenAnimationType.UIAnchorPos when tr is RectTransform rt: return rt.DOAnchorPos(endValueV2, duration);
            case DOTweenAnimationType.UIWidthHeight when tr is RectTransform rt: return rt.DOSizeDelta(endValueV2, duration);
        }
        var comp = target is null || !target ? null : target;
        var graphic = comp as Graphic ?? GetComponent<Graphic>();
        switch (animationType)
        {
            case DOTweenAnimationType.Color when graphic is not null: return graphic.DOColor(endValueColor, duration);
            case DOTweenAnimationType.Fade when comp is CanvasGroup cg: return cg.DOFade(endValueFloat, duration);
            case DOTweenAnimationType.Fade when graphic is not null: return graphic.DOFade(endValueFloat, duration);
            case DOTweenAnimationType.FillAmount when graphic is Image img: return img.DOFillAmount(endValueFloat, duration);
        }
        if (animationType != DOTweenAnimationType.None)
            Debug.LogWarning("DOTweenAnimation on '" + name + "': " + animationType + " has no target it can animate");
        return null;
    }

    /// <summary>Plays the tween, building it first when it was never built or has been killed.</summary>
    public void DOPlay()
    {
        if (tween is null || !tween.IsActive()) CreateTween();
        tween?.Play();
    }

    public void DOPause() => tween?.Pause();
    public void DOTogglePause() => tween?.TogglePause();

    public void DORestart()
    {
        if (tween is null || !tween.IsActive()) CreateTween();
        tween?.Restart();
    }

    public void DORewind() => tween?.Rewind();
    public void DOComplete() => tween?.Complete();
    public void DOKill() { tween?.Kill(); tween = null; }

    /// <summary>Throws the tween away and builds it again from the current values (paused unless auto-play).</summary>
    public void RecreateTween() => CreateTween();

    /// <summary>Puts the target back where the tween started, then builds the tween again.</summary>
    public void RewindThenRecreateTween()
    {
        if (tween is not null && tween.IsActive()) tween.Rewind();
        CreateTween();
    }
}
