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

    /// <summary>
    /// A stopping angle in the middle three fifths of the sector, drawn afresh at every read; past 360 it is brought
    /// back by a turn. The pointer's tip is a few degrees wide and a spoke marks each border, so a stop in the outer
    /// fifths reads as a stop on the line between two prizes.
    /// </summary>
    public int EndAngle
    {
        get
        {
            int margin = EdgeMargin;
            // The game's own generator: seeded, a recorded session stops the wheel at the same angle again.
            var random = Velmora.Engine.Core.Runtime.Current?.Random;
            int low = minAngle + margin, high = maxAngle - margin + 1;
            int angle = random is null ? Random.Shared.Next(low, high) : random.Range(low, high);
            return angle >= 360 ? angle - 360 : angle;
        }
    }

    /// <summary>The least distance, in whole degrees, between a stopping angle and the sector's borders: a fifth of its width.</summary>
    public int EdgeMargin => (int)MathF.Ceiling((maxAngle - minAngle) / 5f);

    /// <summary>Whether a disc rotation (any number of turns) lies in the sector.</summary>
    public bool Contains(float rotation)
    {
        float a = ((rotation - minAngle) % 360 + 360) % 360;
        return a < maxAngle - minAngle;
    }

    public TurnTableBean With(int type, string name) => new(type, name, minAngle, maxAngle);
}
