using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace PanelDiary.Bench;

/// <summary>
/// Names the methods the runtime compiles while it listens, with the thread they were compiled on and
/// their optimisation tier, so a slow frame that compiled a method can say which one; and, while
/// <see cref="Sampling"/> is set, adds up the runtime's allocation samples by type.
/// </summary>
internal sealed class JitListener : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly ConcurrentDictionary<string, long> _allocated = new();

    /// <summary>Bytes allocated by type, sampled by the runtime every 100 KB or so, while <see cref="Sampling"/> is set.</summary>
    public IEnumerable<(string Type, long Bytes)> AllocatedByType => _allocated.Select(p => (p.Key, p.Value)).OrderByDescending(p => p.Item2);

    public bool Sampling { get; set; }
    private readonly ConcurrentQueue<(long Thread, string Method, string Tier, DateTime When)> _compiled = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword | GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != null && e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) && Sampling && e.Payload != null)
        {
            var type = e.PayloadNames!.IndexOf("TypeName") is var t and >= 0 ? e.Payload[t]?.ToString() ?? "?" : "?";
            var amount = e.PayloadNames.IndexOf("AllocationAmount") is var a and >= 0 ? Convert.ToInt64(e.Payload[a]) : 0;
            _allocated.AddOrUpdate(type, amount, (_, v) => v + amount);
            return;
        }
        if (e.EventName is not "MethodLoadVerbose_V1" and not "MethodLoadVerbose_V2" and not "MethodLoadVerbose" || e.Payload == null) return;
        string? Get(string name) => e.PayloadNames!.IndexOf(name) is var i and >= 0 ? e.Payload[i]?.ToString() : null;
        var flags = uint.TryParse(Get("MethodFlags"), out var f) ? f : 0;
        // Bits 7 to 9 of the flags hold the optimisation tier.
        var tier = ((flags >> 7) & 7) switch { 1 => "minopts", 2 => "optimized", 3 => "quick", 4 => "tier1", 5 => "tier1 OSR", 6 => "instrumented", 7 => "tier1 instrumented", _ => "unknown" };
        _compiled.Enqueue((e.OSThreadId, $"{Get("MethodNamespace")}::{Get("MethodName")}", tier, e.TimeStamp));
    }

    /// <summary>The methods compiled on a thread between two moments (UTC).</summary>
    public IEnumerable<string> CompiledOn(long thread, DateTime from, DateTime to) =>
        _compiled.Where(c => c.Thread == thread && c.When >= from && c.When <= to).Select(c => $"{c.Method} ({c.Tier})");
}
