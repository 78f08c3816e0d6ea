namespace Pellam.ContentServer.Hosting;

/// <summary>
/// The lifetime of a service inside another program: no signal handlers of its own, so Ctrl+C and
/// SIGTERM reach the program, which stops the service with everything else.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
