using System.Diagnostics;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Storage;
using Xunit.Abstractions;

namespace Cloudhook.Game.Tests.Storage;

/// <summary>
/// A process killed in the middle of a save must leave the old value or the new one on disk. The writer is a separate
/// process (SaveKillChild, built beside this assembly) saving two values in turn; it is killed at seeded random
/// moments and the file is read back after each kill.
/// </summary>
public sealed class KillDuringWriteTests(ITestOutputHelper output) : IDisposable
{
    private const string Key = "unlockedlevels";
    private const int Trials = 40;
    private const int CountA = 3;
    private const int CountB = 300;

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    // Must match SaveKillChild's values.
    private static List<string> Values(char tag, int count) => Enumerable.Range(0, count).Select(i => $"{tag}{i}").ToList();

    [Fact]
    public async Task A_killed_writer_leaves_one_of_the_two_values()
    {
        var a = Values('A', CountA);
        var b = Values('B', CountB);
        var rng = new Random(4711);
        var log = new Log();
        var store = new SaveStore(_dir.Path, Passwords.Main, log);
        var missing = new List<string> { "missing" };
        int sawA = 0, sawB = 0;
        var failures = new List<string>();
        var clock = Stopwatch.StartNew();

        for (int trial = 0; trial < Trials; trial++)
        {
            using var child = StartChild();
            string? first;
            // Only a child that never starts reaches this bound; a loaded machine may take seconds to start one.
            try { first = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(2)); }
            catch (TimeoutException) { first = null; }
            if (first != "ready")
            {
                child.Kill(entireProcessTree: true);
                await child.WaitForExitAsync();
                throw new InvalidOperationException($"child did not start: '{first}', stderr: {await child.StandardError.ReadToEndAsync()}");
            }

            // A save takes a millisecond or a few (a key derivation and an fsync), so this lands all over one.
            Thread.Sleep(rng.Next(0, 15));
            Thread.SpinWait(rng.Next(0, 200_000));
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync();

            var loaded = store.Load(Key, missing);
            if (loaded.SequenceEqual(a)) sawA++;
            else if (loaded.SequenceEqual(b)) sawB++;
            else failures.Add($"trial {trial}: {(ReferenceEquals(loaded, missing) ? "default (unreadable or absent)" : $"{loaded.Count} other items")}");
        }

        int leftovers = _dir.FileNames().Count(n => n.EndsWith(".tmp", StringComparison.Ordinal));
        output.WriteLine($"{Trials} kills in {clock.Elapsed.TotalSeconds:F1} s: {sawA} left A, {sawB} left B, " +
                         $"{failures.Count} failures, {leftovers} temp files left behind");

        Assert.Empty(failures);
        Assert.Empty(log.Problems());
        Assert.DoesNotContain(_dir.FileNames(), n => n.Contains(".corrupt-", StringComparison.Ordinal));
        // Both outcomes really happen, so the kills do fall during writes rather than always between the same two.
        Assert.True(sawA > 0 && sawB > 0, $"A {sawA}, B {sawB}");
    }

    private Process StartChild()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "SaveKillChild.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing: Game.Tests must reference tests/SaveKillChild");
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo(string.IsNullOrEmpty(host) || !File.Exists(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { dll, _dir.Path, Key, CountA.ToString(), CountB.ToString() })
            info.ArgumentList.Add(arg);
        info.Environment["SAVE_KILL_PASSWORD"] = Passwords.Main;
        return Process.Start(info) ?? throw new InvalidOperationException("could not start SaveKillChild");
    }
}
