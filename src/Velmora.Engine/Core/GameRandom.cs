namespace Velmora.Engine.Core;

/// <summary>The game's random numbers: clock-seeded by default, seeded for repeatable tests.</summary>
public sealed class GameRandom
{
    Random random;

    public GameRandom(int? seed = null) => random = seed is int s ? new Random(s) : new Random();

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>A uniform whole number in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A uniform number in [min, max].</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>A uniform number in [0, 1).</summary>
    public float Value => (float)random.NextDouble();

    public Random Source => random;
}
