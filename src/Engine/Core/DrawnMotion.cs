namespace Cloudhook.Engine.Core;

/// <summary>
/// Lets a host draw the world between physics steps. The world steps at its own fixed rate and a display shows frames
/// at another, so drawing the last step as it stands would hold the figure still for some frames and leap in others.
/// With this on, each transform that a step moved remembers where it was before that step, and
/// <see cref="Transform.DrawnPosition"/> and <see cref="Transform.DrawnRotation"/> place it between the two by how far
/// time has run into the next step. Nothing the game's rules read changes: the transforms themselves keep the last
/// step's values, and with this off (headless, tests) a drawn pose is the pose.
/// </summary>
public sealed class DrawnMotion
{
    /// <summary>A step that moves a transform further than this (world units) moved it by hand: it is drawn where it landed.</summary>
    public const float TeleportDistance = 2f;

    private readonly Runtime _runtime;

    internal DrawnMotion(Runtime runtime) => _runtime = runtime;

    /// <summary>On in hosts that draw; it costs two passes over the objects for every physics step.</summary>
    public bool Enabled { get; set; }

    /// <summary>The share of a step past the last one that drawing shows (0 to 1).</summary>
    public float Fraction => _runtime.Clock.StepFraction;

    internal long Step => _runtime.Clock.StepCount;

    internal void BeforeStep()
    {
        if (!Enabled) return;
        var objects = _runtime.Objects;
        long step = Step; // the clock counts a step as it hands it out
        for (int i = 0; i < objects.Count; i++) objects[i].Transform.RememberBeforeStep(step);
    }

    internal void AfterStep()
    {
        if (!Enabled) return;
        var objects = _runtime.Objects;
        long step = Step;
        for (int i = 0; i < objects.Count; i++) objects[i].Transform.NoteAfterStep(step);
    }
}
