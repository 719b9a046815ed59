using Tharvel.Engine.Audio;
using Tharvel.Engine.Content.SceneFiles;
using Tharvel.Engine.Core;
using Tharvel.Engine.Maths;

namespace Tharvel.Engine.Tests.SceneFiles;

// Components that scene files in these tests configure: one member of every kind a file can set.

#pragma warning disable CS0649 // set by scene files through reflection
#pragma warning disable CA1051 // public fields on purpose: the scene reader binds them, as it does the game's
public sealed class Probe : Component
{
    public bool flag;
    public int count;
    public long big;
    public float speed;
    public double precise;
    public string? label;
    public int? maybe = 3;
    public ImageType kind;
    public Vector2 size;
    public Vector3 offset;
    public Color tint;
    public Sprite? sprite;
    public AudioClip? clip;
    public GameObject? target;
    public Transform? anchor;
    public Image? gauge;
    public Graphic? graphic;
    public Component? any;
    public Probe? partner;
    public OperationBinding? onHit;
    public List<int> numbers = [];
    public GameObject[] templates = [];
    public List<Sprite> frames = [];
    public List<OperationBinding> onDone = [];
    public Padding padding;
    public Mask mask;
    public Material? material;

    [SceneField]
    private float _hidden;

    public float Hidden => _hidden;

    public int Counter { get; set; }

    public int Hits { get; private set; }

    public void Hit() => Hits++;

    /// <summary>Returns a value, so no button can be bound to it.</summary>
    public int Measure() => count;

    /// <summary>Not public, so no button can be bound to it.</summary>
    internal void Secret() => Hits--;
}

/// <summary>Refuses some values only when they are set, which no check before the build can see.</summary>
public sealed class Picky : Component
{
    private int _level;

    public int Level
    {
        get => _level;
        set => _level = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A level is never negative.");
    }
}

/// <summary>Linked to another object that its scene must name; the mark is inherited.</summary>
[SceneMustSet(nameof(target))]
public class Linked : Component
{
    public GameObject? target;
    public Probe? partner;
}

[SceneMustSet(nameof(partner))]
public sealed class DoublyLinked : Linked;

[SceneMustSet("nothing")]
public sealed class Mislinked : Component;

/// <summary>Shares its simple name with <see cref="Elsewhere.Twin"/>: a scene cannot name either.</summary>
public sealed class Twin : Component;

public static class Elsewhere
{
    public sealed class Twin : Component;
}

/// <summary>A struct set by its constructor (an optional last argument) or by its fields.</summary>
public struct Padding(float left, float right, float top = 0f)
{
    public float Left = left;
    public float Right = right;
    public float Top = top;

    public override readonly string ToString() => FormattableString.Invariant($"{Left} {Right} {Top}");
}

/// <summary>A set of bits shaped like a layer mask: one int, shown as its Value, made from an int.</summary>
public readonly struct Mask(int value)
{
    public int Value { get; } = value;

    public static implicit operator Mask(int value) => new(value);

    public override string ToString() => $"Mask({Value})";
}
#pragma warning restore CA1051
#pragma warning restore CS0649
