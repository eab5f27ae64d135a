using Velmora.Common;
using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Play;

/// <summary>One world of the map: its name (a term), the backdrop its levels name, its music and its colours.</summary>
public sealed record WorldInfo(
    int number,
    string name,
    /// <summary>The backdrop name a level file gives as its quad.</summary>
    string backdrop,
    string backdropSprite,
    Music.Type music,
    /// <summary>Tint of the carved grooves, so the stone matches the floor round it.</summary>
    Color grooveTint,
    /// <summary>Tint of this world's medallions on the map.</summary>
    Color medallionTint);

/// <summary>The map's four worlds of ten levels each (themes of levels, not engine worlds), in the order the map climbs through them.</summary>
public static class MapWorlds
{
    public const int LEVELS_PER_WORLD = 10;

    public static readonly WorldInfo[] All =
    {
        new(1, "WORLD_JUNGLE", "jungle", SpriteNames.Backdrop, Music.Type.Main1, Color.White, new Color(1f, 1f, 1f)),
        new(2, "WORLD_SUNKEN", "water", SpriteNames.BackdropWater, Music.Type.Main2,
            new Color(0.78f, 0.95f, 1.05f), new Color(0.8f, 0.95f, 1f)),
        new(3, "WORLD_DESERT", "desert", SpriteNames.BackdropDesert, Music.Type.Main3,
            new Color(1.12f, 1.02f, 0.85f), new Color(1f, 0.95f, 0.82f)),
        new(4, "WORLD_VOLCANO", "volcano", SpriteNames.BackdropVolcano, Music.Type.Volcano,
            new Color(0.82f, 0.7f, 0.68f), new Color(0.85f, 0.72f, 0.68f)),
    };

    /// <summary>The world level <paramref name="level"/> belongs to on the map (levels past the last world stay in it).</summary>
    public static WorldInfo OfLevel(int level) => All[Math.Clamp((level - 1) / LEVELS_PER_WORLD, 0, All.Length - 1)];

    /// <summary>The world whose backdrop a level uses; null for a name no world has.</summary>
    public static WorldInfo? OfBackdrop(string? backdrop) => All.FirstOrDefault(w => w.backdrop == backdrop);

    /// <summary>The music of a level: its backdrop's world, else the world its number places it in.</summary>
    public static Music.Type MusicOf(Attacks? level, int number) => (OfBackdrop(level?.quad) ?? OfLevel(number)).music;
}
