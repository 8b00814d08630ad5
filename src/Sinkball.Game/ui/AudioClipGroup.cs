using System.Text.Json;
using System.Text.Json.Serialization;
using Sinkball.Engine;

namespace Common.Audio
{
    /// <summary>
    /// The game's sounds in a fixed order (button click, ball into hole, win, then any others), a data asset
    /// at the resource path "AudioClipGroup": the file content/audio/AudioClipGroup.json, whose entries name
    /// their clips by path ("Sounds/Click").
    /// </summary>
    public sealed class AudioClipGroup
    {
        public const string ResourcePath = "AudioClipGroup";
        public const string FileName = "audio/AudioClipGroup.json";

        public List<AudioClipReference> audioClips = new();

        /// <summary>Entry <paramref name="i"/>; an index outside the group gives the first entry, an empty group a silent default.</summary>
        public AudioClipReference GetClipAtIndex(int i)
        {
            if (audioClips.Count == 0) return new AudioClipReference();
            if (i < 0 || i >= audioClips.Count) i = 0;
            return audioClips[i];
        }

        /// <summary>The first entry named exactly <paramref name="s"/>, or a silent default.</summary>
        public AudioClipReference GetClipFromName(string s)
        {
            foreach (var clip in audioClips)
                if (string.Equals(clip.name, s, StringComparison.Ordinal)) return clip;
            return new AudioClipReference();
        }

        internal sealed class EntryFile
        {
            [JsonPropertyName("audioClip")] public string? AudioClip { get; set; }
            [JsonPropertyName("id")] public int Id { get; set; } = -1;
            [JsonPropertyName("isMain")] public bool IsMain { get; set; }
            [JsonPropertyName("name")] public string? Name { get; set; }
            [JsonPropertyName("volume")] public float Volume { get; set; } = 1f;
        }

        internal sealed class GroupFile
        {
            [JsonPropertyName("audioClips")] public List<EntryFile>? AudioClips { get; set; }
        }

        private static readonly JsonSerializerOptions Options = GameJson.FileOptions();

        /// <summary>
        /// Reads the asset at <paramref name="resourcePath"/> (only <see cref="ResourcePath"/> exists), resolving each
        /// entry's clip path through <see cref="Sinkball.Engine.Audio.LoadClip"/>. A missing or unreadable file is
        /// one error naming the file (and the line), and gives null; an entry whose clip is unknown, or whose
        /// volume is not a number from 0 to 1, is one error naming the entry and stays in the group, silent.
        /// </summary>
        public static AudioClipGroup? Load(string resourcePath = ResourcePath)
        {
            if (resourcePath != ResourcePath)
            {
                Log.Error($"no data asset '{resourcePath}'");
                return null;
            }
            string? text;
            string path;
            try
            {
                text = Resources.LoadText(FileName);
                path = Resources.FilePath(FileName);
            }
            catch (ContentFileException e)
            {
                Log.Error($"{e.Message}; the game plays without sounds");
                return null;
            }
            if (text == null)
            {
                Log.Error($"{path}: file not found; the game plays without sounds");
                return null;
            }
            GroupFile? file;
            try
            {
                file = JsonSerializer.Deserialize<GroupFile>(text, Options);
            }
            catch (JsonException e)
            {
                Log.Error($"{path}: {JsonFault.Describe(e)}; the game plays without sounds");
                return null;
            }
            if (file?.AudioClips == null)
            {
                Log.Error($"{path}: line 1: no \"audioClips\" list; the game plays without sounds");
                return null;
            }

            var group = new AudioClipGroup();
            for (int i = 0; i < file.AudioClips.Count; i++)
            {
                var entry = file.AudioClips[i] ?? new EntryFile();
                var reference = new AudioClipReference
                {
                    id = entry.Id,
                    isMain = entry.IsMain,
                    name = entry.Name,
                    volume = entry.Volume,
                };
                string label = $"{path}: entry {i} ('{entry.Name}')";
                if (!float.IsFinite(entry.Volume) || entry.Volume < 0f || entry.Volume > 1f)
                {
                    Log.Error($"{label}: volume {entry.Volume} is not from 0 to 1; the entry stays silent");
                    reference.volume = 0f;
                }
                else if (!string.IsNullOrEmpty(entry.AudioClip))
                {
                    try
                    {
                        reference.audioClip = Sinkball.Engine.Audio.LoadClip(entry.AudioClip);
                        if (reference.audioClip == null) Log.Error($"{label}: no sound '{entry.AudioClip}'; the entry stays silent");
                    }
                    catch (ResourcePathException e)
                    {
                        Log.Error($"{label}: {e.Message}; the entry stays silent");
                    }
                }
                group.audioClips.Add(reference);
            }
            return group;
        }
    }
}
