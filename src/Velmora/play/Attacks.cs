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
    /// <summary>The level opens with the guided first shot until a player has made it once.</summary>
    public bool guidedFirstShot;
    /// <summary>The chains' pace during the guided first shot, as a share of the level's speed.</summary>
    public float guidedShotSlow = 0.5f;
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

    /// <summary>Flower creatures of the scene: each releases a flower that turns the cannon's ball into a bomb.</summary>
    public List<FlowerCreature> hoaBooters = new();
    /// <summary>Decorations gliding between two or three points.</summary>
    public List<MovingPlacement> movingPlatforms = new();
    /// <summary>Creatures walking between two or three points, turning to face the way they go.</summary>
    public List<MovingPlacement> movingEmes = new();
    /// <summary>Pairs of elephants walking left across the scene, each jumping back to its start at its end.</summary>
    public List<ElephantPlacement> elephantMoves = new();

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

/// <summary>Which flower a flower creature releases.</summary>
public enum FlowerKind
{
    /// <summary>Flies to <see cref="FlowerCreature.target"/>; a shot touching it there passes on.</summary>
    Flying,
    /// <summary>Drifts by <see cref="FlowerCreature.velocity"/> down to <see cref="FlowerCreature.dixuong"/>; there it spends the shot that touches it.</summary>
    Physics,
}

/// <summary>Where a flower creature stands and how its flowers go.</summary>
public sealed class FlowerCreature
{
    public Vector3 position;
    /// <summary>Seconds between two releases.</summary>
    public float delayBeforeFiring = 12;
    public FlowerKind flower = FlowerKind.Physics;
    /// <summary>Where a flying flower goes (world point).</summary>
    public Vector3 target;
    /// <summary>Units per second of a flying flower.</summary>
    public float speed = 2;
    /// <summary>The height at which a physics flower stops.</summary>
    public float dixuong;
    /// <summary>A physics flower's drift, units per second (its depth is the body's own).</summary>
    public Vector3 velocity = new(0, -1, 0);
    /// <summary>The creature faces left instead of right.</summary>
    public bool mirror;
}

/// <summary>A decoration that moves between points: <see cref="pos1"/> → <see cref="pos2"/> (→ <see cref="pos3"/>) and round again.</summary>
public sealed class MovingPlacement
{
    /// <summary>Its picture: a name from the decoration looks.</summary>
    public string look = "";
    /// <summary>Where it stands at the start; omitted, on the point before <see cref="startPos"/> in its round.</summary>
    public Vector3? position;
    public Vector3 pos1, pos2, pos3;
    /// <summary>The point it heads for first: 1, 2 or 3.</summary>
    public int startPos = 2;
    /// <summary>Units per second.</summary>
    public float speed = 1;
    /// <summary>Two-point mode: only <see cref="pos1"/> and <see cref="pos2"/>.</summary>
    public bool haidiem;
    /// <summary>A walking creature also faces back on its way from pos2 to pos3.</summary>
    public bool Flix_Pos2;
}

/// <summary>Two elephants walking left; each jumps back to entry 0 of its list when it nears entry 1.</summary>
public sealed class ElephantPlacement
{
    /// <summary>Units per frame, in each elephant's own axes.</summary>
    public float speed = 0.1f;
    public Vector3[]? moveList1;
    public Vector3[]? moveList2;
    /// <summary>Where each elephant stands at the start.</summary>
    public Vector3 Elephant1, Elephant2;
    /// <summary>Drawn size; the second elephant is drawn at 0.8 of it.</summary>
    public float size = 1.6f;
}

/// <summary>When random pick-up items may drop.</summary>
public sealed class ItemConfig
{
    public int maxItems = 5;
    public float randomCoef = 30;
    public int minExplodeBalls = 4;
    public float gapTime = 11;
}
