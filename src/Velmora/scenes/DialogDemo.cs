/*
 * Builds a demonstration scene chosen by the DialogDemoVariant option. Build hands ad and economy
 * variants to their own demos and returns; otherwise it makes a camera and a still background,
 * then opens the level dialogs that the variant names or, with no variant, a pair of overlapping
 * dialogs and two toasts. MovePanel and BuildBackground only arrange what is seen, and nothing
 * here keeps state between calls.
 */
using System.Numerics;
using Velmora.Common;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>A showcase of the dialog framework: an OK dialog, a yes/no dialog over it and a toast.</summary>
public static class DialogDemo
{
    public static readonly string[] Variants = ["result", "failed", "pause", "hints", .. Ads.AdsDemo.Variants, .. EconomyDemo.Variants];

    public static void Build(World world, AppOptions options)
    {
        // The ad and economy demos are tried before anything is built, so neither of them gets the
        // camera or background made below.
        if (options.DialogDemoVariant is { } ads && Ads.AdsDemo.Variants.Contains(ads))
        {
            Ads.AdsDemo.Build(world, ads);
            return;
        }
        if (EconomyDemo.Handles(options.DialogDemoVariant))
        {
            EconomyDemo.Build(world, options.DialogDemoVariant!);
            return;
        }
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        BuildBackground(cam);
        if (options.DialogDemoVariant is { } variant)
        {
            BuildLevelVariant(world, variant);
            return;
        }

        // This also creates the toast strip, so it comes before the toast messages.
        var dialogs = DialogLayer.Create();
        var ok = dialogs.ShowOkDialog("Temple Gate",
            "The stone doors open for those who match three. Clear every chain before it reaches the hole.",
            null, DialogShow.REPLACE_CURRENT);
        MovePanel(ok, new Vector2(-200, -100));
        // OVER_CURRENT leaves the OK dialog visible and pushes the question above it on the stack;
        // closing the question shows the OK dialog again.
        var question = dialogs.ShowYesNoDialog("Use a booster?", "Spend 120 coins on a rain of bombs?",
            null, null, DialogShow.OVER_CURRENT);
        MovePanel(question, new Vector2(190, 10));

        Toast.ShowMessage("A hidden chamber opened!", 3);
        Toast.ShowMessage("+50 coins", 2);
    }

    private static void BuildLevelVariant(World world, string variant)
    {
        var hud = UIFactory.CreateCanvas("HudCanvas", 10);
        Play.LevelDialogs.CreatePauseButton(hud.gameObject);
        switch (variant)
        {
            case "result":
                Play.LevelDialogs.ShowResult(2, 7800, true);
                break;
            case "failed":
                Play.LevelDialogs.ShowResult(0, 2340, false);
                break;
            case "pause":
                Play.LevelDialogs.ShowPause();
                break;
            case "hints":
                var guides = Play.LevelDialogs.CreateGuides(world);
                guides.Show(Play.Guide.Type.SwitchBalls);
                guides.Show(Play.Guide.Type.TipSkipBall);
                break;
            default:
                throw new ArgumentException($"There is no dialog demo '{variant}'.", nameof(variant));
        }
    }

    // Side by side rather than exactly on top of each other, so both show in one picture.
    private static void MovePanel(Dialog dialog, Vector2 offset)
    {
        // Moves the Panel child and not the dialog's root, so the backdrop stays full screen. A
        // dialog without such a child is left as it is.
        if (dialog.transform.Find("Panel")?.gameObject.GetComponent<RectTransform>() is var rt && rt.Exists()) rt.anchoredPosition = offset;
    }

    /// <summary>A glimpse of a level: the jungle backdrop, a carved groove and a chain of marbles on it.</summary>
    private static void BuildBackground(Camera cam)
    {
        var backdrop = new GameObject("Backdrop").AddComponent<SpriteRenderer>();
        backdrop.sprite = SpriteNames.Backdrop;
        backdrop.size = new Vector2(cam.HalfWidth * 2, cam.orthographicSize * 2);
        backdrop.transform.position = new Vector3(0, 0, 10);

        var points = new List<Vector3>();
        for (var i = 0; i <= 64; i++)
        {
            // The 65 points run from x = -9.5 to 9.5 in steps of 19/64, about 0.3; the sine keeps
            // y between -3.7 and -1.1.
            var x = -9.5f + i * 19f / 64;
            points.Add(new Vector3(x, -2.4f + 1.3f * MathF.Sin(x * 0.55f + 0.6f), 5));
        }
        var groove = new GameObject("Groove").AddComponent<LineRenderer>();
        groove.points = points;
        groove.width = 0.7f;
        groove.style = SpriteNames.GrooveStyle;
        groove.color = Color.White;
        groove.z = 5;

        for (var i = 0; i < 28; i++)
        {
            // Takes every second point from index 2 on; the last marble, i = 27, uses index 56,
            // within the list's last index of 64.
            var p = points[2 + i * 2];
            var marble = new GameObject("Marble" + i).AddComponent<SpriteRenderer>();
            // Integer division gives 0, 2, 4, 7, 9, 11 and so on; the remainder then keeps the
            // colour index below NUM_COLOURS.
            marble.sprite = SpriteNames.Marble(i * 7 / 3 % Play.LevelTemplates.NUM_COLOURS);
            marble.size = new Vector2(Play.LevelTemplates.MARBLE_SIZE, Play.LevelTemplates.MARBLE_SIZE);
            marble.transform.position = p with { Z = 1 };
        }
    }
}
