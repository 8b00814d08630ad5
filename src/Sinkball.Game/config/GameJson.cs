using System.Text.Json.Serialization;
using Common.Audio;
using KestrioInternal;
using Sinkball.Game.Services;

/// <summary>
/// Compiled readers of the game's JSON files (boards, skin looks, the clip group, the publisher settings):
/// reading one of them first in a run costs a millisecond instead of the tens of milliseconds that
/// building a reader by reflection takes, and the game reads several while it starts. Each file's
/// reader takes its options from <see cref="FileOptions"/> (comments, trailing commas, unknown fields
/// refused), with this as their type information.
/// </summary>
[JsonSerializable(typeof(BoardFile.Dto))]
[JsonSerializable(typeof(Chapters.FileDto))]
[JsonSerializable(typeof(List<SkinLook>))]
[JsonSerializable(typeof(AudioClipGroup.GroupFile))]
[JsonSerializable(typeof(KestrioSettings))]
[JsonSerializable(typeof(SocialSettings))]
internal sealed partial class GameJson : JsonSerializerContext
{
    /// <summary>
    /// Options for reading one of the game's files strictly: comments and trailing commas allowed, a field the file's
    /// type does not have refused (a misspelt one would otherwise be ignored and its value silently left empty), and
    /// with <paramref name="refuseRepeatedKeys"/> a key written twice refused (it would silently keep the second value).
    /// </summary>
    public static System.Text.Json.JsonSerializerOptions FileOptions(bool refuseRepeatedKeys = false, JsonConverter? converter = null)
    {
        var options = new System.Text.Json.JsonSerializerOptions
        {
            TypeInfoResolver = Default,
            ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            AllowDuplicateProperties = !refuseRepeatedKeys,
        };
        if (converter != null) options.Converters.Add(converter);
        return options;
    }
}
