/*
 * Tests the two-piece squeeze sound without a display: SlimeSound is squeezed directly while the
 * host's clock is stepped by hand, mostly in frames of 0.1 s. Plays of a piece are counted from
 * the log, and the timer that stops the first piece is observed through its tween name. The field
 * initialisers create the host before the constructor adds the sound player to the scene.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Doll;
using Tintaloo.Tests;

namespace Tintaloo.Game.Tests.Game.Display;

/// <summary>The squeeze sound of the doll's sound show, on a stepped clock over the packaged sounds.</summary>
public class SlimeSoundTests : IDisposable
{
    private const float Frame = 0.1f;
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
    private readonly DataDoll _doll = new() { dollKey = "Princess:001" };

    public SlimeSoundTests() => new SceneObject("SoundPlayer").AddComponent<Tintaloo.Runtime.Sound.KPSound2D>();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Takes the names from the doll's own sound show, so the tests follow the packaged data. They
    /// need a row with two pieces, as the second is assumed to be present.
    /// </summary>
    private (string First, string Second) Pieces()
    {
        var row = ItemShowByte.Instance!.Tem("Sound:" + _doll.GetShow("Sound"))!;
        var (first, second) = SlimeSound.Pieces(row.showMaterialsName);
        return (first, second!);
    }

    /// <summary>
    /// The space after the key keeps a longer key that begins with the same text from being
    /// counted.
    /// </summary>
    private static int Plays(LogCapture log, string key) =>
        log.Messages.Count(m => m.Text.StartsWith("[SoundUtil]Want to play [Key: " + key + " ", StringComparison.Ordinal));

    [Theory]
    [InlineData("A:1|B:2", "A:1", "B:2")]
    [InlineData("A:1", "A:1", null)]
    [InlineData("", "", null)]
    [InlineData(null, "", null)]
    public void A_sound_name_splits_into_a_first_and_an_optional_second_piece(string? name, string first, string? second) =>
        Assert.Equal((first, second), SlimeSound.Pieces(name));

    [Fact]
    public void The_second_piece_plays_at_most_once_per_its_length_and_one_second_however_often_the_doll_is_squeezed()
    {
        var (_, second) = Pieces();
        var sound = new SlimeSound(1);
        using var log = new LogCapture();
        var times = new List<double>();
        // 120 frames of 0.1 s make 12 s of squeezing in every frame. A count that rises across one
        // Squeeze call marks a start of the second piece at that time.
        for (var t = 0; t < 120; t++)
        {
            var before = Plays(log, second);
            sound.Squeeze(_doll);
            if (Plays(log, second) > before) times.Add(Time.ElapsedSeconds);
            _host.Step(Frame);
        }
        var rest = SoundUtils.GetSoundLength(second) + SlimeSound.SecondPieceRestSeconds;
        Assert.True(rest > 1f);
        Assert.True(times.Count >= 2, "the second piece played " + times.Count + " times in 12 s");
        for (var i = 1; i < times.Count; i++)
        {
            var gap = times[i] - times[i - 1];
            // A replay can only start on a squeeze, so the gap may exceed the rest by up to two
            // frames; 0.001 absorbs rounding.
            Assert.InRange(gap, rest - 0.001, rest + 2 * Frame + 0.001);
        }
    }

    [Fact]
    public void The_first_piece_is_not_restarted_while_it_plays_and_its_stop_timer_runs_three_seconds_from_the_last_squeeze()
    {
        var (first, _) = Pieces();
        var sound = new SlimeSound(1);
        using var log = new LogCapture();
        sound.Squeeze(_doll);
        // The clip loads within a frame or two and then plays.
        Assert.True(_host.RunUntil(() => SoundUtils.IsPlaySoundEffect(first), maxFrames: 5));
        sound.Squeeze(_doll);
        Assert.Equal(1, Plays(log, first));
        Assert.Equal(first, sound.lastSound);

        // The second squeeze comes 2 s later. After 29 more frames 4.9 s have passed since the
        // first squeezes but only 2.9 s since the last, so the timer lives only if it was
        // restarted; two more frames reach 3.1 s and end it.
        _host.RunFrames(20, Frame);
        sound.Squeeze(_doll);
        _host.RunFrames(29, Frame);
        Assert.True(Tween.IsTweening("AutoStopSlimeSound1"), "the stop timer ended before 3 s had passed since the last squeeze");
        _host.RunFrames(2, Frame);
        Assert.False(Tween.IsTweening("AutoStopSlimeSound1"));
        Assert.False(SoundUtils.IsPlaySoundEffect(first));
    }

    [Fact]
    public void The_end_of_a_gesture_stops_its_first_piece_at_once()
    {
        var (first, _) = Pieces();
        var sound = new SlimeSound(1);
        sound.Squeeze(_doll);
        _host.Step(Frame);
        sound.EndGesture();
        Assert.False(SoundUtils.IsPlaySoundEffect(first));
        // Ending the gesture also clears the remembered piece, not just the playing sound.
        Assert.Null(sound.lastSound);
    }

    [Fact]
    public void Each_display_has_its_own_stop_timer()
    {
        var one = new SlimeSound(1);
        var two = new SlimeSound(2);
        one.Squeeze(_doll);
        two.Squeeze(_doll);
        // The tween name ends in the number given to the constructor, so disposing of the second
        // sound must end its own timer and leave the first one running.
        Assert.True(Tween.IsTweening("AutoStopSlimeSound1"));
        Assert.True(Tween.IsTweening("AutoStopSlimeSound2"));
        two.Dispose();
        Assert.True(Tween.IsTweening("AutoStopSlimeSound1"));
        Assert.False(Tween.IsTweening("AutoStopSlimeSound2"));
    }
}
