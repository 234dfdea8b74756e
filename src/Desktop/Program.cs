using Cloudhook.Desktop;

// A windowed program on Windows: a console that started it still hears --help and errors.
Cloudhook.Desktop.Packaging.WindowsConsole.AttachToParent();
var (stdout, stderr) = ConsoleWriter.Prepare();
return Cli.Run(args, stdout, stderr);
