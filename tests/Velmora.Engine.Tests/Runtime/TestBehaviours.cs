/*
 * Gives runtime tests a behaviour whose life-cycle calls can be read back as text. Recorders that
 * are handed the same Journal list show the order of calls across objects, told apart by Label;
 * without that, a recorder writes to a list of its own.
 */
using System.Collections;
using Velmora.Engine;

namespace Velmora.Engine.Tests.Runtime;

/// <summary>Records its life-cycle calls into a shared journal.</summary>
internal sealed class Recorder : Behaviour
{
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "";
    public Func<Recorder, IEnumerator>? SequenceOnStart { get; set; }
    public Action<Recorder>? OnUpdate { get; set; }
    public bool RecordFixedUpdate { get; set; }

    protected override void Awake() => Journal.Add($"{Label}:Awake");
    protected override void Start()
    {
        Journal.Add($"{Label}:Start");
        // The Start entry is already in the journal, so whatever the sequence writes comes after
        // it.
        if (SequenceOnStart is not null) StartCoroutine(SequenceOnStart(this));
    }
    protected override void Update()
    {
        Journal.Add($"{Label}:Update");
        OnUpdate?.Invoke(this);
    }
    protected override void FixedUpdate()
    {
        if (RecordFixedUpdate) Journal.Add($"{Label}:FixedUpdate");
    }
    protected override void OnDestroy() => Journal.Add($"{Label}:OnDestroy");
}
