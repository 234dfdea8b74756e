namespace Cloudhook.Engine.Input;

/// <summary>The keys and pad buttons the game answers to; the host maps its own devices onto these.</summary>
public enum Key
{
    Space,
    Enter,
    Up,
    Down,
    Left,
    Right,
    /// <summary>A gamepad's lower face button (A on most pads).</summary>
    PadA,
    /// <summary>Play again at once: R on a keyboard, a pad's upper face button (Y on most pads).</summary>
    Retry,
}

/// <summary>
/// Presses of keys and pad buttons, sampled once per frame like touches: the host reports each press as it happens
/// (the window from its event queue, a script at its time), and every update of the next frame sees it once. Only
/// presses matter to a one-touch game; holds and releases are left out on purpose.
/// </summary>
public sealed class KeyInput
{
    private uint _pending;
    private uint _current;

    /// <summary>The host reports a press; the next frame sees it.</summary>
    public void Press(Key key) => _pending |= Bit(key);

    /// <summary>Whether the key was pressed since the frame before this one.</summary>
    public bool PressedThisFrame(Key key) => (_current & Bit(key)) != 0;

    /// <summary>Presses reported for the coming frame, one bit per <see cref="Key"/> (for recording what was fed).</summary>
    public uint Pending => _pending;

    internal void Sample()
    {
        _current = _pending;
        _pending = 0;
    }

    private static uint Bit(Key key) => 1u << (int)key;

    /// <summary>The names input scripts use: "space", "enter", "up", "down", "left", "right", "pad-a", "retry".</summary>
    public static string Name(Key key) => key switch
    {
        Key.PadA => "pad-a",
        _ => key.ToString().ToLowerInvariant(),
    };

    public static bool TryParse(string name, out Key key)
    {
        foreach (Key k in Enum.GetValues<Key>())
        {
            if (Name(k) != name) continue;
            key = k;
            return true;
        }
        key = default;
        return false;
    }
}
