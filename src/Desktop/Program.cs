using Cloudhook.Desktop;

// A windowed program on Windows: a console that started it still hears --help and errors.
Cloudhook.Desktop.Packaging.WindowsConsole.AttachToParent();
// A start that will surely open the default window opens it while the command line is read (see WindowAhead); the
// console is then set up on the thread that reads it.
if (WindowAhead.Applies(args))
{
    return WindowAhead.Run(() =>
    {
        var (stdout, stderr) = ConsoleWriter.Prepare();
        return Cli.Run(args, stdout, stderr);
    }, Cli.WindowWidth, Cli.WindowHeight, WindowOptions.DefaultTitle);
}
var (output, error) = ConsoleWriter.Prepare();
return Cli.Run(args, output, error);
