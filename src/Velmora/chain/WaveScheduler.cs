using Velmora.Platform;

namespace Velmora.Chain;

/// <summary>
/// The spawner's decisions as plain values: whether the path has room for the next wave, what
/// goes in at the path start this frame, and which kind each marble of a random wave is. The
/// chain's routines (<see cref="SphereController.ScheduleSpawn"/> and the two wave spawners) wait
/// and spawn; what they decide comes from here. A gap is the free path behind the chain's last
/// marble: infinite on an empty path.
/// </summary>
public static class WaveScheduler
{
    public enum Slot
    {
        /// <summary>Nothing this frame: the last marble is still too close to the start.</summary>
        Wait,
        /// <summary>A new head, the start of a segment of its own.</summary>
        Head,
        /// <summary>A marble linked behind the last one.</summary>
        Follower,
        /// <summary>Nothing, and the wave is done: its closing pusher has no chain to push.</summary>
        Skip,
    }

    /// <summary>A new wave waits until the last marble has left four radii of path free.</summary>
    public static bool RoomForWave(float gap) => gap >= SphereController.FOUR_RADII;

    /// <summary>A listed wave's next marble: a head with four radii free, a follower with two.</summary>
    public static Slot ListedSlot(float gap) =>
        gap >= SphereController.FOUR_RADII ? Slot.Head
        : gap >= SphereController.TWO_RADII ? Slot.Follower
        : Slot.Wait;

    /// <summary>
    /// A random wave's next marble, <paramref name="remaining"/> counting this one: like a listed wave,
    /// except that the last marble (the pusher) always follows, and on an empty path is dropped.
    /// </summary>
    public static Slot RandomSlot(float gap, int remaining)
    {
        if (float.IsPositiveInfinity(gap)) return remaining == 1 ? Slot.Skip : Slot.Head;
        if (gap >= SphereController.FOUR_RADII && remaining != 1) return Slot.Head;
        return gap >= SphereController.TWO_RADII ? Slot.Follower : Slot.Wait;
    }

    /// <summary>The kind of a random wave's following marble: the last is the pusher, the picked places hidden or black, the rest any colour (null).</summary>
    public static Sphere.Type? RandomKind(int remaining, List<int> hidden, List<int> black) =>
        remaining == 1 ? Sphere.Type.Pusher
        : hidden.Contains(remaining) ? Sphere.Type.Hidden
        : black.Contains(remaining) ? Sphere.Type.Black
        : null;

    /// <summary>How many special marbles of a kind a wave asks for: a count of 6 or more means that count less 5.</summary>
    public static int SpecialCount(int asked) => asked >= 6 ? asked - 5 : asked;

    /// <summary>Draws up to <paramref name="num"/> distinct values out of <paramref name="arr"/>, removing them from it.</summary>
    public static List<int> TakeRandom(List<int> arr, int num)
    {
        var result = new List<int>();
        for (var k = 0; k < num && arr.Count > 0; k++)
        {
            var at = Rng.Range(0, arr.Count);
            result.Add(arr[at]);
            arr.RemoveAt(at);
        }
        return result;
    }
}
