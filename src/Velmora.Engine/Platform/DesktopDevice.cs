using System.Globalization;
using System.Runtime.InteropServices;

namespace Velmora.Engine.Platform;

/// <summary>What the desktop tells about itself: the operating system and the user's language.</summary>
public static class DesktopDevice
{
    /// <summary>For example "Ubuntu 24.04.1 LTS" or "Linux 6.8.0-45-generic #45-Ubuntu SMP …".</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The interface language as a culture name ("zh-CN", "en-US"); empty for the invariant culture.</summary>
    public static string SystemLanguage => CultureInfo.CurrentUICulture.Name;
}
