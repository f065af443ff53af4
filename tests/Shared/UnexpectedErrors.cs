using System.Reflection;
using Quorlin.Engine;
using Xunit.Sdk;

[assembly: Quorlin.Tests.FailOnUnexpectedErrors]

namespace Quorlin.Tests;

/// <summary>
/// Fails every test that wrote an error line it did not expect. A test that provokes errors opens
/// <c>Log.Capture().ExpectErrors()</c> around them and asserts the lines.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
internal sealed class FailOnUnexpectedErrorsAttribute : BeforeAfterTestAttribute
{
    private static readonly List<string> Seen = [];

    static FailOnUnexpectedErrorsAttribute()
    {
        Log.WholeExceptions = true;
        Log.UnexpectedError += line => { lock (Seen) Seen.Add(line); };
    }

    public override void Before(MethodInfo methodUnderTest)
    {
        lock (Seen) Seen.Clear();
    }

    public override void After(MethodInfo methodUnderTest)
    {
        string[] lines;
        lock (Seen)
        {
            lines = [.. Seen];
            Seen.Clear();
        }
        if (lines.Length > 0)
            throw new XunitException($"{methodUnderTest.Name} logged errors it did not expect:\n{string.Join("\n", lines)}");
    }
}
