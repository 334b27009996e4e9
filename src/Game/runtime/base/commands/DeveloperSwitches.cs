using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Commands;

/// <summary>The two hidden developer commands and their built-in access codes.</summary>
public static class DeveloperSwitches
{
    public const string LogSwitcherName = "LogSwitcher";
    public const string ConsoleServerSwitcherName = "ConsoleServerSwitcher";

    public static readonly CommandPosEnum[] BuiltInLogSequence =
        { CommandPosEnum.Bottom, CommandPosEnum.Top, CommandPosEnum.Left, CommandPosEnum.Right, CommandPosEnum.Bottom };

    /// <summary>The console server's code; a development setting with this default.</summary>
    public static CommandPosEnum[] ConsoleServerSequence =
        { CommandPosEnum.Top, CommandPosEnum.Bottom, CommandPosEnum.Right, CommandPosEnum.Left, CommandPosEnum.Top };

    /// <summary>
    /// "LogSwitcher" over the settings asset's sequence; when that holds no zones the built-in one is used and
    /// stored in the (per-run) settings asset.
    /// </summary>
    public static RuntimeDebug CreateLogSwitcher(SettingAsset settings, Action<bool> onChanged)
    {
        if (settings.CommandPostions == null || settings.CommandPostions.Length == 0)
            settings.CommandPostions = (CommandPosEnum[])BuiltInLogSequence.Clone();
        return RuntimeDebug.CreateRuntimeCommand(LogSwitcherName, settings.CommandPostions, onChanged);
    }

    /// <summary>"ConsoleServerSwitcher"; developer tools exist in developer builds only, so elsewhere there is none.</summary>
    public static RuntimeDebug? CreateConsoleServerSwitcher(Action<bool> onChanged) =>
        Application.IsDeveloperBuild ? RuntimeDebug.CreateRuntimeCommand(ConsoleServerSwitcherName, ConsoleServerSequence, onChanged) : null;
}
