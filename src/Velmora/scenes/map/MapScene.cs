/*
 * Builds the level map in code: a scroll view holding world grounds, stepping stones, level
 * buttons and world signs, with a header that stays put above it. Build is the entry point: it
 * counts the level files, derives the content height from that count and hands both to the
 * helpers. Medallions, stones, grounds and world signs take their places from NodeCentre, so they
 * stay aligned when the spacing changes. The helpers keep no state between calls; Build gathers
 * the parts the controller needs later. The canvas stays inactive until the controller's fields
 * are filled, and is then woken once.
 */
using System.Numerics;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Localization;

namespace Velmora.Scenes;

/// <summary>
/// The level map: a trail of stone medallions climbing through the jungle, level 1 at the
/// bottom, with the player's header along the top.
/// </summary>
public static class MapScene
{
    public const string SceneName = "Map";

    /// <summary>Layout of the trail, in canvas units.</summary>
    public const float NodeSize = 150;
    /// <summary>
    /// Vertical distance between neighbouring medallions. World grounds also use it as their
    /// overlap, so changing it changes how far they run into each other.
    /// </summary>
    public const float LevelSpacing = 210;
    /// <summary>
    /// Distance from the content's bottom edge up to the centre of level 1.
    /// </summary>
    public const float BottomMargin = 190;
    /// <summary>
    /// Distance from the last level's centre to the content's top edge. It has to hold the header
    /// band and the sign at the trail's end: the sign reaches down to y = 244, and the last
    /// medallion starts at 360 - 75 = 285.
    /// </summary>
    public const float TopMargin = 360;
    /// <summary>The solid band the header sits on; the trail scrolls under it.</summary>
    public const float HeaderHeight = 104;

    /// <summary>
    /// Used both as a label's first colour and as its colour in the active state, so the two match.
    /// </summary>
    public static readonly Color ActiveLabel = new(1f, 0.95f, 0.82f);
    public static readonly Color LockedLabel = new(0.62f, 0.64f, 0.6f);

    /// <summary>
    /// Fills the given world with the whole map. With no level files it still builds the header,
    /// dialogs and controller, and a message takes the place of the buttons.
    /// </summary>
    public static void Build(World world)
    {
        World.Current = world;
        // Keeps any IMapServices the world already has, so a test must set its own before calling
        // Build.
        MapServices.Register(world);
        SceneBuild.Camera();
        var levels = CountLevels(AppPaths.PackagedDataPath);
        if (levels == 0) Log.Warning($"No level files (levels/Level_1.json ...) in {AppPaths.PackagedDataPath}; the map has no levels to show.");

        // Built inactive, woken as a whole once every field is set, as scene data would be.
        var canvas = SceneBuild.Canvas("MapCanvas");
        var root = canvas.gameObject;
        root.SetActive(false);
        SceneBuild.Backdrop(root, SpriteNames.MapBackdrop, 0.85f);

        // Ten levels give 190 + 9 * 210 + 360 = 2440, which puts level 1 at y = 2250 and level 10
        // at y = 360. The Max keeps an empty map at 550 instead of taking one spacing off.
        var contentHeight = BottomMargin + Math.Max(0, levels - 1) * LevelSpacing + TopMargin;
        var scroll = UIFactory.CreateScrollView(root, "LevelScroll", contentHeight);
        var content = scroll.content!;
        // Grounds, trail, buttons and signs are created from back to front: the stones must lie
        // over the ground, and the medallions over the stones.
        BuildWorldGrounds(content.gameObject, levels, contentHeight);
        BuildTrail(content.gameObject, levels, contentHeight);
        var buttons = UIFactory.CreateRect(content.gameObject, "LevelButtons");
        buttons.gameObject.AddComponent<GotId>();
        var effect = HighlightTemplate();
        // The buttons are created in level order, so the children of LevelButtons run Level1,
        // Level2 and so on. The controller is given that parent rather than a list of buttons. The
        // same effect object goes to each button.
        for (var k = 0; k < levels; k++) BuildLevelButton(buttons.gameObject, k, NodeCentre(k, contentHeight), effect);
        BuildWorldSigns(content.gameObject, levels, contentHeight);
        if (levels == 0)
            SceneBuild.Label(content.gameObject, "NoLevels", "", 36, Palette.Cream, new Vector2(0.5f, 0.5f),
                new Vector2(600, 60)).Localize("MAP_NO_LEVELS");

        // Parented to the canvas root instead of the scroll content, so the header does not move
        // with the trail. It comes after the scroll view so that it covers the stones passing
        // under it.
        var header = BuildHeader(root, levels);
        Editor.MyLevels.AddToMap(root);
        Ads.AdsSetup.AddToMap(root);

        var dialogs = DialogLayer.Create();
        dialogs.leaderBoard = BackendClient.LeaderBoardTemplates.Build(dialogs.gameObject).gameObject;
        var holder = PersistentHolder.BuildTemplate();
        var controller = root.AddComponent<MapController>();
        controller.donotDestroyOnLoad = holder;
        controller.sceneName = SceneName;
        controller.music = Music.Type.Home;
        controller.levelButtons = buttons.transform;
        controller.content = content;
        controller.viewport = scroll.viewport;
        controller.selfNameTxt = header.name;
        controller.selfHeadImg = header.head;
        controller.selfCountryImg = header.flag;
        controller.luckBtn = header.luck;
        // Must come after the last field is assigned: waking the canvas starts its components, and
        // they would otherwise run with empty references.
        root.SetActive(true);
    }

    /// <summary>How many levels ship: Level_1.json, Level_2.json ... up to the first one missing.</summary>
    public static int CountLevels(string contentDir)
    {
        // n is the number of files found so far, and the loop tests for the next one. With levels
        // 1, 2 and 4 present it stops at 2, so a gap hides the levels after it. A missing folder
        // gives 0, because File.Exists returns false instead of throwing.
        var n = 0;
        while (File.Exists(Path.Combine(contentDir, "levels", "Level_" + (n + 1) + ".json"))) n++;
        return n;
    }

    /// <summary>Centre of level k + 1's medallion: x from the content's middle, y down from its top.</summary>
    public static Vector2 NodeCentre(int k, float contentHeight)
    {
        // A zig-zag that never repeats exactly, so the climb looks walked rather than ruled.
        var side = k % 2 == 0 ? -1 : 1;
        // The sine varies the offset from 80 to 160 units, so a medallion never reaches the middle
        // line and the sides strictly alternate. Level 1 (k = 0) lands at about -142.6 and level 2
        // at about 149.8.
        var x = side * (120 + 40 * MathF.Sin(k * 1.7f + 0.6f));
        return new Vector2(x, contentHeight - BottomMargin - k * LevelSpacing);
    }

    // ---- the worlds ----------------------------------------------------------------------------

    /// <summary>Where the trail passes from level <paramref name="k"/> to level k + 1 (0-based): halfway between their medallions.</summary>
    private static float Between(int k, float contentHeight) => (NodeCentre(k, contentHeight).Y + NodeCentre(k + 1, contentHeight).Y) / 2;

    /// <summary>The stretch of the trail that world <paramref name="w"/> (0-based) covers: from its first level's side to its last's.</summary>
    public static (float from, float to) WorldSpan(int w, int levels, float contentHeight)
    {
        // Index of the world's first level. The last one below is cut off at the final level that
        // exists, so a partly filled world ends where the levels do.
        var first = w * Play.MapWorlds.LEVELS_PER_WORLD;
        var last = Math.Min(levels, first + Play.MapWorlds.LEVELS_PER_WORLD) - 1;
        // y grows downwards and the climb goes up, so from is the larger value. The first world
        // starts at the content's bottom edge. A later one starts at the midpoint where the world
        // before it ends, which leaves no gap between them.
        var from = first == 0 ? contentHeight : Between(first - 1, contentHeight);
        // The world holding the final level runs on to the content's top edge, behind the sign at
        // the trail's end.
        var to = last >= levels - 1 ? 0 : Between(last, contentHeight);
        return (from, to);
    }

    /// <summary>Each later world lays its own ground (water, sand, basalt) over the jungle under its levels.</summary>
    private static void BuildWorldGrounds(GameObject content, int levels, float contentHeight)
    {
        var grounds = UIFactory.CreateRect(content, "WorldGrounds");
        // Starts at 1 because the first world shows the plain backdrop. The two conditions stop at
        // the first world without a level and at the end of the world table, whichever comes
        // first.
        for (var w = 1; w * Play.MapWorlds.LEVELS_PER_WORLD < levels && w < Play.MapWorlds.All.Length; w++)
        {
            var (from, to) = WorldSpan(w, levels, contentHeight);
            // Overlap the neighbours a little: the band fades out at both ends.
            var height = MathF.Abs(from - to) + LevelSpacing;
            // w counts from 0, while the object names and band sprites count from 1.
            var img = UIFactory.CreateImage(grounds.gameObject, "World" + (w + 1), SpriteNames.MapWorldBand(w + 1));
            img.raycastTarget = false;
            // The band is centred on its span, so the extra LevelSpacing in its height reaches 105
            // units past each end.
            Centre(img.rectTransform, new Vector2(0, (from + to) / 2), new Vector2(1500, height));
        }
    }

    /// <summary>A carved sign where each world begins, with its number and name.</summary>
    private static void BuildWorldSigns(GameObject content, int levels, float contentHeight)
    {
        var signs = UIFactory.CreateRect(content, "WorldSigns");
        for (var w = 0; w * Play.MapWorlds.LEVELS_PER_WORLD < levels && w < Play.MapWorlds.All.Length; w++)
        {
            var world = Play.MapWorlds.All[w];
            var first = w * Play.MapWorlds.LEVELS_PER_WORLD;
            // Beside the world's first medallion, on the side the trail does not take.
            var node = NodeCentre(first, contentHeight);
            // A later world's sign sits on the border with the world before it, at the height
            // where the grounds change. The first world has no such border, so its sign goes just
            // below level 1's centre.
            var y = first == 0 ? node.Y + 20 : Between(first - 1, contentHeight);
            // Medallions stay within 160 units of the middle, so the sign at 330 on the other
            // side, 180 units wide each way, clears the medallion's column.
            var x = node.X < 0 ? 330 : -330;
            var plate = UIFactory.CreateImage(signs.gameObject, "World" + world.number, SpriteNames.Panel);
            plate.raycastTarget = false;
            plate.color = world.medallionTint;
            Centre(plate.rectTransform, new Vector2(x, y), new Vector2(360, 104));
            SceneBuild.Label(plate.gameObject, "Number", "", 24, Palette.Gold, new Vector2(0.5f, 1),
                new Vector2(320, 36), new Vector2(0, -16)).Localize("MAP_WORLD", world.number);
            SceneBuild.Label(plate.gameObject, "Name", "", 32, Palette.Cream, new Vector2(0.5f, 0),
                new Vector2(340, 44), new Vector2(0, 14)).Localize(world.name);
        }
    }

    // ---- the trail -----------------------------------------------------------------------------

    private static void BuildTrail(GameObject content, int levels, float contentHeight)
    {
        // Lays stones along one curve per pair of neighbouring points. The list holds levels + 2
        // points, so segment 0 leads up to level 1 and the last segment leads from the final level
        // to the sign. With no levels a single segment joins the start to the sign.
        var trail = UIFactory.CreateRect(content, "Trail");
        var points = new List<Vector2>();
        // From below the first level, through every level, up to the sign at the top.
        points.Add(new Vector2(NodeCentre(0, contentHeight).X - 60, contentHeight + 40));
        for (var k = 0; k < levels; k++) points.Add(NodeCentre(k, contentHeight));
        // Below the header band even with the trail scrolled to its top.
        var sign = new Vector2(0, HeaderHeight + 84);
        points.Add(sign);

        var stone = 0;
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var d = b - a;
            // A vector at right angles to the segment, 0.18 of its length, with its sign flipped
            // on every other segment. As it moves only the control point, the curve itself strays
            // by half of that, 0.09 of the length, at its middle.
            var bend = new Vector2(-d.Y, d.X) * 0.18f * (i % 2 == 0 ? 1 : -1);
            var control = (a + b) / 2 + bend;
            // The factor 1.05 allows for the curve being longer than the straight line; it is an
            // estimate, so the stones are only roughly 34 units apart.
            var length = d.Length() * 1.05f;
            var count = (int)(length / 34);
            // Both end points are left out. From level 1 to level 2 the straight distance is about
            // 360, which gives 378 / 34 = 11 parts and stones tried at s = 1 to 10. A count of 0
            // or 1 skips the loop, so t never divides by zero.
            for (var s = 1; s < count; s++)
            {
                var t = s / (float)count;
                // A quadratic Bézier curve: it starts at a, ends at b and is pulled towards
                // control.
                var p = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * control + t * t * b;
                // Leave room round the medallions and the sign.
                var nearNode = (i > 0 && Vector2.Distance(p, a) < NodeSize * 0.62f)
                    || (i + 1 < points.Count - 1 && Vector2.Distance(p, b) < NodeSize * 0.62f)
                    || (i + 1 == points.Count - 1 && Vector2.Distance(p, b) < 80);
                // Skips before stone is increased, so the names and the hash inputs run on without
                // gaps. The clear radius is 150 * 0.62 = 93 units round a medallion and 80 round
                // the sign; the start point below level 1 needs none.
                if (nearNode) continue;
                // Sizes run from 30 to 38, and the jitter moves a stone by at most 3 units on each
                // axis. The different salts keep size, x and y from following one another.
                var size = 30 + 8 * Hash(stone, 1);
                var jitter = new Vector2(Hash(stone, 2) - 0.5f, Hash(stone, 3) - 0.5f) * 6;
                var img = UIFactory.CreateImage(trail.gameObject, "Step" + stone, SpriteNames.MapStep);
                img.raycastTarget = false;
                // Steps past the last level lead on to what is not carved yet.
                var ahead = i + 1 == points.Count - 1 && levels > 0;
                img.color = ahead ? new Color(0.8f, 0.8f, 0.8f, 0.55f) : Color.White;
                Centre(img.rectTransform, p + jitter, new Vector2(size * 1.35f, size));
                stone++;
            }
        }

        var plate = UIFactory.CreateImage(trail.gameObject, "ComingSoon", SpriteNames.Panel);
        plate.raycastTarget = false;
        plate.color = new Color(0.9f, 0.88f, 0.84f);
        Centre(plate.rectTransform, sign, new Vector2(440, 112));
        SceneBuild.Label(plate.gameObject, "Text", "", 26, Palette.Cream, new Vector2(0.5f, 0.5f),
            new Vector2(400, 60)).Localize("MAP_MORE_LEVELS");
    }

    /// <summary>
    /// Turns a stone's number and a salt into a repeatable value from 0 to 1, both ends included.
    /// It depends on nothing else, so a stone looks the same on each visit, which a random
    /// generator without a fixed seed would not give.
    /// </summary>
    private static float Hash(int i, int salt)
    {
        // The products are meant to wrap: i * 374761393 already leaves the int range at i = 6. The
        // block keeps this working in a build that checks for overflow, where the sum or the cast
        // of a negative value to uint would throw.
        unchecked
        {
            var h = (uint)(i * 374761393 + salt * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            // Keeps the low 16 bits, 0 to 65535, and scales them.
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
    }

    /// <summary>Places an element by its centre, measured from the top-centre of its parent.</summary>
    private static void Centre(RectTransform rt, Vector2 centre, Vector2 size)
    {
        // Both anchors share one point, so sizeDelta is the element's full size and does not
        // depend on the parent's. The pivot in the middle makes anchoredPosition the centre.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = centre;
    }

    // ---- level buttons -------------------------------------------------------------------------

    private static GameObject HighlightTemplate()
    {
        // Built once per map and handed to the buttons as their shared starEffect. It stretches
        // over whatever parent it is put in, so the parent decides its size; each button offers
        // its own Halo rect as the slot.
        var effect = GameObject.CreateTemplate("StarEffect");
        effect.AddComponent<RectTransform>().Stretch();
        var img = effect.AddComponent<Image>();
        img.sprite = SpriteNames.MapHalo;
        img.color = Color.White.WithAlpha(0.6f);
        img.raycastTarget = false;
        var anim = effect.AddComponent<Animator>();
        anim.AddState(new AnimatorState
        {
            name = Animator.IdleState, length = 1.3f, loop = true, pingPong = true, next = null,
            scaleFrom = 0.9f, scaleTo = 1.08f, alphaFrom = 0.7f, alphaTo = 1f, ease = Ease.InOutQuad,
        });
        return effect;
    }

    /// <summary>
    /// Builds one level's button from a 0-based index; names and the world lookup use k + 1. The
    /// visible parts are made first, then CButton and LevelButton are given references to them, so
    /// a renamed child does not break that wiring.
    /// </summary>
    private static void BuildLevelButton(GameObject parent, int k, Vector2 centre, GameObject effect)
    {
        var rect = UIFactory.CreateRect(parent, "Level" + (k + 1));
        Centre(rect, centre, new Vector2(NodeSize, NodeSize));
        var go = rect.gameObject;

        var halo = UIFactory.CreateRect(go, "Halo");
        // Negative insets push the slot 58 units past the medallion on each side, to 266 across.
        // It is created before the medallion so that the glow lies behind it.
        halo.Stretch(-58, -58, -58, -58);

        var medallion = UIFactory.CreateImage(go, "Medallion", SpriteNames.MapNode);
        medallion.color = Play.MapWorlds.OfLevel(k + 1).medallionTint;
        var lockIcon = UIFactory.CreateImage(go, "Lock", SpriteNames.MapLock);
        // The icon overlaps the medallion and would otherwise take the presses meant for the
        // button.
        lockIcon.raycastTarget = false;
        lockIcon.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(58, 66), new Vector2(0, 14));

        var label = UIFactory.CreateText(go, "Label", "", 56, ActiveLabel);
        label.rectTransform.Stretch(0, 0, 0, 8);
        label.shadowColor = Palette.DeepShadow;
        label.shadowOffset = new Vector2(3, 3);

        var stars = UIFactory.CreateRect(go, "Stars");
        stars.Place(new Vector2(0.5f, 1), new Vector2(180, 60), new Vector2(0, 34));
        var lit = new GameObject[3];
        for (var i = 0; i < 3; i++)
        {
            // An arc under the medallion, the middle star raised and larger.
            var x = (i - 1) * 52f;
            var y = i == 1 ? 4f : -6f;
            var size = i == 1 ? 60f : 50f;
            var slot = UIFactory.CreateImage(stars.gameObject, "Slot" + (i + 1), SpriteNames.StarEmpty);
            slot.raycastTarget = false;
            slot.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), new Vector2(x, y));
            // The lit star is a child of its empty slot, so switching the star off leaves the
            // empty outline in view.
            var star = UIFactory.CreateImage(slot.gameObject, "Star", SpriteNames.Star);
            star.raycastTarget = false;
            lit[i] = star.gameObject;
        }

        var button = go.AddComponent<Button>();
        button.targetGraphic = medallion;
        // The locked sprite already looks worn and dark; no extra grey veil over it.
        button.disabledColor = Color.White;
        var look = go.AddComponent<CButton>();
        look.button = button;
        look.label = label;
        look.activeTextColor = ActiveLabel;
        look.inactiveTextColor = LockedLabel;
        // The medallion keeps its world tint in both states, as only the sprite is swapped here.
        look.images.Add(new CButton.ImageSprites { image = medallion, activeSprite = SpriteNames.MapNode, inactiveSprite = SpriteNames.MapNodeLocked });

        var lb = go.AddComponent<LevelButton>();
        lb.stars = stars.gameObject;
        lb.star1 = lit[0];
        lb.star2 = lit[1];
        lb.star3 = lit[2];
        lb.starEffect = effect;
        lb.lockIcon = lockIcon.gameObject;
        lb.effectSlot = halo.transform;
        var shake = go.AddComponent<Animator>();
        shake.AddState(new AnimatorState { name = LevelButton.SHAKE_STATE, length = 0.4f, shake = 7f, ease = Ease.OutQuad });
        // The trigger has the same name as the state, so the one constant serves for both.
        shake.AddTrigger(LevelButton.SHAKE_STATE);
        lb.shake = shake;
        Replay.BestRunBadge.Build(go, lb);
    }

    // ---- header ------------------------------------------------------------------------------

    private readonly record struct Header(Text name, Image head, Image flag, Button luck);

    /// <summary>
    /// Builds the fixed bar and the corner buttons, and returns the parts the controller fills or
    /// uses. The controller does not exist yet at this point, so nothing here may use it directly.
    /// </summary>
    private static Header BuildHeader(GameObject root, int levels)
    {
        var band = UIFactory.CreateImage(root, "HeaderBand", SpriteNames.HeaderBand);
        // The band is 14 units taller than HeaderHeight, so its lower edge is at 118.
        band.rectTransform.Place(Vector2.Zero, new Vector2(Camera.ReferenceSize.X, HeaderHeight + 14));
        // Solid: a press on it is not a drag of the trail below.
        band.raycastTarget = true;

        var home = UIFactory.CreateButton(root, "HomeButton", SpriteNames.Button, "", 28, Palette.Label).Localize("MAP_HOME");
        home.rectTransform.Place(new Vector2(0, 0), new Vector2(140, 62), new Vector2(24, 22));
        home.GetComponentInChildren<Text>()!.shadowColor = Palette.Shadow;
        var back = home.gameObject.AddComponent<ButtonGotoScene>();
        back.sceneIndex = SceneLoader.HOME;
        back.useScreenFader = true;
        back.useKeyCode = true;
        back.keyCode = Key.Escape;

        // The player's plate: avatar, flag and name; a click opens the profile.
        var plate = UIFactory.CreateImage(root, "SelfInfo", SpriteNames.Toast);
        plate.rectTransform.Place(new Vector2(0, 0), new Vector2(290, 66), new Vector2(182, 20));
        var plateButton = plate.gameObject.AddComponent<Button>();
        var head = UIFactory.CreateImage(plate.gameObject, "Head", SpriteNames.Avatar);
        head.raycastTarget = false;
        head.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(58, 58), new Vector2(4, 0));
        var flag = UIFactory.CreateImage(head.gameObject, "Flag", SpriteNames.White);
        flag.raycastTarget = false;
        flag.rectTransform.Place(new Vector2(1, 1), new Vector2(30, 20), new Vector2(6, 2));
        // Off at first because its sprite is plain white and would show as a blank patch; the
        // controller receives this image as selfCountryImg.
        flag.enabled = false;
        var name = UIFactory.CreateText(plate.gameObject, "Name", "", 26, Palette.Cream, TextAlign.Left).Localize("MAP_DEFAULT_NAME");
        name.rectTransform.Stretch(74, 0, 12, 0);
        name.shadowColor = Palette.Shadow;

        var coins = Counter(root, "Coins", SpriteNames.CoinIcon, new Vector2(-24, 20));
        coins.gameObject.AddComponent<CoinLabel>().text = coins;
        // Counter returns the number's Text, and its parent is the capsule. Putting the button on
        // the parent makes the icon and the whole plate clickable, not just the digits.
        var coinButton = coins.transform.parent!.gameObject.AddComponent<Button>();
        // The coin capsule covers 24 to 204 units from the right edge, so an offset of 224 leaves
        // a gap of 20. A wider capsule in Counter needs a new offset here.
        var stars = Counter(root, "Stars", SpriteNames.Star, new Vector2(-224, 20));
        var total = stars.gameObject.AddComponent<StarTotalLabel>();
        total.text = stars;
        total.levels = levels;

        var luck = UIFactory.CreateButton(root, "LuckButton", SpriteNames.LuckyWheel, "", 24);
        luck.rectTransform.Place(new Vector2(1, 1), new Vector2(124, 124), new Vector2(-30, -58));
        var luckLabel = SceneBuild.Label(luck.gameObject, "Caption", "", 24, Palette.Gold, new Vector2(0.5f, 1),
            new Vector2(200, 34), new Vector2(0, 36)).Localize("MAP_LUCKY_DRAW");
        luckLabel.shadowOffset = new Vector2(2, 2);
        SceneBuild.Breathe(luck.gameObject, 0.035f, 1.4f);

        var leaders = UIFactory.CreateButton(root, "LeaderBoardButton", SpriteNames.Button, "", 26, Palette.Label).Localize("HOME_LEADERBOARD");
        leaders.rectTransform.Place(new Vector2(0, 1), new Vector2(210, 58), new Vector2(24, -22));
        leaders.GetComponentInChildren<Text>()!.shadowColor = Palette.Shadow;

        // The map controller is made last; these reach it through its instance.
        EventTriggerListener.OnClickAddListener(leaders, () => { if (MapController.instance.Exists()) MapController.instance.ShowLeaderBoard(); }, false);
        EventTriggerListener.OnClickAddListener(plateButton, () => { if (MapController.instance.Exists()) MapController.instance.ShowSelfPro(); }, false);
        EventTriggerListener.OnClickAddListener(coinButton, () => { if (MapController.instance.Exists()) MapController.instance.OpenShop(); }, true);
        return new Header(name, head, flag, luck);
    }

    /// <summary>A capsule at the top-right with an icon and a number.</summary>
    private static Text Counter(GameObject root, string name, string icon, Vector2 position)
    {
        var plate = UIFactory.CreateImage(root, name, SpriteNames.Toast);
        plate.rectTransform.Place(new Vector2(1, 0), new Vector2(180, 60), position);
        var img = UIFactory.CreateImage(plate.gameObject, "Icon", icon);
        img.raycastTarget = false;
        img.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(46, 46), new Vector2(8, 0));
        var text = UIFactory.CreateText(plate.gameObject, "Value", "", 28, Palette.Cream, TextAlign.Center);
        // The left inset of 58 clears the icon, which ends at 8 + 46 = 54.
        text.rectTransform.Stretch(58, 0, 10, 0);
        text.shadowColor = Palette.Shadow;
        return text;
    }
}
