using System.Buffers.Binary;

namespace Cloudhook.Desktop.Tests;

/// <summary>The window's size is kept when it closes and put back at the next start, through the real game.</summary>
public sealed class WindowMemoryTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cloudhook-desktop-tests", Guid.NewGuid().ToString("N"));

    [DisplayFact]
    public void A_window_opens_again_at_the_size_it_closed_at_unless_a_size_is_given()
    {
        string data = Path.Combine(_dir, "data");
        string Shot(string name) => Path.Combine(_dir, name + ".png");

        Run("--size", "900x500", "--screenshot", Shot("sized"));
        Run("--screenshot", Shot("remembered"));
        Run("--size", "640x360", "--screenshot", Shot("given"));

        Assert.Equal((900, 500), PngSize(Shot("sized")));
        Assert.Equal((900, 500), PngSize(Shot("remembered")));
        Assert.Equal((640, 360), PngSize(Shot("given")));

        // Each start is a process of its own, as a player's would be.
        void Run(params string[] args) =>
            WindowProcess.Cloudhook(["--frames", "10", "--data-dir", data, "--quiet", .. args], output).AssertExitCode(0);
    }

    /// <summary>Width and height from a PNG's header chunk.</summary>
    private static (int Width, int Height) PngSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        using (var file = File.OpenRead(path)) file.ReadExactly(head);
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
