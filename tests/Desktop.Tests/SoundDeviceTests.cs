using Cloudhook.Desktop.Audio;
using Cloudhook.Engine.Audio;

namespace Cloudhook.Desktop.Tests;

/// <summary>The backend on a real device. Serial with the window tests: the device, like the window, is one per process.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class SoundDeviceTests
{
    [SoundFact]
    public void A_source_played_before_its_clip_is_made_starts_when_the_clip_arrives_unless_stopped_meanwhile()
    {
        using var device = SoundDevice.UseNullOutput();
        using var backend = new RaylibAudioBackend();
        Assert.True(backend.IsReady, "the null output did not open");

        var music = new AudioSource { Clip = "music", Loop = true };
        var stopped = new AudioSource { Clip = "music", Loop = true };
        backend.Play(music);
        backend.Play(stopped);
        backend.Stop(stopped);
        for (int i = 0; i < 5; i++) backend.Update();
        Assert.False(backend.ClipsReady, "clips were made before they were asked for");

        backend.MakeClips();

        for (int i = 0; i < 500 && !backend.ClipsReady; i++)
        {
            Thread.Sleep(10);
            backend.Update();
        }
        Assert.True(backend.ClipsReady, "the clips were not made within 5 s");
        Assert.True(backend.IsSounding(music), "the waiting source did not start");
        Assert.False(backend.IsSounding(stopped), "a source stopped while it waited started anyway");
    }
}
