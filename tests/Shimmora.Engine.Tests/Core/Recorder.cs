using Shimmora.Engine.Core;

namespace Shimmora.Engine.Tests.Core;

/// <summary>Writes every lifecycle call it gets into a shared list, tagged with its object's name.</summary>
internal sealed class Recorder : Component
{
    public static List<string> Calls { get; } = [];

    private string Tag => $"{Name}.";

    protected override void Awake() => Calls.Add(Tag + "Awake");
    protected override void OnEnable() => Calls.Add(Tag + "OnEnable");
    protected override void Start() => Calls.Add(Tag + "Start");
    protected override void Update() => Calls.Add(Tag + "Update");
    protected override void LateUpdate() => Calls.Add(Tag + "LateUpdate");
    protected override void OnDisable() => Calls.Add(Tag + "OnDisable");
    protected override void OnDestroy() => Calls.Add(Tag + "OnDestroy");
}

/// <summary>A component with no per-frame work, to own routines.</summary>
internal sealed class Host : Component
{
}

/// <summary>Records when the draw stage runs relative to the rest of the frame.</summary>
internal sealed class DrawMarker(List<string> calls) : IFrameStage
{
    public void RunStage() => calls.Add("draw");
}
