using System.Globalization;
using Velmora.Platform;
using Velmora.Progress;

namespace Velmora.Scenes;

/// <summary>Puts the coin balance on a text and keeps it there while enabled.</summary>
public class CoinLabel : Component
{
    public Text? text;

    private readonly CurrencyBallance balance = new();

    protected override void OnEnable()
    {
        balance.OnEnable();
        Show();
    }

    protected override void OnDisable() => balance.OnDisable();

    protected override void Update() => Show();

    private void Show()
    {
        if (!text.Exists() || text.text == balance.Text) return;
        text.text = balance.Text;
        Common.PlayLog.Write("Coin counter shows " + balance.Text + ".");
    }
}

/// <summary>
/// Stars won on the map so far, out of all there are to win. Stars change on the map only when a
/// cloud save is restored, which announces itself with the player-info event; the label follows it.
/// </summary>
public class StarTotalLabel : Component
{
    public Text? text;
    public int levels;

    private Callback? onChanged;

    protected override void OnEnable()
    {
        onChanged = Show;
        EventDispatcher.GetInstance().AddEventListener(EventStringEnum.OnSelfInfoChanged, onChanged);
        Show();
    }

    protected override void OnDisable()
    {
        if (onChanged is not null) EventDispatcher.GetInstance().RemoveEventListener(EventStringEnum.OnSelfInfoChanged, onChanged);
        onChanged = null;
    }

    public void Show()
    {
        if (!text.Exists()) return;
        var max = 3 * levels;
        text.text = LevelController.AllStar().ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);
    }
}
