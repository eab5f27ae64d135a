using System.Numerics;

namespace Velmora.Desktop.Art;

/// <summary>One warm light from the upper left for every picture, so the whole game agrees.</summary>
public static class Light
{
    /// <summary>Towards the light: left, up and out of the screen.</summary>
    public static readonly Vector3 Dir = Vector3.Normalize(new Vector3(-0.45f, 0.6f, 0.66f));

    /// <summary>Normal of a height field at p (height in the same units as p).</summary>
    public static Vector3 Normal(Func<Vector2, float> height, Vector2 p, float eps)
    {
        var dx = height(p + new Vector2(eps, 0)) - height(p - new Vector2(eps, 0));
        var dy = height(p + new Vector2(0, eps)) - height(p - new Vector2(0, eps));
        return Vector3.Normalize(new Vector3(-dx, -dy, 2 * eps));
    }

    /// <summary>Lambert light with a floor of ambient, 1 for a surface facing straight out.</summary>
    public static float Diffuse(Vector3 n, float ambient = 0.35f)
    {
        var d = MathF.Max(0, Vector3.Dot(n, Dir));
        var flat = Dir.Z;
        return ambient + (1 - ambient) * d / flat;
    }

    public static float Specular(Vector3 n, float power)
    {
        var h = Vector3.Normalize(Dir + Vector3.UnitZ);
        return MathF.Pow(MathF.Max(0, Vector3.Dot(n, h)), power);
    }

    /// <summary>A carved surface: albedo lit by the height field's normal, with a glint.</summary>
    public static Vector3 Relief(Vector3 albedo, Vector3 n, float ambient = 0.35f, float gloss = 0f, float power = 24f)
    {
        var c = albedo * Diffuse(n, ambient);
        if (gloss > 0) c += new Vector3(Specular(n, power) * gloss);
        return c;
    }
}
