using System.Numerics;
using Cloudhook.Engine.Core;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace Cloudhook.Engine.Physics;

/// <summary>
/// A 2D shape that collides. On an object with a <see cref="Body"/> it moves with that body; on an object without
/// one it is fixed in the world and follows its object whenever code moves it (a drifting balloon).
/// Sizes are in world units and are multiplied by the object's scale when the collider is created.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports entries but never pushes anything, and adds no mass to its body.</summary>
    public bool IsTrigger;

    /// <summary>Shape centre relative to the object, in local units (metres before the object's scale).</summary>
    public Vector2 Offset;

    /// <summary>
    /// Coulomb friction coefficient, no unit, 0 (ice) and up; the physics library combines it with the other
    /// collider's. Raising it makes sliding bodies stop sooner and rolling ones grip. Read when the collider's shapes
    /// are made, so a later change has no effect.
    /// </summary>
    public float Friction = 0.4f;

    /// <summary>
    /// Bounciness, no unit, from 0 (dead: a hit keeps none of its speed into the surface) to 1 (elastic: it keeps all of
    /// it); the library combines it with the other collider's. Raising it makes impacts rebound higher. Read when
    /// the collider's shapes are made.
    /// </summary>
    public float Restitution;

    /// <summary>
    /// Colliders that share a negative group never touch each other (a ragdoll's own parts); 0 means no group.
    /// </summary>
    public short Group;

    internal nkast.Aether.Physics2D.Dynamics.Fixture? Fixture;
    internal Body? Owner;
    internal int StandaloneVersion = -1;

    /// <summary>Adds the collider's shapes at this scale to <paramref name="into"/>.</summary>
    internal abstract void CreateShapes(Vector2 scale, List<AShape> into);

    /// <summary>
    /// Writes the collider's outline at this scale, counter-clockwise, into an empty <paramref name="into"/> when its
    /// shape is one convex polygon (what <see cref="CreateShapes"/> would make), for a spare fixture to take.
    /// </summary>
    internal virtual bool TryConvexOutline(Vector2 scale, nkast.Aether.Physics2D.Common.Vertices into) => false;

    internal override void OnAttachedToRuntime() => Runtime.Physics.Register(this);
    internal override void OnRemovedFromRuntime() => Runtime.Physics.Unregister(this);
    internal override void OnActiveInHierarchyChanged() => Runtime.Physics.RefreshActive(this);

    protected static nkast.Aether.Physics2D.Common.Vector2 A(Vector2 v) => new(v.X, v.Y);

    /// <summary>An outline moved by the offset and scaled, in the library's own list.</summary>
    protected static nkast.Aether.Physics2D.Common.Vertices Scaled(Vector2[] points, Vector2 offset, Vector2 scale)
    {
        var vertices = new nkast.Aether.Physics2D.Common.Vertices(points.Length);
        foreach (var p in points) vertices.Add(A((p + offset) * scale));
        return vertices;
    }
}

public sealed class CircleCollider : Collider
{
    /// <summary>Radius in metres before scaling (by the larger of the object's scale axes); at least 0.01 after it.</summary>
    [Limits(0, 1e4, AboveMin = true)]
    public float Radius = 0.5f;

    internal override void CreateShapes(Vector2 scale, List<AShape> into)
    {
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        into.Add(new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(MathF.Max(0.01f, Radius * s), 1f)
        {
            Position = A(Offset * scale),
        });
    }
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full width and height in metres before scaling; each half is at least 0.01 after it.</summary>
    [Limits(0, 1e4, AboveMin = true)]
    public Vector2 Size = Vector2.One;

    /// <summary>Turns the box about its centre, in degrees, counter-clockwise.</summary>
    public float Angle;

    internal override void CreateShapes(Vector2 scale, List<AShape> into)
    {
        into.Add(new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(Outline(scale), 1f));
    }

    internal override bool TryConvexOutline(Vector2 scale, nkast.Aether.Physics2D.Common.Vertices into)
    {
        into.AddRange(Outline(scale));
        return true;
    }

    private nkast.Aether.Physics2D.Common.Vertices Outline(Vector2 scale)
    {
        Vector2 size = Vector2.Abs(Size * scale);
        return nkast.Aether.Physics2D.Common.PolygonTools.CreateRectangle(
            MathF.Max(0.01f, size.X / 2), MathF.Max(0.01f, size.Y / 2), A(Offset * scale), Angle * MathF.PI / 180f);
    }
}

/// <summary>A convex polygon (up to 8 points); concave outlines are split into convex pieces.</summary>
public sealed class PolygonCollider : Collider
{
    /// <summary>The outline in local units (metres before scaling), either winding; fewer than three makes no shape.</summary>
    public Vector2[] Points = Array.Empty<Vector2>();

    internal override bool TryConvexOutline(Vector2 scale, nkast.Aether.Physics2D.Common.Vertices into)
    {
        if (Points.Length < 3 || Points.Length > nkast.Aether.Physics2D.Settings.MaxPolygonVertices) return false;
        foreach (var p in Points) into.Add(A((p + Offset) * scale));
        if (!into.IsCounterClockWise()) into.Reverse();
        return into.IsConvex();
    }

    internal override void CreateShapes(Vector2 scale, List<AShape> into)
    {
        if (Points.Length < 3) return;
        var vertices = Scaled(Points, Offset, scale);
        if (!vertices.IsCounterClockWise()) vertices.Reverse();
        if (vertices.IsConvex() && vertices.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
        {
            into.Add(new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(vertices, 1f));
            return;
        }
        // The library's ear clipping reads an outline clockwise: handed one counter-clockwise, it returns its notches.
        vertices.Reverse();
        var parts = nkast.Aether.Physics2D.Common.Decomposition.Triangulate.ConvexPartition(
            vertices, nkast.Aether.Physics2D.Common.Decomposition.TriangulationAlgorithm.Earclip, true, 0.001f, true);
        foreach (var part in parts)
            if (part.Count >= 3) into.Add(new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(part, 1f));
    }
}

/// <summary>An open line of connected segments (ground outlines); it has no inside.</summary>
public sealed class EdgeCollider : Collider
{
    /// <summary>The line's points in local units (metres before scaling); fewer than two make no shape.</summary>
    public Vector2[] Points = Array.Empty<Vector2>();

    internal override void CreateShapes(Vector2 scale, List<AShape> into)
    {
        if (Points.Length < 2) return;
        into.Add(new nkast.Aether.Physics2D.Collision.Shapes.ChainShape(Scaled(Points, Offset, scale), false));
    }
}
