/*
 * Drives the hidden tap commands, which switch something on or off when the screen zones are
 * tapped in a set order. Command creates one and lets it start, Tap plays a press and a release
 * through the headless input device, and _flips records every state the command reports. The fixed
 * 1080 x 1920 screen makes the zone radius 216 pixels. The last test covers the corner visibility
 * helpers on the same screen.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;
using static Tintaloo.Runtime.Base.Commands.CommandPosEnum;

namespace Tintaloo.Game.Tests.Runtime.Base;

public class TapCommandTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HeadlessInputDevice _input;
    private readonly List<bool> _flips = new();

    /// <summary>
    /// The field initializer has already made the host, which the input device and the graphics
    /// device both need. The size is set before any command exists, because a command takes its
    /// radius when it starts.
    /// </summary>
    public TapCommandTests()
    {
        _input = HeadlessInputDevice.Of(_host);
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(1080, 1920);
    }

    public void Dispose() => _host.Dispose();

    private RuntimeDebug Command(params CommandPosEnum[] seq)
    {
        var c = RuntimeDebug.CreateRuntimeCommand("Cmd", seq, _flips.Add);
        // One frame lets the command start, so its radius is set before the first tap.
        _host.Step();
        return c;
    }

    /// <summary>
    /// Press and release fall in separate frames, so every call is a distinct tap. The release
    /// frame is also the one that carries a flip caused by the press.
    /// </summary>
    private void Tap(Vector2 at)
    {
        _input.Press(at);
        _host.Step();
        _input.Release();
        _host.Step();
    }

    private void Tap(CommandPosEnum zone) => Tap(RuntimeDebug.ZoneCentre(zone, 1080, 1920)!.Value);

    [Fact]
    public void Zone_radius_is_a_fifth_of_the_screen_width()
    {
        Assert.Equal(216, Command(Top).areaInPixel);
    }

    [Fact]
    public void Five_matching_taps_flip_in_the_next_frame_and_again_flip_back()
    {
        var seq = new[] { Bottom, Top, Left, Right, Bottom };
        var cmd = Command(seq);
        foreach (var z in seq[..4]) Tap(z);
        // The fifth tap is played by hand to look between its two frames, which Tap would hide.
        _input.Press(RuntimeDebug.ZoneCentre(Bottom, 1080, 1920)!.Value);
        _host.Step();
        Assert.Empty(_flips); // the flip waits for the next frame
        _input.Release();
        _host.Step();
        Assert.Equal(new[] { true }, _flips);
        foreach (var z in seq) Tap(z);
        Assert.Equal(new[] { true, false }, _flips);
        Assert.False(cmd.IsSomethingEnabled);
    }

    /// <summary>
    /// Three taps bring the index to 3, where Right is due, so Bottom resets it to 0. Top, Left and
    /// Right then miss at the first position and the final Bottom matches, giving 1. Four more taps
    /// complete the sequence.
    /// </summary>
    [Fact]
    public void A_miss_resets_and_does_not_count_as_a_first_tap()
    {
        var seq = new[] { Bottom, Top, Left, Right, Bottom };
        var cmd = Command(seq);
        foreach (var z in seq[..3]) Tap(z);
        Tap(Bottom);                 // wrong at the fourth position, though it lies in the first zone
        Assert.Equal(0, cmd.currentInx);
        foreach (var z in seq[1..]) Tap(z); // would complete had the miss counted as the first tap
        _host.Step();
        Assert.Empty(_flips);
        Assert.Equal(1, cmd.currentInx);     // only the last Bottom matched, as a first tap
        foreach (var z in seq[1..]) Tap(z);
        Assert.Equal(new[] { true }, _flips);
    }

    /// <summary>
    /// The tap lies the given distance from the left edge at half height. At exactly 216 it still
    /// counts. Right as a second position keeps one match from completing the sequence, so the
    /// index can be read.
    /// </summary>
    [Theory]
    [InlineData(216f, 1)]
    [InlineData(216.5f, 0)]
    public void The_zone_edge_matches(float distance, int matched)
    {
        var cmd = Command(Left, Right);
        Tap(new Vector2(distance, 960));
        Assert.Equal(matched, cmd.currentInx);
    }

    [Fact]
    public void An_empty_sequence_never_flips_and_the_log_switch_falls_back_to_the_built_in_code()
    {
        var empty = Command();
        foreach (var z in new[] { Bottom, Top, Left, Right, Bottom }) Tap(z);
        Assert.Empty(_flips);

        var settings = new SettingAsset { CommandPostions = null };
        var log = DeveloperSwitches.CreateLogSwitcher(settings, _flips.Add);
        // The fallback is written into the settings object itself, not only into the command.
        Assert.Equal(DeveloperSwitches.BuiltInLogSequence, settings.CommandPostions);
        Assert.Equal(settings.CommandPostions, log.CommandPositions);
    }

    [Fact]
    public void The_radius_is_taken_when_the_command_starts_and_kept_after_a_resize()
    {
        var cmd = Command(Top);
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(540, 960);
        _host.Step();
        Assert.Equal(216, cmd.areaInPixel);
    }

    [Fact]
    public void A_rectangle_half_off_the_right_edge_shows_two_corners()
    {
        var rect = new SceneObject("r", new RectTransform()).Transform as RectTransform;
        // Placed at 1080, the 100-pixel square spans x from 1030 to 1130, so only its two left
        // corners are on the screen. At 500 it spans 450 to 550 and all four are.
        rect!.SizeDelta = new Vector2(100, 100);
        rect.Position = new Vector3(1080, 500, 0);
        Assert.Equal(2, ContainerCoreMain.Extensions.CountCornersVisibleFrom(rect, null));
        rect.Position = new Vector3(500, 500, 0);
        Assert.True(ContainerCoreMain.Extensions.IsFullyVisibleFrom(rect, null));
    }
}
