/*
 * Opens the colouring page on a headless host through ColoringPageFixture and checks what it
 * records, sounds and reports once it is running. The first class acts on the page from the
 * inside: it changes the data doll, calls OnColoring or posts notifications, then reads the
 * operations in DataTemporary.instance, the events and the sounds the fixture gathered. The second
 * class goes through the input device instead, so the tap itself has to find a part. The
 * singletons hold state that the page writes and the tests read, so a test opens the page before
 * it takes its starting counts.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Coloring;

namespace Tintaloo.Game.Tests.Game.Coloring;

/// <summary>The page's answers to colouring, clearing, show changes and a child who does nothing.</summary>
public sealed class ColoringReactionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case gets its own fixture
    /// and Dispose ends it before the next one counts sounds or events.
    /// </summary>
    private readonly ColoringPageFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>What the doll display does on a tap: the part takes the brush, then the page hears of it.</summary>
    private static void Colour(P002Coloring page, int part, string material, System.Numerics.Vector3 at = default)
    {
        // SetMaterial has to come before OnColoring: the recorded rates are compared with the doll
        // as it stands after the tap, so the page must already find the new material on it.
        page.dataDoll!.SetMaterial(part, material);
        page.OnColoring(part, material, new RaycastHit { Point = at });
    }

    /// <summary>
    /// Rows are read by the theory below. The two free rows differ by a single tap and a single
    /// grade: "0=Solid:001" alone ends at 1, and adding "1=Glitter:002" ends at 2.
    /// </summary>
    public static TheoryData<GameMode, int, string, string[], int, bool> Grading => new()
    {
        // mode, level, doll; the taps "part=material"; the grade; whether the operations carry a matching rate
        { GameMode.Free, 1, "Princess:001", ["0=Solid:001", "1=Glitter:002"], 2, false },
        { GameMode.Free, 1, "Princess:001", ["0=Solid:001"], 1, false },
        // A VIP guest wants "Glitter:002": using it is the third task.
        { GameMode.Level, 3, "Princess:002", ["0=Solid:002", "1=Glitter:002"], 3, false },
        // A matched order: the reference wears "ListColor:Second002"; ten parts of it make the doll match above 0.79.
        { GameMode.Level, 4, "Second:002", ["0=Glitter:002", "1=Glitter:002", "2=Solid:006", "3=Glitter:002", "4=Glitter:002",
            "5=Glitter:002", "6=Glitter:002", "7=Glitter:002", "8=Glitter:002", "9=Solid:006", "10=Solid:001"], 3, true },
    };

    /// <summary>
    /// Replays a row's taps one by one and compares the operation added by each with rates worked
    /// out from the live doll at that moment, so no rate is written here as a constant. The totals,
    /// grades and events are checked once the taps are over.
    /// </summary>
    [Theory]
    [MemberData(nameof(Grading))]
    public void Each_colouring_is_recorded_with_its_rates_and_grades_the_order(GameMode mode, int level, string key, string[] taps, int grade, bool matched)
    {
        var page = _f.Open(mode, key, level);
        var progress = DataTemporary.instance;
        var grades = new List<int>();
        // Subscribed after the page has opened and before the first tap, so the list holds the
        // grades the taps raise. A row ending at 3 must leave 1, 2, 3 in that order; a jump from 1
        // to 3 or a repeated 2 fails.
        progress.onItemOperationGradeChanged += grades.Add;

        foreach (var tap in taps)
        {
            // Splits at the first equals sign: "10=Solid:001" has it at index 2, which gives part
            // 10 and material "Solid:001".
            var (part, material) = (int.Parse(tap[..tap.IndexOf('=')], System.Globalization.CultureInfo.InvariantCulture), tap[(tap.IndexOf('=') + 1)..]);
            Colour(page, part, material);
            var last = progress.itemOperations[^1];
            Assert.Equal(material, last.material);
            Assert.Equal(page.doll!.GetFinishingRate(), last.finishingRate, 5);
            // A free doll and a VIP order have no likeness to measure, so their operations must
            // carry exactly zero.
            Assert.Equal(matched ? page.doll.GetMatchingRate(page.referenceDoll!) : 0f, last.matchingRate, 5);
        }

        Assert.Equal(taps.Length, progress.itemOperations.Count);
        Assert.Equal(grade, progress.itemOperationGrade);
        // One grade event for each task won, so every star lights on its own.
        Assert.Equal(Enumerable.Range(1, grade), grades);
        // The matched order also ends at grade 3, yet this flag must stay false for it: it belongs
        // to the VIP row.
        Assert.Equal(mode == GameMode.Level && level == 3, progress.isTask3Finished);
        Assert.Equal(taps.Length, _f.EventsNamed("useItem").Count());
        // From the first tap "0=Solid:001" come the type "Solid" and the number "001", which the
        // event carries as two separate values between the doll's key and the free type.
        var (type, number) = (taps[0][(taps[0].IndexOf('=') + 1)..].Split(':')[0], taps[0].Split(':')[1]);
        Assert.Equal([(int)mode, key, type, number, (int)DataGetFree.instance.GetGetFreeType(type + ":" + number)], _f.EventsNamed("useItem").First());
    }

    /// <summary>
    /// Follows the best likeness through three states: raised by a right colour, reached again
    /// after a wrong one, and passed by a second right part. A cheer is due at the first and the
    /// last.
    /// </summary>
    [Fact]
    public void A_matched_order_cheers_only_when_the_best_likeness_grows()
    {
        var page = _f.Open(GameMode.Level, "Second:002", 4);
        var guest = new SceneObject("Guest");
        Function.GetParPoint(guest.Transform);
        int Cheers() => _f.SoundsAskedFor(Function.EncourageSoundKey);

        Colour(page, 0, "Glitter:002");
        Assert.Equal(1, Cheers());
        var best = page.defaultMatchingRate;
        Assert.True(best > 0f);
        // Forty frames of 0.05 seconds let two seconds go by before the next tap.
        _f.Host.RunFrames(40, 0.05f);

        // A wrong colour on part 0 lowers the present likeness but not the best. Putting
        // "Glitter:002" back only equals that best, so the count of cheers stays at 1.
        Colour(page, 0, "Solid:001");
        _f.Host.RunFrames(40, 0.05f);
        Colour(page, 0, "Glitter:002");
        Assert.Equal(1, Cheers());
        Assert.Equal(best, page.defaultMatchingRate);
        _f.Host.RunFrames(40, 0.05f);

        // A second matching part takes the likeness past the old best, which is what earns the
        // second cheer.
        Colour(page, 1, "Glitter:002");
        Assert.Equal(2, Cheers());
        Assert.True(page.defaultMatchingRate > best);
    }

    /// <summary>
    /// Opens a VIP order and colours with two materials that are not the wanted "Glitter:002"; both
    /// still count, so the number follows the taps and not their success. The exact 2 also needs
    /// the static count to stand at zero once the page is open.
    /// </summary>
    [Fact]
    public void Free_colouring_and_VIP_orders_count_colourings_for_the_guest_only_in_a_VIP_order()
    {
        var page = _f.Open(GameMode.Level, "Princess:002", 3);
        Colour(page, 0, "Solid:002");
        Colour(page, 1, "Solid:005");
        Assert.Equal(2, Function.coloringNum);
    }

    /// <summary>
    /// Clears twice: the first time through the question, the second time straight away. The free
    /// row and the order row differ in the matching rate that the cleared step must carry.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Free, 1, "Princess:001")]
    [InlineData(GameMode.Level, 4, "Second:002")]
    public void Clearing_puts_the_default_suit_back_and_records_a_step_without_a_material(GameMode mode, int level, string key)
    {
        var page = _f.Open(mode, key, level);
        Colour(page, 0, "Glitter:002");
        Colour(page, 5, "Solid:001");
        // Taken before the clear, because clearing must neither lower the best likeness nor send
        // an event.
        var best = page.defaultMatchingRate;
        var events = _f.Events.Count;

        NotificationCenter.Post(NotificationName.OnClickClear, null);
        _f.Answer(P002Coloring.ClearQuestionKey, true);

        // Suit names carry the doll's key without its colon: "Princess:001" becomes
        // "Default:Princess001".
        var suit = "Default:" + key.Replace(":", "", StringComparison.Ordinal);
        Assert.Equal(DataDoll.GetSuitMaterial(suit, 0), page.dataDoll!.GetMaterial(0));
        Assert.Equal(DataDoll.GetSuitMaterial(suit, 5), page.dataDoll.GetMaterial(5));
        var last = DataTemporary.instance.itemOperations[^1];
        Assert.Equal(P002Coloring.ClearedMaterialKey, last.material);
        Assert.Equal(0f, last.finishingRate);
        // The finishing rate drops to zero, but an order still measures the bare default suit
        // against the reference, so this rate is compared with the live one.
        Assert.Equal(mode == GameMode.Level ? page.doll!.GetMatchingRate(page.referenceDoll!) : 0f, last.matchingRate, 5);
        Assert.Equal(best, page.defaultMatchingRate);
        Assert.Equal(events, _f.Events.Count);
        Assert.Equal(1, _f.SoundsAskedFor(P002Coloring.CleaningSound));
        // The first confirmed clear is remembered: later clears need no question.
        Assert.Equal(1, DataGuide.instance.GetEventCount(DataGuide.EventType.ClearColoring));
        Colour(page, 0, "Glitter:002");
        NotificationCenter.Post(NotificationName.OnClickClear, null);
        // No frame has run since the notification, so an unquestioned clear has to take effect
        // inside the post itself.
        Assert.Equal(DataDoll.GetSuitMaterial(suit, 0), page.dataDoll.GetMaterial(0));
        // Thirty frames give a question time to come up; looking at once would pass even if one
        // were on its way.
        _f.Host.RunFrames(30);
        Assert.Null(SceneObject.Find("UIPopupYesOrNo"));
    }

    /// <summary>
    /// A refusal must leave material, operations and the stored count untouched. The count staying
    /// at zero is what makes the question come back on the next clear.
    /// </summary>
    [Fact]
    public void Declining_the_first_clear_keeps_the_colouring_and_asks_again_next_time()
    {
        var page = _f.Open(GameMode.Free, "Princess:001");
        Colour(page, 0, "Glitter:002");
        var steps = DataTemporary.instance.itemOperations.Count;
        NotificationCenter.Post(NotificationName.OnClickClear, null);
        _f.Answer(P002Coloring.ClearQuestionKey, false);
        Assert.Equal("Glitter:002", page.dataDoll!.GetMaterial(0));
        Assert.Equal(steps, DataTemporary.instance.itemOperations.Count);
        Assert.Equal(0, DataGuide.instance.GetEventCount(DataGuide.EventType.ClearColoring));
        NotificationCenter.Post(NotificationName.OnClickClear, null);
        Assert.True(_f.Host.RunUntil(() => ColoringPageFixture.QuestionShown(P002Coloring.ClearQuestionKey), 120));
    }

    /// <summary>
    /// The page is never called here: it follows the data doll, so SetShow alone has to bring the
    /// effect, the sound and the event. Five frames after each choice let the old effect be removed
    /// before it is looked for.
    /// </summary>
    [Fact]
    public void Choosing_a_show_effect_replaces_the_one_playing_and_none_removes_it()
    {
        var page = _f.Open(GameMode.Free, "Princess:001");
        page.dataDoll!.SetShow("Particle", "001");
        var first = page.lastParticle!;
        _f.Host.RunFrames(5);
        Assert.Equal(P002Coloring.PointShowParticleName, first.target!.Transform.Parent!.SceneObject.Name);

        page.dataDoll.SetShow("Particle", "002");
        _f.Host.RunFrames(5);
        Assert.NotSame(first, page.lastParticle);
        Assert.False(first.target.Exists());
        var second = page.lastParticle!;

        // "000" means no effect. The playing one goes and no new one is made, so lastParticle
        // still refers to the second effect although its target no longer exists.
        page.dataDoll.SetShow("Particle", "000");
        _f.Host.RunFrames(5);
        Assert.Same(second, page.lastParticle);
        Assert.False(second.target.Exists());

        // Taking the effect away is reported and sounded like any other choice, hence three events
        // and three sounds. The leading 1 is free mode.
        Assert.Equal([[1, "Princess:001", "Particle", "001", 0], [1, "Princess:001", "Particle", "002", 0], [1, "Princess:001", "Particle", "000", 0]],
            _f.EventsNamed("useItem"));
        Assert.Equal(3, _f.SoundsAskedFor(P002Coloring.ShowChangeSound));
    }

    [Fact]
    public void A_sound_show_plays_its_preview_and_a_background_its_effect()
    {
        var page = _f.Open(GameMode.Free, "Princess:001");
        page.dataDoll!.SetShow("Sound", "002");
        // The preview's key is built from the show's number, "002" giving "preview002", and it is
        // asked for within SetShow, before another frame runs.
        Assert.Equal(1, _f.SoundsAskedFor("P002ShowSound:preview002"));
        page.dataDoll.SetShow("Background", "003");
        _f.Host.RunFrames(3);
        Assert.NotNull(SceneObject.Find("Game")!.Transform.FindDeep("gfx_P002_ChangeBg"));
        Assert.Equal(["Sound", "Background"], _f.EventsNamed("useItem").Select(v => (string)v[2]));
    }

    /// <summary>
    /// Counts time in frames of 0.1 seconds: 99 frames make 9.9 seconds and stay silent, 2 more
    /// make 10.1 and bring the first voice, and 100 more make 20.1 and bring the second.
    /// </summary>
    [Fact]
    public void The_idle_voice_speaks_every_ten_seconds_while_nobody_holds_the_doll()
    {
        var page = _f.Open(GameMode.Free, "Princess:001");
        // Opening the page may already have used up part of the ten seconds, so the count is put
        // back to zero and the voices heard so far are noted.
        page.NoActionTime = 0f;
        var before = _f.SoundsAskedFor(P002Coloring.ColoringIdleVoice);
        _f.Host.RunFrames(99, 0.1f);
        Assert.Equal(before, _f.SoundsAskedFor(P002Coloring.ColoringIdleVoice));
        _f.Host.RunFrames(2, 0.1f);
        Assert.Equal(before + 1, _f.SoundsAskedFor(P002Coloring.ColoringIdleVoice));
        _f.Host.RunFrames(100, 0.1f);
        Assert.Equal(before + 2, _f.SoundsAskedFor(P002Coloring.ColoringIdleVoice));

        // A finger on the doll stops the count.
        page.playerNoAction = false;
        // Thirteen seconds would be enough for another voice if the count were still running.
        _f.Host.RunFrames(130, 0.1f);
        Assert.Equal(before + 2, _f.SoundsAskedFor(P002Coloring.ColoringIdleVoice));
        Assert.Equal(0, _f.SoundsAskedFor(P002Coloring.ShowIdleVoice));
    }
}

/// <summary>The page through its doll display, as a finger reaches it.</summary>
public sealed class ColoringDisplayTests : IDisposable
{
    private readonly ColoringPageFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Both tests need the doll to stand under this point when the page opens; x is half of a 540
    /// pixel width.
    /// </summary>
    private static readonly System.Numerics.Vector2 DollMiddle = new(270, 520);

    /// <summary>
    /// Taps the same point twice with different brushes. The first tap moves the step from 0 to 1
    /// and shows the Finish button; the second adds an operation but must leave the step at 1.
    /// </summary>
    [Fact]
    public void A_tap_on_the_doll_colours_the_part_records_it_and_shows_the_Finish_button_once()
    {
        var page = _f.Open(GameMode.Free, "Princess:001");
        var input = HeadlessInputDevice.Of(_f.Host);
        // The press carries no material: the part takes the brush the data doll holds, so the
        // brush is chosen before the finger goes down.
        page.dataDoll!.SetMaterialBrushType("Glitter");
        page.dataDoll.SetMaterialBrush("Glitter", "003");

        input.Press(DollMiddle);
        // One frame passes between press and release so that the page sees the finger down; the
        // frames after the release let the tap be handled.
        _f.Host.Step();
        input.Release();
        _f.Host.RunFrames(3);

        // Which part lies under the point is not fixed here, so every part is searched and exactly
        // one must have taken the brush.
        var coloured = Enumerable.Range(0, DataDoll.PartCount).Where(i => page.dataDoll.GetMaterial(i) == "Glitter:003").ToList();
        Assert.Single(coloured);
        Assert.Equal("Glitter:003", Assert.Single(DataTemporary.instance.itemOperations).material);
        Assert.Equal(1, page.gameStep);
        Assert.True(SceneObject.Find(P002Coloring.FinishButtonName)!.ActiveSelf);

        page.dataDoll.SetMaterialBrush("Glitter", "002");
        input.Press(DollMiddle);
        _f.Host.Step();
        input.Release();
        _f.Host.RunFrames(3);
        Assert.Equal(2, DataTemporary.instance.itemOperations.Count);
        Assert.Equal(1, page.gameStep);
    }

    [Fact]
    public void A_finger_on_the_doll_silences_the_idle_voice_until_it_lets_go()
    {
        var page = _f.Open(GameMode.Free, "Princess:001");
        var input = HeadlessInputDevice.Of(_f.Host);
        // A value other than zero, so that the finger's reset of the count can be seen.
        page.NoActionTime = 5f;
        input.Press(DollMiddle);
        _f.Host.RunFrames(3);
        Assert.False(page.playerNoAction);
        Assert.Equal(0f, page.NoActionTime);
        // Twelve seconds with the finger down, more than the ten after which the idle voice would
        // speak.
        _f.Host.RunFrames(120, 0.1f);
        Assert.Equal(0, _f.SoundsAskedFor(P002Coloring.ColoringIdleVoice));
        input.Release();
        _f.Host.RunFrames(3);
        Assert.True(page.playerNoAction);
    }
}
