/*
 * Plugs a RecordingAudioBackend into a fresh Runtime before any AudioSource exists, then looks at
 * what the backend retains. One test overfills its event list, the other asks whether its volume
 * map keeps a destroyed source reachable.
 */
using Cloudhook.Engine.Audio;
using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Tests.Audio;

/// <summary>The headless audio record stays small over hours of play and keeps no removed source alive.</summary>
public sealed class RecordingAudioBackendTests
{
    [Fact]
    public void The_record_drops_its_older_half_when_full_and_keeps_the_latest()
    {
        var runtime = new Runtime();
        var backend = new RecordingAudioBackend { Capacity = 100 };
        runtime.Audio.Backend = backend;
        var source = runtime.CreateObject("Speaker").AddComponent<AudioSource>();

        for (int i = 0; i < 250; i++) source.PlayOneShot("tick" + i);

        // Where the count lands depends on when the last trim fell, so only the range is fixed:
        // half of 100 up to 100.
        Assert.InRange(backend.Events.Count, 50, 100);
        Assert.Equal("tick249", backend.Events[^1].Clip);
    }

    [Fact]
    public void A_removed_source_is_not_held_by_its_recorded_volume()
    {
        var runtime = new Runtime();
        var backend = new RecordingAudioBackend();
        runtime.Audio.Backend = backend;
        var gone = Speaker(runtime, backend);
        // A frame runs first, so removal work that waits for one is done before the collection.
        runtime.RunFrame(1 / 60f);

        // The second collection takes what was only waiting for its finalizer during the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive, "the backend's volume record kept a removed speaker and its object alive");
    }

    // In a method of its own so no local of the test keeps the speaker reachable.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Speaker(Runtime runtime, RecordingAudioBackend backend)
    {
        var obj = runtime.CreateObject("Speaker");
        var source = obj.AddComponent<AudioSource>();
        backend.SetVolume(source, 0.5f);
        // Proves the volume entry exists; without one the test would pass with nothing holding the
        // source.
        Assert.Equal(0.5f, backend.Volumes[source]);
        runtime.Destroy(obj);
        return new WeakReference(source);
    }
}
