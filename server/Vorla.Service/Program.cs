using Vorla.Service;

var app = ServiceHost.Build(args);
await ServiceHost.PrepareAsync(app).ConfigureAwait(false);
await app.RunAsync().ConfigureAwait(false);
