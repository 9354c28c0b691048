using System.Runtime.CompilerServices;
using Velmora.Engine.Platform;

/// <summary>The tests read the game's Chinese texts whatever the machine's locale.</summary>
static class PinnedLanguage
{
    [ModuleInitializer]
    internal static void Pin() => DeviceLanguage.ForRunsChoosingNone = SystemLanguage.ChineseSimplified;
}
