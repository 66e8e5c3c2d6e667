namespace Torvane.Desktop.Tests;

/// <summary>A test that needs a display: reported as skipped when there is none (CI provides a virtual one).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no display available (run under xvfb-run for the window tests)";
    }
}
