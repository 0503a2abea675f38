/*
 * Gives the engine tests a component that turns callbacks into readable text, and a host that is
 * ready to use. Each callback goes through Note, so recorders sharing one Journal leave a single
 * list in which the order across objects can be checked. Hosts.WithCamera loads its scene before
 * returning, so a test can add objects straight away; the caller disposes the host.
 */
using System.Collections;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.Tests;

/// <summary>Writes every moment it receives into a shared journal.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Starts as a list of its own; entries mix only when a test assigns the same list to several
    /// recorders.
    /// </summary>
    public List<string> Journal = new();
    public string Id = "r";

    private void Note(string what) => Journal.Add($"{Id}.{what}");

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnUpdate() => Note("update");
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnPointerPress() => Note("press");
    protected internal override void OnPointerRelease() => Note("release");
    protected internal override void OnTriggerEnter(Collider2D other) => Note("enter:" + other.name);
    protected internal override void OnTriggerExit(Collider2D other) => Note("exit:" + other.name);
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroyed() => Note("destroyed");

    public void Delayed() => Note("delayed");

    /// <summary>
    /// Notes once per resume and has no end of its own, so it runs until stopped from outside.
    /// </summary>
    public IEnumerator Ticker()
    {
        while (true)
        {
            Note("routine");
            yield return null;
        }
    }
}

internal static class Hosts
{
    /// <summary>A host with an empty scene holding a camera, so world points map 1:1 to design units.</summary>
    public static HeadlessHost WithCamera()
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register(0, "Test", _ =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
        });
        host.World.Scenes.LoadNow(0);
        return host;
    }
}
