using System.Diagnostics;
using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;

namespace Tintaloo.Desktop.Tests;

/// <summary>
/// The desktop audio on a machine without a sound card (this one and CI's): opening the device fails softly into
/// the silent device, sound still "plays" with the state a real card would give, and the game starts and quits cleanly.
/// </summary>
public class AudioWithoutDeviceTests
{
    [Fact]
    public void Without_a_sound_card_the_raylib_device_falls_back_to_silence_that_keeps_time()
    {
        var warnings = new List<string>();
        void OnLog(string m, string _, LogType t) { if (t == LogType.Warning) lock (warnings) warnings.Add(m); }
        Log.MessageReceived += OnLog;
        try
        {
            using var host = new HeadlessHost();
            var device = RaylibAudioDevice.Open();
            host.Devices.Set(device);
            if (device.IsAudible) return;   // a machine with a sound card: nothing to show here
            Assert.IsType<SilentAudioDevice>(device);
            Assert.Contains(warnings, w => w.Contains("No audio device could be opened"));

            AudioSystem.Install(host);
            new SceneObject("ears").AddComponent<AudioListener>();
            var source = new SceneObject("speaker").AddComponent<AudioSource>();
            source.Clip = AudioClip.Create("beep", new float[24_000], 1, 48_000);   // half a second
            source.Play();
            host.RunFrames(15);
            Assert.True(source.IsPlaying);
            Assert.Equal(0.25f, source.Time, 2);
            host.RunFrames(20);
            Assert.False(source.IsPlaying);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
    }

    [Fact]
    public async Task The_desktop_build_starts_and_quits_cleanly_and_quietly_without_a_sound_card()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-audio-").FullName;
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Game, dir, "--smoke-test", Path.Combine(dir, "shot.png"));
        Directory.Delete(dir, true);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        var lines = output.Split('\n');
        var ourLines = lines.Where(l => l.StartsWith('[')).ToList();
        // The player build ships with logging off: only errors get through, and the start-up's own milestones that
        // it writes at error level on purpose (the log switch, the analytics start, the asset count) are no failures.
        Assert.Contains(ourLines, l => l.Contains("SettingAsset中日志已关闭", StringComparison.Ordinal));
        string[] milestones = ["[error] SettingAsset中日志", "[error] BQInit", "[error] AssetCount:"];
        Assert.DoesNotContain(ourLines, l => (l.StartsWith("[error]") && !milestones.Any(m => l.StartsWith(m, StringComparison.Ordinal))) || l.StartsWith("[exception]"));
        var afterSwitch = ourLines.SkipWhile(l => !l.Contains("SettingAsset中日志已关闭", StringComparison.Ordinal)).Skip(1);
        Assert.DoesNotContain(afterSwitch, l => l.StartsWith("[info]") || l.StartsWith("[warning]"));
        // The sound driver's own complaints stay out of the console, and the missing card is never reported twice.
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.True(lines.Count(l => l.Contains("playback device", StringComparison.OrdinalIgnoreCase) || l.Contains("without sound")) <= 1,
            "the missing sound card is reported more than once:\n" + output);
    }
}
