using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Run;

/// <summary>
/// Puts new anchors ahead of the torso where the sky is free. Each call makes one circle test and at most one
/// object; a blocked spot simply loses that attempt.
/// </summary>
public static class AnchorSpawning
{
    /// <summary>How far ahead of the torso clouds and balloons appear, in world units.</summary>
    public const float CloudAhead = 30f;

    public const float BuildingAhead = 65f;

    /// <summary>Buildings and balloons join the sky only past this distance.</summary>
    public const float LaterAnchorsFrom = 275f;

    /// <summary>
    /// The cloud height for a distance: the band widens as the run goes on. The one-unit gaps between bands are
    /// deliberate: there the previous height is reused.
    /// </summary>
    public static int? DrawCloudHeight(float score, Engine.Platform.GameRandom random)
    {
        if (score < 300f) return random.Range(26, 30);
        if (score > 301f && score < 700f) return random.Range(24, 32);
        if (score > 701f && score < 1500f) return random.Range(22, 34);
        if (score > 1501f) return random.Range(20, 36);
        return null;
    }

    public static void SpawnCloud(ISwingRig c, bool widenWithDistance)
    {
        var runtime = c.Controller.Runtime;
        if (c.torso is not { IsAlive: true } torso) return;
        RefillWithTag(c.cloudlist, runtime, TagNames.Grab);
        int? height = widenWithDistance ? DrawCloudHeight(c.score, runtime.Random) : runtime.Random.Range(26, 30);
        if (height is { } h) c.RandCloud = h;
        var at = new Vector2(torso.Transform.Position.X + CloudAhead, c.RandCloud);
        if (runtime.Physics.OverlapCircle(at, c.SphereRadius) is not null) return;
        if (c.Cloud is not null) runtime.Instantiate(c.Cloud, new Vector3(at, 1));
    }

    public static void SpawnBuilding(ISwingRig c)
    {
        var runtime = c.Controller.Runtime;
        if (!(c.score > LaterAnchorsFrom) || c.torso is not { IsAlive: true } torso) return;
        float x = torso.Transform.Position.X + BuildingAhead;
        if (runtime.Physics.OverlapCircle(new Vector2(x, 10f), 10.5f) is not null) return;
        if (c.Building1 is not null) runtime.Instantiate(c.Building1, new Vector3(x, 0.8f, 1));
    }

    public static void SpawnBalloon(ISwingRig c)
    {
        var runtime = c.Controller.Runtime;
        if (!(c.score > LaterAnchorsFrom) || c.torso is not { IsAlive: true } torso) return;
        var at = new Vector2(torso.Transform.Position.X + CloudAhead, 38f);
        if (runtime.Physics.OverlapCircle(at, 5.5f) is not null)
        {
            runtime.Log.Info("Object found");
            return;
        }
        runtime.Log.Info("Send Ship");
        if (c.HotAir is not null) runtime.Instantiate(c.HotAir, new Vector3(at, 1));
    }

    /// <summary>The active objects with a tag, into a list kept between spawns, so spawning leaves no garbage behind.</summary>
    private static void RefillWithTag(List<GameObject> into, Runtime runtime, string tag)
    {
        into.Clear();
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].Tag == tag && objects[i].ActiveInHierarchy) into.Add(objects[i]);
    }
}
