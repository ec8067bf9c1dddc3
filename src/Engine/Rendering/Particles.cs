using System.Numerics;

namespace PlushWorks.Engine;

public enum ParticleShape { Circle, Square, Star, Ring }

/// <summary>Where particles are drawn: over the world (under the interface), or over everything.</summary>
public enum ParticleLayer { World, Overlay }

/// <summary>How one kind of particle looks and moves. Sizes are metres for world particles, reference pixels (of a 1920-high screen) for screen ones.</summary>
public struct ParticleStyle
{
    public Color Color, EndColor;
    public float Size, EndSize;
    public float Life, LifeJitter;
    /// <summary>Starting speed and how widely directions spread around the given direction (0 a line, 1 every way).</summary>
    public float Speed, SpeedJitter, Spread;
    public Vector3 Gravity;
    /// <summary>Share of the speed lost per second.</summary>
    public float Drag;
    public ParticleShape Shape;
    public float Spin;
    public ParticleLayer Layer;
    /// <summary>Particles start anywhere within this distance of the emitting point (metres, or reference pixels on screen).</summary>
    public float Radius;
}

public struct Particle
{
    public Vector3 Position, Velocity, Gravity;
    public Color Color, EndColor;
    public float Age, Life, Size, EndSize, Drag, Rotation, Spin;
    public ParticleShape Shape;
    public ParticleLayer Layer;
    /// <summary>Screen particles live in reference pixels of a 1080 x 1920 screen, y up; world ones in metres.</summary>
    public bool OnScreen;

    public readonly float T => Life > 0 ? Math.Clamp(Age / Life, 0f, 1f) : 1f;
    public readonly Color CurrentColor
    {
        get
        {
            float t = T;
            return new Color(Color.R + (EndColor.R - Color.R) * t, Color.G + (EndColor.G - Color.G) * t,
                Color.B + (EndColor.B - Color.B) * t, Color.A + (EndColor.A - Color.A) * t);
        }
    }
    public readonly float CurrentSize => Size + (EndSize - Size) * T;
}

/// <summary>
/// The world's particles: one fixed pool, filled by emits and drained as particles age, so a frame full
/// of puffs and confetti allocates nothing. When the pool is full the oldest particles make room. The
/// backend draws them; headless worlds only age them.
/// </summary>
public sealed class ParticleSystem
{
    public const int Capacity = 2048;
    /// <summary>Height of the reference screen that screen particles are placed in.</summary>
    public const float ReferenceHeight = 1920f;

    private readonly Particle[] _items = new Particle[Capacity];
    private int _count;
    private uint _seed = 0x9E3779B9u;

    public int Count => _count;
    public ReadOnlySpan<Particle> Live => _items.AsSpan(0, _count);
    /// <summary>Particles emitted since the world began (for tests).</summary>
    public long Emitted { get; private set; }

    private float Random01()
    {
        _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }

    private float RandomSigned() => Random01() * 2 - 1;

    private Vector3 Direction(Vector3 dir, float spread)
    {
        var d = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitY;
        var r = new Vector3(RandomSigned(), RandomSigned(), RandomSigned());
        var mixed = d * (1 - spread) + r * spread;
        return mixed.LengthSquared() > 1e-8f ? Vector3.Normalize(mixed) : d;
    }

    private Vector3 Scatter(float radius, bool flat)
    {
        if (radius <= 0) return Vector3.Zero;
        var r = new Vector3(RandomSigned(), RandomSigned(), flat ? 0 : RandomSigned());
        return r * radius;
    }

    /// <summary>Emits particles at a world point, flying out around a direction.</summary>
    public void Emit(in ParticleStyle style, Vector3 position, int count, Vector3 direction) => EmitCore(style, position, count, direction, false, Vector3.Zero);

    /// <summary>Emits particles at a point of the reference screen (1080 wide, y up), spread along a line of the given width.</summary>
    public void EmitScreen(in ParticleStyle style, Vector2 position, int count, Vector2 direction, float width = 0) =>
        EmitCore(style, new Vector3(position, 0), count, new Vector3(direction, 0), true, new Vector3(width, 0, 0));

    private void EmitCore(in ParticleStyle s, Vector3 at, int count, Vector3 direction, bool screen, Vector3 line)
    {
        for (int i = 0; i < count; i++)
        {
            if (_count == Capacity)
            {
                // The oldest particle makes room.
                int oldest = 0;
                for (int k = 1; k < _count; k++) if (_items[k].Age / _items[k].Life > _items[oldest].Age / _items[oldest].Life) oldest = k;
                _items[oldest] = _items[--_count];
            }
            var dir = Direction(direction, s.Spread);
            if (screen) { dir.Z = 0; if (dir.LengthSquared() > 1e-8f) dir = Vector3.Normalize(dir); }
            float speed = s.Speed * (1 + s.SpeedJitter * RandomSigned());
            float life = MathF.Max(0.05f, s.Life * (1 + s.LifeJitter * RandomSigned()));
            _items[_count++] = new Particle
            {
                Position = at + line * RandomSigned() * 0.5f + Scatter(s.Radius, screen),
                Velocity = dir * speed,
                Gravity = s.Gravity,
                Color = s.Color,
                EndColor = s.EndColor,
                Life = life,
                Size = s.Size * (0.75f + 0.5f * Random01()),
                EndSize = s.EndSize * (0.75f + 0.5f * Random01()),
                Drag = s.Drag,
                Rotation = Random01() * MathF.Tau,
                Spin = s.Spin * RandomSigned(),
                Shape = s.Shape,
                Layer = s.Layer,
                OnScreen = screen,
            };
            Emitted++;
        }
    }

    /// <summary>Ages and moves every particle by dt seconds; the spent ones leave the pool.</summary>
    public void Update(float dt)
    {
        if (dt <= 0) return;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _items[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _items[i--] = _items[--_count]; continue; }
            p.Velocity += p.Gravity * dt;
            if (p.Drag > 0) p.Velocity *= MathF.Max(0, 1 - p.Drag * dt);
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
    }
}

/// <summary>The current world's particles.</summary>
public static class Particles
{
    public static void Emit(in ParticleStyle style, Vector3 position, int count, Vector3 direction) => Runtime.Current.Particles.Emit(style, position, count, direction);
    public static void EmitScreen(in ParticleStyle style, Vector2 position, int count, Vector2 direction, float width = 0) =>
        Runtime.Current.Particles.EmitScreen(style, position, count, direction, width);
}
