using System.Collections;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tweening;
using Velmora.Engine.Ui;

namespace FrameWork;

/// <summary>The buttons, the shot routine with its cool-down, and firing one ball from the cannon.</summary>
public sealed partial class Scene_Main
{
    const string BtnClip = "btn";

    // The font's infinity sign is a thin, small one that reads as "oo" beside the digits: drawn larger.
    const string UnlimitedMark = "<size=84>∞</size>";

    /// <summary>The barrel's rest position under the aiming pivot; the recoil returns it there.</summary>
    static readonly Vector3 BarrelRest = new(0, 0, 0.5f);

    /// <summary>The ball's mass when the pool has none to look at (that of the shipped ball).</summary>
    const float BallMass = 7;

    // The main scene plays no default click sound: each button chooses its own.
    public override void OnClick(Node node)
    {
        switch (node.Name)
        {
            case "Btn_Setting":
                PlayButtonSound();
                PanelMgr.Instance.ShowPanel(PanelName.Panel_Setting, []);
                break;
            case "Btn_Buff":
                if (m_BuffSlider is null) break;
                if (m_BuffSlider.fillAmount < 1)
                {
                    // Not charged yet: the tap says so instead of doing nothing.
                    LogicMgr.GetInstance?.GetLogic<LogicTips>()?.AddTips(LanguageUtil.Format("Tip_EnergyNotFull"));
                    break;
                }
                isOpenBuff = true;
                m_Canon?.Find("CannonParent/Point/Effect")?.SetActive(true);
                isBufferFirst = true;
                StartCoroutine(BuffVolley());
                EmptyBuff();
                break;
            case "Btn_Speed":
                PlayButtonSound();
                PanelMgr.Instance.ShowPanel(PanelName.Panel_Puzzle, []);
                MsgDispatcher.SendMsg(this, EventConst.EVENT_SPEED_POINT, [false]);
                break;
            case "Btn_Down":
                // The rest of the quick clicks that closed a panel was not aimed at the level that appeared.
                if (!isOpenBuff && !EventSystem.Of(Runtime).PressFollowsVanishedClick()) StartCoroutine(Shot());
                break;
            case "Btn_WithDraw":
                PlayButtonSound();
                PanelMgr.Instance.ShowPanel(PanelName.Panel_WithDraw, []);
                break;
            case "Btn_Help":
                PlayButtonSound();
                PanelMgr.Instance.ShowPanel(PanelName.Panel_Help, []);
                break;
        }
    }

    static void PlayButtonSound() => AudioMa.Instance?.playVoice(BtnClip);

    void SetCurrentBall(object[] paramList)
    {
        if (m_Text_Ballnum is null || paramList.Length == 0) return;
        int n = Convert.ToInt32(paramList[0]);
        m_Text_Ballnum.text = "×" + (n == BonusBalls ? UnlimitedMark : Math.Max(n, 0).ToString());
    }

    /// <summary>One tap: at most one ball per cool-down; a tap in the cool-down is dropped.</summary>
    IEnumerator Shot()
    {
        if (!WithWorld(out var config)) yield break;
        if (!m_isCreateBall || config.m_currentBallNum <= 0) yield break;
        m_isCreateBall = false;
        if (!isBonus) config.m_CurrentBallNum = config.m_currentBallNum - 1;
        FireBall();
        yield return new WaitForSeconds(m_CreateBallCD);
        m_isCreateBall = true;
    }

    /// <summary>Fires one ball toward the pointer; used by taps and by the buff volley.</summary>
    public void FireBall()
    {
        if (!WithWorld(out var config)) return;
        if (config.isShock) AndroidM.Instance.vibrator();
        var camera = Camera.Main;
        var muzzle = config.BallPoint;
        var pivot = m_Canon?.Find("CannonParent");
        if (camera is null || muzzle is null || pivot is null || m_Canon is null)
        {
            DebugUtil.LogError(LogTag, "no camera, muzzle or cannon; the shot is dropped");
            return;
        }
        var aim = camera.ScreenToWorldPoint(new Vector3(Runtime.Input.PointerPosition, distance));
        if (isBufferFirst) aim = CorrectFirstVolleyShot(aim);

        var ball = ObjectPool.Instance.Spawn<BallClass>("Ball", muzzle);
        if (ball is null) return;
        var ballNode = ball.Node;
        ballNode.LocalScale = new Vector3(1.2f);
        ballNode.Tag = "Ball";

        // The ball falls on its way: the cannon aims above the tapped point so that the ball arrives on it. The ball
        // leaves the muzzle along the muzzle's own forward, which is neither where the pivot sits nor quite where it
        // looks, so the pivot is turned until the ball's forward is the line from the muzzle that allows for the fall.
        var body = ballNode.GetComponent<RigidBody>();
        float speed = config.force * 1000 * Runtime.FixedStep / (body?.Mass ?? BallMass);
        var gravity = PhysicsWorld.Of(Runtime).Gravity;
        pivot.LookAt(aim);
        for (int round = 0; round < 4; round++)
        {
            var wanted = Vector3.Normalize(AimForDrop(muzzle.Position, aim, speed, gravity) - muzzle.Position);
            pivot.LookAt(pivot.Position + pivot.Forward + wanted - ballNode.Forward);
        }
        if (pivot.Find("Cannon") is { } barrel)
            Tweens.MoveLocal(barrel, aim * -0.01f, 0.1f).OnComplete(() => Tweens.MoveLocal(barrel, BarrelRest, 0.3f));
        if (m_Canon.Find("TurntableParent") is { } turntable) turntable.LocalEulerAngles = new Vector3(0, aim.Y, 0);

        ballNode.GetComponent<RigidBody>()?.AddForce(ballNode.Forward * config.force * 1000);
        ballNode.Find("tuowei1")?.SetActive(!isOpenBuff);
        ballNode.Find("tuowei2")?.SetActive(isOpenBuff);
        ballNode.SetParent(m_Canon.Find("BallParent"), worldPositionStays: true);

        ballNode.GetAudio(false).SetClip(shotAudio[Runtime.Random.Range(0, shotAudio.Count)]).Play();
    }

    /// <summary>
    /// The point to aim the barrel at so that a ball fired from <paramref name="from"/> at <paramref name="speed"/> passes
    /// through <paramref name="target"/> under <paramref name="gravity"/>: the target raised by the fall over the time of flight, that
    /// time taken again over the raised line (three rounds settle it to well under a millimetre).
    /// </summary>
    public static Vector3 AimForDrop(Vector3 from, Vector3 target, float speed, Vector3 gravity)
    {
        var aim = target;
        for (int round = 0; round < 3; round++)
        {
            float t = Vector3.Distance(from, aim) / speed;
            aim = target - 0.5f * gravity * t * t;
        }
        return aim;
    }

    /// <summary>
    /// While the volley's first-shot correction holds, a shot aimed below the stand top is lifted to half a unit
    /// above it, straight ahead at the aim depth; the first shot aimed at or above the top ends the correction.
    /// Container layouts have no stand top to be found this way (their checker and no shatter kit): there the
    /// volley keeps the player's aim and the correction ends at once.
    /// </summary>
    Vector3 CorrectFirstVolleyShot(Vector3 aim)
    {
        var top = StandTop();
        if (top is null)
        {
            DebugUtil.Log(LogTag, "no stand top found for the volley's first shot");
            isBufferFirst = false;
            return aim;
        }
        float topY = top.Position.Y;
        if (aim.Y < topY) return new Vector3(0, topY + 0.5f, distance);
        isBufferFirst = false;
        return aim;
    }

    static Node? StandTop()
    {
        if (Cfg?.Node is not { } world) return null;
        if (world.GetComponentInChildren<CheckResult>() is { } checker) return checker.Node.Find("Stands/Stands/Cube");
        var shatter = world.GetComponentInChildren<MeshShatter>();
        return shatter?.Parent?.Parent?.Find("Stands/Cube");
    }

    /// <summary>The buff volley: balls at the configured pace until the volley is spent or the level ends.</summary>
    IEnumerator BuffVolley()
    {
        while (isOpenBuff && buffBullets < (Levels.Buff?.bullets ?? 0))
        {
            FireBall();
            yield return new WaitForSeconds((float)(Levels.Buff?.delay ?? 0));
            buffBullets += 1;
        }
        isOpenBuff = false;
        buffBullets = 0;
        m_Canon?.Find("CannonParent/Point/Effect")?.SetActive(false);
    }
}
