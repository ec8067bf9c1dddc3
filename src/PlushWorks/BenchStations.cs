using System.Diagnostics.Tracing;
using PlushWorks.Engine;
using Tellwick.PlushWorks;

namespace PlushWorks.App;

/// <summary>
/// The workshop stations the benchmarks stop at, each with the test that the bot has brought the game
/// there and the station waits for the player.
/// </summary>
public static class BenchStations
{
    public static readonly IReadOnlyList<(string Name, Func<bool> Ready)> Stops =
    [
        ("order", () => EngineObject.FindObjectOfType<BearOrder>() is { IsReady: true }),
        ("select", () => EngineObject.FindObjectOfType<BearSelect>() != null && EngineObject.FindObjectOfType<Game>()?.CurrentBear == null),
        ("fill", () => EngineObject.FindObjectOfType<BearFill>() is { IsReady: true }),
        ("clean", () => EngineObject.FindObjectOfType<BearPolish>() is { IsReady: true }),
        ("clothing", () => EngineObject.FindObjectOfType<BearClothing>() is { IsReady: true, IsListOpen: false }),
        ("view", () => EngineObject.FindObjectOfType<BearView>() is { IsReady: true }),
    ];

    /// <summary>
    /// Samples the runtime's allocation events (one about every 100 KB) and counts them by type, to find
    /// what a frame that should allocate nothing allocates.
    /// </summary>
    public sealed class AllocationSampler : EventListener
    {
        private readonly Dictionary<string, int> _types = new();

        public IReadOnlyDictionary<string, int> Types { get { lock (_types) return new Dictionary<string, int>(_types); } }

        /// <summary>While false, allocations go uncounted (the loading before the steady frames).</summary>
        public bool Counting { get; set; }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1 /* GC */);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
            int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            if (!Counting || i < 0 || e.Payload[i] is not string type) return;
            lock (_types) _types[type] = _types.GetValueOrDefault(type) + 1;
        }
    }

    /// <summary>
    /// Lists the methods the runtime compiles just in time (those the precompiled code lacks), to find what
    /// the first levels still compile.
    /// </summary>
    public sealed class JitListener : EventListener
    {
        private readonly Dictionary<string, int> _methods = new();

        public IReadOnlyDictionary<string, int> Methods { get { lock (_methods) return new Dictionary<string, int>(_methods); } }

        public bool Counting { get; set; }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10 /* JIT */);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!Counting || e.EventName is null || !e.EventName.StartsWith("MethodJittingStarted", StringComparison.Ordinal) || e.Payload is null || e.PayloadNames is null) return;
            int ns = e.PayloadNames.IndexOf("MethodNamespace"), name = e.PayloadNames.IndexOf("MethodName");
            if (ns < 0 || name < 0) return;
            var key = $"{e.Payload[ns]}::{e.Payload[name]}";
            lock (_methods) _methods[key] = _methods.GetValueOrDefault(key) + 1;
        }
    }
}
