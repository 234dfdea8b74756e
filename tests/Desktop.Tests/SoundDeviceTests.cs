using Cloudhook.Desktop.Audio;
using Cloudhook.Engine.Audio;

namespace Cloudhook.Desktop.Tests;

/// <summary>The backend on a real device, opened in a child process of its own (the device is one per process).</summary>
public sealed class SoundDeviceTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [SoundFact]
    public void A_source_played_before_its_clip_is_made_starts_when_the_clip_arrives_unless_stopped_meanwhile()
    {
        using var device = new SoundDevice();
        WindowProcess.Scenario(WaitingSources, output, environment: device.Environment, display: false);
    }

    [SoundFact]
    public void A_device_that_cannot_open_lets_the_waiting_sources_go_and_says_so_once()
    {
        using var device = new SoundDevice(missing: true);
        WindowProcess.Scenario(NoDevice, output, environment: device.Environment, display: false);
    }

    private static void NoDevice(string[] _)
    {
        using var backend = new RaylibAudioBackend();
        var lines = new List<string>();
        backend.AttachLog(lines.Add);
        var music = new AudioSource { Clip = "music", Loop = true };
        backend.Play(music);
        backend.MakeClips();

        var limit = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (backend.IsReady && DateTime.UtcNow < limit)
        {
            Thread.Sleep(10);
            backend.Update();
        }
        Assert.False(backend.IsReady, "a device that cannot open was not found out within a minute");
        for (int i = 0; i < 3; i++) backend.Update();
        Assert.True(backend.ClipsReady, "clips still wait for a device that will never be there");
        Assert.False(backend.IsSounding(music));
        Assert.Equal(["Audio: no audio device could be opened; running silent"], lines);
    }

    private static void WaitingSources(string[] _)
    {
        using var backend = new RaylibAudioBackend();
        Assert.True(backend.IsReady, "a backend with a device to open counts itself silent");

        var music = new AudioSource { Clip = "music", Loop = true };
        var stopped = new AudioSource { Clip = "music", Loop = true };
        backend.Play(music);
        backend.Play(stopped);
        backend.Stop(stopped);
        for (int i = 0; i < 5; i++) backend.Update();
        Assert.False(backend.ClipsReady, "clips were made before they were asked for");
        // The device is the first frame's competitor on a small machine: it waits, like the clips, to be asked for.
        Assert.False(backend.DeviceOpen || Raylib_cs.Raylib.IsAudioDeviceReady(), "the device opened before it was asked for");

        backend.MakeClips();

        // The clips are made on another thread; a loaded machine may take its time, so wait for them, within bounds.
        var limit = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (!backend.ClipsReady && DateTime.UtcNow < limit)
        {
            Thread.Sleep(10);
            backend.Update();
        }
        Assert.True(backend.ClipsReady, "the clips were not made within a minute");
        Assert.True(backend.DeviceOpen, "the null output did not open");
        Assert.True(backend.IsSounding(music), "the waiting source did not start");
        Assert.False(backend.IsSounding(stopped), "a source stopped while it waited started anyway");
    }
}
