using System.Numerics;
using Velmora.Platform;

namespace Velmora.Play;

/// <summary>
/// The star bar: the fill grows with the score towards <see cref="maxProgress"/>, and each
/// target fraction that the fill reaches lights its star for good.
/// </summary>
public class CProgress : Component
{
    /// <summary>Fill fractions at which the stars are reached, ascending; one per star.</summary>
    public float[] targetsPercent = { 0.3f, 0.6f, 0.9f };
    public float maxProgress = 1000;
    /// <summary>The lit star of each target, shown once reached.</summary>
    public GameObject?[] stars = Array.Empty<GameObject?>();
    public bool[] reachTargets = Array.Empty<bool>();
    /// <summary>The fill rectangle; its width follows the progress.</summary>
    public RectTransform? rectransform;
    public float maxWidth = 400;
    private float current;

    public float Current
    {
        get => current;
        set
        {
            current = value;
            Redraw();
        }
    }

    // The bar starts from whatever the score counter holds (nothing, at the start of a level),
    // so the two never disagree.
    protected override void Start() => Redraw();

    private void Redraw()
    {
        if (maxProgress == 0) return;
        // Targets may be set after the bar was made; the ones already reached stay reached.
        if (reachTargets.Length != targetsPercent.Length) Array.Resize(ref reachTargets, targetsPercent.Length);
        var f = Math.Clamp(current / maxProgress, 0, 1);
        if (rectransform.Exists()) rectransform.sizeDelta = new Vector2(f * maxWidth, rectransform.sizeDelta.Y);
        for (var i = 0; i < targetsPercent.Length; i++)
        {
            if (reachTargets[i] || targetsPercent[i] > f) continue;
            reachTargets[i] = true;
            if (i < stars.Length && stars[i].Exists()) stars[i]!.SetActive(true);
        }
    }

    /// <summary>The number of targets reached: the level's stars.</summary>
    public int GetReachedTarget()
    {
        var n = 0;
        foreach (var reached in reachTargets)
            if (reached) n++;
        return n;
    }
}

/// <summary>
/// Where the level HUD's star bar puts its three stars. With the level files' <c>score</c> they are
/// tuned together by the balance report: the first star falls to matches before the end-of-path
/// sweep in a typical win, the third asks for clearly better play.
/// </summary>
public static class StarTargets
{
    public static readonly float[] Fractions = { 0.1f, 0.5f, 0.9f };
}
