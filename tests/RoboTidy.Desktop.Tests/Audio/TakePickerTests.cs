/*
 * Checks the picker that chooses which recording of a clip to play and how far to shift its pitch
 * and level. Fixed seeds make each run's choices repeatable, so the checks on random output give
 * the same result each time.
 */
using RoboTidy.Desktop.Audio;

namespace RoboTidy.Desktop.Tests.Audio;

public sealed class TakePickerTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Takes_never_repeat_back_to_back_all_come_up_and_vary_a_little_in_pitch_and_level(int takes)
    {
        var picker = new TakePicker(seed: 3);
        var picks = Enumerable.Range(0, 400).Select(_ => picker.Next("broom", takes)).ToList();

        Assert.All(picks.Zip(picks.Skip(1)), p => Assert.NotEqual(p.First.Take, p.Second.Take));
        // Sorted distinct takes must be exactly 0 to takes - 1, so for 3 takes 0, 1, 2: none left
        // out, none out of range.
        Assert.Equal(Enumerable.Range(0, takes), picks.Select(p => p.Take).Distinct().Order());
        Assert.All(picks, p => Assert.InRange(p.Pitch, 1f - TakePicker.PitchSpread, 1f + TakePicker.PitchSpread));
        // The spread is in decibels, so the gain is converted first; a gain of 1 is 0 dB.
        Assert.All(picks, p => Assert.InRange(20f * MathF.Log10(p.Gain), -TakePicker.LevelSpreadDb, TakePicker.LevelSpreadDb));
        Assert.True(picks.Select(p => p.Pitch).Distinct().Count() > 100, "the pitch varies from stroke to stroke");
    }

    [Fact]
    public void A_single_take_plays_as_it_is_clips_keep_their_own_turns_and_a_seed_repeats_the_choices()
    {
        var picker = new TakePicker(seed: 3);
        Assert.Equal((0, 1f, 1f), picker.Next("complete", 1));

        var a = new TakePicker(seed: 11);
        var b = new TakePicker(seed: 11);
        var fromA = Enumerable.Range(0, 20).Select(i => a.Next(i % 2 == 0 ? "drop" : "pickup", 3)).ToList();
        var fromB = Enumerable.Range(0, 20).Select(i => b.Next(i % 2 == 0 ? "drop" : "pickup", 3)).ToList();
        Assert.Equal(fromA, fromB);
        // Even calls asked for "drop", so these ten picks had a "pickup" between neighbours; the
        // no-repeat rule must hold per clip name.
        var drops = fromA.Where((_, i) => i % 2 == 0).ToList();
        Assert.All(drops.Zip(drops.Skip(1)), p => Assert.NotEqual(p.First.Take, p.Second.Take));
    }
}
