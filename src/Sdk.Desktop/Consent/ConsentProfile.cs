using System.Text.Json;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Sdk.Desktop.Consent;

/// <summary>Which step of the consent flow the desktop SDK is told to fail.</summary>
public enum ConsentFailure
{
    None,
    Update,
    Load,
    Show,
}

/// <summary>
/// How the desktop consent SDK behaves, from the "consent" object of the network profile:
/// <c>"status"</c> ("auto", "required", "not-required", "unknown"), <c>"formAvailable"</c> (bool) and
/// <c>"fail"</c> ("update", "load", "show"). With "auto" a stored answer counts as obtained and
/// otherwise the request's debug geography decides: the European Economic Area needs consent.
/// </summary>
public sealed record ConsentProfile
{
    public static readonly ConsentProfile Default = new();

    public ConsentStatusChoice Status { get; init; } = ConsentStatusChoice.Auto;
    public bool FormAvailable { get; init; } = true;
    public ConsentFailure Fail { get; init; } = ConsentFailure.None;

    /// <summary>Reads the "consent" object; throws <see cref="FormatException"/> naming the bad field.</summary>
    public static ConsentProfile FromJson(JsonElement consent)
    {
        if (consent.ValueKind != JsonValueKind.Object) throw new FormatException("\"consent\" must be an object");
        var p = new ConsentProfile();
        foreach (var prop in consent.EnumerateObject())
        {
            // A name that is not text (a lone surrogate) is no field this profile knows.
            switch (JsonText.Name(prop) ?? throw new FormatException("a consent field's name is not valid text"))
            {
                case "status":
                    p = p with
                    {
                        Status = Text(prop) switch
                        {
                            "auto" => ConsentStatusChoice.Auto,
                            "required" => ConsentStatusChoice.Required,
                            "not-required" => ConsentStatusChoice.NotRequired,
                            "unknown" => ConsentStatusChoice.Unknown,
                            var s => throw new FormatException($"consent \"status\" must be auto, required, not-required or unknown, not \"{s}\""),
                        },
                    };
                    break;
                case "formAvailable":
                    if (prop.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw new FormatException("consent \"formAvailable\" must be true or false");
                    p = p with { FormAvailable = prop.Value.GetBoolean() };
                    break;
                case "fail":
                    p = p with
                    {
                        Fail = Text(prop) switch
                        {
                            "none" => ConsentFailure.None,
                            "update" => ConsentFailure.Update,
                            "load" => ConsentFailure.Load,
                            "show" => ConsentFailure.Show,
                            var s => throw new FormatException($"consent \"fail\" must be none, update, load or show, not \"{s}\""),
                        },
                    };
                    break;
                default:
                    throw new FormatException($"unknown consent field \"{prop.Name}\"");
            }
        }
        return p;
    }

    private static string Text(JsonProperty prop) =>
        JsonText.Read(prop.Value) ?? throw new FormatException($"consent \"{prop.Name}\" must be a text");
}

public enum ConsentStatusChoice
{
    Auto,
    Required,
    NotRequired,
    Unknown,
}
