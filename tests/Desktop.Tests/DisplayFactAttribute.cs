namespace Cloudhook.Desktop.Tests;

/// <summary>
/// A test that opens a real window (in a child process, see <see cref="WindowProcess"/>): skipped, with the reason,
/// where no display can be had.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (WindowProcess.NoDisplayReason() is { } why) Skip = why;
    }
}

/// <summary>A test of X11 itself (its input extensions, its display names): skipped, with the reason, elsewhere.</summary>
public sealed class X11FactAttribute : FactAttribute
{
    public X11FactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "X11 only: this checks the X server's own input and display handling, which exists on Linux.";
        else if (WindowProcess.NoDisplayReason() is { } why) Skip = why;
    }
}

/// <summary>A test of what only a Linux build does (its display probe, its console at start-up): skipped elsewhere, saying so.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only: the behaviour checked exists only in the Linux build.";
    }
}

/// <summary>The theory form of <see cref="LinuxFactAttribute"/>.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only: the behaviour checked exists only in the Linux build.";
    }
}
