using System.Reflection;

namespace Cloudhook.Desktop.Tests;

/// <summary>
/// This assembly's entry point, used only when <see cref="WindowProcess.Scenario"/> starts it as a child: it runs one
/// static scenario method and turns a failed assert (or any exception) into standard error and exit code 1. The test
/// runner loads the assembly as a library and never calls it.
/// </summary>
public static class TestProgram
{
    public const string ScenarioSwitch = "--window-scenario";

    public static int Main(string[] args)
    {
        if (args.Length < 3 || args[0] != ScenarioSwitch)
        {
            Console.Error.WriteLine($"usage: Desktop.Tests {ScenarioSwitch} <type> <method> [args...] (the window tests start this; run them with dotnet test)");
            return 2;
        }
        var method = typeof(TestProgram).Assembly.GetType(args[1])
            ?.GetMethod(args[2], BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, [typeof(string[])]);
        if (method is null)
        {
            Console.Error.WriteLine($"no scenario {args[1]}.{args[2]}(string[])");
            return 2;
        }
        try
        {
            method.Invoke(null, [args[3..]]);
            return 0;
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            Console.Error.WriteLine($"scenario {args[2]} failed: {inner}");
            return 1;
        }
        finally
        {
            Console.Out.Flush();
        }
    }
}
