using System.Runtime.CompilerServices;

namespace Vorla.Framework.Tests.Services;

/// <summary>
/// The service tests wait on loopback servers whose handlers run on the thread pool; while the
/// other test assemblies keep every core busy, a cold pool can take seconds to grow and push a
/// reply past the client's 5 s watcher. Start with enough threads.
/// </summary>
internal static class ThreadPoolWarmUp
{
    [ModuleInitializer]
    internal static void Install()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 32), Math.Max(io, 32));
    }
}
