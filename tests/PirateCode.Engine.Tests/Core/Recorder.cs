namespace PirateCode.Engine.Tests.Core;

/// <summary>Shared call log: each recording component writes "name.Step" lines into it.</summary>
internal sealed class CallLog
{
    public readonly List<string> lines = [];

    public void Add(string line) => lines.Add(line);

    public List<string> Since(int index) => lines.Skip(index).ToList();

    public void Clear() => lines.Clear();
}

/// <summary>Records every lifecycle step it receives, prefixed by its label.</summary>
internal class Recorder : Component
{
    public CallLog log = new();
    public string label = "r";

    private void Add(string step) => log.Add($"{label}.{step}");

    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void Update() => Add("Update");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Add(paused ? "Pause" : "Resume");
    protected internal override void OnApplicationQuit() => Add("Quit");
    protected internal override void OnPostRender(Camera camera) => Add("PostRender");
    protected internal override void OnContactEnter(Contact contact) => Add("Contact");
}

/// <summary>A component with no overridden steps, for tests that only need an owner.</summary>
internal sealed class Owner : Component
{
}
