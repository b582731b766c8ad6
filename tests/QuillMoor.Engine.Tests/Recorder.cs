namespace QuillMoor.Engine.Tests;

/// <summary>A shared, ordered list of "frame:who.Event" entries that the probe components write to.</summary>
public sealed class EventLog
{
    readonly List<string> entries = new();

    public World? World { get; set; }

    public IReadOnlyList<string> Entries => entries;

    public void Add(string who, string what) => entries.Add($"{World?.Time.FrameCount ?? -1}:{who}.{what}");

    public void Mark(string text) => entries.Add(text);

    /// <summary>The entries of one frame, without the frame prefix.</summary>
    public string[] InFrame(long frame) =>
        entries.Where(e => e.StartsWith(frame + ":", StringComparison.Ordinal)).Select(e => e[(e.IndexOf(':') + 1)..]).ToArray();

    /// <summary>Entries of one component, with the frame prefix.</summary>
    public string[] Of(string who) =>
        entries.Where(e => e.Contains(":" + who + ".", StringComparison.Ordinal)).ToArray();

    public void Clear() => entries.Clear();
}

/// <summary>Records every life event it receives; optional hooks run inside the events.</summary>
public class Probe : Component
{
    public EventLog? log;
    public string label = "probe";
    public Action<Probe>? onAwake;
    public Action<Probe>? onStart;
    public Action<Probe>? onUpdate;
    public Action<Probe>? onFixed;
    public Action<Probe>? onLate;
    public Action<Probe>? onDisable;
    public Action<Probe>? onDestroy;

    void Add(string what) => log?.Add(label, what);

    protected internal override void Awake()
    {
        Add("Awake");
        onAwake?.Invoke(this);
    }

    protected internal override void OnEnable() => Add("OnEnable");

    protected internal override void Start()
    {
        Add("Start");
        onStart?.Invoke(this);
    }

    protected internal override void FixedUpdate()
    {
        Add("FixedUpdate");
        onFixed?.Invoke(this);
    }

    protected internal override void Update()
    {
        Add("Update");
        onUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate()
    {
        Add("LateUpdate");
        onLate?.Invoke(this);
    }

    protected internal override void OnDisable()
    {
        Add("OnDisable");
        onDisable?.Invoke(this);
    }

    protected internal override void OnDestroy()
    {
        Add("OnDestroy");
        onDestroy?.Invoke(this);
    }
}

/// <summary>Records the drawing phase and the end of the frame.</summary>
public sealed class DrawProbe(EventLog log) : IWorldModule
{
    public void AfterInput(World world) => log.Add("module", "AfterInput");

    public void AfterFixedStep(World world) => log.Add("module", "AfterFixedStep");

    public void Draw(World world) => log.Add("module", "Draw");

    public void EndOfFrame(World world) => log.Add("module", "EndOfFrame");
}
