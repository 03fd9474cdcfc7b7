using System.Diagnostics;
using Orbisvale.Engine.UI.Typography;

namespace Orbisvale.Engine.Platform;

/// <summary>
/// Finds the system's fonts for what the shipped font cannot draw (Chinese, Japanese, Korean, emoji, other
/// scripts) through fontconfig (fc-match), and adds them to a font as fallbacks. A script without a font
/// is named in one log line; text in it then shows the replacement mark.
/// </summary>
public static class SystemFonts
{
    /// <summary>What to look for: a fontconfig pattern, a character the font must have, and what provides it.</summary>
    public sealed record Want(string Pattern, int Sample, string What, string Package, Func<int, bool>? Preferred = null);

    /// <summary>Emoji and pictographs: drawn by the emoji font even where the shipped font has a line drawing.</summary>
    public static bool IsEmoji(int cp) => cp is >= 0x1F300 and <= 0x1FAFF or >= 0x2600 and <= 0x27BF;

    public static readonly IReadOnlyList<Want> Wanted =
    [
        new("sans-serif:lang=zh-cn", 0x4E2D, "Chinese and Japanese", "fonts-noto-cjk"),
        new("sans-serif:lang=ja", 0x3042, "Japanese kana", "fonts-noto-cjk"),
        new("sans-serif:lang=ko", 0xD55C, "Korean", "fonts-noto-cjk"),
        new("Symbola", 0x1F600, "emoji", "fonts-symbola", IsEmoji),
        new("sans-serif:lang=hi", 0x0915, "Devanagari", "fonts-noto-core"),
        new("sans-serif:lang=bn", 0x0995, "Bengali", "fonts-noto-core"),
        new("sans-serif:lang=ta", 0x0B95, "Tamil", "fonts-noto-core"),
        new("sans-serif:lang=th", 0x0E01, "Thai", "fonts-noto-core"),
    ];

    /// <summary>Adds a fallback to <paramref name="font"/> for each wanted script it lacks; returns how many were added.</summary>
    public static int AddFallbacks(Font font, IReadOnlyList<Want>? wanted = null)
    {
        int added = 0;
        var loaded = new Dictionary<(string, int), Font?>();
        foreach (var want in wanted ?? Wanted)
        {
            var current = font.FaceFor(want.Sample, FontStyle.Normal);
            if (current is not null && (want.Preferred is null || current != font)) continue;
            var found = Match(want.Pattern);
            Font? face = null;
            if (found is { } f && !loaded.TryGetValue(f, out face))
            {
                face = Load(f.File, f.Index);
                loaded[f] = face;
            }
            if (face is not null && face.Metrics(FontStyle.Normal).HasGlyph(want.Sample))
            {
                if (want.Preferred is { } preferred) font.PreferFor(face, preferred);
                else font.AddFallback(face);
                added++;
                EngineLog.Detail($"Fonts: {want.What} from {Path.GetFileName(found!.Value.File)}");
            }
            else
            {
                EngineLog.Warning($"Fonts: no font for {want.What} text was found; it shows as \u25A1 (install {want.Package})");
            }
        }
        return added;
    }

    private static Font? Load(string file, int index)
    {
        try
        {
            // Only the metrics now: the face itself (19.5 MB for the CJK collection) is mapped when one of its
            // glyphs is first drawn, and only the pages drawn from are read. Colour bitmap emoji (Noto Color Emoji) cannot be drawn by our rasteriser:
            // only outline fonts.
            var (metrics, tags) = FontTables.Read(file, index, FontTables.MetricsTables);
            if (!tags.Contains("glyf") && !tags.Contains("CFF ")) return null;
            return new Font(Path.GetFileNameWithoutExtension(file), metrics, () => MapFace(file, index), () => ReadFace(file, index));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            EngineLog.Warning($"Fonts: {file} cannot be used ({e.Message})");
            return null;
        }
    }

    private static MappedFontFace? MapFace(string file, int index)
    {
        EngineLog.Detail($"Fonts: mapping {Path.GetFileName(file)} for a glyph on screen");
        return MappedFontFace.Open(file, index);
    }

    private static byte[] ReadFace(string file, int index)
    {
        EngineLog.Detail($"Fonts: reading {Path.GetFileName(file)} for a glyph on screen");
        return Font.SingleFace(File.ReadAllBytes(file), index);
    }

    /// <summary>fc-match's best file and face index for a pattern, or none without fontconfig.</summary>
    private static (string File, int Index)? Match(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}\n%{index}\n");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            var lines = output.Split('\n');
            if (p.ExitCode != 0 || lines.Length < 2 || !File.Exists(lines[0])) return null;
            return (lines[0], int.TryParse(lines[1], out var i) ? i : 0);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException)
        {
            return null;
        }
    }
}
