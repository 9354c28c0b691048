using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Core;

namespace Velmora.Engine.Typography;

/// <summary>
/// The default font of a runtime, used by every text that names none: the one set with <see cref="SetDefault"/>,
/// else the file in $VELMORA_FONT ("file" or "file:faceIndex"), else what fontconfig picks for Simplified Chinese
/// sans (with its bold face when it has one) if it has Chinese glyphs, else the subset of a CJK font shipped under
/// assets/Fonts, else raylib's built-in font with one warning.
/// </summary>
public static class Fonts
{
    public const string EnvironmentVariable = "VELMORA_FONT";

    const string FontconfigPattern = "sans:lang=zh-cn";

    /// <summary>The shipped fallback faces, relative to the assets folder.</summary>
    public const string ShippedRegular = "Fonts/NotoSansCJKsc-Regular-Subset.otf";
    public const string ShippedBold = "Fonts/NotoSansCJKsc-Bold-Subset.otf";

    // fontconfig answers every pattern with its nearest font, which on a machine without a CJK font is a Latin one.
    const string ChineseProbe = "关卡开始游戏红包";

    static readonly Lazy<(string File, int Index)?> systemRegular = new(() => FontconfigMatch(FontconfigPattern));
    static readonly Lazy<(string File, int Index)?> systemBold = new(() => FontconfigMatch(FontconfigPattern + ":weight=bold"));

    sealed class Holder { public Font? Font; }

    public static Font Default(Runtime runtime)
    {
        var holder = runtime.Singletons.GetOrCreate(() => new Holder());
        return holder.Font ??= Resolve(Environment.GetEnvironmentVariable(EnvironmentVariable), () => systemRegular.Value, () => systemBold.Value,
            runtime.AssetsDirectory, runtime.Log);
    }

    /// <summary>
    /// Does the slow part of finding the default font on the thread pool (asking fontconfig, opening the files), so
    /// that the first text drawn finds it ready. Failures are left for <see cref="Default"/> to report.
    /// </summary>
    public static Task PrepareDefault()
    {
        if (ParseSetting(Environment.GetEnvironmentVariable(EnvironmentVariable)) is { } chosen)
            return Task.Run(() => TryOpen(chosen));
        return Task.WhenAll(Task.Run(() => TryOpen(systemRegular.Value)), Task.Run(() => TryOpen(systemBold.Value)));
    }

    static void TryOpen((string File, int Index)? face)
    {
        if (face is not { } f || !File.Exists(f.File)) return;
        try { FontFace.Open(f.File, f.Index); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { }
    }

    public static void SetDefault(Runtime runtime, Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        runtime.Singletons.GetOrCreate(() => new Holder()).Font = font;
    }

    /// <summary>Reads "file" or "file:faceIndex"; null for an empty text.</summary>
    public static (string File, int Index)? ParseSetting(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting)) return null;
        setting = setting.Trim();
        int colon = setting.LastIndexOf(':');
        if (colon > 0 && int.TryParse(setting.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            return (setting[..colon], index);
        return (setting, 0);
    }

    internal static Font Resolve(string? setting, Func<(string File, int Index)?> system, Func<(string File, int Index)?> systemBoldFace, string assets, Log log)
    {
        if (ParseSetting(setting) is { } chosen)
        {
            try { return Font.Load(chosen.File, chosen.Index); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                log.Error("Font", $"{EnvironmentVariable}='{setting}' cannot be used ({e.Message}); trying the system font");
            }
        }
        if (system() is { } found)
        {
            try
            {
                var boldFace = systemBoldFace();
                bool distinctBold = boldFace is { } b && b != found && File.Exists(b.File);
                var font = distinctBold ? Font.Load(found.File, found.Index, boldFace!.Value.File, boldFace.Value.Index) : Font.Load(found.File, found.Index);
                if (HasChinese(font)) return font;
                log.Info("Font", $"fontconfig's font '{found.File}:{found.Index}' has no Chinese glyphs; using the shipped font");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                log.Error("Font", $"fontconfig's font '{found.File}:{found.Index}' cannot be read ({e.Message})");
            }
        }
        var shipped = Path.Combine(assets, ShippedRegular);
        if (File.Exists(shipped))
        {
            try
            {
                var shippedBold = Path.Combine(assets, ShippedBold);
                return File.Exists(shippedBold) ? Font.Load(shipped, 0, shippedBold, 0) : Font.Load(shipped);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                log.Error("Font", $"the shipped font '{shipped}' cannot be read ({e.Message})");
            }
        }
        log.Warn("Font", "no usable font for Chinese text (set " + EnvironmentVariable + " or install a CJK font); using raylib's built-in font");
        return Font.Builtin();
    }

    internal static bool HasChinese(Font font) => ChineseProbe.All(font.HasGlyph);

    /// <summary>Asks fc-match for a pattern's file and face index; null when fontconfig is missing or finds nothing.</summary>
    static (string File, int Index)? FontconfigMatch(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}:%{index}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000)) { process.Kill(); return null; }
            if (process.ExitCode != 0) return null;
            var setting = ParseSetting(output);
            return setting is { } s && File.Exists(s.File) ? s : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}
