using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Vorla.Service.Tests;

/// <summary>The real service, started as its own process on 127.0.0.1 with a port of the system's choice.</summary>
public sealed partial class ServiceProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = [];

    public Uri BaseAddress { get; }
    public string Token { get; }
    public HttpClient Http { get; }

    private ServiceProcess(Process process, Uri baseAddress, string token)
    {
        _process = process;
        BaseAddress = baseAddress;
        Token = token;
        Http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    public int ProcessId => _process.Id;

    public IReadOnlyList<string> Output { get { lock (_output) return [.. _output]; } }

    public static string ServiceAssembly
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory);
            var configuration = here.Parent!.Name; // bin/<configuration>/net10.0/
            var root = here;
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "PirateCode.sln")))
                root = root.Parent;
            if (root is null)
                throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
            var path = Path.Combine(root.FullName, "server", "Vorla.Service", "bin", configuration, here.Name, "Vorla.Service.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException("The service is not built", path);
        }
    }

    public static string NewToken() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(20));

    public static async Task<ServiceProcess> StartAsync(string dataDirectory, string token, params string[] settings)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { ServiceAssembly, "--urls", "http://127.0.0.1:0", "--Storage:DataDirectory=" + dataDirectory, "--Service:AppToken=" + token })
            start.ArgumentList.Add(argument);
        foreach (var setting in settings)
            start.ArgumentList.Add(setting);
        start.Environment["DOTNET_NOLOGO"] = "1";

        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new List<string>();
        void OnLine(string? line)
        {
            if (line is null)
                return;
            lock (output)
                output.Add(line);
            var match = ListeningLine().Match(line);
            if (match.Success)
                listening.TrySetResult(new Uri(match.Groups[1].Value.TrimEnd('/') + "/"));
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var exited = process.WaitForExitAsync();
        var ready = await Task.WhenAny(listening.Task, exited, Task.Delay(TimeSpan.FromSeconds(60))).ConfigureAwait(false);
        if (ready != listening.Task)
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            string text;
            lock (output)
                text = string.Join('\n', output);
            throw new InvalidOperationException("The service did not start:\n" + text);
        }
        var service = new ServiceProcess(process, await listening.Task.ConfigureAwait(false), token);
        lock (output)
            service._output.AddRange(output);
        return service;
    }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex ListeningLine();

    /// <summary>Ends the process at once, as a crash would.</summary>
    public async Task KillAsync()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await KillAsync().ConfigureAwait(false);
        _process.Dispose();
    }

    /// <summary>A request of the contract: path under the base URL, form fields in order (none for a GET).</summary>
    public async Task<Reply> SendAsync(string path, (string Name, string Value)[]? form, bool withToken = true, string? token = null)
    {
        using var request = new HttpRequestMessage(form is null ? HttpMethod.Get : HttpMethod.Post, "wsmobile/v1" + path);
        if (withToken)
            request.Headers.Add("X-quellin-app-token", token ?? Token);
        if (form is not null)
            request.Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await Http.SendAsync(request).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        return new Reply((int)response.StatusCode, body, response.Content.Headers.ContentType);
    }

    public Task<Reply> PostAsync(string path, params (string Name, string Value)[] form) => SendAsync(path, form);

    public Task<Reply> GetAsync(string path) => SendAsync(path, null);
}

public sealed record Reply(int Status, string Body, MediaTypeHeaderValue? ContentType)
{
    public JsonElement Json
    {
        get
        {
            using var document = JsonDocument.Parse(Body);
            return document.RootElement.Clone();
        }
    }

    public int S => Json.GetProperty("s").GetInt32();

    public string Text(string member) => Json.GetProperty(member).GetString() ?? "";

    public IReadOnlyList<string> Members => Json.EnumerateObject().Select(p => p.Name).ToList();
}
