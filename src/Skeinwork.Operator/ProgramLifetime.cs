using Microsoft.Extensions.Hosting;

namespace Skeinwork.Operator;

/// <summary>
/// The web host's lifetime without signal handling of its own: the program that owns the operator decides when
/// it stops (the operator's program on SIGTERM or SIGINT, a test when it is done), and stopping takes no
/// longer than closing the listeners.
/// </summary>
internal sealed class ProgramLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
