/*
 * Picks a font file by walking an ordered list of candidate paths and returning the first that
 * exists with a loadable extension. FindSans pulls paths lazily from Candidates, so later ones are
 * not even built once one passes. Outside Windows and macOS the first candidate comes from running
 * fc-match, and fixed paths follow as a fallback. Nothing is cached, so a call there starts a
 * process again.
 */
using System.Diagnostics;

namespace Engine.UI;

/// <summary>
/// Finds a sans-serif TrueType face installed on the machine: fontconfig on Linux, the standard font folders on
/// Windows and macOS. Returns null when none is found (text then uses raylib's built-in font).
/// </summary>
public static class SystemFonts
{
    /// <summary>
    /// Two slots because the families name their regular face differently: {0} takes "-Bold" or
    /// nothing (DejaVuSans.ttf), {1} takes "Bold" or "Regular" (NotoSans-Regular.ttf).
    /// </summary>
    private static readonly string[] LinuxCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans{0}.ttf",
        "/usr/share/fonts/TTF/DejaVuSans{0}.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans{0}.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-{1}.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-{1}.ttf",
    ];

    public static string? FindSans(bool bold)
    {
        foreach (var path in Candidates(bold))
        {
            // Fontconfig's answer is filtered here too: a .ttc collection, say, is skipped and the
            // search goes on to the fixed paths.
            if (IsLoadable(path))
                return path;
        }

        return null;
    }

    private static IEnumerable<string> Candidates(bool bold)
    {
        if (OperatingSystem.IsWindows())
        {
            var dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            foreach (var name in bold ? new[] { "segoeuib.ttf", "arialbd.ttf", "verdanab.ttf" } : new[] { "segoeui.ttf", "arial.ttf", "verdana.ttf" })
                yield return Path.Combine(dir, name);
            yield break;
        }

        if (OperatingSystem.IsMacOS())
        {
            foreach (var dir in new[] { "/System/Library/Fonts/Supplemental", "/Library/Fonts", "/System/Library/Fonts" })
            {
                yield return Path.Combine(dir, bold ? "Arial Bold.ttf" : "Arial.ttf");
                yield return Path.Combine(dir, bold ? "Verdana Bold.ttf" : "Verdana.ttf");
            }

            yield break;
        }

        // Asked first so that the user's configured sans face wins over the fixed list.
        var matched = FontConfigMatch(bold ? "sans:bold" : "sans");
        if (matched is not null)
            yield return matched;
        foreach (var pattern in LinuxCandidates)
            yield return string.Format(pattern, bold ? "-Bold" : string.Empty, bold ? "Bold" : "Regular");
    }

    // raylib reads only .ttf and .otf files.
    private static bool IsLoadable(string path) =>
        File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static string? FontConfigMatch(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            // Limits the output to the bare file path, which is then used as it stands after
            // trimming.
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process is null)
                return null;
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }

            output = output.Trim();
            return process.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Process.Start throws Win32Exception when fc-match is not installed; null makes
            // Candidates carry on with the fixed paths.
            return null;
        }
    }
}
