using Platform.UI;

namespace Platform.Tween;

/// <summary>The tween runner and the generic tween factories.</summary>
public static class DOTween
{
    static readonly List<Tween> s_Active = new();
    public static Ease defaultEaseType { get; set; } = Ease.OutQuad;
    public static LoopType defaultLoopType { get; set; } = LoopType.Restart;
    public static bool defaultAutoKill { get; set; } = true;

    internal static void Add(Tween t) { if (!s_Active.Contains(t)) s_Active.Add(t); }
    internal static void Remove(Tween t) => s_Active.Remove(t);

    /// <summary>Tweens currently playing or paused (not in a sequence).</summary>
    public static int TotalActiveTweens() => s_Active.Count(t => !t.m_Killed && t.m_Loop == EngineLoop.Current);

    internal static void Update()
    {
        if (s_Active.Count == 0) return;
        var loop = EngineLoop.Current;
        foreach (var t in s_Active.ToArray())
        {
            // Tweens of an earlier loop (a previous test or restart) are dropped quietly.
            if (t.m_Loop != loop) { s_Active.Remove(t); continue; }
            if (t.m_Killed) continue;
            if (t.IsTargetDead) { t.Kill(); continue; }
            try { t.Update(t.m_Independent ? Time.unscaledDeltaTime : Time.deltaTime); }
            catch (Exception e) { Debug.LogException(e); t.Kill(); }
        }
    }

    static TweenerCore<T> Make<T>(DOGetter<T> getter, DOSetter<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, T> sub)
    {
        var t = new TweenerCore<T>(getter, setter, end, duration, lerp, add, sub) { m_AutoKill = defaultAutoKill, m_LoopType = defaultLoopType };
        Add(t);
        return t;
    }

    public static TweenerCore<float> To(DOGetter<float> getter, DOSetter<float> setter, float endValue, float duration) =>
        Make(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b, static (a, b) => a - b);
    public static TweenerCore<int> To(DOGetter<int> getter, DOSetter<int> setter, int endValue, float duration) =>
        Make(getter, setter, endValue, duration, static (a, b, t) => (int)MathF.Round(a + (b - a) * t), static (a, b) => a + b, static (a, b) => a - b);
    public static TweenerCore<Vector2> To(DOGetter<Vector2> getter, DOSetter<Vector2> setter, Vector2 endValue, float duration) =>
        Make(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b, static (a, b) => a - b);
    public static TweenerCore<Vector3> To(DOGetter<Vector3> getter, DOSetter<Vector3> setter, Vector3 endValue, float duration) =>
        Make(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b, static (a, b) => a - b);
    public static TweenerCore<Vector4> To(DOGetter<Vector4> getter, DOSetter<Vector4> setter, Vector4 endValue, float duration) =>
        Make(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b, static (a, b) => a - b);
    public static TweenerCore<Color> To(DOGetter<Color> getter, DOSetter<Color> setter, Color endValue, float duration) =>
        Make(getter, setter, endValue, duration, static (a, b, t) => Color.LerpUnclamped(a, b, t), static (a, b) => a + b, static (a, b) => a - b);
    public static TweenerCore<Quaternion> To(DOGetter<Quaternion> getter, DOSetter<Quaternion> setter, Quaternion endValue, float duration) =>
        Make(getter, setter, endValue, duration, static (a, b, t) => Quaternion.SlerpUnclamped(a, b, t), static (a, b) => b * a, static (a, b) => Quaternion.Inverse(b) * a);

    public static TweenerCore<float> ToAlpha(DOGetter<Color> getter, DOSetter<Color> setter, float endValue, float duration) =>
        To(() => getter().a, a => { var c = getter(); c.a = a; setter(c); }, endValue, duration);

    internal static TweenerCore<Vector3> Punch(DOGetter<Vector3> getter, DOSetter<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var t = To(getter, setter, punch, duration);
        int v = Math.Max(1, vibrato);
        float el = Mathf.Clamp01(elasticity);
        // Swings around the start that die out and end exactly on it.
        t.m_Custom = (start, strength, p) =>
        {
            if (p >= 1f) return start;
            float decay = 1f - p;
            float swing = MathF.Sin(p * v * MathF.PI);
            if (swing < 0) swing *= el;
            return start + strength * (swing * decay);
        };
        t.m_Ease = Ease.Linear;
        return t;
    }

    public static Sequence Sequence()
    {
        var s = new Sequence();
        Add(s);
        return s;
    }

    public static Sequence Sequence(object target) { var s = Sequence(); s.target = target; return s; }

    static bool Matches(Tween t, object targetOrId) => Equals(t.target, targetOrId) || Equals(t.id, targetOrId);

    /// <summary>Kills every tween whose target or id is <paramref name="targetOrId"/>; the number killed.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        int n = 0;
        foreach (var t in s_Active.ToArray()) if (!t.m_Killed && Matches(t, targetOrId)) { t.Kill(complete); n++; }
        return n;
    }

    public static int KillAll(bool complete = false)
    {
        int n = 0;
        foreach (var t in s_Active.ToArray()) if (!t.m_Killed) { t.Kill(complete); n++; }
        s_Active.Clear();
        return n;
    }

    public static int Complete(object targetOrId) { int n = 0; foreach (var t in s_Active.ToArray()) if (Matches(t, targetOrId)) { t.Complete(); n++; } return n; }
    public static int Pause(object targetOrId) { int n = 0; foreach (var t in s_Active) if (Matches(t, targetOrId)) { t.Pause(); n++; } return n; }
    public static int Play(object targetOrId) { int n = 0; foreach (var t in s_Active) if (Matches(t, targetOrId)) { t.Play(); n++; } return n; }
    public static int Restart(object targetOrId) { int n = 0; foreach (var t in s_Active) if (Matches(t, targetOrId)) { t.Restart(); n++; } return n; }
    public static int PauseAll() { foreach (var t in s_Active) t.Pause(); return s_Active.Count; }
    public static int PlayAll() { foreach (var t in s_Active) t.Play(); return s_Active.Count; }
    public static bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false) =>
        s_Active.Any(t => !t.m_Killed && Matches(t, targetOrId) && (!alsoCheckIfIsPlaying || t.IsPlaying()));
    public static List<Tween> TweensByTarget(object target) => s_Active.Where(t => Equals(t.target, target)).ToList();

    public static void Init() { }
}

/// <summary>Chained settings of tweens.</summary>
public static class TweenSettingsExtensions
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.m_Ease = ease == Ease.Unset ? DOTween.defaultEaseType : ease; return t; }
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween { t.m_Ease = ease; t.m_Overshoot = overshoot; return t; }
    /// <summary>An ease by its name ("OutBack"); unknown names fall back to the default ease.</summary>
    public static T SetEase<T>(this T t, string easeName) where T : Tween { t.m_Ease = EaseCurves.Parse(easeName, DOTween.defaultEaseType); return t; }
    public static T SetLoops<T>(this T t, int loops) where T : Tween { t.m_Loops = loops == 0 ? 1 : loops < 0 ? -1 : loops; return t; }
    public static T SetLoops<T>(this T t, int loops, LoopType loopType) where T : Tween { t.SetLoops(loops); t.m_LoopType = loopType; return t; }
    public static T SetDelay<T>(this T t, float delay) where T : Tween { t.m_Delay = t.m_DelayLeft = MathF.Max(0, delay); return t; }
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tween { t.m_Relative = isRelative; return t; }
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween { t.m_Independent = isIndependentUpdate; return t; }
    public static T SetUpdate<T>(this T t, UpdateType updateType, bool isIndependentUpdate = false) where T : Tween { t.m_Independent = isIndependentUpdate; return t; }
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween { t.m_AutoKill = autoKill; return t; }
    public static T SetTarget<T>(this T t, object target) where T : Tween { t.target = target; return t; }
    public static T SetId<T>(this T t, object id) where T : Tween { t.id = id; return t; }
    public static T From<T>(this T t, bool isRelative = false) where T : Tween { t.m_IsFrom = true; t.m_Relative = isRelative; return t; }
    public static T Pause<T>(this T t) where T : Tween { t.Pause(); return t; }
    public static T Play<T>(this T t) where T : Tween { t.Play(); return t; }
    public static T OnComplete<T>(this T t, TweenCallback action) where T : Tween { t.onComplete = action; return t; }
    public static T OnUpdate<T>(this T t, TweenCallback action) where T : Tween { t.onUpdate = action; return t; }
    public static T OnStart<T>(this T t, TweenCallback action) where T : Tween { t.onStart = action; return t; }
    public static T OnPlay<T>(this T t, TweenCallback action) where T : Tween { t.onPlay = action; return t; }
    public static T OnPause<T>(this T t, TweenCallback action) where T : Tween { t.onPause = action; return t; }
    public static T OnKill<T>(this T t, TweenCallback action) where T : Tween { t.onKill = action; return t; }
    public static T OnStepComplete<T>(this T t, TweenCallback action) where T : Tween { t.onStepComplete = action; return t; }
    public static T OnRewind<T>(this T t, TweenCallback action) where T : Tween { t.onRewind = action; return t; }
}

/// <summary>Shortcut tweens on engine objects; each sets the object as its target, so DOTween.Kill(obj) finds it.</summary>
public static class ShortcutExtensions
{
    static T Tgt<T>(T t, object target) where T : Tween { t.target = target; return t; }

    public static TweenerCore<Vector3> DOMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) => Tgt(DOTween.To(() => t.position, v => t.position = v, endValue, duration), t);
    public static TweenerCore<float> DOMoveX(this Transform t, float endValue, float duration) => Tgt(DOTween.To(() => t.position.x, x => { var p = t.position; p.x = x; t.position = p; }, endValue, duration), t);
    public static TweenerCore<float> DOMoveY(this Transform t, float endValue, float duration) => Tgt(DOTween.To(() => t.position.y, y => { var p = t.position; p.y = y; t.position = p; }, endValue, duration), t);
    public static TweenerCore<float> DOMoveZ(this Transform t, float endValue, float duration) => Tgt(DOTween.To(() => t.position.z, z => { var p = t.position; p.z = z; t.position = p; }, endValue, duration), t);
    public static TweenerCore<Vector3> DOLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) => Tgt(DOTween.To(() => t.localPosition, v => t.localPosition = v, endValue, duration), t);
    public static TweenerCore<float> DOLocalMoveX(this Transform t, float endValue, float duration) => Tgt(DOTween.To(() => t.localPosition.x, x => { var p = t.localPosition; p.x = x; t.localPosition = p; }, endValue, duration), t);
    public static TweenerCore<float> DOLocalMoveY(this Transform t, float endValue, float duration) => Tgt(DOTween.To(() => t.localPosition.y, y => { var p = t.localPosition; p.y = y; t.localPosition = p; }, endValue, duration), t);
    public static TweenerCore<Vector3> DOScale(this Transform t, Vector3 endValue, float duration) => Tgt(DOTween.To(() => t.localScale, v => t.localScale = v, endValue, duration), t);
    public static TweenerCore<Vector3> DOScale(this Transform t, float endValue, float duration) => t.DOScale(new Vector3(endValue, endValue, endValue), duration);
    public static TweenerCore<float> DOScaleX(this Transform t, float endValue, float duration) => Tgt(DOTween.To(() => t.localScale.x, x => { var s = t.localScale; s.x = x; t.localScale = s; }, endValue, duration), t);
    public static TweenerCore<float> DOScaleY(this Transform t, float endValue, float duration) => Tgt(DOTween.To(() => t.localScale.y, y => { var s = t.localScale; s.y = y; t.localScale = s; }, endValue, duration), t);

    public static Tweener DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) => Rotate(t, endValue, duration, mode, false);
    public static Tweener DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) => Rotate(t, endValue, duration, mode, true);

    static Tweener Rotate(Transform t, Vector3 endValue, float duration, RotateMode mode, bool local)
    {
        if (mode == RotateMode.Fast)
            return local ? Tgt(DOTween.To(() => t.localRotation, q => t.localRotation = q, Quaternion.Euler(endValue), duration), t)
                         : Tgt(DOTween.To(() => t.rotation, q => t.rotation = q, Quaternion.Euler(endValue), duration), t);
        // Euler angles interpolated directly: full turns and beyond are kept.
        var tw = local ? DOTween.To(() => t.localEulerAngles, e => t.localEulerAngles = e, endValue, duration)
                       : DOTween.To(() => t.eulerAngles, e => t.eulerAngles = e, endValue, duration);
        if (mode is RotateMode.LocalAxisAdd or RotateMode.WorldAxisAdd) tw.SetRelative();
        return Tgt(tw, t);
    }

    public static TweenerCore<Vector3> DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tgt(DOTween.Punch(() => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity), t);
    public static TweenerCore<Vector3> DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false) =>
        Tgt(DOTween.Punch(() => t.localPosition, v => t.localPosition = v, punch, duration, vibrato, elasticity), t);
    public static TweenerCore<Vector3> DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tgt(DOTween.Punch(() => t.localEulerAngles, v => t.localEulerAngles = v, punch, duration, vibrato, elasticity), t);

    public static TweenerCore<Vector2> DOAnchorPos(this RectTransform t, Vector2 endValue, float duration, bool snapping = false) => Tgt(DOTween.To(() => t.anchoredPosition, v => t.anchoredPosition = v, endValue, duration), t);
    public static TweenerCore<float> DOAnchorPosX(this RectTransform t, float endValue, float duration, bool snapping = false) => Tgt(DOTween.To(() => t.anchoredPosition.x, x => t.anchoredPosition = new Vector2(x, t.anchoredPosition.y), endValue, duration), t);
    public static TweenerCore<float> DOAnchorPosY(this RectTransform t, float endValue, float duration, bool snapping = false) => Tgt(DOTween.To(() => t.anchoredPosition.y, y => t.anchoredPosition = new Vector2(t.anchoredPosition.x, y), endValue, duration), t);
    public static TweenerCore<Vector3> DOAnchorPos3D(this RectTransform t, Vector3 endValue, float duration, bool snapping = false) => Tgt(DOTween.To(() => t.anchoredPosition3D, v => t.anchoredPosition3D = v, endValue, duration), t);
    public static TweenerCore<Vector2> DOSizeDelta(this RectTransform t, Vector2 endValue, float duration, bool snapping = false) => Tgt(DOTween.To(() => t.sizeDelta, v => t.sizeDelta = v, endValue, duration), t);
    public static TweenerCore<Vector3> DOPunchAnchorPos(this RectTransform t, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false) =>
        Tgt(DOTween.Punch(() => t.anchoredPosition3D, v => t.anchoredPosition3D = v, punch, duration, vibrato, elasticity), t);

    public static TweenerCore<Color> DOColor(this Graphic g, Color endValue, float duration) => Tgt(DOTween.To(() => g.color, c => g.color = c, endValue, duration), g);
    public static TweenerCore<float> DOFade(this Graphic g, float endValue, float duration) => Tgt(DOTween.ToAlpha(() => g.color, c => g.color = c, endValue, duration), g);
    public static TweenerCore<float> DOFade(this CanvasGroup g, float endValue, float duration) => Tgt(DOTween.To(() => g.alpha, a => g.alpha = a, endValue, duration), g);
    public static TweenerCore<float> DOFillAmount(this Image img, float endValue, float duration) => Tgt(DOTween.To(() => img.fillAmount, f => img.fillAmount = f, Mathf.Clamp01(endValue), duration), img);
    public static TweenerCore<Color> DOColor(this Material m, Color endValue, float duration) => Tgt(DOTween.To(() => m.color, c => m.color = c, endValue, duration), m);
    public static TweenerCore<Color> DOColor(this Material m, Color endValue, string property, float duration) => Tgt(DOTween.To(() => m.GetColor(property), c => m.SetColor(property, c), endValue, duration), m);
    public static TweenerCore<float> DOFade(this Material m, float endValue, float duration) => Tgt(DOTween.ToAlpha(() => m.color, c => m.color = c, endValue, duration), m);
    public static TweenerCore<float> DOFloat(this Material m, float endValue, string property, float duration) => Tgt(DOTween.To(() => m.GetFloat(property), f => m.SetFloat(property, f), endValue, duration), m);
    public static TweenerCore<float> DOValue(this Slider s, float endValue, float duration, bool snapping = false) => Tgt(DOTween.To(() => s.value, v => s.value = v, endValue, duration), s);
    public static TweenerCore<Vector2> DONormalizedPos(this ScrollRect s, Vector2 endValue, float duration, bool snapping = false) => Tgt(DOTween.To(() => s.normalizedPosition, v => s.normalizedPosition = v, endValue, duration), s);
    public static TweenerCore<float> DOVerticalNormalizedPos(this ScrollRect s, float endValue, float duration, bool snapping = false) => Tgt(DOTween.To(() => s.verticalNormalizedPosition, v => s.verticalNormalizedPosition = v, endValue, duration), s);
    public static TweenerCore<float> DOHorizontalNormalizedPos(this ScrollRect s, float endValue, float duration, bool snapping = false) => Tgt(DOTween.To(() => s.horizontalNormalizedPosition, v => s.horizontalNormalizedPosition = v, endValue, duration), s);

    public static int DOKill(this Component c, bool complete = false) => DOTween.Kill(c, complete);
    public static int DOKill(this Material m, bool complete = false) => DOTween.Kill(m, complete);
    public static int DOPause(this Component c) => DOTween.Pause(c);
    public static int DOPlay(this Component c) => DOTween.Play(c);
    public static int DORestart(this Component c) => DOTween.Restart(c);
    public static int DOComplete(this Component c) => DOTween.Complete(c);
}
