namespace Blockwell.Engine;

/// A bright band that sweeps across the image on the same object, from its top left to its bottom right.
/// One sweep lasts duration seconds; looping repeats it after loopDelay. It plays when enabled (unless
/// playOnEnable is off) and shows nothing while disabled. Game time unless realTime is set.
public sealed class ShineEffect : Component
{
    /// How bright the band is: 0 nothing, 1 the band reaches white.
    [ContentRange(0, 100)] public float brightness = 1f;
    /// Width of the band as a share of the image's diagonal.
    [ContentRange(0, 10)] public float width = 0.25f;
    /// Seconds of one sweep.
    [ContentRange(0.001, 3600)] public float duration = 1f;
    public bool loop;
    /// Seconds between sweeps when looping.
    [ContentRange(0, 3600)] public float loopDelay = 1f;
    public bool playOnEnable = true;
    public bool realTime;

    float _time;
    bool _playing;
    UiImage? _image;

    /// Whether a sweep is running (or waiting between sweeps of a loop).
    public bool IsPlaying => _playing;

    /// Centre of the band along the image's diagonal: −width before the sweep, 1 + width after it.
    public float Position
    {
        get
        {
            float d = MathF.Max(duration, 1e-4f);
            if (_time >= d) return 1f + width;
            return -width + (1f + 2f * width) * (_time / d);
        }
    }

    /// Starts the sweep, from its start unless fromStart is false (then it goes on where it was).
    public void Play(bool fromStart = true)
    {
        if (fromStart) _time = 0;
        _playing = true;
        Attach();
    }

    public void Stop()
    {
        _playing = false;
        _time = 0;
    }

    protected override void OnEnable()
    {
        Attach();
        if (playOnEnable) Play();
    }

    protected override void OnDisable()
    {
        if (_image != null && _image.shine == this) _image.shine = null;
    }

    protected override void OnRemove() => OnDisable();

    protected override void OnUpdate()
    {
        Attach();
        if (!_playing) return;
        _time += realTime ? Time.UnscaledDelta : Time.Delta;
        float cycle = MathF.Max(duration, 1e-4f) + (loop ? MathF.Max(0f, loopDelay) : 0f);
        if (_time < cycle) return;
        if (loop) _time %= cycle;
        else { _playing = false; _time = 0; }
    }

    void Attach()
    {
        if (_image == null || _image.IsRemoved) _image = GetComponent<UiImage>();
        if (_image != null) _image.shine = this;
    }
}
