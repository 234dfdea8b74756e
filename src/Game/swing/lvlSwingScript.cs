/*
 * Runs one level scene's swing from the engine's callbacks: Awake sets the clock, Start prepares
 * the run and the rig, FixedUpdate advances progress, wind, touch and hands in that order, and
 * LateUpdate draws the rope. The swing itself is worked out by the static SwingRules, which reads
 * and writes this object's fields through ISwingRig, so those fields are the state both sides
 * share. Crashing, restarting and going to the menu are coroutines that wait first and load a
 * scene last. The waits differ on purpose: scaled ones stand still while game time is stopped,
 * real ones do not.
 */
using System.Collections;
using System.Numerics;
using Cloudhook.Engine.Audio;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Input;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Time;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Levels;
using Cloudhook.Game.Run;

namespace Cloudhook.Game.Swing;

/// <summary>
/// The level scenes' controller: the same swing as the endless run, with a progress bar toward the finish line, the
/// first level's tutorial hook, chattier logs, no spawning and no high score; a crash reloads the level.
/// </summary>
public sealed partial class lvlSwingScript : Behaviour, ISwingRig, IHasCameraObject, IStartingJump, IPlayControls
{
    public bool islvlfin;
    public GameObject? Anchor;
    public AudioSource? Wind;
    public bool Windplay;
    /// <summary>Never written by the level controller; a scene may give it a start value.</summary>
    public float score;
    public int HighScore;
    public int CurrentScore;
    public Template? Cloud;
    public Template? Building1;
    public Template? HotAir;
    public List<GameObject> cloudlist = new();
    public bool hasgamestarted;
    public GameObject? currentswing;
    public Template? Swinger;
    public float SwingDistance;
    public bool _touch;
    public bool IsInSwing;
    public bool CurrentHand = true;
    public GameObject? MCamera;
    public GameObject? LShooter;
    public GameObject? RShooter;
    public GameObject? CurrentPlayer;
    public Template? PlayerGameObject;
    public Camera? MainCamera;
    public bool CanShoot = true;
    public GameObject? RaycastHit;
    public float SphereRadius;
    public Vector2 TouchedPos;
    public Collider? hit;
    public GameObject? Rarm;
    public GameObject? Larm;
    public bool moveleft;
    public bool moveright;
    public LineRenderer? lineRenderer;
    public DistanceJoint? joint;
    /// <summary>Force on the torso in every physics step of a swing (newtons, world axes).</summary>
    public Vector2 swingjump;
    public GameObject? torso;
    public GameObject? Head;
    /// <summary>Force of the first-tap jump (newtons over one step).</summary>
    public Vector2 StartJump;
    /// <summary>Torque of the first-tap jump (newton-metres).</summary>
    public float StartRotate;
    public UiText? TextScore;
    public int RandCloud;
    /// <summary>The run has ended; set by the first ground contact.</summary>
    public bool gameover;
    public GameObject? GoCanvas;
    public GameObject? Scorepanel;
    public GameObject? fadetoblack;
    public GameObject? SceneManager1;
    public GameObject? LvlWinMenu;
    public GameObject? Finish;
    public UiImage? Fill;
    public float xwidth = 8.7f;
    public float yheight = 1.3f;
    public Vector2 RawTouchPos;
    /// <summary>
    /// Start only ever turns this on, so a true start value from a scene survives in levels other
    /// than the first.
    /// </summary>
    public bool tutorial;
    public GameObject? arrow;
    public UiText? tutorialtext;
    public bool StartSwing;
    public bool checkamount;
    public bool StartSwing2;
    public bool checkamount2;


    /// <summary>
    /// The clock belongs to the runtime, not the scene, so a scale of 0 left by a tutorial prompt
    /// could carry over into a reloaded level and hold up each scaled wait here.
    /// </summary>
    public override void Awake() => Runtime.Clock.TimeScale = 1;

    public override void Start()
    {
        SwingRules.BeginRun(this);
        SwingRules.StartRig(this);
        Finish = Find("FinishLine");
        // The match is on the exact scene name, so renaming that scene would silently drop its
        // tutorial.
        if (Runtime.ActiveSceneName == "L1") tutorial = true;
    }

    public void GetRefrence() => SwingRules.GetRefrence(this);

    /// <summary>The shared jump; in the first level it then stops time and shows the first prompt.</summary>
    public IEnumerator StartingJump()
    {
        // Steps the shared routine by hand and passes on each wait it yields, so the engine paces
        // it as if it were written here. The tutorial part below can therefore start only once the
        // whole jump has finished.
        var jump = SwingRules.StartingJump(this);
        while (jump.MoveNext()) yield return jump.Current;
        if (!tutorial) yield break;
        // Lets the jump carry the player for an eighth of a second of game time before the prompt
        // freezes it; at a time scale of 0.5 that would be a quarter of a real second.
        yield return Wait.Scaled(0.125f);
        ShowFirstPrompt();
    }

    public void GetTouchPosition() => SwingRules.GetTouchPosition(this, levelLogs: true);

    public void SendRayCast() => SwingRules.SendRayCast(this, levelLogs: true);

    public void PlayWind() => SwingRules.PlayWind(this);

    public override void FixedUpdate()
    {
        // Without a rig the whole step is skipped, the progress bar included.
        if (SwingRules.RigIsGone(this)) return;
        UpdateProgress();
        PlayWind();
        // Must stay ahead of HandSteps, so that the hands act on the touch read in this physics
        // step and not on the previous one's.
        GetTouchPosition();
        SwingRules.HandSteps(this);
    }

    public override void LateUpdate() => SwingRules.DrawRope(this);

    public void SpawnCloud() => AnchorSpawning.SpawnCloud(this, widenWithDistance: false);

    public void SpawnBuilding1() => AnchorSpawning.SpawnBuilding(this);

    public void HotAirBalloon() => AnchorSpawning.SpawnBalloon(this);

    // ---- the end of a run ----------------------------------------------------------------------------------------

    public void GameOver()
    {
        // The flag is set before the routine starts, so a body that hits the ground three times
        // still starts one Gameovermenu and one scene load.
        if (gameover) return;
        Log.Info("GoScreen");
        gameover = true;
        StartRoutine(Gameovermenu());
    }

    /// <summary>
    /// The rope goes first, then the crash plays out in game time, so stopping the clock also
    /// postpones the load.
    /// </summary>
    public IEnumerator Gameovermenu()
    {
        SwingRules.DropRopeForGameOver(this);
        yield return Wait.Scaled(RunFlow.CrashWait);
        Runtime.LoadScene(OwnLevels.AfterCrash(Runtime));
    }

    /// <summary>
    /// This class never changes score, so the value handed over is the scene's start value.
    /// RespawnRef is passed as a method for RespawnRig to use.
    /// </summary>
    public void Respawn() => RunFlow.RespawnRig(this, score, RespawnRef, null);

    /// <summary>
    /// Waits half a real second, whatever the time scale, before looking the rig's objects up
    /// again.
    /// </summary>
    public IEnumerator RespawnRef()
    {
        yield return Wait.Real(0.5f);
        RunFlow.RefindRig(this);
    }

    public void RestartButton() => RunFlow.Leave(this, Restart);

    /// <summary>
    /// The wait is in real time so the fade completes even if game time is stopped. The time scale
    /// is not touched here, because Awake of the reloaded level sets it back to 1.
    /// </summary>
    public IEnumerator Restart()
    {
        Log.Info("Restart");
        fadetoblack?.SetActive(true);
        yield return Wait.Real(RunFlow.FadeSeconds);
        Runtime.LoadScene(Runtime.ActiveSceneName);
        Log.Info(Runtime.ActiveSceneName);
    }

    public void MenuButton() => RunFlow.Leave(this, MenuI);

    /// <summary>
    /// Not an iterator itself: the destination is chosen as soon as this is called, before the fade
    /// begins. The time scale is reset explicitly, since the next scene need not hold this
    /// controller and its Awake.
    /// </summary>
    public IEnumerator MenuI() => RunFlow.FadeAndLoad(this, fadetoblack, OwnLevels.Leaving(Runtime, SceneNames.Menu), resetTimeScale: true);

    /// <summary>Starts the gameplay banner on the scene manager, so it outlives this scene.</summary>
    public void Showad() => RunFlow.BannerStep(this);

    public void Hidead() => RunFlow.HideBanner(this);

    public void GamePause() => RunFlow.Pause(Runtime);

    public void GameUnpause() => RunFlow.Unpause(Runtime);

    // ---- the shared view -----------------------------------------------------------------------------------------

    Behaviour ISwingRig.Controller => this;
    /// <summary>
    /// An interface property cannot be met by a public field, so each member here forwards to the
    /// field of the same name. Nothing is copied: what SwingRules sets is at once visible in the
    /// field. Members without a setter are read-only to the shared code.
    /// </summary>
    GameObject? ISwingRig.Anchor { get => Anchor; set => Anchor = value; }
    AudioSource? ISwingRig.Wind { get => Wind; set => Wind = value; }
    bool ISwingRig.Windplay { get => Windplay; set => Windplay = value; }
    GameObject? ISwingRig.currentswing { get => currentswing; set => currentswing = value; }
    Template? ISwingRig.Swinger => Swinger;
    float ISwingRig.SwingDistance { get => SwingDistance; set => SwingDistance = value; }
    bool ISwingRig._touch { get => _touch; set => _touch = value; }
    bool ISwingRig.IsInSwing { get => IsInSwing; set => IsInSwing = value; }
    bool ISwingRig.CurrentHand { get => CurrentHand; set => CurrentHand = value; }
    GameObject? ISwingRig.LShooter { get => LShooter; set => LShooter = value; }
    GameObject? ISwingRig.RShooter { get => RShooter; set => RShooter = value; }
    GameObject? ISwingRig.Larm { get => Larm; set => Larm = value; }
    GameObject? ISwingRig.Rarm { get => Rarm; set => Rarm = value; }
    GameObject? ISwingRig.torso { get => torso; set => torso = value; }
    GameObject? ISwingRig.Head { get => Head; set => Head = value; }
    GameObject? ISwingRig.CurrentPlayer { get => CurrentPlayer; set => CurrentPlayer = value; }
    Template? ISwingRig.PlayerGameObject => PlayerGameObject;
    Camera? ISwingRig.MainCamera { get => MainCamera; set => MainCamera = value; }
    Vector2 ISwingRig.TouchedPos { get => TouchedPos; set => TouchedPos = value; }
    Vector2 ISwingRig.RawTouchPos { get => RawTouchPos; set => RawTouchPos = value; }
    bool ISwingRig.moveleft { get => moveleft; set => moveleft = value; }
    bool ISwingRig.moveright { get => moveright; set => moveright = value; }
    LineRenderer? ISwingRig.lineRenderer => lineRenderer;
    Vector2 ISwingRig.swingjump => swingjump;
    Vector2 ISwingRig.StartJump => StartJump;
    float ISwingRig.StartRotate => StartRotate;
    float ISwingRig.xwidth => xwidth;
    float ISwingRig.yheight => yheight;
    float ISwingRig.score => score;
    Template? ISwingRig.Cloud => Cloud;
    Template? ISwingRig.Building1 => Building1;
    Template? ISwingRig.HotAir => HotAir;
    float ISwingRig.SphereRadius => SphereRadius;
    int ISwingRig.RandCloud { get => RandCloud; set => RandCloud = value; }
    /// <summary>
    /// The setter lets shared code swap the whole list, so read the field afresh instead of keeping
    /// a reference to an earlier list.
    /// </summary>
    List<GameObject> ISwingRig.cloudlist { get => cloudlist; set => cloudlist = value; }
    GameObject? IHasCameraObject.MCamera => MCamera;
}
