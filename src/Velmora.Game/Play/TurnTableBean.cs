/// <summary>One sector of the lucky wheel: the disc rotations (degrees) at which the pointer is over it, and its prize kind.</summary>
public sealed class TurnTableBean
{
    public const int TYPE_NORMAL = 1;
    public const int TYPE_BIG = 2;
    public const int TYPE_SUPER = 3;

    /// <summary>Immediate withdrawal.</summary>
    public const int TYPE_IM = 4;

    /// <summary>No prize.</summary>
    public const int TYPE_THANK = 5;

    /// <summary>Speed-up red packet (a puzzle fragment).</summary>
    public const int TYPE_SPEED = 6;

    /// <summary>Start of the sector, degrees of disc rotation.</summary>
    public int minAngle;

    /// <summary>End of the sector (exclusive); may pass 360.</summary>
    public int maxAngle;

    public string name = "";

    public int type;

    public TurnTableBean(int type, string name, int minAngle, int maxAngle)
    {
        this.type = type;
        this.name = name;
        this.minAngle = minAngle;
        this.maxAngle = maxAngle;
    }

    /// <summary>The wheel's sectors; the index is the index into the configured weights.</summary>
    public static TurnTableBean[] Sectors() =>
    [
        new(TYPE_THANK, "Reward_Thanks", 135, 195),
        new(TYPE_NORMAL, "Reward_Normal", 255, 315),
        new(TYPE_BIG, "Reward_Large", 195, 255),
        new(TYPE_SUPER, "Reward_Super", 15, 75),
        new(TYPE_SPEED, "Reward_Speed", 75, 135),
        new(TYPE_IM, "Reward_WithdrawNow", 315, 375),
    ];

    /// <summary>A stopping angle inside the sector, drawn afresh at every read; past 360 it is brought back by a turn.</summary>
    public int EndAngle
    {
        get
        {
            // The game's own generator: seeded, a recorded session stops the wheel at the same angle again.
            var random = Velmora.Engine.Core.Runtime.Current?.Random;
            int angle = random is null ? Random.Shared.Next(minAngle, maxAngle) : random.Range(minAngle, maxAngle);
            return angle > 360 ? angle - 360 : angle;
        }
    }

    /// <summary>Whether a disc rotation (any number of turns) lies in the sector.</summary>
    public bool Contains(float rotation)
    {
        float a = ((rotation - minAngle) % 360 + 360) % 360;
        return a < maxAngle - minAngle;
    }

    public TurnTableBean With(int type, string name) => new(type, name, minAngle, maxAngle);
}
