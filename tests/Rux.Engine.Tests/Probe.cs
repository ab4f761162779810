/*
 * Supplies the components and host helpers that the engine tests share. `Probe` and
 * `RoutineRunner` write what happens to them into a journal list owned by the test, which then
 * compares it with an expected sequence. `TestHosts` creates a headless host with a fixed frame
 * duration and attaches a probe whose journal already receives the very first callback.
 */
using System.Collections;
using Rux.Engine;

namespace Rux.Engine.Tests;

/// <summary>Records every lifecycle callback as "tag:Callback" into a shared journal.</summary>
public class Probe : Component
{
    public List<string> Journal { get; set; } = [];

    public string Tag { get; set; } = "p";

    public Action<Probe>? OnUpdate { get; set; }

    protected internal override void Awake() => Journal.Add($"{Tag}:Awake");

    protected internal override void OnEnable() => Journal.Add($"{Tag}:OnEnable");

    protected internal override void Start() => Journal.Add($"{Tag}:Start");

    protected internal override void Update()
    {
        Journal.Add($"{Tag}:Update");
        // The hook runs after the journal entry, so whatever it causes is recorded behind this
        // Update.
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Journal.Add($"{Tag}:LateUpdate");

    protected internal override void OnDisable() => Journal.Add($"{Tag}:OnDisable");

    protected internal override void OnDestroy() => Journal.Add($"{Tag}:OnDestroy");
}

/// <summary>A component that only runs routines given to it.</summary>
public sealed class RoutineRunner : Component
{
    /// <summary>
    /// Writes "begin" on the first advance and "after i" only once wait i has ended, so the journal
    /// shows how far the routine got.
    /// </summary>
    public static IEnumerator Body(List<string> journal, params object?[] waits)
    {
        journal.Add("begin");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            journal.Add($"after {i}");
        }
    }
}

internal static class TestHosts
{
    public static HeadlessHost New(double frame = 0.1) => new(new HeadlessOptions { FrameDuration = frame });

    public static (GameObject Go, Probe Probe) Probe(this HeadlessHost host, List<string> journal, string tag = "p", Transform? parent = null)
    {
        // Built inactive so the journal is in place before Awake.
        var go = host.Engine.CreateObject(tag, parent);
        go.SetActive(false);
        var probe = go.AddComponent<Probe>();
        probe.Journal = journal;
        probe.Tag = tag;
        go.SetActive(true);
        return (go, probe);
    }
}
