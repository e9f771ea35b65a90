using System.Diagnostics;
using Korvath.Engine.Logging;
using Raylib_cs;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// The fonts of canvas texts: a system TTF (DejaVu or Liberation, found by fc-match or at the usual paths; regular
/// and bold), baked at the exact pixel size each text is drawn at, so that glyphs are never scaled and stay crisp.
/// The baked sizes are kept, up to <see cref="MaxSizes"/>, the least recently used going first. Every glyph of
/// <see cref="Codepoints"/> is baked: ASCII, Latin-1 and the few signs the game's strings use. Without a system font
/// raylib's built-in font is used (scaled). Main thread, inside the window's drawing.
/// </summary>
internal sealed class UiFonts : IDisposable
{
    public const int MaxSizes = 24;

    private static readonly string[] KnownRegular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
    ];

    private static readonly string[] KnownBold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Bold.ttf",
    ];

    private readonly string? _regular;
    private readonly string? _bold;
    private readonly List<Entry> _baked = [];
    private long _clock;

    public UiFonts()
    {
        _regular = Find("sans", KnownRegular);
        _bold = Find("sans:bold", KnownBold) ?? _regular;
        if (_regular is null)
        {
            Log.Warning("[Window] No system font (DejaVu Sans or Liberation Sans) was found; texts use raylib's built-in font.");
        }
    }

    /// <summary>The characters baked: those of <see cref="UI.TextGlyphs"/>.</summary>
    public static int[] Codepoints { get; } = [.. UI.TextGlyphs.Codepoints];

    /// <summary>True when a system font is in use.</summary>
    public bool HasSystemFont => _regular is not null;

    /// <summary>The font baked at <paramref name="pixelSize"/>, loading it now if needed.</summary>
    public Font Get(int pixelSize, bool bold)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 512);
        var path = bold ? _bold : _regular;
        if (path is null)
        {
            return Raylib.GetFontDefault();
        }

        _clock++;
        for (var i = 0; i < _baked.Count; i++)
        {
            var e = _baked[i];
            if (e.Size == pixelSize && e.Bold == bold)
            {
                e.LastUsed = _clock;
                return e.Font;
            }
        }

        var font = Raylib.LoadFontEx(path, pixelSize, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(font))
        {
            Log.Warning($"[Window] The font {path} could not be loaded at {pixelSize} px; using the built-in font.");
            return Raylib.GetFontDefault();
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (_baked.Count >= MaxSizes)
        {
            var oldest = 0;
            for (var i = 1; i < _baked.Count; i++)
            {
                if (_baked[i].LastUsed < _baked[oldest].LastUsed)
                {
                    oldest = i;
                }
            }

            Raylib.UnloadFont(_baked[oldest].Font);
            _baked.RemoveAt(oldest);
        }

        _baked.Add(new Entry { Size = pixelSize, Bold = bold, Font = font, LastUsed = _clock });
        return font;
    }

    public void Dispose()
    {
        foreach (var e in _baked)
        {
            Raylib.UnloadFont(e.Font);
        }

        _baked.Clear();
    }

    private static string? Find(string pattern, string[] known)
    {
        var matched = FcMatch(pattern);
        if (matched is not null && (matched.Contains("DejaVu", StringComparison.OrdinalIgnoreCase) || matched.Contains("Liberation", StringComparison.OrdinalIgnoreCase)))
        {
            return matched;
        }

        foreach (var path in known)
        {
            if (File.Exists(path))
            {
                return path;
            }
        }

        // Any TTF the system offers beats the built-in bitmap font.
        return matched is not null && matched.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? matched : null;
    }

    /// <summary>The file fontconfig matches to <paramref name="pattern"/>, or null when there is none or no fc-match.</summary>
    internal static string? FcMatch(string pattern)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p is null)
            {
                return null;
            }

            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }

            return p.ExitCode == 0 && output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private sealed class Entry
    {
        public int Size;
        public bool Bold;
        public Font Font;
        public long LastUsed;
    }
}
