using Velmora.Engine.Rendering;

/// <summary>Tests that draw through the process's one GL context; they run one at a time.</summary>
[CollectionDefinition("Display", DisableParallelization = true)]
public sealed class DisplayCollection;

/// <summary>A fact that needs a display to draw on; skipped with a message when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Screenshots.Available) Skip = "no display: run under xvfb-run -a (./velmora test does) to draw frames";
    }
}

/// <summary>A theory that needs a display, as <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!Screenshots.Available) Skip = "no display: run under xvfb-run -a (./velmora test does) to draw frames";
    }
}
