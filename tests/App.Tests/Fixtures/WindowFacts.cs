namespace TunnelRun.App.Tests;

/// <summary>
/// What a window test needs of the machine, and why it is skipped without it. In CI (<c>CI</c> set) nothing
/// is skipped: .ci/run installs the tools, so a missing one fails the test instead of hiding it.
/// </summary>
static class WindowNeeds
{
    static bool InCi => Environment.GetEnvironmentVariable("CI") is { Length: > 0 } ci && ci != "false" && ci != "0";

    static bool OnPath(string tool) => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? Display()
    {
        if (InCi) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "no display (run under xvfb-run, as scripts/test does)";
        return null;
    }

    /// <summary>Null when a window can be opened and found by its process (xdotool), else why not.</summary>
    public static string? DisplayAndXdotool()
    {
        if (InCi) return null;
        return Display() ?? (OnPath("xdotool") ? null : "xdotool is not installed (.ci/run installs it; apt-get install xdotool)");
    }
}

/// <summary>A fact that is skipped (not failed) when no display can be reached.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute() => Skip = WindowNeeds.Display();
}

/// <summary>A theory that needs a display, as <see cref="DisplayFactAttribute"/> is for facts.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute() => Skip = WindowNeeds.Display();
}

/// <summary>A display fact that also needs xdotool, to find a process's window.</summary>
public sealed class XdotoolDisplayFactAttribute : FactAttribute
{
    public XdotoolDisplayFactAttribute() => Skip = WindowNeeds.DisplayAndXdotool();
}
