// Stand-in for the result view until the station lands; this file goes then.
using PlushWorks.Engine;

namespace Tellwick.PlushWorks;

public class BearView : Behaviour
{
    public Task DoubleEXP() => Task.CompletedTask;
}
