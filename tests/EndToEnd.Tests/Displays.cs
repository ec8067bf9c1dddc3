namespace PlushWorks.EndToEnd.Tests;

/// <summary>
/// Display numbers for the tests' own virtual frame buffers. Tests run side by side, so two of them must
/// not pick the same number: a number is given out once per run, and only while no server holds it.
/// </summary>
public static class Displays
{
    private static readonly HashSet<int> _given = new();

    /// <summary>A display number no test of this run has had and no running server holds.</summary>
    public static int Next()
    {
        lock (_given)
        {
            for (int tries = 0; tries < 500; tries++)
            {
                int n = Random.Shared.Next(120, 2000);
                if (_given.Contains(n) || File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                _given.Add(n);
                return n;
            }
        }
        throw new InvalidOperationException("no free display number found");
    }
}
