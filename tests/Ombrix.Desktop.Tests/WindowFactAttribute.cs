namespace Ombrix.Desktop.Tests;

/// <summary>
/// A test that needs a real window. Where no display can be had it is reported as skipped, with the reason,
/// instead of failing (run the window tests under xvfb-run).
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DesktopHost.DisplayProblem() is { } problem) Skip = problem;
    }
}

/// <summary>A table of window test cases, skipped like <see cref="WindowFactAttribute"/> where no display can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (DesktopHost.DisplayProblem() is { } problem) Skip = problem;
    }
}
