using Tharvel.Engine.Core;
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.UI;

namespace Tharvel.Engine.Replays;

/// <summary>
/// A running hash of the game's course: the event lines that say what happened in play (scenes,
/// scores, hits, flags, the dragon's hit points), and on demand the place of every active object of
/// the field. Interface objects stay out: their layout may follow the measured width of a text, which
/// a window and a headless run measure differently, and nothing in play depends on it.
/// FNV-1a over the values' bits, folded to 16 bits for the replay file.
/// </summary>
public sealed class StateDigest : IEventWatcher
{
    private const ulong Offset = 14695981039346656037;
    private const ulong Prime = 1099511628211;

    private ulong _events = Offset;

    /// <summary>The value of the last <c>score</c> line: the running score of the mode being played.</summary>
    public int LastScore { get; private set; }

    public void Restart()
    {
        _events = Offset;
        LastScore = 0;
    }

    public void Saw(string eventName, ReadOnlySpan<EventField> fields)
    {
        if (!IsPlayEvent(eventName)) return;
        var h = Add(_events, eventName);
        foreach (ref readonly var field in fields) h = Add(h, field);
        _events = h;
        if (eventName != "score") return;
        foreach (ref readonly var field in fields)
            if (field.Key == "value" && field.IntegerValue is { } value) LastScore = (int)value;
    }

    private static bool IsPlayEvent(string name) => name is "scene" or "score" or "hit" or "flag" or "boss_hp";

    /// <summary>The digest of the events so far and of the field as it stands.</summary>
    public ushort Of(World world)
    {
        var h = Add(_events, world.IsPaused ? 1u : 0u);
        // Index loops: the lists' enumerators would be boxed through their interfaces.
        var scenes = world.Scenes.Loaded;
        for (var s = 0; s < scenes.Count; s++)
        {
            var scene = scenes[s];
            if (scene.Name == Scene.PersistentName) continue;
            var objects = scene.AllObjects;
            for (var o = 0; o < objects.Count; o++)
            {
                var obj = objects[o];
                if (!obj.ActiveInHierarchy || obj.IsDestroyed || obj.GetComponent<RectTransform>() is not null) continue;
                var t = obj.Transform;
                h = Add(h, BitConverter.SingleToUInt32Bits(t.LocalPosition.X));
                h = Add(h, BitConverter.SingleToUInt32Bits(t.LocalPosition.Y));
                h = Add(h, BitConverter.SingleToUInt32Bits(t.LocalRotation));
            }
        }
        return (ushort)(h ^ (h >> 16) ^ (h >> 32) ^ (h >> 48));
    }

    // A field's key, then its text or the two halves of its value's bits.
    private static ulong Add(ulong h, in EventField field)
    {
        h = Add(h, field.Key);
        if (field.TextValue is { } text) return Add(h, text);
        var bits = field.ValueBits!.Value;
        return Add(Add(h, (uint)bits), (uint)(bits >> 32));
    }

    internal static ulong Add(ulong h, uint value)
    {
        for (var i = 0; i < 4; i++, value >>= 8) h = (h ^ (value & 0xFF)) * Prime;
        return h;
    }

    internal static ulong Add(ulong h, string text)
    {
        foreach (var c in text) h = Add(h, c);
        return (h ^ 0xFF) * Prime;
    }
}
