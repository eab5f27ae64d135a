using System.Collections;
using System.Numerics;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Scenes;

namespace Velmora.Chain;

/// <summary>
/// One path's chain: the marbles in path order (front, nearest the hole, first), the frame pass
/// that moves them, the colour census shared by all paths, and the wave spawner.
/// </summary>
public partial class SphereController : Component
{
    public const float TWO_RADII = 2 * Sphere.RADIUS;
    public const float FOUR_RADII = 2 * TWO_RADII;
    public const float SMOKE_DISTANCE = 5f;
    /// <summary>Points of each burst on the way from the last marble to the hole.</summary>
    public const int COMPLETE_BONUS = 3000;

    public float failSpeed = 10f;
    public List<Sphere> spheres = new();
    public int index;
    public float endSlowDownTime;
    public GameObject? smokeHole;
    public List<Sphere> listPushers = new();
    public List<Sphere> listMultiColors = new();
    public float defaultSpeed;

    /// <summary>
    /// Below 1 the chain creeps (the guided first shot): the level's own speed is scaled by it,
    /// and only that share of a faster opening run, so a wave still rolls in quickly.
    /// </summary>
    public float slowFactor = 1;

    public float Paced(float speed) => slowFactor >= 1 ? speed : speed - (1 - slowFactor) * MathF.Min(speed, defaultSpeed);
    public bool completeSpawning;
    public List<Sphere> lateUpdateSpheres = new();

    // What the level's chains share lives in the scene's services, one set per world.
    public static int lastSphere { get => Shared.lastSphere; set => Shared.lastSphere = value; }
    public static int sameSpheres { get => Shared.sameSpheres; set => Shared.sameSpheres = value; }
    public static List<SphereType> currentTypes { get => Shared.currentTypes; set => Shared.currentTypes = value; }
    public static Attacks attacks { get => Shared.attacks; set => Shared.attacks = value; }
    public static float endPausedTime { get => Shared.endPausedTime; set => Shared.endPausedTime = value; }
    public static float beginDelayTime { get => Shared.beginDelayTime; set => Shared.beginDelayTime = value; }
    public static bool isPausing { get => Shared.isPausing; set => Shared.isPausing = value; }

    private static ChainShared Shared => ServiceTable.Scene.GetOrAdd(static () => new ChainShared());

    /// <summary>The level's shared chain values, as a scene starts them.</summary>
    private sealed class ChainShared
    {
        public int lastSphere;
        public int sameSpheres;
        public List<SphereType> currentTypes = new();
        public Attacks attacks = new();
        public float endPausedTime;
        public float beginDelayTime;
        public bool isPausing;
    }

    // Made once so spawning does not allocate a fresh delegate per marble.
    private Action<Sphere>? sphereDestroyedHandler;

    /// <summary>This path's waypoints; fixed for the whole level.</summary>
    public List<Vector3> waypoints => Paths.instance!.waypoints[index];

    /// <summary>Starts the values a level shares between its chains afresh. Only <see cref="GameStatics"/> calls this.</summary>
    internal static void ResetStatics() => ServiceTable.Scene.Set(new ChainShared());

    protected override void Awake()
    {
        currentTypes = new List<SphereType>();
        sphereDestroyedHandler = OnSphereDestroyed;
    }

    protected override void Start()
    {
        SetUp();
        if (BallShooter.instance.Exists()) BallShooter.instance.SetUp(attacks);
        StartCoroutine(ScheduleSpawn());
        InvokeRepeating(nameof(IUpdateSmokeHole), 2f, 0.3f);
    }

    public void SetUp()
    {
        defaultSpeed = attacks.speed - 0.1f;
        GameObject.DestroyImmediate(GameObject.FindWithTag("Quad"));
        GameObject.DestroyImmediate(GameObject.FindWithTag("Paths"));
        if (attacks.quadTemplate.Exists()) GameObject.Instantiate(attacks.quadTemplate);
        if (attacks.pathsTemplate.Exists()) GameObject.Instantiate(attacks.pathsTemplate);
    }

    /// <summary>The chain's frame: every marble's step, front first, then insertions finished in it.</summary>
    protected override void Update() => RunUpdatePass();

    internal void RunUpdatePass()
    {
        // The length is re-read each step: a marble removed in the pass shifts the rest down,
        // and the one that moves into its slot waits for the next frame.
        for (var i = 0; i < spheres.Count; i++) spheres[i].MyUpdate();
        while (lateUpdateSpheres.Count > 0)
        {
            lateUpdateSpheres[0].MyLateUpdate();
            lateUpdateSpheres.RemoveAt(0);
        }
    }

    // ---- path geometry -------------------------------------------------------------------------

    /// <summary>
    /// The point <paramref name="distance"/> along the path from <paramref name="marker"/>, which lies on
    /// the segment after waypoint <paramref name="pathMarker"/>: backwards for side −1, forwards otherwise.
    /// Empty when the walk runs off the path; <paramref name="pathIndex"/> is written only with a point.
    /// </summary>
    public Vector3? GetPosition(Vector3 marker, int pathMarker, int side, float distance, out int pathIndex) =>
        PathCursor.Position(waypoints, marker, pathMarker, side, distance, out pathIndex);

    /// <summary>Straight distance from the path start to the chain's last marble; the chain must not be empty.</summary>
    public float DistanceToLast() => Vector3.Distance(waypoints[0], spheres[^1].transform.position);

    // ---- census ------------------------------------------------------------------------------------

    public static void Add2ListTypes(Sphere.Type type) => ColourCensus.Add(currentTypes, type);

    public static void RemoveFromListTypes(Sphere.Type type) => ColourCensus.Remove(currentTypes, type);

    /// <summary>Gives a chain marble another kind; its chain's lists follow (a painted multi-colour marble leaves its list).</summary>
    public static void ChangeSphereType(Sphere sphere, Sphere.Type newType)
    {
        var chain = sphere.controller;
        Unlist(sphere, chain);
        sphere.type = newType;
        List(sphere, chain);
    }

    // ---- list maintenance ----------------------------------------------------------------------------
    // Every marble enters the chain through Register and leaves it through Unregister, so the census,
    // the pusher list and the multi-colour list always agree with the marbles on the path.

    public void Insert(Sphere sphere, int index) => Register(sphere, index);

    public void OnSphereDestroyed(Sphere sphere)
    {
        Unregister(sphere);
        if (spheres.Count == 0 && completeSpawning && !(MainController.instance.Exists() && MainController.instance.isFail))
        {
            GiveComplimentOnComplete(sphere);
            if (MainController.instance.Exists()) MainController.instance.OnCompletePath(index);
        }
    }

    private void Register(Sphere sphere, int index)
    {
        spheres.Insert(index, sphere);
        List(sphere, this);
        sphere.onDestroyed += sphereDestroyedHandler;
    }

    private void Unregister(Sphere sphere)
    {
        if (spheres.Remove(sphere)) Unlist(sphere, this);
    }

    // The census is shared by all paths; the pusher and multi-colour lists are the marble's own chain's.
    // A hidden marble counts as its concealed colour from the start, so showing it changes no count.
    private static void List(Sphere sphere, SphereController? chain)
    {
        if (sphere.IsNormalBall()) Add2ListTypes(sphere.type);
        else if (sphere.type == Sphere.Type.Hidden) Add2ListTypes(sphere.hiddenType);
        else if (chain.Exists() && ListOf(chain, sphere.type) is { } list) list.Add(sphere);
    }

    private static void Unlist(Sphere sphere, SphereController? chain)
    {
        if (sphere.IsNormalBall()) RemoveFromListTypes(sphere.type);
        else if (sphere.type == Sphere.Type.Hidden) RemoveFromListTypes(sphere.hiddenType);
        else if (chain.Exists() && ListOf(chain, sphere.type) is { } list) list.Remove(sphere);
    }

    private static List<Sphere>? ListOf(SphereController chain, Sphere.Type type) => type switch
    {
        Sphere.Type.Pusher => chain.listPushers,
        Sphere.Type.MultiColor => chain.listMultiColors,
        _ => null,
    };

    /// <summary>The end-of-path bonus: a burst every 2 units from the last marble to the hole.</summary>
    public void GiveComplimentOnComplete(Sphere lastSphere)
    {
        var positions = new List<Vector3> { lastSphere.transform.position };
        var marker = lastSphere.transform.position;
        var idx = lastSphere.pathIndex;
        while (GetPosition(marker, idx, 1, 2f, out var j) is { } p)
        {
            positions.Add(p);
            idx = j;
            marker = waypoints[idx];
        }
        if (MainController.instance.Exists())
        {
            MainController.instance.SetCompleteTime(Time.time + 0.2f * positions.Count + 1f);
            MainController.instance.NoteSweep();
        }
        StartCoroutine(PayCompleteBonus(positions));
    }

    private static IEnumerator PayCompleteBonus(List<Vector3> positions)
    {
        foreach (var position in positions)
        {
            yield return FifthOfASecond;
            if (MainController.instance.Exists()) MainController.instance.GiveSweepBonus(position, COMPLETE_BONUS);
            Sound.PlayEffect(Sound.Others.FireBall, 0.8f);
        }
    }

    // ---- speed -----------------------------------------------------------------------------------------

    /// <summary>Length of a wave's opening easing: shorter for long chains and on two-path levels.</summary>
    public float GetSlowDownTime()
    {
        var baseTime = attacks.numPaths == 1 ? 1f : 0.5f;
        var length = spheres.Count > 9 ? Sphere.SLOWDOWN_TIME_SHORT : Sphere.SLOWDOWN_TIME_LONG;
        return baseTime * length;
    }

    /// <summary>The level is lost: everything rushes into the hole.</summary>
    public void SpeedUpDie()
    {
        for (var i = 0; i < spheres.Count; i++) spheres[i].SetSpeedAtOnce(failSpeed);
    }

    public void EndBackwarding()
    {
        for (var i = 0; i < spheres.Count; i++)
        {
            var s = spheres[i];
            if (s.isHeader && s.isBackwarding) s.EndBackwarding();
        }
    }

    /// <summary>Shows the smoke at the hole while the front marble is close to it.</summary>
    public void IUpdateSmokeHole()
    {
        if (spheres.Count == 0) return;
        var d = spheres[0].GetDistanceToEnd();
        if (d < SMOKE_DISTANCE && !smokeHole.Exists())
        {
            var registry = MonoUtils.instance;
            if (registry.Exists() && registry.smokeHolePrefab.Exists())
                smokeHole = GameObject.Instantiate(registry.smokeHolePrefab, waypoints[^1] - new Vector3(0, 0, 1) * 0.4f, Quaternion.Identity);
            if (Music.instance.Exists()) Music.instance.Play(Music.Type.HurryUp);
        }
        else if (d >= SMOKE_DISTANCE && smokeHole.Exists())
        {
            if (Music.instance.Exists()) Music.instance.Play(MainController.LevelMusic());
            GameObject.Destroy(smokeHole);
            smokeHole = null;
        }
    }

    // ---- spawning --------------------------------------------------------------------------------------

    /// <summary>The wave scheduler: guide marble, then every wave in order, each ending with a pusher.</summary>
    // Waits carry only their length, so the spawner's frequent ones are made once.
    private static readonly WaitForSeconds FifthOfASecond = new(0.2f), OneSecond = new(1f);

    public IEnumerator ScheduleSpawn()
    {
        yield return new WaitForSeconds(0.5f);
        SpawnTrace();
        yield return new WaitForSeconds(3f);
        var waves = attacks.attacks;
        for (var i = 0; i < waves.Count; i++)
        {
            var wave = waves[i];
            beginDelayTime = Time.time;
            while (Time.time - beginDelayTime < wave.delay)
            {
                yield return FifthOfASecond;
                if (spheres.Count == 0)
                {
                    yield return OneSecond;
                    break;
                }
            }
            if (i == 0 && index == 1) yield return new WaitForSeconds(Rng.Range(4, 8));
            while (isPausing && Time.time < endPausedTime)
                yield return new WaitForSeconds(endPausedTime - Time.time);
            while (GameState.IsBackwarding() || !WaveScheduler.RoomForWave(Gap()))
                yield return OneSecond;
            if (!string.IsNullOrEmpty(wave.listBalls)) yield return SpawnListedWave(wave, i);
            else yield return SpawnRandomWave(wave);
        }
        completeSpawning = true;
    }

    private void SpawnTrace()
    {
        var registry = MonoUtils.instance;
        if (!registry.Exists()) return;
        var numPaths = MainController.instance.Exists() ? MainController.instance.numPaths : attacks.numPaths;
        var k = Math.Clamp(numPaths - 1, 0, registry.trace.Length - 1);
        if (registry.trace.Length == 0 || !registry.trace[k].Exists()) return;
        var trace = GameObject.Instantiate(registry.trace[k]).GetComponent<Sphere>();
        if (!trace.Exists()) return;
        trace.transform.SetParent(transform);
        trace.Init(this);
    }

    private readonly List<WaveToken> waveTokens = new();

    private IEnumerator SpawnListedWave(Attack wave, int waveIndex)
    {
        if (!WaveString.TryParse(wave.listBalls!, waveTokens, out var error))
        {
            // Level files are checked when loaded; a definition made elsewhere stops this wave here.
            Log.Error($"Wave {waveIndex + 1} of path {index} not spawned: {error}");
            yield break;
        }
        var tokens = waveTokens.ToArray();
        for (var j = 0; j < tokens.Length; j++)
        {
            var token = tokens[j];
            Sphere.Type? type = token.randomColour ? (Sphere.Type)Rng.Range(0, LevelTemplates.NUM_COLOURS) : token.type;
            Sphere s;
            if (j == 0)
            {
                s = Spawn(true, type);
                endSlowDownTime = Time.time + GetSlowDownTime();
            }
            else
            {
                WaveScheduler.Slot slot;
                while ((slot = WaveScheduler.ListedSlot(Gap())) == WaveScheduler.Slot.Wait) yield return null;
                s = Spawn(slot == WaveScheduler.Slot.Head, type);
            }
            s.iceLayer = token.iceLayer;
            s.protectLayer = token.protectLayer;
        }
        if (spheres.Count > 0) Spawn(false, Sphere.Type.Pusher);
    }

    private IEnumerator SpawnRandomWave(Attack wave)
    {
        var registry = MonoUtils.instance!;
        lastSphere = Rng.Range(0, registry.spheres.Length);
        var count = Rng.Range(wave.ballFrom, wave.ballTo + 1);
        var numbers = new List<int>();
        for (var k = 2; k <= count; k++) numbers.Add(k);
        var hidden = GetRandomValues(numbers, WaveScheduler.SpecialCount(wave.numHidden));
        var black = GetRandomValues(numbers, WaveScheduler.SpecialCount(wave.numBlack));
        Spawn(true, null);
        endSlowDownTime = Time.time + GetSlowDownTime();
        yield return null;
        while (count > 0)
        {
            switch (WaveScheduler.RandomSlot(Gap(), count))
            {
                case WaveScheduler.Slot.Skip:
                    count = 0;
                    break;
                case WaveScheduler.Slot.Head:
                    Spawn(true, null);
                    count--;
                    break;
                case WaveScheduler.Slot.Follower:
                    Spawn(false, WaveScheduler.RandomKind(count, hidden, black));
                    count--;
                    break;
            }
            yield return null;
        }
    }

    /// <summary>The free path behind the last marble; infinite on an empty path.</summary>
    private float Gap() => spheres.Count == 0 ? float.PositiveInfinity : DistanceToLast();

    /// <summary>Draws up to <paramref name="num"/> distinct values out of <paramref name="arr"/>.</summary>
    public List<int> GetRandomValues(List<int> arr, int num) => WaveScheduler.TakeRandom(arr, num);

    /// <summary>Makes one chain marble at the path start: a new head, or linked behind the last marble.</summary>
    public Sphere Spawn(bool isLeader, Sphere.Type? type)
    {
        var s = type.HasValue ? Spawn(type.Value) : SpawnRandom();
        s.transform.SetParent(transform);
        s.Init(this);
        if (!isLeader && spheres.Count > 0) Link(spheres[^1], s);
        Register(s, spheres.Count);
        return s;
    }

    /// <summary>Instantiates one marble; with no type, a colour present in the chains (or any colour when none is).</summary>
    public static Sphere Spawn(Sphere.Type? type)
    {
        var registry = MonoUtils.instance;
        if (!registry.Exists()) throw new InvalidOperationException("The level has no template registry.");
        GameObject template;
        var colorIndex = -1;
        switch (type)
        {
            case null:
                template = currentTypes.Count > 0
                    ? registry.spheres[(int)currentTypes[Rng.Range(0, currentTypes.Count)].type]
                    : registry.spheres[Rng.Range(0, registry.spheres.Length)];
                break;
            case Sphere.Type.MultiColor: template = registry.multiColor!; break;
            case Sphere.Type.Bomb: template = registry.bomb!; break;
            case Sphere.Type.Color:
                colorIndex = Rng.Range(0, registry.sphereColors.Length);
                template = registry.sphereColors[colorIndex];
                break;
            case Sphere.Type.Pusher: template = registry.pusher!; break;
            case Sphere.Type.Hidden: template = registry.hidden!; break;
            case Sphere.Type.Black: template = registry.black!; break;
            case var t when Sphere.IsNormalBall(t.Value): template = registry.spheres[(int)t.Value]; break;
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "No template makes a marble of this kind.");
        }
        // From the pool: a marble that left play comes back as a new one.
        var s = Pool.Take(template, template.transform.localPosition, template.transform.localRotation).GetComponent<Sphere>();
        if (!s.Exists()) throw new InvalidOperationException($"Template '{template.name}' has no marble on it.");
        if (colorIndex >= 0) s.colorIndex = colorIndex;
        if (type == Sphere.Type.Hidden) s.hiddenType = (Sphere.Type)GetNormalRandom();
        return s;
    }

    public Sphere SpawnRandom() => Spawn((Sphere.Type)GetNormalRandom());

    /// <summary>The level's next random colour (see <see cref="ColourGenerator"/>), from as many colours as there are marble templates.</summary>
    public static int GetNormalRandom()
    {
        var n = MonoUtils.instance.Exists() ? MonoUtils.instance.spheres.Length : LevelTemplates.NUM_COLOURS;
        var shared = Shared;
        return ColourGenerator.Next(ref shared.lastSphere, ref shared.sameSpheres, n, shared.attacks.sameBallCoef, shared.attacks.maxSameBalls);
    }
}
