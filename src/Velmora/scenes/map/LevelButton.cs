using System.Globalization;
using System.Numerics;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Progress;

namespace Velmora.Scenes;

/// <summary>One level's medallion on the map: locked, open with its best stars, or the newest open one.</summary>
public class LevelButton : Component, IPointerClickHandler
{
    public const string SHAKE_STATE = "Shake";
    public const float LOCKED_MESSAGE_TIME = 1.6f;

    /// <summary>Container of the three star pictures.</summary>
    public GameObject? stars;
    public GameObject? star1, star2, star3;
    /// <summary>Highlight made on the newest open level.</summary>
    public GameObject? starEffect;
    public int level;
    public Text? levelText;
    /// <summary>Position among the level buttons, from 0; given by <see cref="GotId"/>.</summary>
    public int id;
    /// <summary>Shown on a locked level.</summary>
    public GameObject? lockIcon;
    /// <summary>Where the highlight is attached (drawn behind the medallion); the button itself when not set.</summary>
    public Transform? effectSlot;
    /// <summary>Shakes the medallion when a locked level is clicked.</summary>
    public Animator? shake;

    /// <summary>The highlight made at start, if this is the newest open level.</summary>
    public GameObject? effect { get; private set; }

    protected override void Awake()
    {
        if (GetComponent<Button>() is var button && button.Exists()) button.onClick.AddListener(OnClick);
    }

    protected override void Start()
    {
        level = id + 1;
        levelText = GetComponentInChildren<Text>();
        if (levelText.Exists()) levelText.text = level.ToString(CultureInfo.InvariantCulture);

        var unlocked = LevelController.GetUnlockLevel();
        // Scripted runs click the medallion where it is, whatever the map's layout and scroll.
        var rt = GetComponent<RectTransform>();
        if (PlayLog.Enabled && rt.Exists())
        {
            var c = rt.GetScreenRect().center;
            PlayLog.Write($"Medallion {level.ToString(CultureInfo.InvariantCulture)} at ({c.X.ToString("0", CultureInfo.InvariantCulture)}, {c.Y.ToString("0", CultureInfo.InvariantCulture)}).");
        }
        var look = GetComponent<CButton>();
        if (lockIcon.Exists()) lockIcon.SetActive(level > unlocked);
        if (level > unlocked)
        {
            if (look.Exists()) look.SetActiveSprite(false);
            if (stars.Exists()) stars.SetActive(false);
        }
        else if (level < unlocked)
        {
            if (look.Exists()) look.SetActiveSprite(true);
            if (stars.Exists()) stars.SetActive(true);
            var lit = LevelController.GetNumStar(level, 1) switch
            {
                3 => 3,
                2 => 2,
                1 => 1,
                _ => 0,
            };
            if (star1.Exists()) star1.SetActive(lit >= 1);
            if (star2.Exists()) star2.SetActive(lit >= 2);
            if (star3.Exists()) star3.SetActive(lit >= 3);
        }
        else
        {
            if (look.Exists()) look.SetActiveSprite(true);
            if (stars.Exists()) stars.SetActive(false);
            if (starEffect.Exists())
                effect = GameObject.Instantiate(starEffect, transform.position + new Vector3(0, 0, -1), Quaternion.Identity,
                    effectSlot ?? transform);
        }
    }

    /// <summary>Why a locked level cannot be played, as the player reads it.</summary>
    public static string LockedMessage(int level) =>
        $"Level {level} is locked: finish level {(level - 1).ToString(CultureInfo.InvariantCulture)} first";

    // The button itself takes no click while locked; the medallion still answers one.
    public void OnPointerClick(PointerEventData e)
    {
        if (level <= LevelController.GetUnlockLevel()) return;
        if (shake.Exists()) shake.SetTrigger(SHAKE_STATE);
        if (Toast.instance.Exists()) Toast.ShowMessage(LockedMessage(level), LOCKED_MESSAGE_TIME);
    }

    /// <summary>Opens this level: it becomes the current level and the level scene loads through the fader.</summary>
    public void OnClick()
    {
        LevelController.SetCurrentLevel(level);
        CUtils.LoadScene(SceneLoader.LEVEL, true);
    }
}

/// <summary>Numbers the level buttons among its direct children, in order, from 0; other children take no number.</summary>
public class GotId : Component
{
    protected override void Awake()
    {
        var next = 0;
        foreach (var child in transform.Children)
            if (child.gameObject.GetComponent<LevelButton>() is var button && button.Exists()) button.id = next++;
    }
}

/// <summary>A two-state button look: each image has an active and an inactive sprite, the label a colour for each.</summary>
public class CButton : Component
{
    public sealed class ImageSprites
    {
        public Image? image;
        public string activeSprite = "";
        public string inactiveSprite = "";
    }

    public List<ImageSprites> images = new();
    public Color activeTextColor = Color.White;
    public Color inactiveTextColor = new(0.6f, 0.6f, 0.6f);
    public Button? button;
    public Text? label;

    public bool isActive { get; private set; } = true;

    public void SetActiveSprite(bool isActive)
    {
        this.isActive = isActive;
        if (button.Exists()) button.interactable = isActive;
        if (label.Exists()) label.color = isActive ? activeTextColor : inactiveTextColor;
        foreach (var entry in images)
            if (entry.image.Exists()) entry.image.sprite = isActive ? entry.activeSprite : entry.inactiveSprite;
    }
}
