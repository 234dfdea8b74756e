/*
 * Runs whole game worlds on throwaway data directories to check that a run's ghost is recorded,
 * stored, shown again and replaced only by a better one. The world tests first call PlayAndRetry,
 * which lets a bot play and then retries so that a ghost file exists, and open further worlds on
 * that directory or on copies of it. The directory is what carries state from one world to the
 * next, so a world is disposed before another opens on the same one. The last three tests use
 * GhostTrack and GhostStore directly, with no world.
 */
using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Input;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Options;
using Cloudhook.Game.Run;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Run;

/// <summary>The ghost of the best run: recorded, kept only when beaten, replayed step for step, and never in the way.</summary>
public class GhostTests
{
    /// <summary>
    /// Only builds a unique path; nothing is created on disk until something writes there, so a
    /// test that fails early may leave no directory to delete.
    /// </summary>
    private static string NewDir() => Path.Combine(Path.GetTempPath(), "cloudhook-tests", Guid.NewGuid().ToString("N"));

    private static string GhostFile(string dir, string scene = "SampleScene") => Path.Combine(dir, GhostStore.FolderName, scene + GhostStore.Extension);

    /// <summary>Plays the scene with the bot for <paramref name="seconds"/>, then leaves it by a retry.</summary>
    private static void PlayAndRetry(string dir, double seconds, string scene = "SampleScene")
    {
        // Disposed when the method returns, so callers read the ghost file with no world still
        // open on the directory.
        using var w = new GameWorld(scene, dataDir: dir);
        w.Host.Driver = scene == "SampleScene" ? new Autoplayer() : new Cloudhook.Game.Levels.LevelAutoplayer();
        w.Seconds(seconds);
        // The retry is what ends the run here: callers expect the ghost file once the half second
        // after it has passed.
        w.Runtime.Keys.Press(Key.Retry);
        w.Seconds(0.5);
    }

    /// <summary>
    /// Copies files only, so an empty folder is not carried over. File.Copy is called without
    /// overwrite and throws on an existing target, so the destination must be fresh.
    /// </summary>
    private static void CopyDir(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Climbs from the object itself to the root, so the object named Ghost and whatever hangs
    /// below it at any depth both count.
    /// </summary>
    private static bool InGhost(GameObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.GameObject.Name == "Ghost") return true;
        return false;
    }

    /// <summary>Everything a run is made of but the ghost's own objects: each object's place and turn, and the log.</summary>
    private static List<string> State(GameWorld w) =>
        w.Runtime.Objects.Where(o => !InGhost(o))
            .Select(o => $"{o.Path} {o.ActiveSelf} {o.Transform.Position} {o.Transform.Rotation}")
            .Concat(w.Log.Entries.Select(e => $"{e.Time} {e.Level} {e.Message.Replace(w.DataDirectory, "DATA")}"))
            .ToList();

    [Fact]
    public void A_run_with_the_ghost_is_the_run_without_it_and_the_ghost_replays_the_best_step_for_step()
    {
        string made = NewDir(), withGhost = NewDir(), without = NewDir();
        try
        {
            PlayAndRetry(made, 20);
            Assert.True(File.Exists(GhostFile(made)));
            // Both worlds start from copies of the same saved data and differ only in the ghost
            // file, so a difference in State can come only from the ghost.
            CopyDir(made, withGhost);
            CopyDir(made, without);
            File.Delete(GhostFile(without));

            using var a = new GameWorld(dataDir: withGhost);
            using var b = new GameWorld(dataDir: without);
            a.Host.Driver = new Autoplayer();
            b.Host.Driver = new Autoplayer();
            a.Frames(1);
            b.Frames(1);
            var ghostTorso = a.Runtime.Find("GhostTorso");
            Assert.NotNull(ghostTorso);
            Assert.Null(b.Runtime.Find("Ghost"));
            int compared = 0;
            // At 60 frames a second this is 25 s, five more than the recorded 20 s, so the loop
            // also runs past the end of the ghost.
            for (int frame = 0; frame < 60 * 25; frame++)
            {
                a.Frames(1);
                b.Frames(1);
                // State builds a string for each object and log entry, so it is compared twice a
                // second: 1500 frames give 50 comparisons.
                if (frame % 30 != 0) continue;
                Assert.Equal(State(b), State(a));
                // The same seed and bot play the same run again, so the ghost of the first run lies on the figure.
                if (a.Runtime.Clock.RealTime < 19.5 && a.Runtime.Find("Ghost") is { ActiveSelf: true })
                {
                    Assert.True(Vector2.Distance(ghostTorso!.Transform.Position2, a.Torso.Transform.Position2) < 0.01f,
                        $"ghost at {ghostTorso.Transform.Position2}, figure at {a.Torso.Transform.Position2}, t = {a.Runtime.Clock.RealTime}");
                    compared++;
                }
            }
            // Guards against a ghost that never shows, which would skip the distance check without
            // failing. Up to 19.5 s, one sample each half second gives about 39 chances, so 30
            // leaves a little room.
            Assert.True(compared > 30, $"compared {compared}");
            Assert.True(a.Torso.Transform.Position.X > 100);
            // Past its end the ghost goes.
            Assert.False(a.Runtime.Find("Ghost") is { ActiveSelf: true });
        }
        finally
        {
            // Directory.Delete throws on a missing directory, which would hide the real failure if
            // the test stopped before the copies were made.
            foreach (var d in new[] { made, withGhost, without }) if (Directory.Exists(d)) Directory.Delete(d, recursive: true);
        }
    }

    [Fact]
    public void Only_a_better_run_replaces_the_ghost_and_hiding_it_still_keeps_the_best()
    {
        string dir = NewDir();
        try
        {
            PlayAndRetry(dir, 6);
            byte[] first = File.ReadAllBytes(GhostFile(dir));
            var kept = GhostTrack.Decode(first, out _)!;
            // The bounds reckon with 50 steps a second: 5.5 * 50 - 20 = 255 at the least and 6 *
            // 50 = 300 at the most for six seconds of play.
            Assert.InRange(kept.Steps, 5.5 * 50 - 20, 6 * 50);

            // A run that crashes at once is worse: the file stays as it was.
            using (var w = new GameWorld(dataDir: dir))
            {
                w.Frames(1);
                Assert.NotNull(w.Runtime.Find("Ghost"));
                w.CrashOnce();
                w.Runtime.Keys.Press(Key.Retry);
                w.Seconds(0.5);
            }
            Assert.Equal(first, File.ReadAllBytes(GhostFile(dir)));

            // With the ghost hidden nothing shows, and a better run is still kept.
            using (var w = new GameWorld(dataDir: dir))
            {
                // Set in a world of its own that is then disposed, so the next world can know of
                // it only through the data directory.
                w.Runtime.GetService<PlayerOptions>()!.SetSwitch(OptionKeys.HideGhost, true);
            }
            using (var w = new GameWorld(dataDir: dir))
            {
                w.Frames(1);
                Assert.Null(w.Runtime.Find("Ghost"));
                w.Host.Driver = new Autoplayer();
                // Fifteen seconds of the same bot against the six recorded above, so the score is
                // expected to be higher and the hidden ghost's file must be replaced.
                w.Seconds(15);
                w.Runtime.Keys.Press(Key.Retry);
                w.Seconds(0.5);
            }
            var better = GhostTrack.Decode(File.ReadAllBytes(GhostFile(dir)), out _)!;
            Assert.True(better.Score > kept.Score);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The ghost file is named after the scene, so L3 has its own. Five seconds do not finish the
    /// level, and the unfinished run is still kept with its score.
    /// </summary>
    [Fact]
    public void A_level_ghost_is_kept_and_shown_on_the_next_try()
    {
        string dir = NewDir();
        try
        {
            PlayAndRetry(dir, 5, "L3");
            var track = GhostTrack.Decode(File.ReadAllBytes(GhostFile(dir, "L3")), out _)!;
            Assert.False(track.Finished);
            Assert.True(track.Score > 10);
            using var w = new GameWorld("L3", dataDir: dir);
            w.Frames(1);
            Assert.NotNull(w.Runtime.Find("GhostTorso"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Each name needs a case in the switch below; one without a case would test a missing ghost
    /// file instead of a damaged one.
    /// </summary>
    public static TheoryData<string> Damages => new() { "garbage", "truncated", "flipped", "folder", "empty" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_ghost_is_set_aside_with_one_warning_and_there_is_no_ghost(string damage)
    {
        string dir = NewDir();
        try
        {
            PlayAndRetry(dir, 4);
            string path = GhostFile(dir);
            byte[] good = File.ReadAllBytes(path);
            // Removed first because the folder case makes a directory of the same name, which
            // cannot be done while a file stands there.
            File.Delete(path);
            switch (damage)
            {
                case "garbage": File.WriteAllBytes(path, Enumerable.Range(0, 500).Select(i => (byte)(i * 37)).ToArray()); break;
                case "truncated": File.WriteAllBytes(path, good[..(good.Length / 2)]); break;
                case "flipped":
                    // One bit changes near the end and the length stays the same, so the damage
                    // can be noticed only from the content.
                    good[^3] ^= 0x10;
                    File.WriteAllBytes(path, good);
                    break;
                case "folder": Directory.CreateDirectory(path); break;
                case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            }
            using (var w = new GameWorld(dataDir: dir))
            {
                w.Frames(2);
                Assert.Null(w.Runtime.Find("Ghost"));
                var warnings = w.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains("Ghost of SampleScene")).ToList();
                Assert.Single(warnings);
                // The folder case sets aside a directory and the others a file, so either kind
                // under the new name will do.
                Assert.True(File.Exists(path + ".corrupt-1") || Directory.Exists(path + ".corrupt-1"));
                // Setting the damaged ghost aside must leave its path free: this run is saved
                // there again and has to decode.
                w.Host.Driver = new Autoplayer();
                w.Seconds(4);
                w.Runtime.Keys.Press(Key.Retry);
                w.Seconds(0.5);
            }
            Assert.NotNull(GhostTrack.Decode(File.ReadAllBytes(path), out _));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_track_is_bounded_and_reads_back_exactly_as_quantised()
    {
        // Made before the first allocation reading, as is the parts array, so the measured bytes
        // are those of adding steps.
        var track = new GhostTrack { Score = 4242 };
        var parts = new Vector3[GhostTrack.Parts];
        int added = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Add is the loop's condition and its refusal ends the loop, so added counts accepted
        // steps only. The body fills parts for the next call: step 0 holds zeros, and the values
        // worked out for s are stored as step s + 1.
        for (int s = 0; track.Add(parts); s++, added++)
            for (int p = 0; p < parts.Length; p++)
                parts[p] = new Vector3(s * 0.31f + p, 20 + 9 * MathF.Sin(s * 0.05f + p), s * 7.3f - p * 40);
        long recorded = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(GhostTrack.MaxSteps, added);
        Assert.Equal(GhostTrack.MaxSteps, track.Steps);
        // Stream.Null drops the bytes, so this reading shows what Write allocates by itself.
        // Encode, which has to build the whole array, stays outside both measured stretches.
        before = GC.GetAllocatedBytesForCurrentThread();
        track.Write(Stream.Null);
        long written = GC.GetAllocatedBytesForCurrentThread() - before;
        byte[] file = track.Encode();
        before = GC.GetAllocatedBytesForCurrentThread();
        var back = GhostTrack.Decode(file, out string problem)!;
        long decoded = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("", problem);
        // A long run costs the memory of what it recorded and little more: growing never copies what it holds, and
        // the file's bytes pass through small buffers on their way out and in.
        long values = (long)GhostTrack.MaxSteps * GhostTrack.Parts * 3 * sizeof(int);
        // Samples are reckoned as three ints for each part of each step. For 1,000,000 bytes of
        // them, recording may allocate up to 1,020,000, writing less than 20,000 and decoding less
        // than 1,250,000.
        Assert.InRange(recorded, values, values + values / 50);
        Assert.True(written < values / 50, $"writing the file allocated {written} bytes for {values} bytes of samples");
        Assert.True(decoded < values + values / 4, $"decoding allocated {decoded} bytes for {values} bytes of samples");
        Assert.Equal(4242, back.Score);
        // Compared with what the first track returns, not with the floats put in, so rounding on
        // Add is accepted but the trip through the file must be exact. A stride of 997 keeps the
        // check short while reaching along the whole track.
        for (int s = 0; s < track.Steps; s += 997)
            for (int p = 0; p < GhostTrack.Parts; p++)
                Assert.Equal(track.Sample(s, p), back.Sample(s, p));
        // The track is full here, so the longest recording that can be made still fits the size
        // limit of the store.
        Assert.True(file.Length < GhostStore.MaxFileBytes, $"{file.Length} bytes");
    }

    [Fact]
    public void A_scene_played_again_keeps_its_ghost_until_the_file_changes()
    {
        string dir = NewDir();
        try
        {
            var log = new Log();
            var store = new GhostStore(dir, log);
            var track = new GhostTrack { Score = 7 };
            // One step is enough to save; a track without steps does not even beat having no
            // ghost, as the last test shows.
            track.Add(new Vector3[GhostTrack.Parts]);
            Assert.True(store.Save("SampleScene", track));
            // The endless run reloads its scene at every restart: its ghost is read from memory, not decoded again.
            Assert.Same(track, store.Load("SampleScene"));
            // Same compares references: a track decoded again would be equal in content but a
            // different object, and would fail.
            Assert.Same(track, store.Load("SampleScene"));

            // Written behind the store's back. The store must notice that the file is no longer
            // the one it remembers, try it, and give null with one warning instead of the
            // remembered track.
            File.WriteAllBytes(GhostFile(dir), new byte[] { 1, 2, 3 });
            Assert.Null(store.Load("SampleScene"));
            Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Ghost of SampleScene"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData(false, 100, 50, false, 60, 50, true)]   // endless or unfinished: the higher score wins
    [InlineData(false, 100, 50, false, 100, 50, false)] // a tie keeps what is there
    [InlineData(true, 0, 900, false, 400, 50, true)]    // finished beats unfinished, however far
    [InlineData(false, 400, 50, true, 0, 900, false)]
    [InlineData(true, 0, 800, true, 0, 900, true)]      // of two finished, the quicker
    [InlineData(true, 0, 900, true, 0, 800, false)]
    public void Which_run_is_the_better_one(bool finished, int score, int steps, bool bestFinished, int bestScore, int bestSteps, bool beats)
    {
        static GhostTrack Make(bool finished, int score, int steps)
        {
            var t = new GhostTrack { Finished = finished, Score = score };
            var parts = new Vector3[GhostTrack.Parts];
            // Only the number of steps matters for the comparison, so each step adds the same
            // zeros. The result of Add is ignored, so steps must stay within GhostTrack.MaxSteps.
            for (int i = 0; i < steps; i++) t.Add(parts);
            return t;
        }
        Assert.Equal(beats, Make(finished, score, steps).Beats(Make(bestFinished, bestScore, bestSteps)));
        // With no best run yet, a run with steps wins whatever its score, but a run with no steps
        // does not, so an empty recording never becomes the ghost.
        Assert.True(Make(finished, score, steps).Beats(null));
        Assert.False(Make(finished, score, 0).Beats(null));
    }
}
