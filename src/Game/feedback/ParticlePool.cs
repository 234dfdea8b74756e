using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;

namespace Cloudhook.Game.Feedback;

/// <summary>
/// A fixed set of little round shapes that fly, shrink and fade: bursts, puffs and trails. Made once when the
/// scene starts and reused, so play never creates objects for them; they carry no body or collider, so they are
/// seen and never felt.
/// </summary>
public sealed class ParticlePool
{
    private readonly GameObject[] _objects;
    private readonly ShapeRenderer[] _shapes;
    private readonly Vector2[] _velocity;
    private readonly float[] _life, _age, _size;
    private readonly Colour[] _colour;
    private int _next;

    public ParticlePool(Runtime runtime, GameObject parent, string name, int count, int layer)
    {
        _objects = new GameObject[count];
        _shapes = new ShapeRenderer[count];
        _velocity = new Vector2[count];
        _life = new float[count];
        _age = new float[count];
        _size = new float[count];
        _colour = new Colour[count];
        for (int i = 0; i < count; i++)
        {
            var obj = runtime.CreateObject(name, parent);
            var shape = obj.AddComponent<ShapeRenderer>();
            shape.Shape = ShapeKind.Circle;
            shape.Layer = layer;
            shape.Visible = false;
            _objects[i] = obj;
            _shapes[i] = shape;
        }
    }

    /// <summary>Sends one particle off; the oldest is reused when all are in flight.</summary>
    public void Emit(Vector2 at, Vector2 velocity, float size, Colour colour, float life)
    {
        int i = _next;
        _next = (_next + 1) % _objects.Length;
        _objects[i].Transform.Position = new Vector3(at, 0);
        _velocity[i] = velocity;
        _size[i] = size;
        _colour[i] = colour;
        _life[i] = Math.Max(0.01f, life);
        _age[i] = 0;
        _shapes[i].Size = new Vector2(size, size);
        _shapes[i].Colour = colour;
        _shapes[i].Visible = true;
    }

    /// <summary>A ring of particles flying out from a point, evenly spread and turned by <paramref name="turn"/>.</summary>
    public void Burst(Vector2 at, int count, float speed, float size, Colour colour, float life, float turn = 0)
    {
        for (int k = 0; k < count; k++)
        {
            float angle = turn + MathF.Tau * k / count;
            float s = speed * (0.7f + 0.3f * ((k * 7 % 5) / 4f));
            Emit(at, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * s, size, colour, life);
        }
    }

    /// <summary>Moves, slows, shrinks and fades every live particle by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        if (dt <= 0) return;
        float drag = MathF.Exp(-3f * dt);
        for (int i = 0; i < _objects.Length; i++)
        {
            if (!_shapes[i].Visible) continue;
            _age[i] += dt;
            float left = 1f - _age[i] / _life[i];
            if (left <= 0)
            {
                _shapes[i].Visible = false;
                continue;
            }
            var t = _objects[i].Transform;
            _velocity[i] *= drag;
            t.Position += new Vector3(_velocity[i] * dt, 0);
            float size = _size[i] * (0.4f + 0.6f * left);
            _shapes[i].Size = new Vector2(size, size);
            _shapes[i].Colour = _colour[i].WithAlpha(_colour[i].A / 255f * left);
        }
    }
}
