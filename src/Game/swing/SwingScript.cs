using System.Collections;
using System.Globalization;
using System.Numerics;
using Cloudhook.Engine.Audio;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Input;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Time;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Run;
using Cloudhook.Game.Storage;

namespace Cloudhook.Game.Swing;

/// <summary>
/// The endless run's controller on "Scripts Holder": it makes the rig, reads taps, swings, keeps the distance score,
/// spawns anchors ahead and handles crashes, continues and leaving. Fields are in the order scenes know them.
/// </summary>
public sealed class SwingScript : Behaviour, ISwingRig, IHasCameraObject, IPlayControls
{
    public GameObject? Anchor;
    public AudioSource? Wind;
    public bool Windplay;
    /// <summary>The torso's x in world units, written every physics step; it can fall.</summary>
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
    /// <summary>Radius of the free-space test before a cloud is placed, in world units.</summary>
    public float SphereRadius;
    public Vector2 TouchedPos;
    public Vector2 RawTouchPos;
    public Collider? hit;
    public GameObject? Rarm;
    public GameObject? Larm;
    public bool moveleft;
    public bool moveright;
    public LineRenderer? lineRenderer;
    public DistanceJoint? joint;
    /// <summary>Force on the torso in every physics step of a swing (newtons, world axes): what carries the figure up and on.</summary>
    public Vector2 swingjump;
    public GameObject? torso;
    public GameObject? Head;
    /// <summary>Force of the first-tap jump, applied over one step (newtons).</summary>
    public Vector2 StartJump;
    /// <summary>Torque of the first-tap jump (newton-metres, counter-clockwise positive).</summary>
    public float StartRotate;
    public UiText? TextScore;
    private int _shownScore;
    private string? _shownScoreText;
    public int RandCloud;
    /// <summary>Crashes in this run.</summary>
    public float gameover;
    public GameObject? GoCanvas;
    public GameObject? Scorepanel;
    public GameObject? fadetoblack;
    public GameObject? SceneManager1;
    public GameObject? EndScreen;
    public bool GOTime;
    public bool ispausing;
    /// <summary>The ignored corner is screen width / xwidth wide.</summary>
    public float xwidth = 8.7f;
    /// <summary>The ignored corner starts at screen height / yheight.</summary>
    public float yheight = 1.3f;

    public override void Awake() => Runtime.Clock.TimeScale = 1;

    public override void Start()
    {
        SwingRules.BeginRun(this);
        var store = Runtime.GetService<SaveStore>();
        if (store is not null)
        {
            store.Configure();
            HighScore = store.Load(SaveKeys.HighScore, 0);
        }
        SwingRules.StartRig(this);
        InvokeRepeating(nameof(SpawnCloud), 0f, 2.5f);
        InvokeRepeating(nameof(SpawnBuilding1), 15f, 15f);
        InvokeRepeating(nameof(HotAirBalloon), 12.5f, 12.5f);
    }

    public void GetRefrence() => SwingRules.GetRefrence(this);

    public IEnumerator StartingJump() => SwingRules.StartingJump(this);

    public void GetTouchPosition() => SwingRules.GetTouchPosition(this, levelLogs: false);

    public void SendRayCast() => SwingRules.SendRayCast(this, levelLogs: false);

    public void PlayWind() => SwingRules.PlayWind(this);

    public override void FixedUpdate()
    {
        if (SwingRules.RigIsGone(this)) return;
        PlayWind();
        score = torso!.Transform.Position.X;
        GetTouchPosition();
        SwingRules.HandSteps(this);
    }

    public override void LateUpdate()
    {
        CurrentScore = SwingRules.RoundUp(score);
        // The score moves a few times a second and is drawn every frame: format it only when it has changed.
        if (TextScore is not null && (CurrentScore != _shownScore || !ReferenceEquals(TextScore.Text, _shownScoreText)))
        {
            _shownScore = CurrentScore;
            _shownScoreText = CurrentScore.ToString(CultureInfo.InvariantCulture);
            TextScore.Text = _shownScoreText;
        }
        SwingRules.DrawRope(this);
    }

    public void SpawnCloud() => AnchorSpawning.SpawnCloud(this, widenWithDistance: true);

    public void SpawnBuilding1() => AnchorSpawning.SpawnBuilding(this);

    public void HotAirBalloon() => AnchorSpawning.SpawnBalloon(this);

    // ---- the end of a run ----------------------------------------------------------------------------------------

    /// <summary>Admits one crash: the first three lead to the continue offer, the fourth to the end screen.</summary>
    public void GameOver()
    {
        if (GOTime) return;
        gameover += 1;
        GOTime = true;
        if (gameover < 4)
        {
            Log.Info("GoScreen");
            StartRoutine(Gameovermenu());
        }
        else
        {
            StartRoutine(EndGame());
        }
    }

    public IEnumerator Gameovermenu()
    {
        SwingRules.DropRopeForGameOver(this);
        yield return Wait.Scaled(RunFlow.CrashWait);
        GoCanvas?.SetActive(true);
        Scorepanel?.SetActive(false);
        yield return Wait.Scaled(0.25f);
        Runtime.Clock.TimeScale = 0;
    }

    public IEnumerator EndGame()
    {
        SwingRules.DropRopeForGameOver(this);
        yield return Wait.Scaled(RunFlow.CrashWait);
        EndScreen?.SetActive(true);
        Scorepanel?.SetActive(false);
        GoCanvas?.SetActive(false);
        yield return Wait.Scaled(0.25f);
        Runtime.Clock.TimeScale = 0;
    }

    /// <summary>After a watched video: a new frozen rig where the run crashed, with a cloud to catch above it.</summary>
    public void Respawn() => RunFlow.RespawnRig(this, score, RespawnRef, () =>
    {
        if (Cloud is not null) Runtime.Instantiate(Cloud, new Vector3(score + 7.5f, 27.5f, 1));
        GOTime = false;
    });

    public IEnumerator RespawnRef()
    {
        yield return Wait.Real(0.5f);
        Windplay = false;
        RunFlow.RefindRig(this);
        Scorepanel?.SetActive(true);
    }

    public void RestartButton() => RunFlow.Leave(this, Restart);

    public IEnumerator Restart()
    {
        Log.Info("Restart");
        return RunFlow.FadeAndLoad(this, fadetoblack, SceneNames.Endless, resetTimeScale: false);
    }

    public void MenuButton() => RunFlow.Leave(this, MenuI);

    public IEnumerator MenuI() => RunFlow.FadeAndLoad(this, fadetoblack, SceneNames.Menu, resetTimeScale: true);

    /// <summary>Starts the gameplay banner on the scene manager, so it outlives this scene.</summary>
    public void Showad() => RunFlow.BannerStep(this);

    public void Hidead() => RunFlow.HideBanner(this);

    public void GamePause() => RunFlow.Pause(Runtime);

    public void GameUnpause() => RunFlow.Unpause(Runtime);

    // ---- the shared view -----------------------------------------------------------------------------------------

    Behaviour ISwingRig.Controller => this;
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
    List<GameObject> ISwingRig.cloudlist { get => cloudlist; set => cloudlist = value; }
    GameObject? IHasCameraObject.MCamera => MCamera;
}
