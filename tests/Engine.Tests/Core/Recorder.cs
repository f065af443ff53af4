/*
 * Helper components that turn engine callbacks and routine resumes into lists of strings, so a
 * test can compare order and timing. Recorder writes to one static journal shared by its
 * instances, so entries stay until Clear is called. Ticker keeps a log per instance.
 */
using System.Collections;
using Quorlin.Engine;

namespace Quorlin.Engine.Tests.Core;

/// <summary>A component that writes every callback it gets into a shared journal.</summary>
public class Recorder : Component
{
    public static readonly List<string> Journal = [];
    public string label = "r";
    public int valueSetByCreator;

    public static void Clear() => Journal.Clear();
    private void Note(string what) => Journal.Add($"{label}.{what}");

    protected override void OnCreate() => Note("create");
    protected override void OnEnable() => Note("enable");
    protected override void OnStart() => Note($"start({valueSetByCreator})");
    protected override void OnFrame() => Note("frame");
    protected override void OnLateFrame() => Note("late");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroy() => Note("destroy");
}

public class Ticker : Component
{
    public readonly List<string> log = [];

    public IEnumerator Run(Func<object?> wait, string tag, int times)
    {
        for (var i = 0; i < times; i++)
        {
            // The delegate is asked anew on each pass, so the entry below carries the frame in
            // which that wait ended.
            yield return wait();
            log.Add($"{tag}@{GameTime.frameCount}");
        }
    }
}
