/*
 * Runs the level editor frame by frame on top of an EditorSession, which holds the draft, tool,
 * selection, grid, view and running check; this class keeps only input state and a record of what
 * is already on screen. Each Update reads keys, wheel and pointer in that order and turns them
 * into calls on the draft or changes to the session. The scene is redrawn only when the draft's
 * Version or the selection calls for it; labels and check progress follow. Start must have run
 * before Update, since it fetches the session and builds the EditorScene used for drawing and hit
 * tests.
 */
using System.Globalization;
using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Input;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Levels.Format;

namespace Cloudhook.Game.Editor;

/// <summary>
/// The editor scene's brain: turns the mouse, the wheel and the keys into edits of the session's draft, and shows
/// the draft with the game's own anchors, each with its grab area, plus the start, the ground, the play view's
/// reach and any gap wider than it.
/// </summary>
public sealed class LevelEditor : Behaviour
{
    public UiText? Status;
    public UiText? Title;
    public UiImage? CheckFill;
    public UiText? CheckText;
    public GameObject? Toolbar;
    public UiText? GridLabel;

    /// <summary>Screen pixels a press may wander before it is a drag rather than a click.</summary>
    public const float ClickSlop = 8;

    /// <summary>
    /// Limits for the camera's orthographic size, applied only by the wheel; SetView stores
    /// whatever size it is given.
    /// </summary>
    public const float MinViewSize = 8, MaxViewSize = 160;

    private static readonly Colour Selected = new(0xff, 0xd2, 0x5e), Idle = new(0xff, 0xff, 0xff, 0xd8);

    /// <summary>
    /// Set in Start and used without null checks nearly everywhere, so nothing but ShowTool copes
    /// with a call that comes earlier.
    /// </summary>
    private EditorSession _session = null!;
    private EditorScene _scene = null!;
    /// <summary>
    /// The draft Version last drawn. A draft counts up from 0, so -1 makes the first Update draw.
    /// </summary>
    private int _shownVersion = -1;
    private bool _titleFocused;
    private double _lastAutosave;

    /// <summary>
    /// State of the press under way. A press that began on a button sets _onUi and is ignored until
    /// release; otherwise it becomes a drag, a pan or a click.
    /// </summary>
    private bool _pressing, _panning, _onUi;
    private EditTarget? _dragging;
    private Vector2 _pressAt, _viewAtPress;
    /// <summary>
    /// From the pointer to the grabbed thing's origin, in metres, so that an anchor grabbed
    /// off-centre does not jump under the pointer.
    /// </summary>
    private Vector2 _dragOffset;

    public EditorSession Session => _session;
    public bool TitleFocused => _titleFocused;

    public override void Start()
    {
        // A session that already exists is taken up, which is how the levels page hands over the
        // level it opened; a new one is made only when there is none.
        _session = EditorSession.Of(Runtime) ?? EditorSession.Create(Runtime);
        _scene = new EditorScene(Runtime, EditorSession.Kinds(Runtime));
        // The palette is built from the scene's kinds, so the EditorScene has to exist first;
        // ShowTool comes later because it colours the children made here.
        if (Toolbar is not null) ToolPalette.Build(Runtime, Toolbar, ToolPalette.Tools(_scene.Kinds.Keys), Use, Idle);
        _lastAutosave = Time.RealTime;
        ApplyView();
        ShowTool();
        if (GridLabel is not null) GridLabel.Text = GridText();
    }

    public override void Update()
    {
        // Input goes first so that an edit made this frame is also drawn this frame. Wheel before
        // pointer matters too: SetView moves the camera at once, and the pointer is then converted
        // with the new view.
        HandleKeys();
        HandleWheel();
        HandlePointer();
        // A changed selection does not raise Version, so the scene is asked about it separately.
        if (_session.Draft.Version != _shownVersion || _scene.NeedsSelection(_session.Selected))
        {
            _scene.Show(_session.Draft.Level, _session.Selected);
            _shownVersion = _session.Draft.Version;
        }
        ApplyView();
        ShowTexts();
        // Counted in real time from Start or the last autosave, so the first one comes a full
        // interval after the editor opens.
        if (Time.RealTime - _lastAutosave >= EditorSession.AutosaveSeconds)
        {
            _lastAutosave = Time.RealTime;
            _session.Autosave(Runtime);
        }
    }

    // ---- what the buttons call ---------------------------------------------------------------------------------

    /// <summary>Takes up a tool: an anchor kind's key, or <see cref="EditorSession.FinishTool"/>.</summary>
    public void Use(string tool)
    {
        _session.Tool = tool;
        ShowTool();
    }

    public void Undo()
    {
        // The selection is an index into the anchor list, and after a step back the same index may
        // be another anchor or none, so it is dropped.
        if (_session.Draft.Undo()) _session.Selected = null;
    }

    public void Redo()
    {
        if (_session.Draft.Redo()) _session.Selected = null;
    }

    public void ToggleGrid()
    {
        // Cycles 1 m, 0.5 m, no grid and back to 1 m; any other value also goes to 1. Anchors
        // already placed are not moved.
        _session.Grid = _session.Grid switch { 1 => 0.5, 0.5 => 0, _ => 1 };
        if (GridLabel is not null) GridLabel.Text = GridText();
    }

    public void DeleteSelected()
    {
        // Remove refuses the finish and a stale index, and then the selection stays. After a
        // removal the later anchors move down one index, so keeping the old index would select a
        // neighbour.
        if (_session.Selected is { } target && _session.Draft.Remove(target)) _session.Selected = null;
    }

    /// <summary>
    /// From the next HandleKeys on, typing goes to the title and the editor's shortcuts are off,
    /// apart from Ctrl+S.
    /// </summary>
    public void EditTitle() => _titleFocused = true;

    public void Save()
    {
        // Ends title entry first, so keys typed after the save act as shortcuts again.
        _titleFocused = false;
        try
        {
            string path = _session.Save(Runtime);
            _session.Status = $"Saved {EditorSession.Folder}/{Path.GetFileName(path)}";
            Log.Info($"Level saved: {_session.Name}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // File trouble is reported and the editor goes on with the draft as it was; exceptions
            // of other types are not caught here.
            _session.Status = $"Not saved: {e.Message}";
            Log.Error($"The level {_session.Name} could not be saved ({e.GetType().Name})");
        }
    }

    public void Play()
    {
        _titleFocused = false;
        // Cancels the check, so its workers start no further sittings, then autosaves the draft
        // before the session leaves for play.
        _session.Check?.Cancel();
        _session.Autosave(Runtime);
        _session.Play(Runtime);
    }

    public void Check()
    {
        // The old check is cancelled and its reference replaced below, so its "stopped" result
        // never reaches the label.
        _session.Check?.Cancel();
        string content = Runtime.GetService<Levels.OwnLevels>()?.ContentDirectory ?? GameSetup.FindContentDirectory();
        _session.CheckSummary = null;
        // No real count is -1, so the first frame writes "0 of 60" even if the previous check
        // ended on the same number.
        _checkDoneShown = -1;
        // The check gets a LevelFile of its own to play; edits make new LevelFiles, so going on
        // editing does not disturb the sittings.
        _session.Check = LevelCheck.Start(_session.Playable(), content, beforeSitting: _session.BeforeCheckSitting);
    }

    public void Back()
    {
        _session.Check?.Cancel();
        _session.Autosave(Runtime);
        Runtime.LoadScene(_session.ReturnScene);
    }

    // ---- input ---------------------------------------------------------------------------------------------

    private void HandleKeys()
    {
        var edits = Runtime.Edits;
        if (_titleFocused)
        {
            // Works on a copy and hands it over once: typed text is added first, then each
            // Backspace press takes one character off the end. SetTitle cuts the result at the
            // longest title allowed, and each frame that changes it is one undo step.
            string title = _session.Draft.Level.Title;
            if (edits.Typed.Length > 0) title += edits.Typed;
            foreach (var press in edits.Presses)
                if (press.Key == EditKey.Backspace && title.Length > 0) title = title[..^1];
            if (title != _session.Draft.Level.Title) _session.Draft.SetTitle(title);
            // Back only leaves the title here; it takes another press, without the focus, to leave
            // the editor.
            if (Runtime.Keys.PressedThisFrame(Key.Enter) || Runtime.Input.BackPressedThisFrame || edits.PressedThisFrame(EditKey.Tab))
                _titleFocused = false;
            if (edits.PressedThisFrame(EditKey.S, control: true)) Save();
            // Returning keeps letters such as G and P, and Backspace, from also toggling the grid,
            // starting play or deleting the selected anchor.
            return;
        }
        // Returns at once so that no later key edits the draft after the return scene was asked
        // for.
        if (Runtime.Input.BackPressedThisFrame) { Back(); return; }
        if (edits.PressedThisFrame(EditKey.Delete) || edits.PressedThisFrame(EditKey.Backspace)) DeleteSelected();
        if (edits.PressedThisFrame(EditKey.Z, control: true)) Undo();
        if (edits.PressedThisFrame(EditKey.Y, control: true) || edits.PressedThisFrame(EditKey.Z, control: true, shift: true)) Redo();
        if (edits.PressedThisFrame(EditKey.S, control: true)) Save();
        if (edits.PressedThisFrame(EditKey.G)) ToggleGrid();
        if (edits.PressedThisFrame(EditKey.P)) { Play(); return; }
        // An arrow press pans by a quarter of the view size, 10 m at size 40; opposite arrows in
        // one frame cancel out.
        float step = _session.ViewSize * 0.25f;
        var pan = Vector2.Zero;
        if (Runtime.Keys.PressedThisFrame(Key.Left)) pan.X -= step;
        if (Runtime.Keys.PressedThisFrame(Key.Right)) pan.X += step;
        if (Runtime.Keys.PressedThisFrame(Key.Up)) pan.Y += step;
        if (Runtime.Keys.PressedThisFrame(Key.Down)) pan.Y -= step;
        if (pan != Vector2.Zero) SetView(_session.ViewCentre + pan, _session.ViewSize);
    }

    private void HandleWheel()
    {
        float wheel = Runtime.Edits.Wheel;
        if (wheel == 0 || Runtime.MainCamera is not { } camera) return;
        // The point under the pointer stays put while the view grows or shrinks around it.
        var pointer = Runtime.Edits.Pointer ?? new Vector2(Runtime.Screen.Width / 2f, Runtime.Screen.Height / 2f);
        // Scaling the centre's distance from this point by the same factor as the size keeps the
        // point in place. With the pointer at x 10, the centre at 20 and one wheel step at size
        // 40, the size becomes 34.8, k is 0.87 and the centre moves to 18.7. At a size limit k is
        // 1 and nothing moves; HeldView may still hold the centre back near the level's edges.
        var before = World(camera, pointer);
        float size = Math.Clamp(_session.ViewSize * MathF.Pow(0.87f, wheel), MinViewSize, MaxViewSize);
        float k = size / _session.ViewSize;
        SetView(before + (_session.ViewCentre - before) * k, size);
    }

    private void HandlePointer()
    {
        var input = Runtime.Input;
        if (Runtime.MainCamera is not { } camera) return;
        if (input.PressedThisFrame)
        {
            // The frame of the press only records where it began and what it hit; moving and
            // releasing are handled in later frames.
            var at = input.GetTouch(0);
            _pressing = true;
            _panning = false;
            _pressAt = at;
            _viewAtPress = _session.ViewCentre;
            // Asked before the hit test so that a button lying over an anchor does not grab the
            // anchor too.
            _onUi = Runtime.Ui.ButtonAt(at) is not null;
            if (_onUi) return;
            _titleFocused = false;
            var world = World(camera, at);
            _dragging = _scene.HitTest(world);
            if (_dragging is { } hit)
            {
                _session.Selected = hit;
                var level = _session.Draft.Level;
                // The finish has only an x, so its y is taken from the pointer, which makes the
                // vertical offset 0.
                var origin = hit.IsFinish ? new Vector2((float)level.FinishX, world.Y) : new Vector2((float)level.Anchors[hit.Anchor].X, (float)level.Anchors[hit.Anchor].Y);
                _dragOffset = origin - world;
                _session.Draft.BeginDrag();
            }
            return;
        }
        if (!_pressing || _onUi)
        {
            // Also clears a press that began on a button, so the next one starts afresh.
            if (input.ReleasedThisFrame) _pressing = false;
            return;
        }
        if (input.TouchCount > 0)
        {
            var at = input.GetTouch(0);
            if (_dragging is { } target)
            {
                // The offset goes on before snapping, so it is the anchor's origin that lands on
                // the grid. An anchor at x 14 grabbed at 14.3 has an offset of -0.3; with the
                // pointer at 17.4 that gives 17.1, and 17 on a 1 m grid.
                var p = World(camera, at) + _dragOffset;
                _session.Draft.DragTo(target, Snap(p.X), Snap(p.Y), StandsOnGround(target));
                return;
            }
            // Once a pan has begun it stays one, even if the pointer comes back within the slop,
            // so its release does not place an anchor.
            if (_panning || Vector2.Distance(at, _pressAt) > ClickSlop)
            {
                _panning = true;
                // Measured from the press and not from the last frame, so rounding does not build
                // up. At 20 pixels a metre, 100 pixels to the right move the centre 5 m to the
                // left, and the level follows the pointer.
                SetView(_viewAtPress - (at - _pressAt) / PixelsPerMetre(camera), _session.ViewSize);
            }
            return;
        }
        if (!input.ReleasedThisFrame) return;
        _pressing = false;
        if (_dragging is not null)
        {
            // Closes the drag so that the next one gets an undo step of its own.
            _session.Draft.EndDrag();
            _dragging = null;
            return;
        }
        if (_panning) return;
        // Only a press that hit neither a button nor an anchor or finish, and never became a pan,
        // gets this far. The touch is gone by now, so the last known position is used.
        Click(World(camera, input.LastPosition));
    }

    /// <summary>A click on empty sky: the tool in hand is placed there (the finish is moved there).</summary>
    private void Click(Vector2 world)
    {
        if (_session.Tool == EditorSession.FinishTool)
        {
            // Move ignores y for the finish, so the 0 has no effect.
            _session.Draft.Move(EditTarget.Finish, Snap(world.X), 0);
            _session.Selected = EditTarget.Finish;
            return;
        }
        if (!_scene.Kinds.TryGetValue(_session.Tool, out var kind)) return;
        // Place clamps to the level's bounds, puts ground-standing kinds at the kind's GroundY
        // whatever y was clicked, and returns the new index, or -1 when the level is full.
        int index = _session.Draft.Place(kind.Key, Snap(world.X), Snap(world.Y), kind.StandsOnGround, kind.GroundY ?? 0);
        _session.Selected = index >= 0 ? new EditTarget(index) : null;
        if (index < 0) _session.Status = $"A level holds at most {LevelBounds.MaxAnchors} anchors";
    }

    /// <summary>
    /// The index is checked because an undo in the middle of a drag can leave the target past the
    /// end of the list; the answer is then false, and Move ignores such a target as well.
    /// </summary>
    private bool StandsOnGround(EditTarget target) =>
        !target.IsFinish && target.Anchor < _session.Draft.Level.Anchors.Count &&
        _scene.Kinds.TryGetValue(_session.Draft.Level.Anchors[target.Anchor].Kind, out var kind) && kind.StandsOnGround;

    /// <summary>
    /// With the grid off, this still rounds to whole centimetres.
    /// </summary>
    private double Snap(float value) => LevelDraft.Snap(value, _session.Grid);

    // ---- view and labels -----------------------------------------------------------------------------------

    /// <summary>The nearest centre the view may look at: a little past the level's bounds, no lower than just under the ground.</summary>
    public static Vector2 HeldView(Vector2 centre) => new(
        Math.Clamp(centre.X, (float)LevelBounds.MinX - 40, (float)LevelBounds.MaxX + 40),
        Math.Clamp(centre.Y, -10, (float)LevelBounds.MaxY));

    /// <summary>
    /// The centre is held within HeldView's limits before it is stored, and the camera is set at
    /// once so that later conversions in the same frame agree with it.
    /// </summary>
    private void SetView(Vector2 centre, float size)
    {
        _session.ViewCentre = HeldView(centre);
        _session.ViewSize = size;
        ApplyView();
    }

    private void ApplyView()
    {
        if (Runtime.MainCamera is not { } camera) return;
        camera.OrthographicSize = _session.ViewSize;
        // Only x and y follow the session; the camera keeps its own depth.
        camera.Transform.Position = new Vector3(_session.ViewCentre, camera.Transform.Position.Z);
    }

    private Vector2 World(Camera camera, Vector2 screen)
    {
        var w = camera.ScreenToWorld(screen, Runtime.Screen);
        return new Vector2(w.X, w.Y);
    }

    /// <summary>
    /// Projects two points one metre apart and measures between them, so it follows the current
    /// zoom and screen size.
    /// </summary>
    private float PixelsPerMetre(Camera camera) =>
        Vector2.Distance(camera.WorldToScreen(Vector2.Zero, Runtime.Screen), camera.WorldToScreen(Vector2.UnitX, Runtime.Screen));

    private void ShowTool()
    {
        if (Toolbar is null) return;
        // Only children named after a kind or the finish tool are coloured; other objects in the
        // toolbar keep their own colour. The null check on the scene covers a call before Start.
        foreach (var child in Toolbar.Transform.Children)
            if (child.GameObject.GetComponent<UiImage>() is { } image && (_scene?.Kinds.ContainsKey(child.GameObject.Name) == true || child.GameObject.Name == EditorSession.FinishTool))
                image.Colour = child.GameObject.Name == _session.Tool ? Selected : Idle;
    }

    private string GridText() => _session.Grid > 0 ? $"GRID {_session.Grid.ToString(CultureInfo.InvariantCulture)} m" : "NO GRID";

    // Labels are written when what they say changes, not every frame: an editor left open allocates nothing.
    private (int Version, bool Focused, bool Dirty) _titleShown = (-1, false, false);
    /// <summary>
    /// The status is compared by reference, which costs nothing per frame and shows a message again
    /// when it is set anew with the same words. Version is part of it because an edit can open or
    /// close a gap.
    /// </summary>
    private (int Version, string Status) _statusShown = (-1, "");
    private int _checkDoneShown = -1;
    private string? _summaryShown;

    private void ShowTexts()
    {
        var level = _session.Draft.Level;
        var title = (_session.Draft.Version, _titleFocused, _session.Draft.Dirty);
        if (Title is not null && title != _titleShown)
        {
            _titleShown = title;
            // An empty title shows a placeholder until it is being edited; the underscore stands
            // for the caret and the star for unsaved changes.
            Title.Text = (level.Title.Length == 0 && !_titleFocused ? "(a title)" : level.Title) + (_titleFocused ? "_" : "") + (_session.Draft.Dirty ? "  *" : "");
        }
        if (Status is not null && (_statusShown.Version != _session.Draft.Version || !ReferenceEquals(_statusShown.Status, _session.Status)))
        {
            _statusShown = (_session.Draft.Version, _session.Status);
            // A gap warning takes precedence over the session's status, which shows only once no
            // gap is left.
            Status.Text = _scene.Gaps.Count > 0 ? GapWarning() : _session.Status;
        }
        ShowCheck();
    }

    private string GapWarning()
    {
        // Names only the first gap and counts the rest: a first gap from 100 to 130 with two
        // others reads "Gap of 30 m after x 100", ending in "(and 2 more)". There must be at least
        // one gap.
        var (from, to) = _scene.Gaps[0];
        string more = _scene.Gaps.Count > 1 ? $" (and {_scene.Gaps.Count - 1} more)" : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"Gap of {to - from:0} m after x {from:0}: wider than the {PlayView.AheadOfFigure:0} m the player sees ahead{more}");
    }

    private void ShowCheck()
    {
        // Comes first so that the summary replaces the progress count in the same frame the check
        // ends.
        if (_session.Check is { Complete: true } done) Conclude(done);
        // Follows the progress while a check runs, then stays full as long as there is a summary,
        // and is empty before any check.
        if (CheckFill is not null) CheckFill.FillAmount = _session.Check?.Progress ?? (_session.CheckSummary is null ? 0 : 1);
        if (CheckText is null) return;
        if (_session.Check is { } running)
        {
            if (running.Done != _checkDoneShown) CheckText.Text = $"CHECK: {running.Done} of {running.Total} runs played";
            _checkDoneShown = running.Done;
        }
        else if (_session.CheckSummary is { } summary && !ReferenceEquals(summary, _summaryShown))
        {
            CheckText.Text = summary;
            _summaryShown = summary;
            _checkDoneShown = -1;
        }
    }

    /// <summary>The check's verdict: how many finished and how long they took, and the par it gives.</summary>
    private void Conclude(LevelCheck check)
    {
        // Clearing the reference makes sure one check is concluded only once, as ShowCheck looks
        // at it each frame.
        _session.Check = null;
        if (check.Failure is { } failure)
        {
            _session.CheckSummary = $"CHECK stopped: {failure}";
            return;
        }
        var times = check.Times();
        // Times come sorted, so the first is the quickest and the last the slowest; with no
        // finishes the phrase is left out.
        string time = times.Length > 0 ? string.Create(CultureInfo.InvariantCulture, $" in {times[0]:0.0} to {times[^1]:0.0} s") : "";
        if (check.Par is { } par)
        {
            // A par that differs from the draft's is an ordinary edit: it marks the level unsaved
            // and can be undone. The same par adds no step.
            _session.Draft.SetPar(par.Seconds, par.Ropes);
            _session.CheckSummary = string.Create(CultureInfo.InvariantCulture, $"{check.Finished} of {check.Seeds} finished{time}; par {par.Seconds} s, {par.Ropes} ropes");
        }
        else _session.CheckSummary = $"0 of {check.Seeds} finished within {Levels.LevelSession.Patience:0} s, so no par";
        Log.Info($"Level checked: {_session.CheckSummary}");
    }
}
