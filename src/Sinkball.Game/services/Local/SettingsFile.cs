using System.Text.Json;
using System.Text.Json.Serialization;
using Sinkball.Engine;

namespace Sinkball.Game.Services;

/// <summary>Reads the JSON settings files of the publisher layer from the content root, strictly.</summary>
internal static class SettingsFile
{
    private static readonly JsonSerializerOptions Options = GameJson.FileOptions();

    /// <summary>
    /// The settings of <paramref name="fileName"/> under the content root, or null when there is no such file.
    /// A file that cannot be read, or is not a valid settings object, throws one <see cref="InvalidDataException"/>
    /// naming the file, the line and what is wrong.
    /// </summary>
    public static T? Read<T>(string fileName) where T : class
    {
        string? text;
        try { text = Resources.LoadText(fileName); }
        catch (ContentFileException e) { throw new InvalidDataException(e.Message, e); }
        if (text == null) return null;
        string path = Resources.FilePath(fileName);
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options)
                   ?? throw new InvalidDataException($"{path}: line 1: the file holds null, not a settings object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: {JsonFault.Describe(e)}", e);
        }
    }
}
