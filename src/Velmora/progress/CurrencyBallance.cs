/*
 * Copies the coin balance into Text on enable and whenever onBalanceChanged fires.
 */
using System.Globalization;

namespace Velmora.Progress;

/// <summary>The coin label: shows the balance and follows every change while enabled.</summary>
public sealed class CurrencyBallance
{
    private bool _subscribed;

    public string Text { get; private set; } = "";

    public void OnEnable()
    {
        if (!_subscribed)
        {
            // SetBalance alone does not raise this event; credits, successful debits and
            // NotifyBalanceChanged do.
            CurrencyController.onBalanceChanged += Refresh;
            _subscribed = true;
        }
        // Picks up changes made while unsubscribed.
        Refresh();
    }

    public void OnDisable()
    {
        CurrencyController.onBalanceChanged -= Refresh;
        _subscribed = false;
    }

    private void Refresh() => Text = CurrencyController.GetBalance().ToString(CultureInfo.InvariantCulture);
}
