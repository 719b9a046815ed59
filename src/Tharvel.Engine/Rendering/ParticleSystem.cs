using Tharvel.Engine.Core;
using Tharvel.Engine.Maths;
using Tharvel.Engine.Physics;

namespace Tharvel.Engine.Rendering;

/// <summary>Told when a particle of the object's particle system touches a collider with one of its collision tags.</summary>
public interface IParticleContact
{
    void OnParticleContact(GameObject other);
}

/// <summary>
/// Particles in world space: emitted from the object's position in a cone, moved with a gravity,
/// fading and growing or shrinking over their life. With collision tags set, a particle that touches
/// a collider carrying one of them tells the object's <see cref="IParticleContact"/> components.
/// </summary>
public sealed class ParticleSystem : Renderer, IStart, IUpdate
{
    private readonly List<Collider2D> _hits = [];
    private readonly List<IParticleContact> _contacts = [];
    private Particle[] _particles = [];
    private float _emitDebt, _emitting;
    private Rect _bounds;

    public Sprite? Sprite { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>World units per second at emission, varied by ± <see cref="SpeedVariation"/> of itself.</summary>
    public float StartSpeed { get; set; } = 5f;
    public float SpeedVariation { get; set; } = 0.3f;

    /// <summary>Direction of emission in the object's space, degrees counter-clockwise from its x axis, and the cone's full width.</summary>
    public float Angle { get; set; }
    public float Spread { get; set; } = 30f;

    /// <summary>Size in world units at birth and at death.</summary>
    public float StartSize { get; set; } = 0.5f;
    public float EndSize { get; set; } = 0.5f;

    /// <summary>Downward acceleration, world units per second squared.</summary>
    public float Gravity { get; set; }

    /// <summary>Particles per second while playing, and particles made at once by <see cref="Play"/>.</summary>
    public float EmissionRate { get; set; } = 20f;
    public int Burst { get; set; }

    /// <summary>Emit for ever, or for <see cref="Duration"/> seconds after <see cref="Play"/>.</summary>
    public bool Loop { get; set; } = true;
    public float Duration { get; set; } = 1f;

    public bool PlayOnStart { get; set; } = true;

    public int MaxParticles { get; set; } = 200;

    /// <summary>Tags of colliders that particles react to; empty for no contacts.</summary>
    public List<string> CollisionTags { get; set; } = [];

    /// <summary>Whether a particle that touches a tagged collider dies.</summary>
    public bool KillOnContact { get; set; } = true;

    /// <summary>Emitting new particles.</summary>
    public bool IsPlaying { get; private set; }

    public int ParticleCount { get; private set; }

    public override Rect? Bounds => ParticleCount > 0 ? _bounds : null;

    public void Start()
    {
        _particles = new Particle[System.Math.Max(1, MaxParticles)];
        if (PlayOnStart) Play();
    }

    /// <summary>Starts emitting (again), with the burst.</summary>
    public void Play()
    {
        IsPlaying = true;
        _emitting = 0;
        for (var i = 0; i < Burst; i++) Emit();
    }

    /// <summary>Stops emitting; particles already out finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Removes every particle.</summary>
    public void Clear() => ParticleCount = 0;

    public void Update()
    {
        var dt = GameTime.DeltaTime;
        if (IsPlaying)
        {
            _emitDebt += EmissionRate * dt;
            while (_emitDebt >= 1f)
            {
                Emit();
                _emitDebt -= 1f;
            }
            _emitting += dt;
            if (!Loop && _emitting >= Duration) IsPlaying = false;
        }

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < ParticleCount; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= Lifetime || CollisionTags.Count > 0 && Touches(ref p))
            {
                _particles[i--] = _particles[--ParticleCount];
                continue;
            }
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            var half = Size(p) / 2;
            minX = MathF.Min(minX, p.Position.X - half); maxX = MathF.Max(maxX, p.Position.X + half);
            minY = MathF.Min(minY, p.Position.Y - half); maxY = MathF.Max(maxY, p.Position.Y + half);
        }
        _bounds = new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    private float Size(in Particle p) => StartSize + (EndSize - StartSize) * (p.Age / Lifetime);

    private void Emit()
    {
        if (ParticleCount >= _particles.Length) return;
        var random = World.Random;
        var angle = (Transform.Rotation + Angle + random.Range(-Spread / 2, Spread / 2)) * (MathF.PI / 180f);
        var speed = StartSpeed * (1 + random.Range(-SpeedVariation, SpeedVariation));
        var (sin, cos) = DeterministicMath.SinCos(angle);
        var origin = Transform.Position;
        _particles[ParticleCount++] = new Particle { Position = new Vector2(origin.X, origin.Y), Velocity = new Vector2(cos, sin) * speed };
    }

    /// <summary>Tells the object's contact handlers about a tagged collider under the particle; true when the particle dies of it.</summary>
    private bool Touches(ref Particle p)
    {
        _hits.Clear();
        World.Physics.OverlapCircle(p.Position, Size(p) / 2, _hits);
        foreach (var hit in _hits)
        {
            if (!CollisionTags.Contains(hit.GameObject.Tag)) continue;
            _contacts.Clear();
            GameObject.GetComponents(_contacts);
            foreach (var contact in _contacts)
            {
                try { contact.OnParticleContact(hit.GameObject); }
                catch (Exception e) { World.ReportError((Component)contact, e); }
            }
            return KillOnContact;
        }
        return false;
    }

    internal override void Draw(DrawList list, Camera camera)
    {
        var uv = Sprite is null ? new Vector4(0, 0, 1, 1) : SpriteRenderer.SpriteUv(Sprite, null);
        for (var i = 0; i < ParticleCount; i++)
        {
            ref var p = ref _particles[i];
            var t = p.Age / Lifetime;
            var size = Size(p) * camera.CanvasScale;
            ref var c = ref list.Add(DrawKind.Quad);
            c.Texture = Sprite?.Texture;
            c.Position = camera.WorldToCanvas(new Vector3(p.Position, 0));
            c.Size = new Vector2(size, size);
            c.Origin = new Vector2(0.5f, 0.5f);
            c.Uv = uv;
            c.Color = Color.Lerp(StartColor, EndColor, t);
        }
    }

    internal override void Copied()
    {
        _particles = [];
        ParticleCount = 0;
    }

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
    }
}
