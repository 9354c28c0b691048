using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

namespace Velmora.App.Sandbox;

/// <summary>
/// A development wheel for trying the spin's feel: ten labelled prizes round the disc, key A or the debug button
/// "move" spins it to a random prize, key S turns it by hand while held, and "dir" logs the disc's angles.
/// </summary>
public sealed class Tturntable : Component
{
    const string LogTag = "Tturntable";
    const float LabelRadius = 250;

    /// <summary>Host key codes: the window reports letters by their capital character codes.</summary>
    public const int KeyA = 'A', KeyS = 'S';

    public static readonly ScreenRect MoveButton = new(20, 20, 180, 64);
    public static readonly ScreenRect DirButton = new(20, 96, 180, 64);

    public int endAngle = 100;

    /// <summary>The label template, cloned once per prize.</summary>
    public Node? m_text;

    public Vector3 targetDir;
    public bool isMoving;
    public float speed;
    public float maxSpeed = 10;
    public float minSpeed = 0.8f;
    public float rotateTimer = 2;
    public int moveState;
    public int keepTime = 3;

    public string[] labels = ["10等奖", "9等奖", "8等奖", "7等奖", "6等奖", "5等奖", "4等奖", "3等奖", "2等奖", "1等奖"];

    /// <summary>The direction of angle <paramref name="degrees"/>, 0 pointing up, growing anticlockwise.</summary>
    public static Vector3 Direction(float degrees)
    {
        float r = (degrees + 90) * MathF.PI / 180f;
        return new Vector3(MathF.Cos(r), MathF.Sin(r), 0);
    }

    /// <summary>The angle from <paramref name="from"/> to <paramref name="to"/> anticlockwise, 0..360.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to)
    {
        float cos = Vector3.Dot(Vector3.Normalize(from), Vector3.Normalize(to));
        float theta = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
        return Vector3.Cross(from, to).Z > 0 ? theta : 360 - theta;
    }

    /// <summary>The wheel's angle: from the target direction to the wheel's up.</summary>
    public float WheelAngle => SignedAngle(targetDir, Node.Up);

    protected override void Start()
    {
        targetDir = Vector3.UnitY;
        if (m_text is null) return;
        int n = labels.Length;
        for (int i = 0; i < n; i++)
        {
            float g = 360 / n * i;
            var label = Node.Instantiate(m_text, Node);
            var at = Direction(g) * LabelRadius;
            if (label.Rect is { } rect) rect.AnchoredPosition = new Vector2(at.X, at.Y);
            else label.LocalPosition = at;
            label.SetActive(true);
            label.LocalEulerAngles = new Vector3(0, 0, g);
            if (label.GetComponent<Text>() is { } text) text.text = labels[i];
        }
    }

    /// <summary>Spins to a random prize; ignored while spinning.</summary>
    public void StartSpin()
    {
        if (isMoving) return;
        int n = labels.Length;
        int i = Runtime.Random.Range(0, n);
        DebugUtil.Log(LogTag, "恭喜你获得" + labels[i]);
        endAngle = i * 360 / n;
        targetDir = Direction(endAngle);
        isMoving = true;
        rotateTimer = keepTime;
        moveState = 1;
    }

    protected override void Update(float dt)
    {
        var input = Runtime.Input;
        if (input.KeysPressed.Contains(KeyA)) StartSpin();
        if (input.KeysDown.Contains(KeyS)) Turn(maxSpeed);
        if (isMoving) Spin(dt);

        if (DebugGui.Button(MoveButton, "move")) StartSpin();
        if (DebugGui.Button(DirButton, "dir"))
        {
            DebugUtil.Log(LogTag, "up angle:" + SignedAngle(targetDir, Node.Up));
            DebugUtil.Log(LogTag, "right angle:" + SignedAngle(targetDir, Node.Right));
            DebugUtil.Log(LogTag, "forward angle:" + SignedAngle(targetDir, Node.Forward));
        }
    }

    void Spin(float dt)
    {
        if (moveState == 1 && (rotateTimer > 0 || WheelAngle < 270))
        {
            rotateTimer -= dt;
            if (speed < maxSpeed) speed += 1;
            Turn(speed);
            return;
        }
        moveState = 2;
        if (speed > minSpeed) speed *= 0.3f;
        if (WheelAngle > 10)
        {
            Turn(speed);
            return;
        }
        speed = 0;
        isMoving = false;
        moveState = 0;
    }

    void Turn(float degrees) => Node.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
}
