namespace Tharvel.Engine.Rendering;

/// <summary>
/// A renderer's own material: an offset and a scale of its main texture's coordinates, in the
/// texture's normalised space with v growing upwards.
/// </summary>
public sealed class Material
{
    /// <summary>The name of the main texture property.</summary>
    public const string MainTexture = "_MainTex";

    public Vector2 TextureOffset { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    public void SetTextureOffset(string property, Vector2 offset)
    {
        CheckProperty(property);
        TextureOffset = offset;
    }

    public void SetTextureScale(string property, Vector2 scale)
    {
        CheckProperty(property);
        TextureScale = scale;
    }

    public Material Clone() => new() { TextureOffset = TextureOffset, TextureScale = TextureScale };

    private static void CheckProperty(string property)
    {
        if (property != MainTexture) throw new ArgumentException($"A sprite material has only the texture property '{MainTexture}', not '{property}'.", nameof(property));
    }
}
