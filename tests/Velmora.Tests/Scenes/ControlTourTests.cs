/*
 * Finds controls that ignore a click by comparing text snapshots of the game with and without it.
 * For each entry in Screens, one Tour lists the paths of the clickable controls; then, for each
 * path, one Tour only hovers over it and another clicks it, both over the same number of frames. A
 * Tour's steps return the Tour itself, so a route reads as a chain. Tours set process-wide
 * statics, so each is disposed before the next is built. Controls pass between tours as path
 * strings, which PathOf writes and Find resolves in the new world.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Velmora.Ads;
using Velmora.BackendClient;
using Velmora.Localization;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Play;
using Velmora.Progress;
using Velmora.Scenes;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Scenes;

/// <summary>
/// Every control of every screen, clicked: each screen is reached the way the game reaches it
/// (its scene builders, its dialog templates copied by the dialog controller, its own buttons),
/// every visible, enabled control on it is found, and each is clicked through the event system on
/// a fresh copy of the screen. The click must change something the player or the game can see:
/// what is on screen, a preference, a scene load, an address handed to the opener, a quit request,
/// a title event. The same screen stepped as long without the click is the comparison.
/// </summary>
public sealed class ControlTourTests
{
    /// <summary>
    /// The same fixed step serves both tours of a pair, so equal frame counts mean equal game time
    /// and their snapshots can be compared.
    /// </summary>
    private const float Dt = 1 / 60f;
    // Long enough for a dialog to close, a fade to reach its scene and a toast to appear.
    private const int EffectFrames = 50;

    /// <summary>Controls that rightly do nothing when clicked on the screen named, and why.</summary>
    private static readonly Dictionary<string, string> AllowedStill = new()
    {
        ["home/shop DialogCanvas/Dialogs/ShopDialog/Panel/Tab0"] = "the tab already shown",
        ["home/shop-rubies DialogCanvas/Dialogs/ShopDialog/Panel/Tab1"] = "the tab already shown",
        ["level/shop DialogCanvas/Dialogs/ShopDialog/Panel/Tab0"] = "the tab already shown",
        ["home/leaderboard DialogCanvas/LeaderBoard/Panel/GloabalKillShotBtn"] = "the board already shown, with no server to fetch it again from",
        ["home/rating-low RatingCanvas/UIRatingPopup/Card/2"] = "the star already chosen",
        ["home/rating-high RatingCanvas/UIRatingPopup/Card/5"] = "the star already chosen",
    };

    /// <summary>
    /// Name is also the first half of the keys in AllowedStill, so renaming a screen means changing
    /// its keys there too.
    /// </summary>
    private sealed record Screen(string Name, Action<Tour> Arrive);

    /// <summary>
    /// Each route runs once to list the controls and twice more per control found, 21 times for a
    /// screen with ten. It must therefore lead to the same screen every time from a fresh game, and
    /// must end with that screen ready to be clicked.
    /// </summary>
    private static readonly Screen[] Screens =
    [
        new("home", t => t.Home()),
        new("home/quit", t => t.Home().ClickNamed("QuitButton").Settle()),
        new("home/shop", t => t.Home().ClickNamed("ShopButton").Settle()),
        new("home/shop-rubies", t => t.Home().ClickNamed("ShopButton").Settle().ClickNamed("Tab1")),
        new("home/store", t => t.Home().ClickNamed("ShopButton").Settle().ClickNamed("Tab1").ClickNamed("Pack0", "Buy").Settle()),
        new("home/profile", t => t.Home().ClickNamed("ProfileButton").Settle()),
        new("home/profile-heads", t => t.Home().ClickNamed("ProfileButton").Settle().ClickNamed("Button_ChangeSelfHead").Settle()),
        new("home/leaderboard", t => t.Home().ClickNamed("LeaderBoardButton").Settle()),
        new("home/rating", t => t.Home().ClickNamed("RateUs").Settle()),
        new("home/rating-low", t => t.Home().ClickNamed("RateUs").Settle().ClickNamed("UIRatingPopup", "2")),
        new("home/rating-high", t => t.Home().ClickNamed("RateUs").Settle().ClickNamed("UIRatingPopup", "5")),
        new("home/featured", t => t.Home().Do(() => AdsSetup.CheckHighRecommendation(true)).Settle()),
        // The promotion list as the server sends it: the quit question then shows one of our games.
        new("home/promote-quit", t => t.Home().Do(() => PromoteController.instance!.OnListArrived(File.ReadAllBytes(
            Path.Combine(AppPaths.PackagedDataPath, "backend", "files", "promote", "v1", PromoteController.ListFile)))).Run(1f).ClickNamed("QuitButton").Settle()
            .Do(() => Assert.IsType<PromoteQuitDialog>(DialogController.instance!.current))),
        new("home/ok", t => t.Home().Do(() => DialogController.instance!.ShowDialog(DialogType.Ok, DialogShow.REPLACE_CURRENT)).Settle()),
        new("home/yesno", t => t.Home().Do(() => DialogController.instance!.ShowDialog(DialogType.YesNo, DialogShow.REPLACE_CURRENT)).Settle()),
        new("map/luckydraw", t => t.Map()),
        new("map/luckydraw-treasure", t => t.Map().ClickNamed("Button_LittleSpent").Settle()),
        new("map", t => t.Map().CloseLuckyDraw()),
        new("map/rate", t => t.Map().CloseLuckyDraw().Do(() => DialogShortcuts.ShowReplacing(DialogType.Rate)).Settle()),
        new("map/share", t => t.Map().CloseLuckyDraw().ClickNamed("ShareButton").Run(1f)),
        new("map/interstitial", t => t.Map().CloseLuckyDraw().Run(2.5f).Do(() => AdIronSourcesManager.instance!.ShowInterstitial(null)).Run(3.5f)),
        new("map/rewarded", t => t.Map().CloseLuckyDraw().Run(2.5f).Do(() => AdIronSourcesManager.instance!.ShowRewardVedio(null)).Settle()),
        new("level", t => t.Level()),
        new("level/pause", t => t.Level().Do(() => LevelDialogs.ShowPause()).Settle()),
        new("level/won", t => t.Level().Do(() => LevelDialogs.ShowResult(3, 1200, true)).Run(3f)),
        new("level/failed", t => t.Level().Do(() => LevelDialogs.ShowResult(0, 300, false)).Run(3f)),
        new("level/shop", t => t.Level().Do(() => Tarrow.Utils.SetBoosterNumber(FooterBooster.PAINT, 0)).ClickNamed("Booster3").Settle()),
    ];

    /// <summary>
    /// Each name must be a member of GameLanguage, because the Tour constructor parses it and
    /// Enum.Parse throws on an unknown one.
    /// </summary>
    public static TheoryData<string> Languages => new() { "English", "ChineseSimplified", "ChineseTraditional", "Japanese", "Portuguese" };

    [Theory]
    [Trait("Category", "Slow")]
    [MemberData(nameof(Languages))]
    public void EveryControlOfEveryScreenDoesSomething(string language)
    {
        // Findings are gathered over all screens and asserted once at the end, so one run names
        // every silent control and unreached screen of the language.
        var still = new List<string>();
        var unreachable = new List<string>();
        var clicked = 0;
        foreach (var screen in Screens)
        {
            List<string> paths;
            // This tour has to be gone before the pairs below are built: its Dispose resets the
            // statics that the next tour would be using.
            using (var look = new Tour(language))
            {
                try
                {
                    screen.Arrive(look);
                }
                catch (Exception e) when (e is InvalidOperationException or Xunit.Sdk.XunitException)
                {
                    // A failed assertion or lookup on the way counts as a screen not reached, and
                    // the rest still run. Other exceptions end the test. The using block disposes
                    // the tour on this continue as well.
                    unreachable.Add($"{screen.Name} ({e.Message})");
                    continue;
                }
                paths = look.Controls();
            }
            // A screen with nothing to click would otherwise pass without having been tested.
            if (paths.Count == 0) unreachable.Add(screen.Name + " (no control to click)");
            foreach (var path in paths)
            {
                string before;
                using (var t = new Tour(language))
                {
                    screen.Arrive(t);
                    // The extra frame matches the one ClickHovered steps while the button is down:
                    // 1 + 51 frames here, 1 + 1 + 50 there. The pointer rests on the control in
                    // both tours, so a mere hover effect cancels out.
                    t.Hover(path).Frames(EffectFrames + 1);
                    before = t.Snapshot();
                }
                using (var t = new Tour(language))
                {
                    screen.Arrive(t);
                    t.Hover(path).ClickHovered().Frames(EffectFrames);
                    clicked++;
                    var name = screen.Name + " " + path;
                    // Equal text means that the click changed nothing Snapshot records. The key is
                    // the screen name, a space and the full path, including any "#index" PathOf
                    // added.
                    if (t.Snapshot() == before && !AllowedStill.ContainsKey(name)) still.Add(name);
                }
            }
        }
        Assert.True(still.Count == 0 && unreachable.Count == 0,
            $"{still.Count} of {clicked} controls did nothing when clicked ({language}):\n" + string.Join("\n", still)
            + "\nscreens not reached the way the game reaches them:\n" + string.Join("\n", unreachable));
    }

    /// <summary>One fresh game: its own profile, store and world, the language chosen, nothing online.</summary>
    private sealed class Tour : IDisposable
    {
        private readonly TempFolder folder = new();
        private readonly World world;
        /// <summary>
        /// Log of effects that may leave no trace on screen: scene loads, opened addresses and
        /// title events. Snapshot prints it first.
        /// </summary>
        private readonly List<string> happened = new();
        private Vector2 hovered;

        public Tour(string language)
        {
            // Clears what an earlier test left behind before the settings below are made.
            GameStatics.Reset();
            Prefs.Current = PlayerPrefsStore.OpenProfile(folder.Path);
            AppPaths.PackagedDataPath = Path.Combine(AppContext.BaseDirectory, "content");
            PlayFabManager.loginAtStart = false;
            LanguageChoice.Override = Enum.Parse<GameLanguage>(language);
            Purchaser.createService = () => new Velmora.Platform.Purchasing.TestStore(folder.Path, PurchaseCatalogue.Listing)
            {
                confirm = StoreConfirmDialog.Ask,
            };
            // The address is only logged and no browser starts; the caller gets true, as after a
            // launch that worked.
            UrlOpener.Launcher = url =>
            {
                happened.Add("opened " + url);
                return true;
            };
            world = World.CreateCurrent();
            // Added before any Boot, so the first scene is logged as well. That does no harm, as
            // both tours of a pair log it alike.
            SceneLoader.AddLoadedListener(world, scene => happened.Add("scene " + scene));
        }

        public void Dispose()
        {
            // The folder goes last because the profile and the test store were opened in it.
            GameStatics.Reset();
            folder.Dispose();
        }

        public Tour Home()
        {
            LoadingScene.StartupObject();
            SceneLoader.Boot(world, new AppOptions(), SceneLoader.HOME);
            // Attached after Boot, so events raised during the Boot call itself are not logged.
            FooterBooster.customEvent = e => happened.Add("event " + e);
            return Settle();
        }

        public Tour Map()
        {
            LoadingScene.StartupObject();
            SceneLoader.Boot(world, new AppOptions(), SceneLoader.MAP);
            return Settle();
        }

        public Tour CloseLuckyDraw()
        {
            // Closes the lucky draw only if it is the dialog on screen; otherwise this is just a
            // wait of one second, so the call works on either kind of map visit.
            if (DialogController.instance!.current is LuckyDraw.LuckDrawPlane) ClickNamed("Button_Quit");
            return Run(1f);
        }

        public Tour Level()
        {
            LoadingScene.StartupObject();
            // Stored before Boot, so that the scene starts on level 1.
            LevelController.SetCurrentLevel(1);
            SceneLoader.Boot(world, new AppOptions(), SceneLoader.LEVEL);
            FooterBooster.customEvent = e => happened.Add("event " + e);
            return Run(2f);
        }

        public Tour Do(Action act)
        {
            act();
            return this;
        }

        public Tour Run(float seconds)
        {
            world.Run(seconds, Dt);
            return this;
        }

        public Tour Frames(int frames)
        {
            for (var i = 0; i < frames; i++) world.Step(Dt);
            return this;
        }

        /// <summary>Past a new dialog's opening moment and its show animation.</summary>
        public Tour Settle() => Run(0.5f);

        /// <summary>Clicks the active control named by the last name, under an object of each name before it.</summary>
        public Tour ClickNamed(params string[] names)
        {
            // The last name is the target and the ones before it are ancestors, outermost first:
            // ("Pack0", "Buy") takes the first active Buy somewhere below a Pack0. The first match
            // wins, so where names repeat, an ancestor has to tell them apart.
            var go = world.Objects.FirstOrDefault(o => o.Exists() && o.activeInHierarchy && o.name == names[^1] && Under(o, names[..^1]));
            Assert.True(go.Exists(), "no " + string.Join("/", names));
            // ClickHovered only sets the release; the two frames after it let the game process it.
            return Hover(Centre(go!)).ClickHovered().Frames(2);
        }

        private static bool Under(GameObject go, string[] ancestors)
        {
            // Climbs from the target's parent and looks for the innermost name first, hence the
            // Reverse. Levels in between may be skipped: "2" under "UIRatingPopup" matches
            // although Card lies between them.
            var t = go.transform.parent;
            foreach (var name in ancestors.Reverse())
            {
                while (t is not null && t.gameObject.name != name) t = t.parent;
                if (t is null) return false;
                // Moves past the matched object, so one object cannot stand for two names.
                t = t.parent;
            }
            return true;
        }

        private static Vector2 Centre(GameObject go) => go.GetComponent<RectTransform>()!.GetScreenRect().center;

        /// <summary>
        /// The path comes from an earlier tour, so a control that is missing here means the route
        /// did not lead to the same screen; the exception then ends the test.
        /// </summary>
        public Tour Hover(string path) => Hover(Centre(Find(path) ?? throw new InvalidOperationException("no " + path)));

        private Tour Hover(Vector2 at)
        {
            hovered = at;
            // The pointer is in place for a whole frame before any button goes down.
            world.Input.PointerRaw = at;
            return Frames(1);
        }

        public Tour ClickHovered()
        {
            // The press gets a frame of its own. The release is set but not stepped, so a caller
            // must step at least one more frame to complete the click.
            world.Input.SetButton(0, true);
            Frames(1);
            world.Input.SetButton(0, false);
            return this;
        }

        /// <summary>Paths of the controls a click can reach: shown, enabled, and the first thing hit at their centre.</summary>
        public List<string> Controls()
        {
            var es = EventSystem.Of(world)!;
            var found = new List<string>();
            world.ForEachComponent<Selectable>(s =>
            {
                // Objects flagged as effect are left out here and in Snapshot alike.
                if (!s.isActiveAndEnabled || !s.IsInteractable() || s.gameObject.effect) return;
                var centre = s.rectTransform.GetScreenRect().center;
                // A centre outside the reference screen cannot be clicked; one exactly on the edge
                // still counts.
                if (centre.X < 0 || centre.Y < 0 || centre.X > ReferenceScreen.Size.X || centre.Y > ReferenceScreen.Size.Y) return;
                var hit = es.RaycastAt(centre);
                // The hit may be a child, such as the label on a button, so the search climbs from
                // it to the control. If something else covers the centre, the climb never meets
                // the control and it is left out.
                for (var t = hit?.transform; t is not null; t = t.parent)
                    if (t.gameObject == s.gameObject)
                    {
                        found.Add(PathOf(s.gameObject));
                        return;
                    }
            });
            // An object with two Selectables would be listed twice, and so would two root objects
            // of the same name, since roots get no index.
            return found.Distinct().ToList();
        }

        // A sibling's index follows its name when the name is not unique among its siblings.
        private static string PathOf(GameObject go)
        {
            var parts = new List<string>();
            for (var t = go.transform; t is not null; t = t.parent)
            {
                var name = t.gameObject.name;
                // The index counts all siblings, not just those sharing the name: with children A,
                // Star, Star the last becomes "Star#2". A root has no parent and keeps its plain
                // name.
                var siblings = t.parent?.Children.Select(c => c.gameObject).ToList();
                if (siblings is not null && siblings.Count(c => c.name == name) > 1)
                    name += "#" + siblings.IndexOf(t.gameObject).ToString(CultureInfo.InvariantCulture);
                parts.Add(name);
            }
            // Names were collected from the object upwards, and paths read from the root down.
            parts.Reverse();
            return string.Join("/", parts);
        }

        private GameObject? Find(string path)
        {
            // Several roots may share a name, so each active one is tried until the rest of the
            // path is found below it.
            foreach (var go in world.Objects)
                if (go.Exists() && go.transform.parent is null && go.activeInHierarchy && PathOf(go) == path.Split('/')[0])
                {
                    var hit = Walk(go, path.Split('/'), 1);
                    if (hit is not null) return hit;
                }
            return null;
        }

        private static GameObject? Walk(GameObject go, string[] parts, int i)
        {
            // Every part has been matched, so this object is the target.
            if (i == parts.Length) return go;
            // Compares the end of the child's full path, so an index suffix must match too, and
            // the leading slash keeps "Tab1" from matching "OldTab1". A child that matches but
            // leads nowhere is dropped and the next sibling tried.
            foreach (var child in go.transform.Children)
                if (PathOf(child.gameObject).EndsWith("/" + parts[i], StringComparison.Ordinal) && Walk(child.gameObject, parts, i + 1) is { } hit)
                    return hit;
            return null;
        }

        /// <summary>What a player or the game could tell apart: the screen's objects and their looks, the dialogs, the profile, and what reached the outside.</summary>
        public string Snapshot()
        {
            var b = new StringBuilder();
            foreach (var line in happened) b.AppendLine(line);
            b.AppendLine("quit " + Application.quitRequested);
            var dialogs = DialogController.instance;
            b.AppendLine("dialog " + (dialogs.Exists() && dialogs.current.Exists() ? dialogs.current.name : "-"));
            foreach (var go in world.Objects)
            {
                // Inactive objects produce no line, so showing or hiding something changes the
                // text, while a change only in objects flagged as effect does not.
                if (!go.Exists() || go.effect || !go.activeInHierarchy) continue;
                b.Append(PathOf(go));
                // A disabled Text or Image adds nothing, so switching one on or off counts as a
                // change. Components of other kinds are not recorded.
                foreach (var c in go.Components)
                    switch (c)
                    {
                        case Text { enabled: true } text:
                            b.Append(" text=").Append(text.text);
                            break;
                        case Image { enabled: true } image:
                            b.Append(" sprite=").Append(image.sprite);
                            break;
                        case Toggle toggle:
                            b.Append(" on=").Append(toggle.isOn);
                            break;
                        case InputField field:
                            b.Append(" focused=").Append(field.isFocused);
                            break;
                    }
                b.AppendLine();
            }
            var store = Prefs.Current;
            // Sorted, so the text does not depend on the order in which the store lists its keys.
            // The integer reading is handed over as the default for the string one.
            foreach (var key in store.Keys.Order(StringComparer.Ordinal))
                b.Append(key).Append('=').Append(store.GetString(key, store.GetInt(key).ToString(CultureInfo.InvariantCulture))).AppendLine();
            return b.ToString();
        }
    }
}
