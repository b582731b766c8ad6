using Microsoft.Extensions.Hosting;

namespace QuillMoor.DevServer;

/// <summary>
/// A host lifetime that leaves the process's signals alone: the server starts and stops only when its owner
/// (the desktop client, the server's own program, a test) says so.
/// </summary>
sealed class OwnerLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
