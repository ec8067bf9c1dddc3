// Temporary: the smallest part of the result view that the ad pacing needs, until the real one lands;
// delete this file then.
using PlushWorks.Engine;

namespace Tellwick.PlushWorks;

public class BearView : Behaviour
{
    internal int DoubledTimes;

    public Task DoubleEXP()
    {
        DoubledTimes++;
        return Task.CompletedTask;
    }
}
