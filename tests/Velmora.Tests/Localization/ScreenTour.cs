/*
 * Opens a named screen in a chosen language and gathers the texts it holds, then judges whether a
 * text could have come from a term table. Visit boots the world, steps it until the screen is
 * built, lets Open raise the dialogs or hints that screen needs, and has Collect read the world's
 * objects and the dialog templates. NotFromTable is the separate checking half: it takes a text
 * line by line and compares each line with patterns built from the table's values. Those patterns
 * are cached in a static dictionary shared by the test classes that use them.
 */
using System.Text.RegularExpressions;
using Velmora.Localization;
using Velmora.Play;
using Velmora.Platform;
using Velmora.Progress;
using Velmora.Scenes;
using Velmora.Tests.Scenes;

namespace Velmora.Tests.Localization;

/// <summary>
/// Builds each screen a player meets, in a language, and collects every text it holds: the
/// labels of the scene (shown or not), of its dialog templates and of each dialog shown.
/// </summary>
public abstract class ScreenTour : SceneFixture
{
    /// <summary>
    /// A name added here joins the test data by itself, but it also needs a case in Visit or Open:
    /// an unknown name boots level 1 and then throws in Open.
    /// </summary>
    public static readonly string[] Screens =
        ["loading", "home", "map", "level", "hints", "result-win", "result-fail", "pause", "replay", "dialogs"];

    public static TheoryData<string, GameLanguage> EveryScreenInEveryLanguage()
    {
        var data = new TheoryData<string, GameLanguage>();
        foreach (var screen in Screens)
        foreach (var language in Enum.GetValues<GameLanguage>())
            data.Add(screen, language);
        return data;
    }

    /// <summary>
    /// Where is the place and object name used in failure messages. Label is null when the text
    /// came from a TextRenderer, which has no Text component to hand back.
    /// </summary>
    public readonly record struct Shown(string Where, string Text, Text? Label);

    /// <summary>Opens the screen in the language and returns every text found along the way.</summary>
    protected List<Shown> Visit(string screen, GameLanguage language)
    {
        var found = new List<Shown>();
        // The language goes in as a start option, so the labels are built in it from the beginning
        // rather than switched later.
        var options = new AppOptions { Language = language };
        switch (screen)
        {
            case "loading":
                VelmoraApp.Boot(World, options);
                Step(1);
                break;
            case "home":
                options.StartScene = "home";
                VelmoraApp.Boot(World, options);
                Step(3);
                // The toast and the quit dialog are raised before the 30 steps, so both are on
                // screen when the texts are read.
                Toast.ShowMessage(SaveProblemNotice.MessageFor("/data"), 2);
                DialogController.instance!.ShowDialog(DialogType.QuitGame, DialogShow.REPLACE_CURRENT);
                Step(30);
                break;
            case "map":
                options.StartScene = "map";
                VelmoraApp.Boot(World, options);
                Step(3);
                break;
            case "dialogs":
                options.StartScene = "home";
                VelmoraApp.Boot(World, options);
                Step(3);
                Open(screen);
                break;
            default:
                // The level-based screens share this start: level 1 is built first because Open
                // needs its scene, and the 40 steps afterwards let what it opened appear. For
                // "level" Open adds nothing.
                options.Level = 1;
                VelmoraApp.Boot(World, options);
                Step(3);
                Open(screen);
                Step(40);
                break;
        }
        Collect(found, screen);
        return found;
    }

    private void Open(string screen)
    {
        switch (screen)
        {
            case "hints":
                // Level 1's hints wait for its guided first shot: made here at once.
                var guides = GuideController.instance.Exists() ? GuideController.instance : LevelDialogs.CreateGuides(World);
                foreach (var type in Enum.GetValues<Guide.Type>()) guides.Show(type);
                // The boss hint gets its message from the table after it is shown. The guide may
                // be absent, in which case nothing is set.
                guides.GetGuide(Guide.Type.BeatBoss2)?.SetMessage(Texts.Get(LevelDialogs.BOSS_MESSAGE));
                break;
            case "result-win":
                LevelDialogs.ShowResult(3, 12345, true);
                break;
            case "result-fail":
                LevelDialogs.ShowResult(0, 120, false);
                break;
            case "pause":
                LevelDialogs.ShowPause();
                break;
            case "replay":
                var go = new GameObject("Replay");
                // The object stays inactive until showConfirmDialog is set, so the button is
                // already configured when it wakes and the click leads to the confirm dialog.
                go.SetActive(false);
                go.AddComponent<ButtonReplay>().showConfirmDialog = true;
                go.SetActive(true);
                go.GetComponent<ButtonReplay>()!.OnClick();
                break;
            case "dialogs":
                // Every dialog the scene has a template for, one after another.
                var dialogs = DialogController.instance!;
                foreach (var type in Enum.GetValues<DialogType>())
                {
                    // The enum's number is the index into baseDialogs, so the array needs a slot
                    // for each DialogType; an empty slot means this scene has no such dialog.
                    if (dialogs.baseDialogs[(int)type] is null) continue;
                    dialogs.ShowDialog(type, DialogShow.REPLACE_CURRENT);
                    Step(30);
                    Collect(shownOnTheWay, type.ToString());
                }
                break;
            case "level":
                break;
            default:
                throw new ArgumentException($"No screen '{screen}'.", nameof(screen));
        }
    }

    private readonly List<Shown> shownOnTheWay = new();

    private void Collect(List<Shown> found, string where)
    {
        found.AddRange(shownOnTheWay);
        shownOnTheWay.Clear();
        foreach (var go in World.Objects) Add(found, go, where);
        // Templates are walked as whole trees from the controller, and their place is marked
        // "template" to tell them apart from dialogs that were really opened.
        if (DialogController.instance.Exists())
            foreach (var template in DialogController.instance.baseDialogs)
                if (template is not null) AddTree(found, template.gameObject, where + " template " + template.name);
    }

    private static void AddTree(List<Shown> found, GameObject go, string where)
    {
        Add(found, go, where);
        foreach (var child in go.transform.Children) AddTree(found, child.gameObject, where);
    }

    private static void Add(List<Shown> found, GameObject go, string where)
    {
        // A label with no Localize is taken even when hidden, since nothing would renew its text
        // on showing. One with Localize is taken only while active, because its hidden text may
        // still be in an earlier language.
        foreach (var c in go.Components)
        {
            // A hidden label that follows a term shows it afresh when it is enabled.
            if (c is Text t && !(go.GetComponent<Localize>() is not null && !go.activeInHierarchy))
                found.Add(new Shown($"{where}: {go.name}", t.text, t));
            else if (c is TextRenderer r) found.Add(new Shown($"{where}: {go.name}", r.text, null));
        }
    }

    // ---- what may be shown --------------------------------------------------------------------

    /// <summary>Texts that need no table: numbers and signs ("+50", "12/40", "x6"), and the two icon labels.</summary>
    private static readonly Regex NoWords = new(@"^(\s|\p{N}|\p{P}|\p{S}|x(?=\d))*$");
    /// <summary>
    /// Compared whole and in capitals after trimming, so "II" passes but "II left" does not.
    /// </summary>
    private static readonly HashSet<string> Icons = ["II", "X"];

    /// <summary>Null when every line of the text is a table's text (its values filled in or not), or needs no table.</summary>
    public static string? NotFromTable(string text, IReadOnlyDictionary<string, string> table)
    {
        // Table values are split into lines in the same way, so a label that joins several entries
        // with line breaks still passes. The first line that fits nothing is returned.
        foreach (var line in text.Split('\n'))
        {
            // An empty line passes too, as NoWords accepts zero characters. The "x" counts only
            // before a digit: "x6" passes, "xylophone" does not.
            if (NoWords.IsMatch(line) || Icons.Contains(line.Trim()) || line.StartsWith("FPS:", StringComparison.Ordinal)) continue;
            if (!Patterns(table).Any(p => p.IsMatch(line))) return line;
        }
        return null;
    }

    /// <summary>
    /// Keyed by the table object and not by a language name, so a newly loaded table gets patterns
    /// of its own.
    /// </summary>
    private static readonly Dictionary<IReadOnlyDictionary<string, string>, List<Regex>> patterns = new();

    private static List<Regex> Patterns(IReadOnlyDictionary<string, string> table)
    {
        // Tests in different classes may run at the same time and a Dictionary does not allow
        // concurrent writes. A finished list is not changed again, so callers read it outside the
        // lock.
        lock (patterns)
        {
            if (patterns.TryGetValue(table, out var list)) return list;
            list = [];
            // Each line becomes a whole-line pattern in which a slot matches one or more
            // characters: "You Got {0} !!!" accepts "You Got 12 !!!" and also the unfilled text.
            // Regex.Escape puts a backslash before "{" but not before "}", which is why the slot
            // pattern looks for exactly that form.
            foreach (var value in table.Values)
                foreach (var line in value.Split('\n'))
                    list.Add(new Regex("^" + Regex.Replace(Regex.Escape(line), @"\\\{\d+[^}]*}", ".+?") + "$"));
            patterns[table] = list;
            return list;
        }
    }
}
