namespace Torvane.Desktop.Tests;

/// <summary>A table of tests that need a display: reported as skipped when there is none (CI provides a virtual one).</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no display available (run under xvfb-run for the window tests)";
    }
}
