using Sinkball.Engine;

namespace Common.Audio
{
    /// <summary>One sound of the clip group, with its name and loudness factor. Without a clip it plays nothing.</summary>
    public sealed class AudioClipReference
    {
        public AudioClip? audioClip;
        public int id = -1;
        public bool isMain;
        public string? name;
        public float volume = 1f;

        public AudioClipReference() { }

        public AudioClipReference(string name, int id)
        {
            this.name = name;
            this.id = id;
            volume = 1f;
            isMain = true;
        }

        public override string ToString() => $"{name ?? "(unnamed)"} -> {audioClip?.Name ?? "no clip"} x{volume}";
    }
}
