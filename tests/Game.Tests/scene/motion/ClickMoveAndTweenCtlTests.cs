using Platform;
using Platform.Testing;
using Platform.Tween;
using Xunit;

namespace Game.Tests.scene.motion;

/// <summary>The click-to-move driver on a camera and the switch of the tween animation component.</summary>
public class ClickMoveAndTweenCtlTests : IDisposable
{
    readonly HeadlessHost m_Host = new(frameStep: 0.1, width: 800, height: 600);
    public void Dispose() => m_Host.Dispose();

    (Click2Move c, TrialMove2Pos mover) Stage()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 3;                     // 100 pixels per unit, the screen centre at the origin
        cam.transform.position = new Vector3(0, 0, -10);
        var c = cam.gameObject.AddComponent<Click2Move>();
        var ground = new GameObject("Ground").AddComponent<BoxCollider>();
        ground.size = new Vector3(20, 20, 0.2f);
        var hero = new GameObject("Hero");
        hero.transform.position = new Vector3(0, 0, -1);
        var mover = hero.AddComponent<TrialMove2Pos>();
        mover.Speed = 10;
        c.Obj = mover;
        return (c, mover);
    }

    [Fact]
    public void A_release_over_the_ground_sends_the_mover_to_the_hit_point_and_it_arrives()
    {
        var (c, mover) = Stage();
        m_Host.Step();
        Assert.Same(c.GetComponent<Camera>(), c.m_Cam);
        m_Host.PointerMove(600, 300);                 // world (2, 0)
        m_Host.PointerDown();
        Assert.False(mover.isMove);                    // only the release moves
        m_Host.PointerUp();
        Assert.True(mover.isMove);
        Assert.Equal(new Vector3(2, 0, -1), mover.TPos);
        Assert.Equal(270f, mover.transform.eulerAngles.z, 2);
        Assert.True(m_Host.RunUntil(() => !mover.isMove, 20));
        Assert.Equal(new Vector3(2, 0, -1), mover.transform.position);
    }

    [Fact]
    public void Nothing_moves_when_the_ray_misses_or_the_ground_is_beyond_its_reach()
    {
        var (c, mover) = Stage();
        var ground = GameObject.Find("Ground")!;
        ground.transform.position = new Vector3(0, 0, 195);   // 205 from the camera
        m_Host.Click(600, 300);
        Assert.False(mover.isMove);
        ground.transform.position = new Vector3(0, 0, 185);
        m_Host.Click(600, 300);
        Assert.True(mover.isMove);
        mover.isMove = false;
        ground.SetActive(false);
        m_Host.Click(600, 300);
        Assert.False(mover.isMove);
        c.Obj = null;
        ground.SetActive(true);
        m_Host.Click(600, 300);                        // no mover: no fault
        Assert.False(mover.isMove);
    }

    [Fact]
    public void Enabling_plays_the_tween_animation_and_disabling_has_it_rebuilt_from_the_start()
    {
        var go = new GameObject("Anim");
        go.SetActive(false);
        var anim = go.AddComponent<DOTweenAnimation>();
        anim.animationType = DOTweenAnimationType.LocalMove;
        anim.endValueV3 = new Vector3(10, 0, 0);
        anim.duration = 1f;
        anim.easeType = Ease.Linear;
        anim.autoPlay = false;
        go.AddComponent<TweenAnimCtl>();
        go.SetActive(true);
        m_Host.Step(5);
        Assert.Equal(5f, go.transform.localPosition.x, 1);
        go.SetActive(false);
        Assert.Equal(0f, go.transform.localPosition.x, 3);   // rewound
        m_Host.Step(5);
        go.SetActive(true);
        m_Host.Step(5);
        Assert.Equal(5f, go.transform.localPosition.x, 1);
    }
}
