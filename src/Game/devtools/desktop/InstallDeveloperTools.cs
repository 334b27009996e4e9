using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tintaloo.Desktop;

/// <summary>
/// Compiled into developer builds of the executable only: installs the developer tools before Main runs, when
/// the game itself is what was started (a test process that merely loads the executable's types gets none).
/// </summary>
internal static class InstallDeveloperTools
{
#pragma warning disable CA2255 // the executable's own start-up: it must run before the game's first line
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        if (Assembly.GetEntryAssembly() == typeof(InstallDeveloperTools).Assembly) Tintaloo.DevTools.DevToolsInstaller.Install();
    }
}
