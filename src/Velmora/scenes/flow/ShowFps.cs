using System.Globalization;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// The frame-rate counter in the top-left corner; F1 switches it on and off. It counts pictures
/// drawn, not the world's fixed steps: a slow machine that draws 30 frames and steps 60 times a
/// second shows 30.
/// </summary>
public class ShowFps : Component
{
    public float UpdateInterval = 0.1f;
    public bool Show;
    public Text? text;

    private double lastInterval;
    private long drawnAtLast, drawnAtLastStep;
    private float fps;

    public float Fps => fps;

    protected override void OnEnable() => Restart();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F1))
        {
            Show = !Show;
            // A fresh sample, or the first rate after a long pause would be far too low.
            if (Show) Restart();
        }
        if (Show)
        {
            var now = world.RealTimeExact;
            // Samples are taken just after a picture, so each spans whole frames.
            var drewSince = world.DrawnFrames != drawnAtLastStep;
            drawnAtLastStep = world.DrawnFrames;
            if (drewSince && now > lastInterval + UpdateInterval)
            {
                fps = (float)((world.DrawnFrames - drawnAtLast) / (now - lastInterval));
                drawnAtLast = world.DrawnFrames;
                lastInterval = now;
            }
        }
        if (text.Exists())
        {
            text.enabled = Show;
            if (Show) text.text = "FPS:" + fps.ToString("f2", CultureInfo.InvariantCulture);
        }
    }

    private void Restart()
    {
        lastInterval = gameObject.world?.RealTimeExact ?? 0;
        drawnAtLast = gameObject.world?.DrawnFrames ?? 0;
    }
}
