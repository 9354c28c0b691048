namespace Velmora.Engine.Rendering;

/// <summary>
/// Picks the scale at which the world is drawn so that a frame's work fits the frame budget: it starts at 1, steps
/// down by <see cref="Step"/> while the frames of a stretch take too long, never below <see cref="Floor"/>, and steps
/// back up once the frames at the next scale up would fit with room to spare. A software rasteriser's cost is its
/// pixels, so a frame's work is taken to shrink with the scale's square. Decisions use the median of a stretch of
/// frames, so one slow frame (a collection, another process) moves nothing. A step down that does not make the next
/// stretch at least <see cref="MustGain"/> shorter is taken back, and no step down is tried for
/// <see cref="HoldAfterMiss"/> stretches: where the frame's time is not the pixels (a loaded machine, the swap), a
/// smaller world only costs sharpness and the stretch over the window.
/// </summary>
public sealed class DynamicResolution
{
    /// <summary>Frames in one stretch: one decision per stretch.</summary>
    public const int Stretch = 20;

    /// <summary>Steps down when a stretch's median work is over this share of the budget, leaving room for the swap's slot.</summary>
    const double DownAt = 0.92;

    /// <summary>Steps up when the next scale's expected work is under this share of the budget, for <see cref="UpAfter"/> stretches in a row.</summary>
    const double UpAt = 0.75;

    const int UpAfter = 3;

    /// <summary>The share of a stretch's work a step down must save to be kept.</summary>
    const double MustGain = 0.05;

    const int HoldAfterMiss = 30;

    readonly double[] work = new double[Stretch];
    int count, roomy, hold;
    // The step down being tried: the scale before it and the median work that made it.
    (float Scale, double Median)? trying;

    public DynamicResolution(float floor = 0.7f, double budgetMs = 1000.0 / 60, float step = 0.1f)
    {
        if (!(floor > 0 && floor <= 1)) throw new ArgumentOutOfRangeException(nameof(floor), floor, "the floor is a scale in (0, 1]");
        if (!(budgetMs > 0)) throw new ArgumentOutOfRangeException(nameof(budgetMs), budgetMs, "the budget must be above 0 ms");
        if (!(step > 0 && step < 1)) throw new ArgumentOutOfRangeException(nameof(step), step, "the step is a scale in (0, 1)");
        Floor = floor;
        BudgetMs = budgetMs;
        Step = step;
    }

    /// <summary>The scale of the world's target against the screen, 1 for full size.</summary>
    public float Scale { get; private set; } = 1;

    public float Floor { get; }

    public double BudgetMs { get; }

    public float Step { get; }

    /// <summary>Raised when <see cref="Scale"/> changes, with the new scale and the median work that moved it.</summary>
    public event Action<float, double>? Changed;

    /// <summary>Takes one frame's work in milliseconds (input, update, drawing and the swap; no waiting).</summary>
    public void FrameDone(double workMs)
    {
        work[count++] = workMs;
        if (count < Stretch) return;
        count = 0;
        Array.Sort(work);
        double median = (work[Stretch / 2 - 1] + work[Stretch / 2]) / 2;
        if (trying is { } tried)
        {
            trying = null;
            if (median > tried.Median * (1 - MustGain))
            {
                hold = HoldAfterMiss;
                Set(tried.Scale, median);
                return;
            }
        }
        if (hold > 0) hold--;
        if (median > BudgetMs * DownAt && Scale > Floor && hold == 0)
        {
            roomy = 0;
            trying = (Scale, median);
            Set(MathF.Max(Floor, Scale - Step), median);
            return;
        }
        float up = MathF.Min(1, Scale + Step);
        double expected = median * (up * up) / (Scale * Scale);
        roomy = Scale < 1 && expected < BudgetMs * UpAt ? roomy + 1 : 0;
        if (roomy < UpAfter) return;
        roomy = 0;
        Set(up, median);
    }

    void Set(float scale, double median)
    {
        // Steps of a tenth: keep the scale on them rather than drifting by float error.
        scale = MathF.Round(scale * 100) / 100;
        if (scale == Scale) return;
        Scale = scale;
        Changed?.Invoke(scale, median);
    }
}
