using System.Diagnostics;

/// <summary>What the benches that start the game as a player gets it share: publishing, finding the repository, medians.</summary>
internal static class BenchPublishing
{
    public static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    // Publishes a project for this machine into its own folder, as a player would receive it: self-contained and
    // precompiled into one image with its runtime (ReadyToRun, composite), the game and the floors alike, so neither
    // starts with work the other is spared.
    public static string Publish(string project, string output)
    {
        Console.WriteLine($"Publishing {Path.GetFileName(project)} ...");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "publish", project, "-c", "Release", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier,
                     "--self-contained", "true", "-p:PublishReadyToRun=true", "-p:PublishReadyToRunComposite=true", "-o", output, "-v", "quiet", "-nologo" })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var error = process.StandardError.ReadToEndAsync();
        string log = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"publishing {project} failed:\n{log}{error.Result}");
        return output;
    }

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cloudhook.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository (Cloudhook.slnx) was not found above the bench");
    }
}
