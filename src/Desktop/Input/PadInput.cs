using Cloudhook.Engine.Input;
using Raylib_cs;

namespace Cloudhook.Desktop.Input;

/// <summary>
/// The first gamepad as key presses: A is <see cref="Key.PadA"/>, Y is <see cref="Key.Retry"/>, B or Back is the back control, and the d-pad or
/// the left stick pushed past half way steps the focus once per push (the stick must come back before it steps again).
/// </summary>
internal sealed class PadInput
{
    private const float StickPush = 0.5f, StickRest = 0.3f;
    private const int Pad = 0;
    private bool _stickHeld;

    public void Feed(KeyInput keys, TouchInput touches)
    {
        if (!Raylib.IsGamepadAvailable(Pad)) return;
        if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceDown)) keys.Press(Key.PadA);
        if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceUp)) keys.Press(Key.Retry);
        if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceRight) || Raylib.IsGamepadButtonPressed(Pad, GamepadButton.MiddleLeft))
            touches.PressBack();
        if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceUp)) keys.Press(Key.Up);
        if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceDown)) keys.Press(Key.Down);
        if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceLeft)) keys.Press(Key.Left);
        if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceRight)) keys.Press(Key.Right);

        float x = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX);
        float y = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY);
        if (_stickHeld)
        {
            _stickHeld = MathF.Abs(x) > StickRest || MathF.Abs(y) > StickRest;
            return;
        }
        if (StickKey(x, y) is not { } key) return;
        keys.Press(key);
        _stickHeld = true;
    }

    /// <summary>The direction a stick position points, on its larger axis; null near the middle. Raylib's y grows downwards.</summary>
    public static Key? StickKey(float x, float y)
    {
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickPush) return null;
        if (MathF.Abs(x) >= MathF.Abs(y)) return x > 0 ? Key.Right : Key.Left;
        return y > 0 ? Key.Down : Key.Up;
    }
}
