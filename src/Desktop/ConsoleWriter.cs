using System.Text;

namespace Cloudhook.Desktop;

/// <summary>
/// Standard output or error, taken from <see cref="Console"/> when first written to. Setting up the console's writer
/// (its encoding, its stream) costs milliseconds the window's start need not wait for: <see cref="Prepare"/> does it
/// on a worker while the command line is read and the window opens.
/// </summary>
internal sealed class ConsoleWriter(Func<TextWriter> console) : TextWriter
{
    private readonly Lazy<TextWriter> _writer = new(console, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The process's standard output and error, set up on a worker from now on.</summary>
    public static (TextWriter Out, TextWriter Error) Prepare()
    {
        var output = new ConsoleWriter(() => Console.Out);
        var error = new ConsoleWriter(() => Console.Error);
        ThreadPool.UnsafeQueueUserWorkItem(_ => _ = (output.Writer, error.Writer), null);
        return (output, error);
    }

    private TextWriter Writer => _writer.Value;

    public override Encoding Encoding => Writer.Encoding;
    public override void Write(char value) => Writer.Write(value);
    public override void Write(char[] buffer, int index, int count) => Writer.Write(buffer, index, count);
    public override void Write(string? value) => Writer.Write(value);
    public override void WriteLine(string? value) => Writer.WriteLine(value);
    public override void Flush() => Writer.Flush();
}
