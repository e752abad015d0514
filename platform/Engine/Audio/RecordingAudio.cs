namespace Glimmora.Engine;

/// <summary>One sound event seen by <see cref="RecordingAudio"/>.</summary>
/// <param name="Time">Game clock when it happened, seconds.</param>
/// <param name="Kind">"oneshot", "play", "loop" or "stop".</param>
public readonly record struct AudioEvent(double Time, string Kind, string Clip, float Volume);

/// <summary>Audio output that plays nothing and records what was played, for the headless host.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    readonly List<AudioEvent> _events = new();
    Func<double> _clock = () => 0;

    public IReadOnlyList<AudioEvent> Events => _events;
    public void BindClock(Func<double> clock) => _clock = clock;
    public void Clear() => _events.Clear();

    /// <summary>At most this many events are kept; older ones are dropped, so long runs stay small.</summary>
    public int Capacity { get; set; } = 100_000;

    void Add(AudioEvent e)
    {
        if (_events.Count >= Capacity) _events.RemoveRange(0, Capacity / 2);
        _events.Add(e);
    }

    public void PlayOneShot(AudioClip clip, float volume) => Add(new(_clock(), "oneshot", clip.Name, volume));

    public IVoice Play(AudioClip clip, float volume, bool loop)
    {
        Add(new(_clock(), loop ? "loop" : "play", clip.Name, volume));
        return new Voice(this, clip, loop);
    }

    sealed class Voice(RecordingAudio owner, AudioClip clip, bool loop) : IVoice
    {
        readonly double _start = owner._clock();
        bool _stopped;
        public bool IsPlaying => !_stopped && (loop || owner._clock() - _start < clip.Length);
        public void SetVolume(float volume) { }
        public void Stop()
        {
            if (_stopped) return;
            _stopped = true;
            owner.Add(new(owner._clock(), "stop", clip.Name, 0));
        }
    }
}
