using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Physics;
using Cloudhook.Game.Options;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Run;

/// <summary>
/// A ghost of the player's best run of this scene: a translucent figure that replays it step by step from the
/// first tap, beside the player's own. It also records this run, and keeps it as the scene's ghost when the scene
/// is left (a retry, a restart, a reload, the menu) if it beats the one kept. It only reads the rig: the ghost has
/// no bodies and no colliders, and nothing in the run knows it is there.
/// </summary>
public sealed class GhostRun : Behaviour
{
    /// <summary>The figure: a root named "Ghost" with a child "Ghost" + part name for each sampled part.</summary>
    public Template? Ghost;

    private GhostStore? _store;
    private GhostTrack? _best;
    private readonly GhostTrack _run = new();
    private string _scene = "";
    private GameObject? _figure;
    private readonly Transform?[] _figureParts = new Transform?[GhostTrack.Parts];

    private ISwingRig? _rig;
    private InstantRetry? _retry;
    private GameObject? _rigPlayer;
    private readonly Transform?[] _parts = new Transform?[GhostTrack.Parts];
    private readonly Vector3[] _sample = new Vector3[GhostTrack.Parts];
    private bool _started, _over;
    private int _step;

    /// <summary>This run as recorded so far.</summary>
    public GhostTrack Recorded => _run;

    /// <summary>The ghost shown in this scene, if any.</summary>
    public GhostTrack? Best => _best;

    public override void Start()
    {
        // The day's sky has a ghost of its own, the day's best.
        _scene = Runtime.GetService<DailySky>()?.GhostKey ?? Runtime.ActiveSceneName;
        _store = Runtime.GetService<GhostStore>();
        _best = _store?.Load(_scene);
        bool hidden = Runtime.GetService<PlayerOptions>()?.HideGhost ?? false;
        if (_best is null || hidden || Ghost is null) return;
        _figure = Runtime.Instantiate(Ghost, Vector3.Zero);
        for (int i = 0; i < GhostTrack.Parts; i++)
            _figureParts[i] = _figure.FindChild("Ghost" + GhostTrack.PartNames[i])?.Transform;
        Place(0);
    }

    public override void FixedUpdate()
    {
        if (_rig is not { Controller.IsAlive: true }) _rig = Runtime.FindFirst<ISwingRig>();
        if (_rig is not { } rig) return;
        if (!_started)
        {
            // The run, and the ghost's replay with it, begins at the first tap that sets the figure going.
            if (rig.torso?.GetComponent<Body>() is not { IsDynamic: true }) return;
            _started = true;
        }
        Record(rig);
        if (_figure is not null) Place(++_step);
    }

    private void Record(ISwingRig rig)
    {
        if (_over) return;
        // A retry ends the run where it was pressed; the fade after it is not play.
        if (_retry is not { IsAlive: true }) _retry = Runtime.FindFirst<InstantRetry>();
        if (_retry is { Leaving: true })
        {
            _over = true;
            return;
        }
        switch (rig)
        {
            case lvlSwingScript level when level.islvlfin:
                _run.Finished = true;
                _over = true;
                return;
            case lvlSwingScript { gameover: true }:
                _over = true;
                return;
            case SwingScript endless:
                _run.Score = endless.CurrentScore;
                // A crash leaves a gap: the ghost goes on from where a continue puts the figure again.
                if (endless.GOTime) return;
                break;
        }
        if (!FindParts(rig)) return;
        for (int i = 0; i < GhostTrack.Parts; i++)
        {
            var t = _parts[i]!;
            _sample[i] = new Vector3(t.Position.X, t.Position.Y, t.Rotation);
        }
        if (!_run.Add(_sample)) return;
        if (rig is lvlSwingScript) _run.Score = Math.Max(_run.Score, SwingRules.RoundUp(_sample[0].X));
    }

    /// <summary>The live rig's parts, looked up again whenever the controller has a new figure (after a continue).</summary>
    private bool FindParts(ISwingRig rig)
    {
        var player = rig.CurrentPlayer;
        if (player is not { IsAlive: true } || player.IsDestroying) return false;
        if (player != _rigPlayer)
        {
            _rigPlayer = player;
            for (int i = 0; i < GhostTrack.Parts; i++) _parts[i] = player.FindChild(GhostTrack.PartNames[i])?.Transform;
        }
        foreach (var t in _parts)
            if (t is null) return false;
        return true;
    }

    private void Place(int step)
    {
        var best = _best!;
        bool shown = step < best.Steps;
        if (_figure!.ActiveSelf != shown) _figure.SetActive(shown);
        if (!shown) return;
        for (int i = 0; i < GhostTrack.Parts; i++)
        {
            if (_figureParts[i] is not { } t) continue;
            var s = best.Sample(step, i);
            t.Position = new Vector3(s.X, s.Y, 1);
            t.Rotation = s.Z;
        }
    }

    /// <summary>The scene is going: this run becomes the ghost if it is the best so far.</summary>
    public override void OnDestroy()
    {
        if (_store is null || !_run.Beats(_best)) return;
        _store.Save(_scene, _run);
    }
}
