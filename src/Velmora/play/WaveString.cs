using Velmora.Chain;

namespace Velmora.Play;

/// <summary>
/// One marble of a listed wave. <see cref="type"/> is null when the token names no kind (the
/// chain's colour generator picks one); <see cref="randomColour"/> asks for a uniformly random colour.
/// </summary>
public readonly record struct WaveToken(Sphere.Type? type, bool randomColour, int iceLayer, int protectLayer);

/// <summary>Reads wave strings: white-space separated tokens, front of the wave first.</summary>
public static class WaveString
{
    /// <summary>
    /// Splits and reads the string into <paramref name="into"/> (cleared first). False, with a
    /// message naming the token, when an i or p is not followed by a digit.
    /// </summary>
    public static bool TryParse(string listBalls, List<WaveToken> into, out string error)
    {
        into.Clear();
        error = "";
        // Every white-space character splits, so two in a row leave an empty token.
        var tokens = listBalls.Trim().Split((char[]?)null);
        for (var j = 0; j < tokens.Length; j++)
        {
            var token = tokens[j];
            Sphere.Type? type = null;
            var at = Array.IndexOf(Const.ballTypeStrings, token);
            if (at >= 0) type = Const.ballTypes[at];
            var randomColour = token.Contains('n');
            if (randomColour) type = null;
            if (!Layer(token, 'i', out var ice) || !Layer(token, 'p', out var protect))
            {
                var letter = Layer(token, 'i', out _) ? 'p' : 'i';
                error = $"token \"{token}\" (marble {j + 1} of \"{listBalls}\"): '{letter}' must be followed by a digit 0 to 9";
                into.Clear();
                return false;
            }
            into.Add(new WaveToken(type, randomColour, ice, protect));
        }
        return true;
    }

    private static bool Layer(string token, char letter, out int layers)
    {
        layers = 0;
        var at = token.IndexOf(letter);
        if (at < 0) return true;
        if (at + 1 >= token.Length || !char.IsAsciiDigit(token[at + 1])) return false;
        layers = token[at + 1] - '0';
        return true;
    }
}
