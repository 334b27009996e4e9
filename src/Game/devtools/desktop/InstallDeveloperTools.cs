using System.Runtime.CompilerServices;

namespace Tintaloo.Desktop;

/// <summary>Compiled into developer builds of the executable only: installs the developer tools before Main runs.</summary>
internal static class InstallDeveloperTools
{
#pragma warning disable CA2255 // the executable's own start-up: it must run before the game's first line
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => Tintaloo.DevTools.DevToolsInstaller.Install();
}
