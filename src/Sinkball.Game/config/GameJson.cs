using System.Text.Json.Serialization;
using Common.Audio;
using KestrioInternal;
using Sinkball.Game.Services;

/// <summary>
/// Compiled readers of the game's JSON files (boards, skin looks, the clip group, the publisher settings):
/// reading one of them first in a run costs a millisecond instead of the tens of milliseconds that
/// building a reader by reflection takes, and the game reads several while it starts. Each file's
/// reader keeps its own options (comments, trailing commas, unknown fields refused) and names them
/// this as its type information.
/// </summary>
[JsonSerializable(typeof(BoardFile.Dto))]
[JsonSerializable(typeof(Chapters.FileDto))]
[JsonSerializable(typeof(List<SkinLook>))]
[JsonSerializable(typeof(AudioClipGroup.GroupFile))]
[JsonSerializable(typeof(KestrioSettings))]
[JsonSerializable(typeof(SocialSettings))]
internal sealed partial class GameJson : JsonSerializerContext;
