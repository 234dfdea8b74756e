using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Physics;

namespace Cloudhook.Game.Options;

/// <summary>
/// The colour-blind-safe look for anchors: with the setting on, every object tagged "CanGrab" wears a dark outline
/// ring around each of its colliders, so what can be grabbed reads by shape, not by colour. The rings are children
/// named "GrabRing", made once per anchor and shown or hidden as the setting changes.
/// </summary>
public sealed class GrabOutlines : Behaviour
{
    public const string RingName = "GrabRing";

    /// <summary>The ring's colour: dark against the sky and the white clouds alike.</summary>
    public Colour RingColour = Colour.Parse("#14213d");

    /// <summary>Ring width in world units.</summary>
    public float RingWidth = 0.22f;

    /// <summary>How far outside the collider the ring runs, in the anchor's own units.</summary>
    public float Margin = 0.35f;

    /// <summary>Drawn over the anchors' own art.</summary>
    public int Layer = 6;

    public override void LateUpdate()
    {
        bool on = Runtime.GetService<PlayerOptions>()?.GrabOutlines ?? false;
        var objects = Runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.Tag != TagNames.Grab || !obj.IsAlive) continue;
            var ring = RingOf(obj);
            if (ring is null)
            {
                if (!on) continue;
                AddRings(obj);
            }
            else
            {
                var components = ring.Components;
                for (int k = 0; k < components.Count; k++)
                    if (components[k] is ShapeRenderer shape) shape.Visible = on;
            }
        }
    }

    private static GameObject? RingOf(GameObject anchor)
    {
        var children = anchor.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.Name == RingName) return children[i].GameObject;
        return null;
    }

    private void AddRings(GameObject anchor)
    {
        var ring = Runtime.CreateObject(RingName, anchor);
        foreach (var c in anchor.Components)
        {
            switch (c)
            {
                case BoxCollider box:
                    ring.AddComponent(Ring(ShapeKind.RoundedBox, box.Offset, box.Size + new Vector2(2 * Margin)));
                    break;
                case CircleCollider circle:
                    float d = 2 * (circle.Radius + Margin);
                    ring.AddComponent(Ring(ShapeKind.Circle, circle.Offset, new Vector2(d, d)));
                    break;
            }
        }
    }

    private ShapeRenderer Ring(ShapeKind kind, Vector2 offset, Vector2 size) => new()
    {
        Shape = kind,
        Offset = offset,
        Size = size,
        Roundness = 0.6f,
        Colour = Colour.Clear,
        Outline = RingColour,
        OutlineWidth = RingWidth,
        Layer = Layer,
    };
}
