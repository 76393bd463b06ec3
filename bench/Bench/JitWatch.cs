using System.Diagnostics.Tracing;

namespace CityRush.Bench;

/// <summary>
/// Names the methods the runtime compiles while it listens (its own event source, in this process):
/// when a slow frame compiled code, which code it was. The events arrive on another thread a little
/// later; each carries its time, which places it in its frame.
/// </summary>
public sealed class JitWatch : EventListener
{
    private const EventKeywords Jit = (EventKeywords)0x10;
    private readonly List<(DateTime at, string name)> _compiled = new();
    private readonly object _gate = new();
    private bool _enabled;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            _enabled = true;
            EnableEvents(source, EventLevel.Verbose, Jit);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "MethodLoadVerbose_V2" && e.EventName != "MethodLoadVerbose_V1" && e.EventName != "MethodLoadVerbose") return;
        if (e.Payload == null || e.PayloadNames == null) return;
        int ns = e.PayloadNames.IndexOf("MethodNamespace"), name = e.PayloadNames.IndexOf("MethodName");
        if (ns < 0 || name < 0) return;
        lock (_gate) _compiled.Add((e.TimeStamp.ToUniversalTime(), $"{e.Payload[ns]}.{e.Payload[name]}"));
    }

    public bool Listening => _enabled;

    /// <summary>The methods compiled between two moments (universal time).</summary>
    public List<string> Between(DateTime from, DateTime to)
    {
        lock (_gate) return _compiled.Where(c => c.at >= from && c.at <= to).Select(c => c.name).ToList();
    }
}
