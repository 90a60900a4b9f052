using System.Text.Json;
using System.Text.Json.Serialization;
using PodiumDash.Game.Car.Models;
using PodiumDash.Game.Data;
using PodiumDash.Game.Effects;
using PodiumDash.Game.Screens.Leaderboard;

namespace PodiumDash.Game.Content;

/// <summary>
/// The game's JSON types, described at build time by the System.Text.Json source generator (no reflection, so the
/// native release reads them exactly as a debug run does). Every type this project reads or writes as JSON is listed
/// here: to add a record (content tuning, player data...), add one <c>[JsonSerializable(typeof(YourRecord))]</c> line
/// below and read it with <see cref="ContentJson"/> (or <c>JsonSerializer.Deserialize(text, GameJsonContext.Default.YourRecord)</c>).
/// Types reached through a listed type's members need no line of their own.
/// <para>
/// The content form: camel-case names, comments and trailing commas allowed, unknown members refused, required and
/// non-nullable members enforced, enums as names, vectors as <c>[x, y, z]</c> and colours as <c>[r, g, b(, a)]</c>;
/// written indented by two spaces.
/// </para>
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    WriteIndented = true,
    IndentSize = 2,
    UseStringEnumConverter = true,
    Converters = [typeof(ContentJson.Vector3Converter), typeof(ContentJson.RgbaColorConverter), typeof(ContentJson.FloatRangeConverter)])]
[JsonSerializable(typeof(LevelCatalog))]
[JsonSerializable(typeof(LevelDefinition))]
[JsonSerializable(typeof(CarData))]
[JsonSerializable(typeof(Dictionary<string, CompetitorColor?>))]
[JsonSerializable(typeof(EffectPresets))]
[JsonSerializable(typeof(CarShape))]
[JsonSerializable(typeof(LeaderboardContent))]
public sealed partial class GameJsonContext : JsonSerializerContext
{
}
