/*
 * Checks that the coin and booster labels refresh on OnEnable and then follow change events until
 * OnDisable. The events are static, so each test disables its labels before it ends.
 */
using Velmora.Progress;
using Utils = Tarrow.Utils;

namespace Velmora.Tests.Progress;

public sealed class LabelTests : PrefsFixture
{
    [Fact]
    public void TheCoinLabelFollowsTheBalanceWhileEnabled()
    {
        var label = new CurrencyBallance();
        label.OnEnable();
        // Enabling twice must not subscribe twice: the single OnDisable below would then leave one
        // handler behind, and the credit of 7 would still change the text.
        label.OnEnable();
        Assert.Equal("10", label.Text);

        CurrencyController.CreditBalance(5);
        Assert.Equal("15", label.Text);
        CurrencyController.DebitBalance(15);
        Assert.Equal("0", label.Text);

        label.OnDisable();
        CurrencyController.CreditBalance(7);
        Assert.Equal("0", label.Text);

        label.OnEnable();
        // Enabling reads the balance afresh, so the credit missed while disabled shows up now.
        Assert.Equal("7", label.Text);
        label.OnDisable();
    }

    [Fact]
    public void ABoosterLabelFollowsOnlyItsOwnBooster()
    {
        var bomb = new BoosterNumber { boosterID = 1 };
        var paint = new BoosterNumber { boosterID = 3 };
        bomb.OnEnable();
        paint.OnEnable();
        Assert.Equal(("2", "2"), (bomb.Text, paint.Text));

        Utils.ChangeBoosterNumber(3, -1);
        Assert.Equal(("2", "1"), (bomb.Text, paint.Text));

        // A write that announces nothing is picked up on the next own-id change only.
        Utils.SetBoosterNumber(1, 9);
        Utils.ChangeBoosterNumber(3, 4);
        Assert.Equal(("2", "5"), (bomb.Text, paint.Text));

        paint.OnDisable();
        Utils.ChangeBoosterNumber(3, 1);
        Assert.Equal("5", paint.Text);
        bomb.OnDisable();
    }
}
