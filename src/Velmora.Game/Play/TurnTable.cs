using System.Numerics;
using Velmora.Engine.Core;

/// <summary>
/// The lucky wheel's disc. <see cref="startMove"/> draws the prize by the configured weights, picks a stopping
/// angle inside its sector, spins up for <see cref="keepTime"/> seconds, slows down until the disc points at that
/// angle and then sends "event_turntable_success" with the prize kind. The steps are per frame, as on the device
/// the wheel was tuned on.
/// </summary>
public sealed class TurnTable : Component, IMsgSender
{
    const string LogTag = "TurnTable";
    const string SpinClip = "turn";

    /// <summary>Below this balance the speed-up sector pays a super red packet instead.</summary>
    public const decimal SpeedPrizeBalance = 100;

    public bool canMove;

    /// <summary>Current rotation step, degrees per frame; kept from one spin to the next.</summary>
    public float speed;

    public float maxSpeed = 10;

    /// <summary>The step below which the disc stops slowing and may stop.</summary>
    public float minSpeed = 0.8f;

    /// <summary>Seconds of spin-up left.</summary>
    public float rotateTimer = 2;

    /// <summary>0 idle, 1 spinning up, 2 slowing down.</summary>
    public int moveState;

    /// <summary>Seconds of spin-up at each spin.</summary>
    public int keepTime = 3;

    /// <summary>The last rotation step applied.</summary>
    public Vector3 mVector3;

    public List<TurnTableBean> mTableBeans = new();

    public GameRandom mRandom = null!;

    public TurnTableConfig? mTurnTableConfig;

    /// <summary>Stopping angle of the current spin.</summary>
    public int endAngle;

    /// <summary>Slow-down factor of the current spin; 0 until it is chosen.</summary>
    public float coefficient;

    /// <summary>The prize of the current spin.</summary>
    public TurnTableBean? mTableBean;

    protected override void Awake()
    {
        mTableBeans = TurnTableBean.Sectors().ToList();
        mRandom = Runtime.Random;
        mTurnTableConfig = HttpDataManager.GetTurnTableConfig();
    }

    /// <summary>Starts a spin; ignored while one is running.</summary>
    public void startMove()
    {
        if (canMove) return;
        var source = Node.GetAudio(false);
        source.Loop = true;
        source.SetClip(SpinClip).Play();
        DebugUtil.Log(LogTag, "startMove");

        mTableBean = DrawPrize(mRandom.Range(0, 100));
        DebugUtil.Log(LogTag, "中奖>>>" + mTableBean.name);

        endAngle = mTableBean.EndAngle;
        moveState = 1;
        rotateTimer = keepTime;
        canMove = true;
    }

    /// <summary>The prize of a draw (0..99): its sector, the speed-up sector paying a super packet below <see cref="SpeedPrizeBalance"/>.</summary>
    public TurnTableBean DrawPrize(int draw)
    {
        var bean = mTableBeans[DrawIndex(draw)];
        if (bean.type == TurnTableBean.TYPE_SPEED && DataManager.getCurrentMoney() < SpeedPrizeBalance)
            bean = bean.With(TurnTableBean.TYPE_SUPER, "Reward_SuperForSpeed");
        return bean;
    }

    /// <summary>The first sector whose running sum of weights is above the draw (0..99); sector 0 when none is.</summary>
    public int DrawIndex(int draw)
    {
        int sum = 0;
        var weights = mTurnTableConfig?.Turntable_Weight?.weights ?? [];
        // A weight beyond the last sector has no sector to stand for.
        for (int i = 0; i < weights.Count && i < mTableBeans.Count; i++)
        {
            sum += weights[i].weight;
            if (draw < sum) return i;
        }
        return 0;
    }

    protected override void Update(float dt)
    {
        if (!canMove) return;
        if (moveState == 1 && rotateTimer > 0)
        {
            rotateTimer -= dt;
            if (speed < maxSpeed) speed += 1;
            Rotate();
            return;
        }
        moveState = 2;
        float a = Node.LocalEulerAngles.Z % 360;
        if (coefficient == 0) coefficient = a < 180 ? 0.1f : 0.05f;
        if (speed > minSpeed) speed -= speed * coefficient;
        if (speed > MathF.Abs(endAngle - a) && speed <= minSpeed)
        {
            canMove = false;
            // Within one step of the stopping angle: settle on it.
            Node.LocalEulerAngles = new Vector3(0, 0, endAngle);
            End();
            coefficient = 0;
            return;
        }
        Rotate();
    }

    void Rotate()
    {
        mVector3 = new Vector3(0, 0, speed);
        Node.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, speed * MathF.PI / 180f);
    }

    void End()
    {
        Node.GetComponent<Velmora.Engine.Audio.AudioSource>()?.Stop();
        MsgDispatcher.SendMsg(this, EventConst.EVENT_TURNTABLE_SUCCESS, [mTableBean!.type]);
    }
}
