/*
 * Checks when a rewarded ad pays, using a simulated ad with a 10 s countdown and a close button
 * after 3 s. The constructor starts the SDK, loads the ad and attaches the recorder, so a test
 * only has to show the ad and step time. Game time is stopped in the tests, which proves that the
 * countdown runs on unscaled time.
 */
using Blockwell.Engine;
using Blockwell.Sdks.Vexad;

namespace Blockwell.Sdks.Tests.Vexad;

public sealed class RewardedCountdownTests : IDisposable
{
    readonly SdkRun _run = new(simulation: new AdSimulation { Seed = 5, RewardedCountdown = 10, CloseButtonDelay = 3, RewardType = "coins", RewardAmount = 50 });
    readonly Calls _calls = new();
    readonly RewardedAd _ad;

    public RewardedCountdownTests()
    {
        _run.StartSdk();
        _ad = (RewardedAd)_run.Load("rewarded");
        _ad.Listen(_calls);
    }

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Closing_before_the_countdown_ends_pays_nothing_ever()
    {
        Time.Scale = 0;                               // the game pauses while the ad is open
        _ad.Show(_calls);
        // Five seconds is past the close delay but halfway through the countdown, so closing is
        // allowed with about 5 s left.
        _run.StepSeconds(5);
        Assert.InRange(_ad.RewardSecondsLeft, 4.5, 5.5);
        Assert.Contains(_run.Texts(), t => t.StartsWith("Reward in ", StringComparison.Ordinal));
        Assert.True(_ad.PressClose());
        // Steps to 15 s in all, past the 10 s mark, to catch a late payment.
        _run.StepSeconds(10);
        Assert.Equal(new[] { "opened", "closed" }, _calls.Names);
        Assert.False(_ad.RewardEarned);
    }

    [Fact]
    public void The_reward_is_earned_once_when_the_countdown_ends_on_the_unscaled_clock_before_the_close()
    {
        Time.Scale = 0;
        _ad.Show(_calls);
        // Stops just short of 10 s; the next 0.4 s crosses it.
        _run.StepSeconds(9.8);
        Assert.False(_ad.RewardEarned);
        Assert.DoesNotContain("earned:50 coins", _calls.Names);
        _run.StepSeconds(0.4);
        Assert.True(_ad.RewardEarned);
        Assert.Contains("Reward earned", _run.Texts());
        _run.StepSeconds(5);
        Assert.True(_ad.PressClose());
        _run.StepSeconds(0.2);
        Assert.Equal(new[] { "opened", "earned:50 coins", "closed" }, _calls.Names);
        _calls.AssertAllOffThread(_run.MainThread);
    }
}
