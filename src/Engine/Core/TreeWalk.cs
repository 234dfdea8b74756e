namespace Cloudhook.Engine.Core;

/// <summary>
/// A walk of an object's tree, depth first and the object first, that reads each object's children only once the
/// object has been seen to (an Awake may add children), as a recursive walk would read them, but in a list the
/// runtime keeps: waking, switching and removing trees in play leaves nothing behind. A walk begun inside another
/// (an Awake that makes an object) goes on above it in the same list and is gone when it ends.
/// </summary>
internal ref struct TreeWalk
{
    private readonly List<Transform> _pending;
    private readonly int _floor;
    private int _seen = -1;

    public TreeWalk(List<Transform> pending, GameObject root)
    {
        _pending = pending;
        _floor = pending.Count;
        pending.Add(root.Transform);
    }

    public GameObject? Next()
    {
        if (_seen >= 0)
        {
            var children = _pending[_seen].Children;
            _pending.RemoveAt(_seen);
            for (int i = children.Count - 1; i >= 0; i--) _pending.Add(children[i]);
        }
        if (_pending.Count <= _floor)
        {
            _seen = -1;
            return null;
        }
        _seen = _pending.Count - 1;
        return _pending[_seen].GameObject;
    }

    public void Dispose()
    {
        if (_pending.Count > _floor) _pending.RemoveRange(_floor, _pending.Count - _floor);
    }
}
