namespace FinRush.Game.Interface;

/// <summary>
/// Decimal texts of counters, made once per value and kept, so that a score label rewritten every
/// frame allocates only the first time a number is shown. Kept in blocks of 1024, made on demand.
/// </summary>
public static class NumberText
{
    const int BlockBits = 10, BlockSize = 1 << BlockBits;
    const int MaxCached = 4 * 1024 * 1024;
    // Shared by every world: a text is the same whichever thread made it, so a race only makes one twice.
    static readonly string[]?[] blocks = new string[]?[MaxCached / BlockSize];

    public static string Of(int value)
    {
        if (value < 0 || value >= MaxCached) return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int b = value >> BlockBits;
        var block = Volatile.Read(ref blocks[b]) ?? Interlocked.CompareExchange(ref blocks[b], new string[BlockSize], null) ?? blocks[b]!;
        int i = value & (BlockSize - 1);
        return block[i] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
