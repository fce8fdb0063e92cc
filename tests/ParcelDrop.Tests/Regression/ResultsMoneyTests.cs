using ParcelDrop.Engine;
using ParcelDrop.Results;

namespace ParcelDrop.Tests.Regression;

/// A run's earnings below zero must not reach the results as a debt: collecting would take the
/// player's money away.
public class ResultsMoneyTests : ProgressionTest
{
    [Fact]
    public void A_run_that_earned_less_than_nothing_takes_no_money_away()
    {
        game.ChangeMoney(30);
        tricks.earnedMoney = -50;
        var screen = new GameObject("Results").AddComponent<CompletedScreen>();
        screen.bonusValue = 0.5f;
        Frames(1);
        screen.ComputeReward();
        Assert.Equal((0, 0), (screen.bonus, screen.earnedTotal));
        screen.GainMoney();
        Assert.Equal(30, game.GetMoney());
    }
}
