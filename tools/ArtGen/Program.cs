/*
 * Draws the game's sprites with Skia and writes them as PNG files, together with a JSON file of
 * slicing borders. Main parses the arguments, settles the output and font folders, and loads the
 * fonts before anything is painted. It then runs the sprites from Catalog through Render, keeping
 * the images in a dictionary by name so that the previews can reuse them. Promotion pictures,
 * icons and previews are extra outputs, made after the sprites when their option is given. Bad
 * arguments and missing fonts end the run with exit code 2 before any output is written.
 */
using System.Text;
using SkiaSharp;

namespace Glimmora.ArtGen;

/// <summary>One sprite: name, native size in layout units, painter, and optional 9-slice border
/// in layout units (left, bottom, right, top).</summary>
internal sealed record Sprite(string Name, float Width, float Height, Action<SKCanvas> Paint, int[]? Border = null);

internal static class Program
{
    /// <summary>Texture pixels per layout unit.</summary>
    public const int Density = 2;

    private const string Usage = "usage: ArtGen [IMAGES_DIR] [--fonts DIR] [--preview DIR] [--promo DIR] [--icons DIR]\n" +
        "  IMAGES_DIR defaults to resources/Images of the repository, --fonts to the Fonts folder beside it;\n" +
        "  --promo also draws the sample cross-promotion pictures into DIR;\n" +
        "  --icons also draws the application icon in the desktop's icon sizes into DIR/hicolor/NxN/apps";

    /// <summary>The sizes of the application icon for the desktop's icon theme, pixels.</summary>
    private static readonly int[] IconSizes = [16, 22, 24, 32, 48, 64, 96, 128, 256, 512];

    private static int Main(string[] args)
    {
        string? outArg = null, fontArg = null, previewDir = null, promoDir = null, iconDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Must stay ahead of the single-option cases: they read args[++i] unchecked, so an
                // option in last place would run past the end of the array.
                case "--fonts" or "--preview" or "--promo" or "--icons" when i + 1 >= args.Length:
                    Console.Error.WriteLine($"ArtGen: {args[i]} needs a folder\n{Usage}");
                    return 2;
                case "--fonts": fontArg = args[++i]; break;
                case "--preview": previewDir = Path.GetFullPath(args[++i]); break;
                case "--promo": promoDir = Path.GetFullPath(args[++i]); break;
                case "--icons": iconDir = Path.GetFullPath(args[++i]); break;
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                default:
                    // An unknown option and a second positional argument both end here, since only
                    // one images folder is accepted.
                    if (args[i].StartsWith('-') || outArg != null)
                    {
                        Console.Error.WriteLine($"ArtGen: unexpected argument {args[i]}\n{Usage}");
                        return 2;
                    }
                    outArg = args[i];
                    break;
            }
        }
        string outDir;
        if (outArg != null)
        {
            outDir = Path.GetFullPath(outArg);
        }
        else if (RepoRoot() is { } root)
        {
            outDir = Path.Combine(root, "resources", "Images");
        }
        else
        {
            Console.Error.WriteLine($"ArtGen: not inside the repository; name the output folder\n{Usage}");
            return 2;
        }
        // The trailing separator is trimmed because GetDirectoryName would otherwise strip just
        // the separator: "/r/resources/Images/" has to give "/r/resources/Fonts", not
        // "/r/resources/Images/Fonts".
        var fontDir = fontArg != null
            ? Path.GetFullPath(fontArg)
            : Path.Combine(Path.GetDirectoryName(outDir.TrimEnd(Path.DirectorySeparatorChar)) ?? ".", "Fonts");
        if (!Directory.Exists(fontDir))
        {
            Console.Error.WriteLine($"ArtGen: font folder {fontDir} not found");
            return 2;
        }

        try
        {
            Draw.LoadFonts(fontDir);
        }
        catch (FileNotFoundException e)
        {
            Console.Error.WriteLine($"ArtGen: {e.Message}: {e.FileName}");
            return 2;
        }
        Directory.CreateDirectory(outDir);
        // Made a list so that the catalog is enumerated once and the loop, the metadata and the
        // previews share the same sprites.
        var sprites = Catalog.All().ToList();
        var rendered = new Dictionary<string, SKImage>();
        foreach (var sprite in sprites)
        {
            var image = Render(sprite);
            // Names act as keys here and as file names below, so they must be unique: a repeated
            // one replaces the earlier image and overwrites its PNG.
            rendered[sprite.Name] = image;
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(outDir, sprite.Name + ".png"), data.ToArray());
        }
        File.WriteAllText(Path.Combine(outDir, "sprites.json"), Metadata(sprites));
        Console.WriteLine($"{sprites.Count} sprites -> {outDir}");
        if (promoDir != null) Promo.Write(promoDir);
        if (iconDir != null) WriteIcons(iconDir);

        if (previewDir != null)
        {
            Directory.CreateDirectory(previewDir);
            Preview.ContactSheet(sprites, rendered, Path.Combine(previewDir, "contact.png"));
            Preview.Mock(rendered, sprites, Path.Combine(previewDir, "mock.png"));
            Console.WriteLine($"previews -> {previewDir}");
        }
        return 0;
    }

    /// <summary>The repository root: the nearest folder above the working folder holding Glimmora.slnx.</summary>
    private static string? RepoRoot()
    {
        // The working folder itself is tried first, then each parent; past the file system's root
        // Parent is null and the search ends without a result.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Glimmora.slnx")))
            {
                return dir.FullName;
            }
        }
        return null;
    }

    /// <summary>The application icon (the notifications' large icon) drawn afresh at each size, not scaled from one picture.</summary>
    private static void WriteIcons(string dir)
    {
        foreach (var size in IconSizes)
        {
            var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("no raster surface");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            // The icon is laid out on a 96-unit square, so 48 pixels gives a scale of 0.5 and 192
            // would give 2.
            canvas.Scale(size / 96f);
            Ui.AppIcon(canvas, large: true);
            canvas.Flush();
            using var image = surface.Snapshot();
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            var folder = Path.Combine(dir, "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "glimmora.png"), data.ToArray());
        }
        Console.WriteLine($"{IconSizes.Length} icon sizes -> {dir}");
    }

    /// <summary>
    /// Paints one sprite in layout units on a transparent surface scaled by Density: 160 x 84 units
    /// become 320 x 168 pixels. Sizes round to the nearest pixel, halves to the even one, so 10.25
    /// units give 20. The snapshot outlives the disposed surface and belongs to the caller.
    /// </summary>
    public static SKImage Render(Sprite sprite)
    {
        var info = new SKImageInfo((int)MathF.Round(sprite.Width * Density), (int)MathF.Round(sprite.Height * Density), SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("no raster surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(Density);
        sprite.Paint(canvas);
        canvas.Flush();
        return surface.Snapshot();
    }

    /// <summary>
    /// Builds the JSON by hand and leaves out sprites without a border. Names go in unescaped, so
    /// they must hold no quotes or backslashes.
    /// </summary>
    private static string Metadata(IEnumerable<Sprite> sprites)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"pixelsPerUnit\": ").Append(Density).Append(",\n  \"sprites\": {");
        var first = true;
        foreach (var s in sprites.Where(s => s.Border != null))
        {
            // The separator is written before an entry rather than after it, which leaves no
            // trailing comma to make the JSON invalid.
            sb.Append(first ? "\n" : ",\n");
            first = false;
            // Borders are given in layout units but the file speaks of texture pixels: [16, 16,
            // 16, 16] is written as [32, 32, 32, 32], in the same left, bottom, right, top order.
            var px = s.Border!.Select(b => b * Density);
            sb.Append("    \"").Append(s.Name).Append("\": {\"border\": [").Append(string.Join(", ", px)).Append("]}");
        }
        sb.Append("\n  }\n}\n");
        return sb.ToString();
    }
}
