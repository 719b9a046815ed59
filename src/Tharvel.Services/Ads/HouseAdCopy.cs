using System.Text.Json.Serialization;
using System.Text.Json;
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Localization;

namespace Tharvel.Services.Ads;

/// <summary>A text of the house ads in English and Japanese.</summary>
public sealed record HouseAdText(string En, string Ja)
{
    public string In(SystemLanguage language) => language == SystemLanguage.Japanese ? Ja : En;
}

/// <summary>One of the game's modes as the ads promote it: its name, for headings and small places, and its tagline.</summary>
public sealed record HouseAdPitch(HouseAdText Title, HouseAdText Tagline)
{
    /// <summary>The banner line: the name and the tagline together.</summary>
    public HouseAdText Line { get; } = new(Title.En + " — " + Tagline.En, Title.Ja + " — " + Tagline.Ja);
}

/// <summary>
/// The words of the house ads: the mark that says "ad", the skip button, the interstitial's call to
/// play, and the pitches the ads show in turn. They are the game's own and come from its content
/// (<see cref="FileName"/>); without a readable file the ads keep their marks and buttons and show no pitch.
/// </summary>
public sealed class HouseAdCopy
{
    /// <summary>The copy's file in the content folder.</summary>
    public const string FileName = "house_ads.jsonc";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
    };

    /// <summary>The marks and buttons alone, for a game that ships no copy.</summary>
    public static HouseAdCopy Plain { get; } = new()
    {
        Badge = new("AD", "広告"),
        Skip = new("Skip »", "スキップ »"),
        Hint = new("", ""),
        Pitches = [],
    };

    public required HouseAdText Badge { get; init; }
    public required HouseAdText Skip { get; init; }

    /// <summary>The interstitial's call to play, under the pitch.</summary>
    public required HouseAdText Hint { get; init; }

    public required IReadOnlyList<HouseAdPitch> Pitches { get; init; }

    /// <summary>The copy in <paramref name="contentRoot"/>; a missing or broken file is logged and the plain copy used.</summary>
    public static HouseAdCopy Load(string contentRoot, Log log)
    {
        var path = Path.Combine(contentRoot, FileName);
        try
        {
            return JsonSerializer.Deserialize<HouseAdCopy>(File.ReadAllBytes(path), JsonOptions)
                ?? throw new JsonException("the file holds null");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Error($"The house ads' copy '{path}' couldn't be read ({e.Message}); the ads show no pitch.");
            return Plain;
        }
    }
}
