/*
 * Checks a character controller's basic behaviour: falling and sliding along a wall, being
 * switched off, passing through a trigger and refusing a bad move. Move changes the position at
 * once, while trigger events come from stepping the runtime, so the pick-up test steps after each
 * move.
 */
namespace Quorlin.Engine.Tests.Simulation;

public class CharacterControllerTests
{
    private readonly Runtime _rt = Runtime.CreateStepped(0.02f);

    private static CharacterController Player(Vec3 at)
    {
        var o = new SceneObject("player");
        o.transform.position = at;
        var cc = o.AddComponent<CharacterController>();
        cc.center = new Vec3(0, 0.9f, 0);
        cc.height = 1.8f;
        cc.radius = 0.3f;
        return cc;
    }

    [Fact]
    public void Falls_onto_the_floor_and_walks_along_a_wall_it_is_pushed_into()
    {
        Fixture.Floor();
        Fixture.Box("wall", new Vec3(0, 1, 3), new Vec3(20, 2, 1));
        var cc = Player(new Vec3(0, 2, 0));
        Assert.False(cc.isGrounded);
        for (var i = 0; i < 30; i++)
        {
            // Over 30 moves this asks for 1.5 along x and 6 along z; the wall's near face at z =
            // 2.5 stops only the second.
            cc.Move(new Vec3(0.05f, -0.2f, 0.2f));
            _rt.Step();
        }
        var p = cc.transform.position;
        Assert.True(cc.isGrounded);
        Assert.InRange(p.y, 0f, 0.05f);
        Assert.InRange(p.z, 2.5f - 0.3f - 0.05f, 2.5f - 0.3f);   // held a radius in front of the wall
        Assert.Equal(1.5f, p.x, 1);                              // the sideways part kept going
        Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void Disabled_controller_does_not_move()
    {
        var cc = Player(Vec3.zero);
        cc.enabled = false;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vec3(1, 0, 0)));
        Assert.Equal(Vec3.zero, cc.transform.position);
        cc.enabled = true;
        cc.Move(new Vec3(1, 0, 0));
        // The exact match, with no floor below, shows that Move adds no gravity of its own.
        Assert.Equal(new Vec3(1, 0, 0), cc.transform.position);
    }

    [Fact]
    public void Walking_into_a_pick_up_sets_off_its_trigger_and_is_not_blocked_by_it()
    {
        Fixture.Floor();
        var pickup = Fixture.Box("pickup", new Vec3(2, 0.5f, 0), Vec3.one, trigger: true).AddComponent<ContactLog>();
        var cc = Player(new Vec3(0, 0.01f, 0));
        // The walk of 4 m starts before the pick-up, which spans x from 1.5 to 2.5, and ends past
        // it, so both enter and exit must come.
        for (var i = 0; i < 20; i++)
        {
            cc.Move(new Vec3(0.2f, -0.05f, 0));
            _rt.Step();
        }
        Assert.Equal(4f, cc.transform.position.x, 2);
        Assert.Equal("enter player", pickup.events[0]);
        Assert.Contains("exit player", pickup.events);
    }

    [Fact]
    public void Rejects_a_move_that_is_not_a_number()
    {
        var cc = Player(Vec3.zero);
        // The capture has to be open before the move, or the message would be missed.
        using var log = Log.Capture();
        // One component that is not a number refuses the whole move; added to the position, it
        // would make x not a number from then on.
        cc.Move(new Vec3(float.NaN, 0, 0));
        Assert.Equal(Vec3.zero, cc.transform.position);
        Assert.True(log.ContainsStart("Physics: move"));
    }
}
