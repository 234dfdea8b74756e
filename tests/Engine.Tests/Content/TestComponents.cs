using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Engine.Tests.Content;

public enum Mood { Calm, Gusty, Stormy }

/// <summary>
/// A behaviour with a field of every kind content can fill in, and methods for bindings to call. It overrides no
/// lifecycle callback, so it says nothing about waking; the scene's own engine behaviours do.
/// </summary>
public sealed class Probe : Behaviour
{
    public bool Flag;
    public int Count;
    public short Group;
    public float Speed;
    public double Precise;
    public string Label = "";
    public Mood Mood;
    public Mood? MaybeMood = Mood.Gusty;
    public int? MaybeCount = 5;
    public Vector2 Direction;
    public Vector3 Offset;
    public Vector3 FlatOffset;
    public Colour Tint;
    public Colour Wash;
    public Colour? Glow = Colour.White;
    public float[] Steps = Array.Empty<float>();
    public string[] Words = Array.Empty<string>();
    public List<int> Scores = new();
    public List<Vector2> Route = new();
    public GameObject? Target;
    public Body? TargetBody;
    public Probe? Partner;
    public Template? Spawn;
    public MethodBinding? OnHit;
    public List<MethodBinding> OnDone = new();
    public Tuning Tuning = new();
    public List<Tuning> Stages = new();
    public float pendnigshake;

    public float Power { get; set; }

    /// <summary>Not settable from content.</summary>
    public int Restarts { get; private set; }

    public readonly List<string> Calls = new();

    public void Restart()
    {
        Restarts++;
        Calls.Add(nameof(Restart));
    }

    public void Shout() => Calls.Add(nameof(Shout));

    public void Pick(int star) => Calls.Add($"Pick({star})");

    public void Close(bool remind) => Calls.Add($"Close({remind})");

    public int Score() => Count;
}

/// <summary>A plain class filled in from a JSON object.</summary>
public sealed class Tuning
{
    public float Strength;
    public int[] Steps = Array.Empty<int>();
    public GameObject? Anchor;
}

/// <summary>Hands out a library's scenes and notes what the objects held when the runtime took them back, before waking them.</summary>
public sealed class RecordingSource(ISceneSource inner, Func<IReadOnlyList<GameObject>, object?> snapshot) : ISceneSource
{
    public object? Snapshot { get; private set; }

    public bool HasScene(string name) => inner.HasScene(name);

    public IReadOnlyList<GameObject> BuildScene(string name, Runtime runtime)
    {
        var roots = inner.BuildScene(name, runtime);
        Snapshot = snapshot(roots);
        return roots;
    }

    public Template? FindTemplate(string name) => inner.FindTemplate(name);
}
