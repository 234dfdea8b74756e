namespace Cloudhook.Engine.Time;

/// <summary>
/// A value that follows the physics steps, read once a frame: between two steps it moves from what it was after the
/// step before last to what it is after the last, by how far time has run into the next step. A view sized or placed
/// from stepped positions then changes on every displayed frame instead of in a staircase at the step rate. It reads
/// only the clock, so it comes out the same whether or not the host draws between steps.
/// </summary>
public struct BetweenSteps
{
    /// <summary>A change between two steps larger than this is a jump (a new figure, a scene start): shown at once.</summary>
    public float JumpSize;

    private float _before, _after;
    private long _step;
    private bool _started;

    public BetweenSteps(float jumpSize) => JumpSize = jumpSize;

    /// <summary>The value to use this frame, given what it is after the last step (<paramref name="now"/>).</summary>
    public float Read(GameClock clock, float now)
    {
        bool stepped = clock.StepCount != _step;
        bool fresh = !_started || (stepped ? MathF.Abs(now - _after) > JumpSize : now != _after);
        if (fresh)
        {
            // First read, a change made outside the steps, or a jump: nothing to move from.
            _before = _after = now;
        }
        else if (stepped)
        {
            _before = _after;
            _after = now;
        }
        _started = true;
        _step = clock.StepCount;
        return _before + (_after - _before) * clock.StepFraction;
    }
}
