using Cloudhook.Desktop;

// A windowed program on Windows: a console that started it still hears --help and errors.
Cloudhook.Desktop.Packaging.WindowsConsole.AttachToParent();
return Cli.Run(args, Console.Out, Console.Error);
