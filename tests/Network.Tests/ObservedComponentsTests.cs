using Quorlin.Engine;

namespace Quorlin.Network.Tests;

/// <summary>
/// The observed components a view streams are kept between states and looked up again, into the same
/// arrays where they have room, once a component comes or goes or the list changes: what the view
/// answers after each change is what a look-up from nothing finds.
/// </summary>
public class ObservedComponentsTests
{
    [Theory]
    [InlineData("one more on the object")]
    [InlineData("one of them destroyed")]
    [InlineData("an unobserved one destroyed")]
    [InlineData("the list names one")]
    [InlineData("a listed one destroyed")]
    [InlineData("the list emptied")]
    public void A_view_observes_what_a_fresh_look_up_finds_after_a_change(string change)
    {
        Runtime.CreateStepped();
        var o = new SceneObject("viewed");
        var view = o.AddComponent<NetworkView>();
        var a = o.AddComponent<Pose>();
        var plain = o.AddComponent<Marked>();
        var b = o.AddComponent<Pose>();
        if (change is "a listed one destroyed" or "the list emptied") view.observed.AddRange([b, a]);
        Runtime.Current.Step();
        var kept = view.ObservedComponents().ToArray();

        switch (change)
        {
            case "one more on the object": o.AddComponent<Pose>(); break;
            case "one of them destroyed": SceneObject.DestroyImmediate(a); break;
            case "an unobserved one destroyed": SceneObject.DestroyImmediate(plain); break;
            case "the list names one": view.observed.Add(b); break;
            case "a listed one destroyed": SceneObject.DestroyImmediate(b); break;
            case "the list emptied": view.observed.Clear(); break;
        }

        INetworkObserved[] fresh = view.observed.Count == 0 ? o.GetComponents<INetworkObserved>()
            : [.. view.observed.Where(c => c).OfType<INetworkObserved>()];
        Assert.Equal(fresh, view.ObservedComponents().ToArray());
        Assert.Equal(change == "an unobserved one destroyed", fresh.SequenceEqual(kept));
    }
}
