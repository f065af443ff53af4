using Quorlin.Engine;

namespace Quorlin.Services.Tests;

/// <summary>Each answer a callback got, with the real time and frame it arrived in.</summary>
internal sealed class Arrivals<T>
{
    public const float Frame = 0.1f;

    public readonly List<(T value, double realTime, int frame)> got = [];

    public void Add(T value) => got.Add((value, Runtime.Current.RealTime, Runtime.Current.FrameCount));

    /// <summary>A stepped runtime of <see cref="Frame"/>-second frames at the given time scale.</summary>
    public static Runtime Start(float timeScale)
    {
        var rt = Runtime.CreateStepped(Frame);
        rt.TimeScale = timeScale;
        return rt;
    }
}
