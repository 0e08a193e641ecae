using Vorla.Service;

try
{
    var app = ServiceHost.Build(args);
    await ServiceHost.PrepareAsync(app).ConfigureAwait(false);
    await app.RunAsync().ConfigureAwait(false);
    return 0;
}
catch (ServiceStartException error)
{
    // A setting or a file the service cannot start with: one line that names it, no trace.
    await Console.Error.WriteLineAsync("Vorla.Service cannot start: " + error.Message).ConfigureAwait(false);
    return 1;
}
