/*
 * Builds the play screen's overlay in code and hands back the components that gameplay goes on
 * driving. Build makes one canvas, has a private builder add each piece under its root, and
 * returns score, progress bar and banner in a Parts. The star bar has to exist before the score,
 * because the score component keeps a reference to it. The coin plate's measures are static fields
 * shared by BuildCoins and CoinCounterWorld, so the drawn plate and the play-field point that
 * LevelTemplates uses as the coin target agree.
 */
using System.Numerics;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Localization;

namespace Velmora.Play;

/// <summary>
/// The level's screen overlay: the score top-left, the star bar top-centre, the level number and
/// the pause button top-right, the compliment banner in the middle, and the booster footer, each
/// in its rectangle of <see cref="HudLayout"/>. Only the buttons take the pointer.
/// </summary>
public static class LevelHud
{
    /// <summary>
    /// Star positions and the fill's full width are both computed from this, so a star at fraction
    /// f stands where the fill ends at that same fraction.
    /// </summary>
    public const float BAR_WIDTH = 440;
    public const float BAR_HEIGHT = 34;
    /// <summary>
    /// Larger than BAR_HEIGHT: a star centred on the bar stands out by (40 - 34) / 2 = 3 above and
    /// below it.
    /// </summary>
    public const float STAR_SIZE = 40;


    public sealed class Parts
    {
        public required ScoreNumber score;
        public required CProgress progress;
        public required Compliment compliment;
    }

    /// <summary>
    /// The level number is passed to Localize as the argument of the HUD_LEVEL text, which is why
    /// the label is created with an empty string.
    /// </summary>
    public static Parts Build(int level)
    {
        var canvas = UIFactory.CreateCanvas("HUD", 5);
        var root = canvas.gameObject;
        var progress = BuildBar(root);
        var number = UIFactory.CreateText(root, "LevelNumber", "", 30, Palette.Gold, TextAlign.Right).Localize("HUD_LEVEL", level);
        number.rectTransform.Place(Vector2.Zero, HudLayout.LevelNumber.size, HudLayout.LevelNumber.position);
        number.shadowColor = Palette.DeepShadow;
        number.raycastTarget = false;
        LevelDialogs.CreatePauseButton(root);
        FooterBooster.BuildFooter(root);
        BuildCoins(root);
        return new Parts { score = BuildScore(root, progress), progress = progress, compliment = BuildBanner(root) };
    }

    /// <summary>The coin counter's plate: top right, left of the level number and clear of the star bar.</summary>
    private static readonly Vector2 CoinPlateSize = new(150, 52);
    /// <summary>
    /// Measured from the left edge of the reference screen, 3 short of the level number. Static
    /// fields are initialised in the order they are written, so this and CoinPlateSize must stay
    /// above CoinCounterWorld, which would otherwise be computed from zeros.
    /// </summary>
    private static readonly float CoinPlateRight = HudLayout.LevelNumber.x - 3;

    // The play camera shows 10 units from top to bottom, centred on the origin.
    private const float PixelsPerUnit = ReferenceScreen.Height / 10f;

    /// <summary>Where the coin counter sits on the play field, for the coin item's flight.</summary>
    public static readonly Vector3 CoinCounterWorld = new(
        (CoinPlateRight - CoinPlateSize.X / 2 - ReferenceScreen.Width / 2f) / PixelsPerUnit,
        (ReferenceScreen.Height / 2f - 20 - CoinPlateSize.Y / 2) / PixelsPerUnit, 0);

    /// <summary>
    /// The plate hangs from the right edge, so its x is CoinPlateRight minus the screen width, a
    /// negative offset. The top margin of 20 is written again in CoinCounterWorld; change both
    /// together, or coins will fly to a point beside the plate.
    /// </summary>
    private static void BuildCoins(GameObject root)
    {
        var plate = UIFactory.CreateImage(root, "Coins", SpriteNames.Toast);
        plate.raycastTarget = false;
        plate.rectTransform.Place(new Vector2(1, 0), CoinPlateSize, new Vector2(CoinPlateRight - ReferenceScreen.Width, 20));
        var icon = UIFactory.CreateImage(plate.gameObject, "Icon", SpriteNames.CoinIcon);
        icon.raycastTarget = false;
        icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(42, 42), new Vector2(6, 0));
        var text = UIFactory.CreateText(plate.gameObject, "Value", "", 26, Palette.Cream);
        // The left inset of 50 clears the icon, which starts at 6 and is 42 wide and so ends at
        // 48.
        text.rectTransform.Stretch(50, 0, 8, 0);
        text.shadowColor = Palette.Shadow;
        text.gameObject.AddComponent<Scenes.CoinLabel>().text = text;
    }

    /// <summary>
    /// The returned component holds both the label and the bar, so the caller needs no wiring of
    /// its own between score and stars.
    /// </summary>
    private static ScoreNumber BuildScore(GameObject root, CProgress progress)
    {
        var text = UIFactory.CreateText(root, "Score", "0", 40, Palette.Gold, TextAlign.Left);
        text.rectTransform.Place(Vector2.Zero, HudLayout.Score.size, HudLayout.Score.position);
        text.raycastTarget = false;
        text.shadowColor = Palette.DeepShadow;
        var score = text.gameObject.AddComponent<ScoreNumber>();
        score.label = text;
        score.progress = progress;
        return score;
    }

    private static CProgress BuildBar(GameObject root)
    {
        var frame = UIFactory.CreateImage(root, "Progress", SpriteNames.BarFrame);
        frame.raycastTarget = false;
        // Centred in its kept rectangle, which leaves room for the star targets standing out of it.
        frame.rectTransform.Place(Vector2.Zero, new Vector2(BAR_WIDTH, BAR_HEIGHT),
            HudLayout.Progress.center - new Vector2(BAR_WIDTH, BAR_HEIGHT) / 2);

        var fill = UIFactory.CreateImage(frame.gameObject, "Fill", SpriteNames.BarFill);
        fill.raycastTarget = false;
        var fr = fill.rectTransform;
        // Anchored to the frame's left edge over its full height, with the pivot on that edge too:
        // changing the width alone makes the fill grow to the right. A size of zero is an empty
        // bar, and zero in y means exactly the frame's height.
        fr.anchorMin = new Vector2(0, 0);
        fr.anchorMax = new Vector2(0, 1);
        fr.pivot = new Vector2(0, 0.5f);
        fr.anchoredPosition = Vector2.Zero;
        fr.sizeDelta = new Vector2(0, 0);

        var bar = frame.gameObject.AddComponent<CProgress>();
        bar.rectransform = fr;
        bar.maxWidth = BAR_WIDTH;
        // A copy, so that a change to this bar's targets cannot reach the shared StarTargets
        // table.
        bar.targetsPercent = (float[])StarTargets.Fractions.Clone();
        // Runs parallel to targetsPercent: stars[i] is the lit star for target i, and the loop
        // below fills every slot.
        bar.stars = new GameObject?[bar.targetsPercent.Length];
        for (var i = 0; i < bar.targetsPercent.Length; i++)
        {
            // Place takes the star's left edge, so half its size is taken off to centre it on the
            // target. A fraction of 0.5 gives 0.5 * 440 - 20 = 200, and the star covers 200 to 240
            // around the bar's middle at 220.
            var empty = UIFactory.CreateImage(frame.gameObject, "Target" + (i + 1), SpriteNames.StarEmpty);
            empty.raycastTarget = false;
            empty.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(STAR_SIZE, STAR_SIZE),
                new Vector2(bar.targetsPercent[i] * BAR_WIDTH - STAR_SIZE / 2, 0));
            // The lit star is a child of the empty one and starts inactive, so activating the
            // object kept in stars[i] covers the empty picture without any further placing.
            var lit = UIFactory.CreateImage(empty.gameObject, "Star", SpriteNames.Star);
            lit.raycastTarget = false;
            lit.gameObject.SetActive(false);
            bar.stars[i] = lit.gameObject;
        }
        return bar;
    }

    /// <summary>
    /// Glow and animator sit on the banner object and the text is its child, so one animation is
    /// meant to carry both. The y offset of -110 lifts the banner above the screen's centre.
    /// </summary>
    private static Compliment BuildBanner(GameObject root)
    {
        var banner = UIFactory.CreateRect(root, "Compliment");
        banner.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 200), new Vector2(0, -110));
        var glow = banner.gameObject.AddComponent<Image>();
        glow.sprite = SpriteNames.Glow;
        glow.color = new Color(1f, 0.7f, 0.25f, 0.6f);
        glow.raycastTarget = false;
        var text = UIFactory.CreateText(banner.gameObject, "Picture", "", 84, Palette.Gold);
        text.shadowColor = Palette.DeepShadow;
        text.shadowOffset = new Vector2(4, 5);
        text.outlineColor = new Color(0.32f, 0.13f, 0.03f);
        text.outlineWidth = 4;

        var anim = banner.gameObject.AddComponent<Animator>();
        // Hidden while idle; "show" pops it in, holds it a moment and fades it out.
        anim.AddState(new AnimatorState { name = Animator.IdleState, loop = true, next = null, alphaFrom = 0, alphaTo = 0 });
        // Each state starts at the scale where the one before it ended (1, then 1.06), so the
        // banner does not jump between them. The whole show takes 0.25 + 0.6 + 0.35 = 1.2 seconds.
        anim.AddState(new AnimatorState
        {
            name = Compliment.SHOW_TRIGGER, length = 0.25f, next = "Hold",
            scaleFrom = 0.3f, scaleTo = 1f, alphaFrom = 0, alphaTo = 1, ease = Ease.OutBack,
        });
        anim.AddState(new AnimatorState { name = "Hold", length = 0.6f, next = "Fade", scaleFrom = 1f, scaleTo = 1.06f });
        anim.AddState(new AnimatorState
        {
            name = "Fade", length = 0.35f, scaleFrom = 1.06f, scaleTo = 1.2f, alphaFrom = 1, alphaTo = 0, ease = Ease.InQuad,
        });
        // The trigger has the same name as the state it starts; both come from SHOW_TRIGGER, so
        // renaming the constant keeps them together.
        anim.AddTrigger(Compliment.SHOW_TRIGGER);
        // Starts in the idle state, whose alpha is 0, so the glow is not seen before the first
        // compliment.
        anim.Play(Animator.IdleState);

        var compliment = banner.gameObject.AddComponent<Compliment>();
        compliment.anim = anim;
        compliment.sRenderer = text;
        return compliment;
    }
}
