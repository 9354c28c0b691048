/*
 * Checks ReachFilter.CanMeet, which tells from the offset, relative velocity and summed reach of
 * two bodies whether they can come together within one step. Each row of Pairs is one case, and
 * its description is the failure message.
 */
using System.Numerics;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

public sealed class ReachFilterTests
{
    const float Step = 1 / 60f;

    /// <summary>
    /// At 600 m/s a step covers 10 m, so the pair that passes through goes from z = 5 to z = -5.
    /// Both ends are about 5 m apart, and only the middle, 0.5 m apart, is within the reach of 1.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, bool> Pairs => new()
    {
        // what, offset of B from A, velocity of B relative to A, reach (radii summed), can meet
        { "at rest and touching", new Vector3(1, 0, 0), Vector3.Zero, 1f, true },
        { "at rest, 2 m apart", new Vector3(3, 0, 0), Vector3.Zero, 1f, false },
        { "closing at 120 m/s from 1.5 m: within the step", new Vector3(0, 0, 2.5f), new Vector3(0, 0, -120), 1f, true },
        { "closing at 30 m/s from 1.5 m: half a metre short at the step's end", new Vector3(0, 0, 2.5f), new Vector3(0, 0, -30), 1f, false },
        { "passing beside at 600 m/s, 1.2 m off the line", new Vector3(1.2f, 0, 5), new Vector3(0, 0, -600), 1f, false },
        { "passing through at 600 m/s: closest in the middle of the step", new Vector3(0.5f, 0, 5), new Vector3(0, 0, -600), 1f, true },
        { "moving apart from touching", new Vector3(1, 0, 0), new Vector3(30, 0, 0), 1f, true },
        { "moving apart from beyond reach", new Vector3(1.2f, 0, 0), new Vector3(30, 0, 0), 1f, false },
    };

    [Theory, MemberData(nameof(Pairs))]
    public void Only_pairs_whose_reach_spheres_come_within_the_margin_during_the_step_pass(string what, Vector3 offset, Vector3 velocity, float reach, bool meet) =>
        Assert.True(ReachFilter.CanMeet(offset, velocity, reach, Step) == meet, what);
}
