/*
 * Calls FailOnUnexpectedErrorsAttribute directly: Before, then one stepped frame in which a
 * component throws, then After. Without a capture that expects errors, After has to throw with the
 * whole exception in its message; with one, it has to pass. The constructor makes a new stepped
 * runtime for each test, because xunit builds a new instance of the class per test.
 */
using System.Reflection;
using Quorlin.Engine;
using Xunit.Sdk;

namespace Quorlin.Engine.Tests.Diagnostics;

/// <summary>The guard every test runs under, driven by hand around a component that throws.</summary>
public class UnexpectedErrorTests
{
    /// <summary>
    /// The guard's hooks take a MethodInfo, so they get this helper's own. It is private, and
    /// without the NonPublic flag GetMethod would return null.
    /// </summary>
    private static readonly MethodInfo Self = typeof(UnexpectedErrorTests).GetMethod(nameof(Throwing_component), BindingFlags.Instance | BindingFlags.NonPublic)!;

    public UnexpectedErrorTests() => Runtime.CreateStepped();

    private void Throwing_component(bool expected)
    {
        new SceneObject("bad").AddComponent<Throws>();
        if (expected)
        {
            // The capture is disposed when this block ends, so it is already closed when the
            // caller reaches guard.After.
            using var log = Log.Capture().ExpectErrors();
            Runtime.Current.Step();
            Assert.StartsWith("InvalidOperationException in Throws.OnFrame on 'bad': outer", log.Lines[0], StringComparison.Ordinal);
        }
        else Runtime.Current.Step();
    }

    [Fact]
    public void A_throwing_component_fails_a_test_that_did_not_expect_errors_and_shows_the_whole_exception()
    {
        var guard = new FailOnUnexpectedErrorsAttribute();
        guard.Before(Self);
        Throwing_component(expected: false);
        // The step before this returned normally: the component's exception was logged, not passed
        // up, so the failure surfaces only here.
        var failure = Assert.Throws<XunitException>(() => guard.After(Self));
        Assert.Contains("InvalidOperationException in Throws.OnFrame on 'bad': outer", failure.Message);
        Assert.Contains("---> System.FormatException: inner", failure.Message);
        Assert.Contains($"{nameof(Throws)}.{nameof(Throws.Fail)}", failure.Message);
    }

    [Fact]
    public void Errors_under_a_capture_that_expects_them_pass_and_leave_nothing_for_the_next_test()
    {
        var guard = new FailOnUnexpectedErrorsAttribute();
        guard.Before(Self);
        Throwing_component(expected: true);
        guard.After(Self);
    }

    public class Throws : Component
    {
        protected override void OnFrame() => Fail();

        public static void Fail()
        {
            // The inner exception is really thrown and caught, which gives the outer one a cause
            // to print; throwing from a named method puts Throws.Fail in the stack trace the test
            // looks for.
            try { throw new FormatException("inner"); }
            catch (FormatException e) { throw new InvalidOperationException("outer", e); }
        }
    }
}
