using System.Collections;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Time;
using Cloudhook.Game.Ads;
using Cloudhook.Game.Standins;
using Cloudhook.Game.Feedback;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Run;

/// <summary>The end-of-run and leaving steps that both play controllers take the same way.</summary>
public static class RunFlow
{
    /// <summary>Real seconds the fade to black plays before a scene load.</summary>
    public const float FadeSeconds = 2.5f;

    /// <summary>Scaled seconds between a crash and what follows it.</summary>
    public const float CrashWait = 3.5f;

    /// <summary>
    /// A restart or menu button: starts the controller's leaving routine and the gameplay banner. Every press starts
    /// its own pair; the first routine to finish loads, and the scene change ends the others with the controller.
    /// </summary>
    public static void Leave(Behaviour controller, Func<IEnumerator> routine)
    {
        controller.StartRoutine(routine());
        BannerStep(controller);
    }

    /// <summary>Starts the banner on the scene manager, if there is one in this world.</summary>
    public static void BannerStep(Behaviour from) =>
        from.Runtime.Find(ObjectNames.SceneManager)?.GetComponent<IBannerHost>()?.StartGameplayBanner();

    /// <summary>Takes the bottom banner down at once.</summary>
    public static void HideBanner(Behaviour from) =>
        from.Runtime.GetService<IMediationAds>()?.Hide(MediationAdType.BottomBanner);

    /// <summary>Fades, waits in real time (so it works from screens that stopped time), then loads.</summary>
    public static IEnumerator FadeAndLoad(Behaviour from, GameObject? fade, string scene, bool resetTimeScale)
    {
        fade?.SetActive(true);
        yield return Wait.Real(FadeSeconds);
        if (resetTimeScale) from.Runtime.Clock.TimeScale = 1;
        from.Runtime.LoadScene(scene);
    }

    public static void Pause(Runtime runtime)
    {
        runtime.Clock.TimeScale = 0;
        runtime.Audio.Paused = true;
    }

    public static void Unpause(Runtime runtime)
    {
        runtime.Clock.TimeScale = 1;
        runtime.Audio.Paused = false;
    }

    /// <summary>The respawn steps both controllers share: a fresh frozen rig at the crash distance, found again shortly.</summary>
    public static void RespawnRig(ISwingRig c, float atScore, Func<IEnumerator> respawnRef, Action? between)
    {
        var runtime = c.Controller.Runtime;
        runtime.Clock.TimeScale = 1;
        runtime.Destroy(c.CurrentPlayer);
        SwingRules.CreateRig(c, new System.Numerics.Vector3(atScore, SwingRules.RigSpawn.Y, SwingRules.RigSpawn.Z));
        between?.Invoke();
        c.Controller.StartRoutine(respawnRef());
        runtime.Physics.SetAllBodyTypes(BodyType.Static);
        if (c is IHasCameraObject { MCamera: { IsAlive: true } cam }) cam.GetComponent<CameraFollow>()?.FindPlayerI();
    }

    /// <summary>The shared lookups after a respawn, 0.5 s of real time later, when the old rig is surely gone.</summary>
    public static void RefindRig(ISwingRig c)
    {
        SwingRules.GetRefrence(c);
        SwingRules.FindLimbs(c);
        c.Wind = c.torso?.GetComponent<Engine.Audio.AudioSource>();
    }
}

/// <summary>A controller that knows the camera object it should tell about a respawn.</summary>
public interface IHasCameraObject
{
    GameObject? MCamera { get; }
}
