using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Platform;

namespace Shaftfall.Game.Replays;

/// <summary>
/// What a replay compares once a second and at its end: the character's position and velocity, kills,
/// bullets, health, money, level, the random service's state and the live scene objects. Floats compare by
/// their bits, so a run that differs in its last digit counts as another run.
/// </summary>
public readonly record struct StateCheck(
    Vector3 Position,
    Vector3 Velocity,
    int Kills,
    int Bullets,
    int Health,
    int Money,
    int Level,
    uint Random,
    int Objects)
{
    /// <summary>Bytes in the file: six floats, six 32-bit integers and the random word.</summary>
    public const int Size = 13 * 4;

    private static readonly string[] _names =
    [
        "position.x", "position.y", "position.z", "velocity.x", "velocity.y", "velocity.z",
        "kills", "bullets", "health", "money", "level", "random state", "scene objects",
    ];

    /// <summary>The game as it is now; with no character yet the character's fields are zero.</summary>
    public static StateCheck Read(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var gm = GameManager.Instance;
        var player = gm?.LevelController?.player;
        var data = gm?.userData;
        return new StateCheck(
            player?.Transform.Position ?? default,
            player?.rb?.Velocity ?? default,
            gm?.KillCount ?? 0,
            player?.bulletCount ?? 0,
            player?.hp ?? 0,
            data?.money ?? 0,
            data?.level ?? 0,
            engine.Random.Fingerprint,
            engine.Scene.ObjectCount);
    }

    public void Write(Span<byte> to)
    {
        Span<uint> words = stackalloc uint[13];
        ToWords(words);
        for (var i = 0; i < words.Length; i++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(to[(i * 4)..], words[i]);
        }
    }

    public static StateCheck ReadFrom(ReadOnlySpan<byte> from)
    {
        Span<uint> w = stackalloc uint[13];
        for (var i = 0; i < w.Length; i++)
        {
            w[i] = BinaryPrimitives.ReadUInt32LittleEndian(from[(i * 4)..]);
        }
        return new StateCheck(new Vector3(F(w[0]), F(w[1]), F(w[2])), new Vector3(F(w[3]), F(w[4]), F(w[5])),
            (int)w[6], (int)w[7], (int)w[8], (int)w[9], (int)w[10], w[11], (int)w[12]);
    }

    private static float F(uint bits) => BitConverter.UInt32BitsToSingle(bits);

    /// <summary>The first field that differs, as "health: recorded 2, replayed 3"; null when all agree.</summary>
    public string? FirstDifference(StateCheck replayed)
    {
        foreach (var (field, recorded, now) in Differences(replayed))
        {
            return $"{field}: recorded {recorded}, replayed {now}";
        }
        return null;
    }

    /// <summary>Every field that differs from <paramref name="other"/>, in the order of the file, with both values.</summary>
    public IEnumerable<(string Field, string This, string Other)> Differences(StateCheck other)
    {
        var a = new uint[13];
        var b = new uint[13];
        ToWords(a);
        other.ToWords(b);
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i] != b[i])
            {
                yield return (_names[i], Show(i, a[i]), Show(i, b[i]));
            }
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"position ({Position.X:R}, {Position.Y:R}, {Position.Z:R}), velocity ({Velocity.X:R}, {Velocity.Y:R}, {Velocity.Z:R}), kills {Kills}, bullets {Bullets}, health {Health}, money {Money}, level {Level}, random {Random:x8}, objects {Objects}");

    private static string Show(int field, uint word) => field switch
    {
        < 6 => BitConverter.UInt32BitsToSingle(word).ToString("R", CultureInfo.InvariantCulture),
        11 => word.ToString("x8", CultureInfo.InvariantCulture),
        _ => ((int)word).ToString(CultureInfo.InvariantCulture),
    };

    private void ToWords(Span<uint> w)
    {
        w[0] = BitConverter.SingleToUInt32Bits(Position.X);
        w[1] = BitConverter.SingleToUInt32Bits(Position.Y);
        w[2] = BitConverter.SingleToUInt32Bits(Position.Z);
        w[3] = BitConverter.SingleToUInt32Bits(Velocity.X);
        w[4] = BitConverter.SingleToUInt32Bits(Velocity.Y);
        w[5] = BitConverter.SingleToUInt32Bits(Velocity.Z);
        w[6] = (uint)Kills;
        w[7] = (uint)Bullets;
        w[8] = (uint)Health;
        w[9] = (uint)Money;
        w[10] = (uint)Level;
        w[11] = Random;
        w[12] = (uint)Objects;
    }
}
