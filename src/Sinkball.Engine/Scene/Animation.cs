namespace Sinkball.Engine;

/// <summary>
/// Plays one clip on its object. With <see cref="PlayAutomatically"/> the clip starts when the object is created or shown.
/// A clip that does not loop stops by itself after its length and then raises <see cref="Finished"/>.
/// </summary>
public sealed class Animation : Component
{
    public AnimationClip? Clip;
    public bool PlayAutomatically;
    public float Speed = 1f;

    private float _time;

    public bool IsPlaying { get; private set; }

    /// <summary>Raised when a clip that does not loop has played to its end (the template's end-of-clip call).</summary>
    public event Action? Finished;

    /// <summary>Seconds since the clip last started.</summary>
    public float PlayTime => _time;

    // Like a template's own animation, it starts as soon as its object is there (created active, or shown again),
    // so whoever creates the object sees it playing at once.
    protected internal override void OnEnable()
    {
        if (PlayAutomatically) Play();
    }

    /// <summary>Starts the clip from its beginning.</summary>
    public void Play()
    {
        if (Clip == null) return;
        _time = 0;
        IsPlaying = true;
        Clip.Sample(Transform, 0);
    }

    public void Stop() => IsPlaying = false;

    protected internal override void Update()
    {
        if (!IsPlaying || Clip == null) return;
        _time += Time.DeltaTime * Speed;
        if (!Clip.Loop && _time >= Clip.Length)
        {
            Clip.Sample(Transform, Clip.Length);
            IsPlaying = false;
            Finished?.Invoke();
            return;
        }
        Clip.Sample(Transform, Clip.Loop && Clip.Length > 0 ? _time % Clip.Length : _time);
    }
}
