/*
 * Gives the lifecycle and scene tests their shared tools. Fixture.Make builds a quiet engine with
 * its host and an empty journal, and Rec attaches a Recorder that writes into that journal under a
 * short id. Hooks on the recorder let a test act from inside a lifecycle call.
 */
using System.Collections;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Core;

/// <summary>A behaviour that writes every lifecycle call it gets into a shared journal.</summary>
internal class Recorder : Behaviour
{
    public List<string> Journal = null!;
    public string Id = "";
    public Action<Recorder>? OnCreate;
    public Action<Recorder>? OnStart;
    public Action<Recorder>? OnFrame;

    /// <summary>
    /// The entry is written before the hook runs, so whatever the hook causes appears after it in
    /// the journal.
    /// </summary>
    protected internal override void OnCreated() { Journal.Add(Id + ".created"); OnCreate?.Invoke(this); }
    protected internal override void OnEnabled() => Journal.Add(Id + ".enabled");
    protected internal override void BeforeFirstFrame() { Journal.Add(Id + ".start"); OnStart?.Invoke(this); }
    protected internal override void EveryFrame() { Journal.Add(Id + ".frame"); OnFrame?.Invoke(this); }
    protected internal override void AfterUpdates() => Journal.Add(Id + ".late");
    protected internal override void OnDisabled() => Journal.Add(Id + ".disabled");
    protected internal override void OnDestroyed() => Journal.Add(Id + ".destroyed");
    protected internal override void OnFocusChanged(bool hasFocus) => Journal.Add(Id + ".focus:" + hasFocus);

    /// <summary>
    /// Writes a tick before each wait and done after the last one: 10 times 0.5 s takes 5 seconds.
    /// </summary>
    public IEnumerator Ticker(float seconds, int times)
    {
        var wait = new Wait(seconds);
        for (int i = 0; i < times; i++)
        {
            Journal.Add(Id + ".tick" + i);
            yield return wait;
        }
        Journal.Add(Id + ".done");
    }

    public void Ping() => Journal.Add(Id + ".ping");
}

internal static class Fixture
{
    public static (Engine engine, HeadlessHost host, List<string> journal) Make()
    {
        var engine = new Engine(new Log { WriteToStandardError = false }) { RethrowFaults = true };
        return (engine, new HeadlessHost(engine), new List<string>());
    }

    public static Recorder Rec(this SceneObject o, List<string> journal, string id)
    {
        // Journal and Id are set before Add, so they are in place for any call the recorder gets
        // while being added.
        var r = o.Add(new Recorder { Journal = journal, Id = id });
        return r;
    }
}
