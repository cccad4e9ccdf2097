using Platform;
using Platform.Tween;

/// <summary>Tweens on a transform with an ease, removed when they complete.</summary>
public static class TweenUtils
{
    public static Tween DOMove(Transform trans, Vector3 to, float duration, Ease ease) =>
        trans.DOMove(to, duration).SetEase(ease).SetAutoKill(true);

    public static Tween DOLocalMove(Transform trans, Vector3 to, float duration, Ease ease) =>
        trans.DOLocalMove(to, duration).SetEase(ease).SetAutoKill(true);

    public static Tween DOScale(Transform trans, Vector3 to, float duration, Ease ease) =>
        trans.DOScale(to, duration).SetEase(ease).SetAutoKill(true);

    public static Tween DOLocalRoataion(Transform trans, Vector3 to, float duration, Ease ease) =>
        trans.DOLocalRotate(to, duration).SetEase(ease).SetAutoKill(true);

    /// <summary>Stops the tween where it is, without completing it.</summary>
    public static void KillTween(Tween? tween) => tween?.Kill(false);
}
