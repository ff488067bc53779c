/*
 * Builds the lines of a memory report from two sides: what the kernel says is resident, and what
 * the runtime and the game's own objects count. Lines drives it: ReadStatus gives the process
 * totals, Mappings adds up resident memory per mapping under a label chosen by Group, and the rest
 * comes from the garbage collector, the sound code, the fonts and the renderer. The only state
 * kept here is Audio; until it is set, its buffers count as zero.
 */
using System.Globalization;
using Palabras.Desktop.Audio;
using Palabras.Game;

namespace Palabras.Desktop;

/// <summary>
/// Where the process's memory is, for the start-up trace (at the second frame) and for
/// PALABRAS_MEMORY_AT=SECONDS (once, at that time of a run at rest): resident memory by what the
/// mappings hold (the GL driver and LLVM, ICU, the runtime and our code, anonymous memory: the
/// managed heap and the native heaps), and what of it the game itself asked for (the managed heap,
/// sound buffers, glyph atlases, textures).
/// </summary>
internal static class MemoryReport
{
    /// <summary>The sound output whose buffers are counted; set once it exists.</summary>
    public static MonoGameAudioOutput? Audio { get; set; }

    /// <summary>
    /// An iterator: nothing is read until the caller enumerates it, and each enumeration measures
    /// afresh. Null fonts or renderer just leave out their lines.
    /// </summary>
    public static IEnumerable<string> Lines(string when, GameFonts? fonts, UiRenderer? renderer)
    {
        var status = ReadStatus();
        // A field that was not read counts as 0 and prints as 0.0 MiB, so the report still comes
        // out where /proc is absent.
        yield return $"memory at {when}: resident {Mib(status.GetValueOrDefault("VmRSS"))}, peak {Mib(status.GetValueOrDefault("VmHWM"))}";
        foreach (var (group, kib) in Mappings().OrderByDescending(g => g.Value))
            yield return $"  mapped  {Mib(kib),10}  {group}";
        // These figures describe the heap as the last collection left it, not at this instant.
        var gc = GC.GetGCMemoryInfo();
        yield return $"  managed heap {Mib(gc.HeapSizeBytes >> 10)} in use, {Mib(gc.TotalCommittedBytes >> 10)} committed, {GC.CollectionCount(0)} collections";
        var clips = SoundLibrary.MadeBytes;
        var openAl = Audio?.BufferBytes ?? 0;
        yield return $"  sound: clips made {Mib(clips >> 10)} (managed), their OpenAL buffers {Mib(openAl >> 10)} (native)";
        if (fonts is not null)
            yield return $"  glyph atlases {Mib((AtlasBytes(fonts.Regular) + AtlasBytes(fonts.Bold)) >> 10)} ({fonts.Regular.Atlases.Count} + {fonts.Bold.Atlases.Count} pages of {GameFonts.AtlasSide}²)";
        if (renderer is not null)
            yield return $"  textures: shapes {Mib(renderer.ShapeBytes >> 10)} ({renderer.ShapeCount}), kept frame {Mib(renderer.FrameBytes >> 10)}";
    }

    /// <summary>
    /// Computed from the page sizes at 4 bytes a pixel, not measured: a 512 by 512 page counts as 1
    /// MiB. The cast makes the whole product 64-bit.
    /// </summary>
    private static long AtlasBytes(FontStashSharp.FontSystem system)
    {
        long bytes = 0;
        foreach (var atlas in system.Atlases)
            bytes += (long)atlas.Width * atlas.Height * 4;
        return bytes;
    }

    /// <summary>
    /// Takes kibibytes, so callers holding bytes shift them right by 10 first; 1536 gives "1.5
    /// MiB".
    /// </summary>
    private static string Mib(long kib) => string.Create(CultureInfo.InvariantCulture, $"{kib / 1024.0:0.0} MiB");

    private static Dictionary<string, long> ReadStatus()
    {
        var values = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            // Keeps only lines shaped like "VmRSS:   2048 kB", stored as VmRSS = 2048; names,
            // states and plain counts fail the two-part or kB test. A line without a colon gives
            // -1, which the colon test rejects.
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                var colon = line.IndexOf(':');
                var parts = line[(colon + 1)..].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (colon > 0 && parts.Length == 2 && parts[1] == "kB" && long.TryParse(parts[0], CultureInfo.InvariantCulture, out var kib))
                    values[line[..colon]] = kib;
            }
        }
        catch (IOException)
        {
        }

        // After a read error this holds whatever was read before it, perhaps nothing.
        return values;
    }

    // Resident kibibytes by the kind of file mapped (or anonymous memory), from /proc/self/smaps.
    private static Dictionary<string, long> Mappings()
    {
        var groups = new Dictionary<string, long>(StringComparer.Ordinal);
        string group = "anonymous";
        try
        {
            // Each mapping is a header line followed by its detail lines, so the group set by a
            // header applies to the Rss line after it. Mappings with the same label add up.
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                if (IsMappingHeader(line))
                {
                    group = Group(MappedPath(line));
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length >= 2 && long.TryParse(parts[1], CultureInfo.InvariantCulture, out var kib))
                        groups[group] = groups.GetValueOrDefault(group) + kib;
                }
            }
        }
        catch (IOException)
        {
        }

        return groups;
    }

    // "00400000-00452000 r-xp 00000000 08:02 173521      /usr/bin/foo"
    private static bool IsMappingHeader(string line)
    {
        // The first word must be a lowercase hexadecimal range with a dash. Detail lines start
        // with a word such as "Rss:", whose colon rules it out.
        var space = line.IndexOf(' ');
        return space > 0 && line.AsSpan(0, space).Contains('-') && line.AsSpan(0, space).IndexOfAnyExcept("0123456789abcdef-") < 0;
    }

    private static string MappedPath(string line)
    {
        // Five fields come before the path; the limit of six keeps a path containing spaces in one
        // piece. A mapping with no path has only five and gives "", which Group counts as
        // anonymous.
        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        return fields.Length >= 6 ? fields[5].Trim() : "";
    }

    /// <summary>
    /// The first match wins, so the order of the tests matters. Most look at the file name alone;
    /// the bracketed names, fonts and locale data are also recognised by the whole path.
    /// </summary>
    private static string Group(string path)
    {
        var name = Path.GetFileName(path);
        if (path.Length == 0 || path.StartsWith("[anon", StringComparison.Ordinal) || path == "[heap]")
            return "anonymous (managed heap, native heaps, GL buffers)";
        // Must come after the anonymous test, since "[heap]" and "[anon" names start with a
        // bracket too; "[stack]" is one that gets here.
        if (path.StartsWith('['))
            return "stacks and kernel pages";
        if (name.StartsWith("libLLVM", StringComparison.Ordinal))
            return "LLVM (llvmpipe's shader compiler)";
        if (name.Contains("dri", StringComparison.Ordinal) || name.StartsWith("libgallium", StringComparison.Ordinal) || name.StartsWith("libGL", StringComparison.Ordinal)
            || name.StartsWith("libEGL", StringComparison.Ordinal) || name.StartsWith("libglapi", StringComparison.Ordinal) || name.StartsWith("libdrm", StringComparison.Ordinal))
            return "Mesa (GL driver)";
        if (name.StartsWith("libicu", StringComparison.Ordinal))
            return "ICU (globalisation)";
        if (name.StartsWith("libopenal", StringComparison.Ordinal))
            return "OpenAL";
        if (name.StartsWith("libSDL", StringComparison.Ordinal) || name.StartsWith("libX", StringComparison.Ordinal) || name.StartsWith("libxcb", StringComparison.Ordinal))
            return "SDL and X11";
        // The dot in "libc." and "libm." keeps out longer names such as libcrypto or libmount.
        if (name.StartsWith("libc.", StringComparison.Ordinal) || name.StartsWith("libstdc++", StringComparison.Ordinal) || name.StartsWith("libm.", StringComparison.Ordinal)
            || name.StartsWith("ld-linux", StringComparison.Ordinal) || name.StartsWith("libgcc", StringComparison.Ordinal))
            return "C and C++ libraries";
        if (path.Contains("/fonts/", StringComparison.Ordinal) || name.EndsWith(".ttf", StringComparison.Ordinal))
            return "font files";
        if (name.StartsWith("locale-archive", StringComparison.Ordinal) || path.Contains("/locale/", StringComparison.Ordinal))
            return "C locale data";
        return "runtime, our code and other libraries";
    }
}
