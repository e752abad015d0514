namespace Glimmora.Engine;

/// <summary>A sound clip loaded by path; <see cref="Native"/> is the host's playable form, if any.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, object? native)
    {
        Name = name;
        Length = length;
        Native = native;
    }

    /// <summary>The clip's resource name, such as "button".</summary>
    public string Name { get; }
    /// <summary>Duration, seconds (0 when unknown).</summary>
    public float Length { get; }
    public object? Native { get; }

    /// <summary>Duration of a PCM WAV file from its header, or 0.</summary>
    public static float WavLength(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12 || d[0] != 'R' || d[1] != 'I' || d[2] != 'F' || d[3] != 'F') return 0;
        int byteRate = 0, i = 12;
        while (i + 8 <= d.Length)
        {
            int size = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(d[(i + 4)..]);
            if (d[i] == 'f' && d[i + 1] == 'm' && d[i + 2] == 't' && i + 16 <= d.Length)
                byteRate = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(d[(i + 16)..]);
            else if (d[i] == 'd' && d[i + 1] == 'a' && d[i + 2] == 't' && d[i + 3] == 'a')
                return byteRate > 0 ? (float)size / byteRate : 0;
            if (size < 0) return 0;
            i += 8 + size + (size & 1);
        }
        return 0;
    }
}

/// <summary>A sound being played by the host.</summary>
public interface IVoice
{
    bool IsPlaying { get; }
    void SetVolume(float volume);
    void Stop();
}

/// <summary>The host's sound output. A host without a sound device plays nothing and says so by staying silent.</summary>
public interface IAudioBackend
{
    /// <summary>Plays a clip once, overlapping whatever else plays.</summary>
    void PlayOneShot(AudioClip clip, float volume);
    /// <summary>Starts a clip on a voice of its own, looping or not.</summary>
    IVoice Play(AudioClip clip, float volume, bool loop);
    /// <summary>Called once a frame, for hosts that stream audio.</summary>
    void Update() { }
}
