namespace Server.Calls;

/// <summary>Weighted picks and chances on the server's own dice; the client never chooses an outcome.</summary>
public static class ServerDice
{
    /// <summary>The index picked by weight; -1 when no weight is above 0.</summary>
    public static int Pick(Random dice, IReadOnlyList<int> weights)
    {
        long total = weights.Sum(w => (long)Math.Max(0, w));
        if (total <= 0) return -1;
        var roll = dice.NextInt64(total);
        for (var i = 0; i < weights.Count; i++)
        {
            roll -= Math.Max(0, weights[i]);
            if (roll < 0) return i;
        }
        return weights.Count - 1;
    }

    /// <summary>True with a chance of <paramref name="percent"/> in 100.</summary>
    public static bool Chance(Random dice, int percent) => percent >= 100 || (percent > 0 && dice.Next(100) < percent);
}
