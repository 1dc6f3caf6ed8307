namespace Songstrike.StoreWriter;

/// <summary>
/// The writer's script: step <c>index</c> of round <c>round</c> is a pure function of the two, so the test
/// knows what every acknowledged step wrote without the child having to tell it.
/// </summary>
public static class WriteScript
{
    public const int KeyCount = 16;

    private static readonly float[] OddFloats = [float.NaN, -0f, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, float.MaxValue, 0.1f];

    public static string KeyName(int n) => "key" + n;

    public static ScriptedWrite At(int round, int index)
    {
        uint h = Mix((uint)round * 0x9E3779B9u ^ (uint)index);
        string key = KeyName((int)(h % KeyCount));
        uint pick = (h >> 8) % 10;
        uint value = Mix(h);
        return pick switch
        {
            < 3 => new ScriptedWrite(index, key, WriteKind.Int, (int)value, 0f, string.Empty),
            < 6 => new ScriptedWrite(index, key, WriteKind.Float, 0, value % 5 == 0 ? OddFloats[value / 5 % (uint)OddFloats.Length] : (int)value / 1024f, string.Empty),
            // Some texts are long enough to span several database pages, so a write can be cut mid-page.
            < 9 => new ScriptedWrite(index, key, WriteKind.Text, 0, 0f, $"r{round} i{index} ü€ " + new string((char)('a' + value % 26), (int)(value % 7 == 0 ? 6000 : value % 40))),
            _ => new ScriptedWrite(index, key, WriteKind.Delete, 0, 0f, string.Empty),
        };
    }

    private static uint Mix(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }
}
