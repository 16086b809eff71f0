/*
 * Checks that StepTimes adds up counts, milliseconds and runs per name while On is set, through
 * Add or a Start and Stop pair, and ignores both while it is off.
 */
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Rendering;

public class StepTimesTests
{
    [Fact]
    public void Steps_of_one_name_add_up_in_the_order_each_first_ran_and_nothing_is_kept_while_off()
    {
        var times = new StepTimes();
        times.Stop("off", times.Start()); // off by default: nothing kept
        Assert.Empty(times.Steps);

        times.On = true;
        times.Add("swap", 2, 0.5);
        times.Add("upload", 1, 1);
        times.Add("swap", 3, 0.25);
        for (var i = 0; i < 20; i++) times.Add("step " + i, 1, 1); // more names than it first has room for
        times.Stop("measured", times.Start());
        times.On = false;
        times.Add("late", 1, 1);
        times.Stop("late", times.Start());

        var steps = times.Steps;
        Assert.Equal(["swap", "upload"], steps.Take(2).Select(s => s.Name));
        // Counts 2 + 3, milliseconds 0.5 + 0.25, and two runs merged in the first slot.
        Assert.Equal(new StepTimes.Step("swap", 5, 0.75, 2), steps[0]);
        // The names are swap, upload, twenty numbered steps and measured.
        Assert.Equal(23, steps.Length);
        Assert.Contains(steps, s => s.Name == "measured" && s.WallMs >= 0 && s.Count == 1);
        Assert.DoesNotContain(steps, s => s.Name == "late");
        Assert.True(times.FirstBegan != default && times.LastEnded >= times.FirstBegan);
    }
}
