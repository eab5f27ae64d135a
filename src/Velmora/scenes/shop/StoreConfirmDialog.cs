using Velmora.Platform;
using Velmora.Platform.Purchasing;

namespace Velmora.Scenes;

/// <summary>
/// The desktop test store's question before every purchase, named as the stand-in it is:
/// Buy goes ahead (nothing is charged), Cancel, the back key or closing declines.
/// </summary>
public class StoreConfirmDialog : YesNoDialog
{
    public Text? productName;
    public Text? price;

    private Action<bool>? answer;

    /// <summary>The test store's confirmation: this dialog over whatever is open; declined when the scene has no dialogs.</summary>
    public static void Ask(Product product, Action<bool> answer)
    {
        var controller = DialogController.instance;
        if (!DialogShortcuts.IsBuilt(DialogType.StoreConfirm) || controller!.GetDialog(DialogType.StoreConfirm) is not StoreConfirmDialog dialog)
        {
            Log.Warning("No store confirmation in this scene; the purchase is declined.");
            answer(false);
            return;
        }
        dialog.Prepare(product, answer);
        controller.ShowDialog(dialog, DialogShow.OVER_CURRENT, true);
    }

    public void Prepare(Product product, Action<bool> onAnswer)
    {
        answer = onAnswer;
        if (productName.Exists()) productName.text = product.title;
        if (price.Exists()) price.text = product.price.Length > 0 ? product.price + "  (not charged)" : "";
        onYesClick = () => Answer(true);
        onNoClick = () => Answer(false);
        onDialogClosed += _ => Answer(false);
    }

    private void Answer(bool buy)
    {
        var a = answer;
        answer = null;
        a?.Invoke(buy);
    }
}
