/*
 * Keeps Text equal to the stock of one booster by reading it again on enable and on each change
 * event carrying that booster's id.
 */
using System.Globalization;

namespace Velmora.Progress;

/// <summary>The stock label beside a booster button: follows changes of its own booster while enabled.</summary>
public sealed class BoosterNumber
{
    private bool _subscribed;

    /// <summary>
    /// Set this before OnEnable; assigning it does not refresh Text.
    /// </summary>
    public int boosterID;

    public string Text { get; private set; } = "";

    public void OnEnable()
    {
        // A second enable without a disable would otherwise add the handler twice.
        if (!_subscribed)
        {
            Tarrow.Utils.onBoosterNumberChanged += OnBoosterNumberChanged;
            _subscribed = true;
        }
        Refresh();
    }

    public void OnDisable()
    {
        Tarrow.Utils.onBoosterNumberChanged -= OnBoosterNumberChanged;
        _subscribed = false;
    }

    private void OnBoosterNumberChanged(int id)
    {
        if (id == boosterID)
        {
            Refresh();
        }
    }

    private void Refresh() => Text = Tarrow.Utils.GetBoosterNumber(boosterID).ToString(CultureInfo.InvariantCulture);
}
