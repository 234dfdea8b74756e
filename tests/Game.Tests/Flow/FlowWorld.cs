using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Ads;
using Cloudhook.Game.Flow;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Flow;

/// <summary>Helpers for driving the start-up, consent and menu scenes the way a player does.</summary>
public static class FlowWorld
{
    /// <summary>A world from a plain start (or <paramref name="scene"/>), with the fake mediation SDK and, if given,
    /// a probe of the test's own.</summary>
    public static GameWorld Start(out FakeMediation ads, string? scene = null, string? dataDir = null,
        IHttpProbe? probe = null, IReadOnlyDictionary<string, string>? environment = null, Action<Runtime>? also = null)
    {
        FakeMediation? made = null;
        var world = new GameWorld(scene, dataDir: dataDir, environment: environment, beforeStart: r =>
        {
            made = new FakeMediation(r);
            r.AddService<IMediationAds>(made);
            if (probe is not null) r.AddService(ProbeSource.Shared(probe));
            also?.Invoke(r);
        });
        ads = made!;
        return world;
    }

    public static SceneChanger Manager(this GameWorld w) =>
        w.Runtime.Find(ObjectNames.SceneManager)!.GetComponent<SceneChanger>()!;

    /// <summary>Presses and releases on the middle of a control, through the real input path.</summary>
    public static void Click(this GameWorld w, string path)
    {
        var obj = w.Runtime.FindPath(path) ?? throw new Xunit.Sdk.XunitException($"No control {path}");
        Assert.True(obj.ActiveInHierarchy, $"{path} is not on screen");
        Vector2 centre = w.Runtime.Ui.Layout(obj).Centre;
        Assert.Same(obj.GetComponent<UiButton>(), w.Runtime.Ui.ButtonAt(centre));
        w.Tap(centre);
    }

    public static int Count(this GameWorld w, string message) => w.Log.Count(message);
}
