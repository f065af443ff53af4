namespace Quorlin.Engine.Tests.Simulation;

/// <summary>
/// The poses a step writes back reach the world in the order of the bodies' list, parents first,
/// whatever order the step came to them in: a sleeper that a jointed piece wakes joins the step last.
/// </summary>
public class WriteBackTests
{
    private readonly Runtime _rt = Runtime.CreateStepped(0.02f);

    [Fact]
    public void Woken_bodies_write_back_in_the_order_of_the_bodies_list()
    {
        var sleeper = Fixture.Ball("sleeper", new Vec3(0, 3, 0), 0.1f).AddComponent<RigidBody>();
        var mover = Fixture.Ball("mover", new Vec3(0.3f, 3, 0), 0.1f).AddComponent<RigidBody>();
        var child = Fixture.Ball("child", new Vec3(3, 3, 0), 0.1f, parent: mover.transform).AddComponent<RigidBody>();
        var joint = mover.sceneObject.AddComponent<ConfigurableJoint>();
        joint.connectedBody = sleeper;
        joint.anchor = new Vec3(-0.3f, 0, 0);
        _rt.Step();
        child.velocity = mover.velocity = Vec3.down;
        sleeper.Sleep();

        PhysicsSystem.Step();

        Assert.False(sleeper.IsSleeping());
        Assert.Equal(["sleeper", "mover", "child"], Transform.Changed.Select(t => t.sceneObject.name));
    }
}
