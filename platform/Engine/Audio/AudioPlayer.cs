namespace Glimmora.Engine;

/// <summary>
/// An audio player on a scene object: one clip of its own that it plays (looping or not, at once or
/// after a delay), and any number of overlapping one-shot clips.
/// </summary>
public sealed class AudioPlayer : Component
{
    IVoice? _voice;
    double _pendingAt = double.NaN;
    float _volume = 1;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnCreate { get; set; }

    /// <summary>Volume of the player's own clip and the scale of its one-shots, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0, 1); _voice?.SetVolume(_volume); }
    }

    /// <summary>True while the player's own clip plays or waits to start.</summary>
    public bool IsPlaying => !double.IsNaN(_pendingAt) || (_voice?.IsPlaying ?? false);

    public override void OnStart()
    {
        if (PlayOnCreate) Play();
    }

    /// <summary>Plays the player's clip from the start, replacing what it played before.</summary>
    public void Play()
    {
        _pendingAt = double.NaN;
        _voice?.Stop();
        _voice = Clip != null ? Runtime.Audio.Play(Clip, _volume, Loop) : null;
    }

    /// <summary>Plays the player's clip after <paramref name="delay"/> seconds of game time.</summary>
    public void PlayDelayed(float delay)
    {
        if (delay <= 0) { Play(); return; }
        _voice?.Stop();
        _voice = null;
        _pendingAt = Runtime.Clock.Time + delay;
    }

    public void Stop()
    {
        _pendingAt = double.NaN;
        _voice?.Stop();
        _voice = null;
    }

    /// <summary>Plays <paramref name="clip"/> once at the player's volume times <paramref name="volumeScale"/>, overlapping.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (clip == null) return;
        Runtime.Audio.PlayOneShot(clip, Math.Clamp(_volume * volumeScale, 0, 1));
    }

    public override void OnFrame()
    {
        if (!double.IsNaN(_pendingAt) && Runtime.Clock.Time >= _pendingAt - 1e-7)
            Play();
    }

    public override void OnDestroyed() => Stop();
}
