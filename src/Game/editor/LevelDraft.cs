using Cloudhook.Game.Levels.Format;

namespace Cloudhook.Game.Editor;

/// <summary>What the editor points at: one anchor by its index, or the finish pole.</summary>
public readonly record struct EditTarget(int Anchor)
{
    public static readonly EditTarget Finish = new(-1);
    public bool IsFinish => Anchor < 0;
}

/// <summary>
/// The level being edited and its history. Every change makes a new <see cref="LevelFile"/> and keeps the one before,
/// so undo and redo are exact and a level handed to play or to a check is never changed under it.
/// </summary>
public sealed class LevelDraft
{
    /// <summary>Far more steps back than anyone takes; past it the oldest go.</summary>
    public const int MaxHistory = 500;

    private readonly LinkedList<LevelFile> _undo = new();
    private readonly Stack<LevelFile> _redo = new();

    public LevelDraft(LevelFile level) => Level = level;

    public LevelFile Level { get; private set; }

    /// <summary>Changed since it was last saved (or opened).</summary>
    public bool Dirty { get; private set; }

    /// <summary>Counts every change, undo and redo included: a view compares it to know when to rebuild.</summary>
    public int Version { get; private set; }

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>A fresh level: the first cloud where a first swing finds it, and the finish a short way on.</summary>
    public static LevelFile Blank(string title, string look) => new()
    {
        Title = title,
        Look = look,
        ParSeconds = 60,
        ParRopes = 30,
        FinishX = 60,
        Anchors = [new LevelAnchor("cloud", 14, 27)],
    };

    public int Place(string kind, double x, double y, bool standsOnGround, double groundY)
    {
        if (Level.Anchors.Count >= LevelBounds.MaxAnchors) return -1;
        var anchors = Level.Anchors.ToList();
        anchors.Add(new LevelAnchor(kind, ClampX(x), standsOnGround ? groundY : ClampY(y)));
        Change(Level with { Anchors = anchors });
        return anchors.Count - 1;
    }

    /// <summary>Moves an anchor or the finish; a move to where it already is changes nothing and is not a step.</summary>
    public void Move(EditTarget target, double x, double y, bool standsOnGround = false)
    {
        if (target.IsFinish)
        {
            if (ClampX(x) != Level.FinishX) Change(Level with { FinishX = ClampX(x) });
            return;
        }
        if (target.Anchor >= Level.Anchors.Count) return;
        var old = Level.Anchors[target.Anchor];
        var moved = old with { X = ClampX(x), Y = standsOnGround ? old.Y : ClampY(y) };
        if (moved == old) return;
        var anchors = Level.Anchors.ToList();
        anchors[target.Anchor] = moved;
        Change(Level with { Anchors = anchors });
    }

    private bool _dragging;

    /// <summary>A drag starts: the moves it makes until <see cref="EndDrag"/> undo as one.</summary>
    public void BeginDrag() => _dragging = false;

    public void DragTo(EditTarget target, double x, double y, bool standsOnGround)
    {
        var before = Level;
        Move(target, x, y, standsOnGround);
        if (ReferenceEquals(before, Level)) return;
        // The first move of a drag is its step; the later ones fold into it.
        if (_dragging) _undo.RemoveLast();
        _dragging = true;
    }

    public void EndDrag() => _dragging = false;

    public bool Remove(EditTarget target)
    {
        if (target.IsFinish || target.Anchor >= Level.Anchors.Count) return false;
        var anchors = Level.Anchors.ToList();
        anchors.RemoveAt(target.Anchor);
        Change(Level with { Anchors = anchors, Tutorial = Level.Tutorial && anchors.Count > 0 });
        return true;
    }

    public void SetTitle(string title)
    {
        if (title.Length > LevelBounds.MaxTitleLength) title = title[..LevelBounds.MaxTitleLength];
        if (title != Level.Title) Change(Level with { Title = title });
    }

    public void SetPar(double seconds, int ropes)
    {
        if (seconds != Level.ParSeconds || ropes != Level.ParRopes) Change(Level with { ParSeconds = seconds, ParRopes = ropes });
    }

    public bool Undo()
    {
        if (_undo.Count == 0) return false;
        _redo.Push(Level);
        Level = _undo.Last!.Value;
        _undo.RemoveLast();
        Touched();
        return true;
    }

    public bool Redo()
    {
        if (_redo.Count == 0) return false;
        _undo.AddLast(Level);
        Level = _redo.Pop();
        Touched();
        return true;
    }

    public void MarkSaved() => Dirty = false;

    /// <summary>Takes up a level left unsaved: one step, so an undo goes back to the file as it was saved.</summary>
    public void Restore(LevelFile unsaved) => Change(unsaved);

    private void Change(LevelFile next)
    {
        _undo.AddLast(Level);
        if (_undo.Count > MaxHistory) _undo.RemoveFirst();
        _redo.Clear();
        Level = next;
        Touched();
    }

    private void Touched()
    {
        Dirty = true;
        Version++;
    }

    public static double ClampX(double x) => Math.Clamp(x, LevelBounds.MinX, LevelBounds.MaxX);
    public static double ClampY(double y) => Math.Clamp(y, LevelBounds.MinY, LevelBounds.MaxY);

    /// <summary>The nearest point of a grid of <paramref name="step"/> metres; no grid for a step of 0.</summary>
    public static double Snap(double value, double step) => step > 0 ? Math.Round(value / step) * step : Math.Round(value, 2);
}
