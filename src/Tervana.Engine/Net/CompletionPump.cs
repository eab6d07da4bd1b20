using System.Collections.Concurrent;

namespace Tervana.Engine.Net;

/// <summary>
/// Hands ended requests over to the thread that sent them (the frame loop). The network side only queues a
/// request here; its visible state changes in <see cref="Sweep"/>, which that thread runs when it asks a
/// request how it is doing. Sweeps happen at most once per frame and complete requests in the order in
/// which they ended, so everything that reads requests during one frame sees the same picture, and a
/// request never completes in the frame that sent it.
/// </summary>
internal sealed class CompletionPump
{
    [ThreadStatic] private static CompletionPump? _ofThread;

    internal static CompletionPump OfThisThread => _ofThread ??= new CompletionPump();

    private readonly ConcurrentQueue<WebRequest> _ended = new();
    private readonly List<WebRequest> _waiting = new();
    private Runtime? _sweptRuntime;
    private long _sweptFrame = -1;

    /// <summary>Called from the network side once a request's outcome is written.</summary>
    internal void Ended(WebRequest request) => _ended.Enqueue(request);

    internal void Sweep()
    {
        var runtime = Runtime.Current;
        long frame = runtime?.Time.FrameCount ?? 0;
        if (runtime != null)
        {
            if (ReferenceEquals(runtime, _sweptRuntime) && frame == _sweptFrame) return;
            _sweptRuntime = runtime;
            _sweptFrame = frame;
        }
        while (_ended.TryDequeue(out var r)) _waiting.Add(r);
        int kept = 0;
        for (int i = 0; i < _waiting.Count; i++)
        {
            var r = _waiting[i];
            if (r.MayCompleteIn(runtime, frame)) r.Complete();
            else _waiting[kept++] = r;
        }
        _waiting.RemoveRange(kept, _waiting.Count - kept);
    }
}
