/*
 * Picks an output folder from the command line or the repository, then synthesises, encodes and
 * writes the clips one at a time, printing measurements for each. Main returns 0 on success or
 * help and 2 for bad arguments or when no folder can be found.
 */
namespace Glimmora.SoundGen;

/// <summary>Synthesises the game's sound clips into resources/Audio as 16-bit mono 44.1 kHz WAV.
/// Every clip comes from fixed seeds, so a rebuild gives the same files.</summary>
internal static class Program
{
    private const string Usage = "usage: SoundGen [AUDIO_DIR]\n  AUDIO_DIR defaults to resources/Audio of the repository";

    private static int Main(string[] args)
    {
        // The "or" belongs to the pattern, so the length check guards both spellings.
        if (args.Length == 1 && args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (args.Length > 1 || (args.Length == 1 && args[0].StartsWith('-')))
        {
            Console.Error.WriteLine($"SoundGen: unexpected argument {args[^1]}\n{Usage}");
            return 2;
        }
        string outDir;
        if (args.Length == 1)
        {
            outDir = Path.GetFullPath(args[0]);
        }
        else if (RepoRoot() is { } root)
        {
            outDir = Path.Combine(root, "resources", "Audio");
        }
        else
        {
            Console.Error.WriteLine($"SoundGen: not inside the repository; name the output folder\n{Usage}");
            return 2;
        }

        Directory.CreateDirectory(outDir);
        var count = 0;
        // Clips are made lazily, so a failure part-way leaves the files already written in place.
        foreach (var clip in Clips.All())
        {
            File.WriteAllBytes(Path.Combine(outDir, clip.Name + ".wav"), Wav.Encode(clip.Samples));
            var s = clip.Samples;
            // A loop joins cleanly when the jump from last sample to first is no bigger than steps
            // found inside it.
            var seam = clip.Loop ? $", seam step {Math.Abs(s[0] - s[^1]):0.0000} (largest step {LargestStep(s):0.0000})" : "";
            Console.WriteLine($"  {clip.Name}.wav: {s.Length / (double)Wav.Rate:0.000} s, peak {Dsp.Decibels(Dsp.Peak(s)):0.0} dBFS, " +
                $"rms {Dsp.Decibels(Dsp.Rms(s)):0.0} dBFS{seam}");
            count++;
        }
        Console.WriteLine($"{count} clips -> {outDir}");
        return 0;
    }

    /// <summary>
    /// Gives 0 for fewer than two samples and leaves out the wrap from last to first.
    /// </summary>
    private static double LargestStep(double[] s)
    {
        var step = 0.0;
        for (var i = 1; i < s.Length; i++)
        {
            step = Math.Max(step, Math.Abs(s[i] - s[i - 1]));
        }
        return step;
    }

    /// <summary>The repository root: the nearest folder above the working folder holding Glimmora.slnx.</summary>
    private static string? RepoRoot()
    {
        // The working folder itself is tried first; Parent is null above the drive root, which
        // ends the search.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Glimmora.slnx")))
            {
                return dir.FullName;
            }
        }
        return null;
    }
}
