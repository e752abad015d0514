/*
 * Plays the engine's sounds through one audio device, opened by the constructor and closed by
 * Dispose. Load turns a file into a Clip, which the play methods expect to find again in
 * AudioClip.Native; any other value there plays nothing. One-shots take the clip's next alias,
 * while each loop opens its own stream from the clip's file and stays in _loops until stopped.
 * Update must be called regularly while loops play, since it feeds their streams.
 */
using Glimmora.Engine;
using Raylib_cs;

namespace Glimmora.Desktop;

/// <summary>
/// Sound through Raylib. One-shots play on a small pool of aliases of each sound so that they overlap;
/// loops stream as music. Without a sound device everything is silent and nothing fails.
/// </summary>
sealed class RaylibAudio : IAudioBackend, IDisposable
{
    const int Voices = 6;

    sealed class Clip(string file, Sound sound, Sound[] aliases)
    {
        public string File { get; } = file;
        public Sound Sound { get; } = sound;
        public Sound[] Aliases { get; } = aliases;
        /// <summary>
        /// Index of the alias to play next, shared by PlayOneShot and Play.
        /// </summary>
        public int Next;
    }

    readonly List<Clip> _clips = new();
    readonly List<LoopVoice> _loops = new();

    public bool Ready { get; }

    public RaylibAudio(bool enable)
    {
        if (!enable) return;
        // Without a sound device the sound library explains its failure in some thirty lines: one is enough.
        MutedNativeErrors.Run(Raylib.InitAudioDevice);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) Console.Error.WriteLine("glimmora: no sound device could be opened; playing without sound");
    }

    public object? Load(string file)
    {
        if (!Ready) return null;
        var sound = Raylib.LoadSound(file);
        // A sound with no frames was not loaded, so no clip is made.
        if (sound.FrameCount == 0) return null;
        // Aliases share the sound's samples and add only playback state, so six voices need no six
        // copies.
        var aliases = Enumerable.Range(0, Voices).Select(_ => Raylib.LoadSoundAlias(sound)).ToArray();
        var clip = new Clip(file, sound, aliases);
        _clips.Add(clip);
        return clip;
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (clip.Native is not Clip c) return;
        var s = c.Aliases[c.Next];
        // Turns through 0 to 5 and back to 0, so a seventh play takes the first alias again and
        // restarts it if it still sounds.
        c.Next = (c.Next + 1) % c.Aliases.Length;
        Raylib.SetSoundVolume(s, volume);
        Raylib.PlaySound(s);
    }

    public IVoice Play(AudioClip clip, float volume, bool loop)
    {
        if (clip.Native is not Clip c) return Silent.Instance;
        if (!loop)
        {
            var s = c.Aliases[c.Next];
            c.Next = (c.Next + 1) % c.Aliases.Length;
            Raylib.SetSoundVolume(s, volume);
            Raylib.PlaySound(s);
            return new SoundVoice(s);
        }
        var music = Raylib.LoadMusicStream(c.File);
        music.Looping = true;
        Raylib.SetMusicVolume(music, volume);
        Raylib.PlayMusicStream(music);
        var v = new LoopVoice(this, music);
        _loops.Add(v);
        return v;
    }

    public void Update()
    {
        for (int i = 0; i < _loops.Count; i++) Raylib.UpdateMusicStream(_loops[i].Music);
    }

    sealed class SoundVoice(Sound sound) : IVoice
    {
        public bool IsPlaying => Raylib.IsSoundPlaying(sound);
        public void SetVolume(float volume) => Raylib.SetSoundVolume(sound, volume);
        public void Stop() => Raylib.StopSound(sound);
    }

    sealed class LoopVoice(RaylibAudio owner, Music music) : IVoice
    {
        bool _stopped;
        public Music Music => music;
        public bool IsPlaying => !_stopped;
        public void SetVolume(float volume) { if (!_stopped) Raylib.SetMusicVolume(music, volume); }
        public void Stop()
        {
            // A second Stop must not unload the stream again.
            if (_stopped) return;
            _stopped = true;
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
            owner._loops.Remove(this);
        }
    }

    sealed class Silent : IVoice
    {
        public static readonly Silent Instance = new();
        public bool IsPlaying => false;
        public void SetVolume(float volume) { }
        public void Stop() { }
    }

    public void Dispose()
    {
        if (!Ready) return;
        // Stop removes the loop from _loops, so a copy is walked.
        foreach (var l in _loops.ToArray()) l.Stop();
        foreach (var c in _clips)
        {
            // Aliases go before the sound whose samples they use, and the device closes last.
            foreach (var a in c.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(c.Sound);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
