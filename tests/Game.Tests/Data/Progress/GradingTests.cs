using System.Globalization;
using Tintaloo.Data;
using Tintaloo.Game.Tests.Data.SavedState;

namespace Tintaloo.Game.Tests.Data.Progress;

public class GradingTests : IDisposable
{
    private const int NormalLevel = 1;
    private const int VipLevel = 3;

    private readonly SavedStateFixture _f = new(tables: ProgressTables.Levels(4, VipLevel));

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Steps are "material/matching rate" separated by spaces. Expected: for each step, the events it raised in
    /// order (the new grade for each grade event, "+" for the step event), steps separated by ";".
    /// </summary>
    [Theory]
    // something coloured, then variety
    [InlineData(NormalLevel, "Solid:001/0 Solid:001/0 Solid:001/0", "1,+;+;2,+", 2)]          // the third repeat is variety
    [InlineData(NormalLevel, "Solid:001/0 Glitter:002/0", "1,+;2,+", 2)]                      // two types
    [InlineData(NormalLevel, "Solid:001/0 Solid:002/0 Solid:003/0", "1,+;+;2,+", 2)]          // three keys of one type
    // likeness on a normal order: strictly above 0.79, following the latest step
    [InlineData(NormalLevel, "Solid:001/0.79", "1,+", 1)]
    [InlineData(NormalLevel, "Solid:001/0.7901", "1,2,+", 2)]
    [InlineData(NormalLevel, "Solid:001/0.8 Solid:001/0.5", "1,2,+;1,+", 1)]
    [InlineData(NormalLevel, "Solid:001/0.8 Solid:001/0.1 Solid:001/0.85", "1,2,+;1,+;2,3,+", 3)]
    [InlineData(NormalLevel, "Solid:001/0.9 Solid:001/0.95", "1,2,+;+", 2)]                   // no second star for the same task
    // a step that applied no real material adds nothing, but still moves likeness and is still recorded
    [InlineData(NormalLevel, "Dafault:000/0", "+", 0)]
    [InlineData(NormalLevel, "Solid:001/0.9 Dafault:000/0.2", "1,2,+;1,+", 1)]
    [InlineData(NormalLevel, "Dafault:000/0.9", "1,+", 1)]
    [InlineData(NormalLevel, "Solid:001/0 Dafault:000/0 Dafault:000/0", "1,+;+;+", 1)]       // Clear steps are no variety
    // a VIP order: the wanted item instead of likeness
    [InlineData(VipLevel, "Solid:001/0.99", "1,+", 1)]
    [InlineData(VipLevel, "Solid:001/0.99 Glitter:002/0", "1,+;2,3,+", 3)]
    [InlineData(VipLevel, "Glitter:002/0 Glitter:002/0 Glitter:002/0", "1,2,+;+;3,+", 3)]
    [InlineData(VipLevel, "Glitter:002/0.9 Solid:001/0.1", "1,2,+;3,+", 3)]                  // never lost once won
    public void Each_task_won_or_lost_raises_the_grade_once(int level, string steps, string expected, int finalGrade)
    {
        var temporary = DataTemporary.instance;
        temporary.currentLevel = level;
        var raised = new List<string>();
        temporary.onItemOperationGradeChanged += grade => raised.Add(grade.ToString(CultureInfo.InvariantCulture));
        temporary.onAddItemOperation += _ => raised.Add("+");

        var perStep = new List<string>();
        foreach (var step in steps.Split(' '))
        {
            var parts = step.Split('/');
            raised.Clear();
            temporary.AddItemOperation(new DataTemporary.ItemOperation(parts[0], 0.5f, float.Parse(parts[1], CultureInfo.InvariantCulture)));
            perStep.Add(string.Join(",", raised));
        }

        Assert.Equal(expected, string.Join(";", perStep));
        Assert.Equal(finalGrade, temporary.itemOperationGrade);
        Assert.Equal(steps.Split(' ').Length, temporary.itemOperations.Count);
    }

    [Fact]
    public void The_step_event_carries_the_recorded_step()
    {
        var temporary = DataTemporary.instance;
        DataTemporary.ItemOperation? seen = null;
        temporary.onAddItemOperation += step => seen = step;
        var step = new DataTemporary.ItemOperation("Solid:001", 0.25f, 0.5f);
        temporary.AddItemOperation(step);
        Assert.Same(step, seen);
    }

    [Fact]
    public void A_reset_forgets_every_task_silently_and_the_tasks_can_be_won_again()
    {
        var temporary = DataTemporary.instance;
        temporary.currentLevel = VipLevel;
        temporary.AddItemOperation(new("Glitter:002", 1f, 0f));
        temporary.AddItemOperation(new("Solid:001", 1f, 0f));
        Assert.Equal(3, temporary.itemOperationGrade);
        Assert.True(temporary.isTask3Finished);

        var raised = new List<int>();
        temporary.onItemOperationGradeChanged += raised.Add;
        temporary.ResetItemOperationsData();
        Assert.Empty(raised);
        Assert.Equal(0, temporary.itemOperationGrade);
        Assert.False(temporary.isTask3Finished);
        Assert.Empty(temporary.itemOperations);

        temporary.AddItemOperation(new("Glitter:002", 1f, 0f));
        Assert.Equal([1, 2], raised);
    }

    [Fact]
    public void The_grade_is_not_kept_across_runs_but_the_gift_box_is()
    {
        var temporary = DataTemporary.instance;
        temporary.AddItemOperation(new("Solid:001", 1f, 0f));
        var raised = new List<float>();
        temporary.onGiftProgressChanged += raised.Add;
        temporary.SetGiftProgress(0.4f);
        Assert.Equal([0.4f], raised);

        _f.Restart();
        Assert.Equal(0, DataTemporary.instance.itemOperationGrade);
        Assert.Equal(0.4f, DataTemporary.instance.giftProgress);
    }

    [Theory]
    [InlineData(7.5f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void A_damaged_gift_box_value_is_logged_and_read_as_the_nearest_end(float stored, float read)
    {
        Engine.StoredSettings.SetFloat("DataTemporary_GiftProgress", stored);
        using var log = new LogCapture();
        Assert.Equal(read, DataTemporary.instance.giftProgress);
        Assert.Single(log.Errors, e => e.Contains("DataTemporary_GiftProgress"));
    }
}
