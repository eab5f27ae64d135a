namespace Velmora.Progress;

/// <summary>
/// The two salts of the preference cipher. Stored progress can only be read back with the
/// values it was written with, so the defaults must never change between releases that have
/// to read each other's data.
/// </summary>
public sealed class PrefsCipherSettings
{
    public const int KitSaltLength = 13;

    private const int DefaultSalt = 2059053120;

    private static readonly byte[] DefaultKitSalt =
        [0xD6, 0x5D, 0xFE, 0x97, 0x3A, 0xCF, 0x53, 0xB7, 0x3E, 0x43, 0xFF, 0x28, 0x46];

    private readonly byte[] _kitSalt;

    public PrefsCipherSettings(int salt, ReadOnlySpan<byte> kitSalt)
    {
        if (kitSalt.Length != KitSaltLength)
        {
            throw new ArgumentException($"The kit salt must be {KitSaltLength} bytes, not {kitSalt.Length}.", nameof(kitSalt));
        }
        Salt = salt;
        _kitSalt = kitSalt.ToArray();
    }

    public static PrefsCipherSettings Default { get; } = new(DefaultSalt, DefaultKitSalt);

    /// <summary>Application salt, mixed into every cipher password.</summary>
    public int Salt { get; }

    /// <summary>Salt of the key derivation.</summary>
    public ReadOnlySpan<byte> KitSalt => _kitSalt;

    public PrefsCipherSettings WithSalt(int salt) => new(salt, _kitSalt);
}
