using System.Runtime.CompilerServices;

namespace Zentari.Tests.Support;

/// <summary>
/// Compiled into every test assembly (see Directory.Build.props): before its first test runs,
/// the thread pool may start threads without delay up to twice as many as the test framework
/// runs test classes at once.
/// </summary>
/// <remarks>
/// The test framework runs test classes side by side, each on a thread-pool thread: one per core,
/// or as many as a project's xunit.runner.json asks for (64 in the end-to-end project). Most of
/// these tests hold that thread for seconds while they step worlds in real time or wait for a
/// process. With the pool's usual minimum of one thread per core, those tests took every thread
/// there was, and the asynchronous work of the sockets they drive (the WebSocket client, the
/// in-process relay's WebSocket side, HTTP downloads, process output) queued behind them until the
/// pool added threads on its own, about two a second: a WebSocket join then went unanswered for
/// seconds and the game gave up on it. A game has no such load: its frame loop runs on a thread of
/// its own. The pool starts threads only when work waits, so the higher floor costs nothing idle.
/// </remarks>
internal static class ThreadPoolHeadroom
{
    // The most test classes any project here runs at once when it has fewer cores than this.
    private const int MostClassesAtOnce = 64;

    [ModuleInitializer]
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out var workers, out var completionPorts);
        var wanted = 2 * Math.Max(Environment.ProcessorCount, MostClassesAtOnce);
        if (workers < wanted)
        {
            ThreadPool.SetMinThreads(wanted, completionPorts);
        }
    }
}
