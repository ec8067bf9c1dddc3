namespace PlushWorks.EndToEnd.Tests;

/// <summary>
/// The progression rule, spelled here on its own so the tests do not take the game's (or the bot's) arithmetic
/// as their oracle: leaving level l takes l × 100 + 100 EXP, the rest carries over.
/// </summary>
internal static class ExpRule
{
    /// <summary>All EXP a player at that level, that far into it, has earned (a new player is at level 1 with 0).</summary>
    public static long Total(int level, int progression)
    {
        long total = progression;
        for (int l = 1; l < level; l++) total += l * 100L + 100;
        return total;
    }
}
