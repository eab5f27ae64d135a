using System.Globalization;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>The frame-rate counter in the top-left corner; F1 switches it on and off.</summary>
public class ShowFps : Component
{
    public float UpdateInterval = 0.1f;
    public bool Show;
    public Text? text;

    private double lastInterval;
    private int frames;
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
            frames++;
            var now = world.RealTimeExact;
            if (now > lastInterval + UpdateInterval)
            {
                fps = (float)(frames / (now - lastInterval));
                frames = 0;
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
        frames = 0;
    }
}
