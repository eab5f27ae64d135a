using System.Numerics;
using System.Text.Json.Serialization;
using Velmora.Chain;
using Velmora.Platform;

namespace Velmora.Play;

/// <summary>One level: chain speed, paths, colour generator, items, waves, cannon, look, score and bosses.</summary>
public sealed class Attacks
{
    public float speed = 0.5f;
    public int numPaths = 1;
    public int maxSameBalls = 4;
    public int sameBallCoef = 200;
    public ItemConfig itemConfig = new();
    public List<Attack> attacks = new();
    public BallShooter.Type shooterType = BallShooter.Type.Rotate;
    public Vector3? cannonPosition;
    /// <summary>Name of the backdrop; empty for none.</summary>
    public string quad = "";
    /// <summary>Name of the path geometry (a node list file under content/paths).</summary>
    public string paths = "";
    public int score = 2000;
    public bool boss1;
    public Vector3 boss1_Position;
    public float boss1_FireInterval = 8;
    public Sphere.Type boss1_ballType = Sphere.Type.Hidden;
    public bool boss2;
    public Vector3[]? boss2_Positions;
    public float boss2_FireSpeed = 4;
    public float boss2_FireInterval = 8;
    public float boss2_EffectTime = 5;
    public int boss2_HeartStrength = 4;
    public Sphere.Type boss2_ballType = Sphere.Type.Sphere1;
    public bool boss3;
    public Vector3 boss3_Position;
    public float boss3_Rotation;
    public float boss3_FireSpeed = 4;
    public float boss3_FireInterval = 8;

    /// <summary>The backdrop template named by <see cref="quad"/>, resolved when the level is loaded.</summary>
    [JsonIgnore] public GameObject? quadTemplate;

    /// <summary>The path template named by <see cref="paths"/>, resolved when the level is loaded.</summary>
    [JsonIgnore] public GameObject? pathsTemplate;
}

/// <summary>One wave: either the listed marbles of <see cref="listBalls"/>, or a random run.</summary>
public sealed class Attack
{
    public string? listBalls = "";
    public int ballFrom;
    public int ballTo;
    public float delay;
    public int numHidden;
    public int numBlack;
}

/// <summary>When random pick-up items may drop.</summary>
public sealed class ItemConfig
{
    public int maxItems = 5;
    public float randomCoef = 30;
    public int minExplodeBalls = 4;
    public float gapTime = 11;
}
