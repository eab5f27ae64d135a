using Velmora.Platform;

namespace Velmora.Chain;

/// <summary>The links that make touching marbles of a chain into segments.</summary>
public partial class SphereController
{
    // These three are the only writers of a marble's leader and follower links.

    /// <summary>
    /// <paramref name="behind"/> follows <paramref name="ahead"/> from now on (with no marble ahead it is a
    /// head). A marble that was behind <paramref name="ahead"/> keeps its own link to it: cut first.
    /// </summary>
    public static void Link(Sphere? ahead, Sphere behind)
    {
        behind._leader = ahead;
        if (ahead.Exists()) ahead._follower = behind;
    }

    /// <summary>Splits a segment behind <paramref name="ahead"/>: the marble behind it becomes a head.</summary>
    public static void CutBehind(Sphere ahead)
    {
        if (ahead._follower.Exists()) ahead._follower._leader = null;
        ahead._follower = null;
    }

    /// <summary>
    /// A marble leaving its segment: the marbles on either side let go of it and the one behind
    /// becomes a head. The marble keeps its own links while it shrinks away.
    /// </summary>
    public static void Unlink(Sphere sphere)
    {
        if (sphere._follower.Exists()) sphere._follower._leader = null;
        if (sphere._leader.Exists()) sphere._leader._follower = null;
    }
}
