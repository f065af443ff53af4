/*
 * Steps small scenes holding two opposite kinds of shape: a body with makesContacts off, which
 * queries, triggers and character controllers still meet, and a contactsOnly collider, which only
 * pushes bodies. Slab puts both in one object for the crate test, where the crate's resting height
 * tells which of them held it. QueryScene sets them 5 units apart for the other tests, so that
 * position alone decides which shape a query, trigger or walker could meet.
 */
namespace Quorlin.Engine.Tests.Simulation;

/// <summary>
/// Shapes that make no contacts yet stay in every query, and the contacts-only shapes that push
/// bodies in their place and that nothing else finds.
/// </summary>
public class StandInTests
{
    /// <summary>
    /// xUnit builds the class anew for each case, so every row starts on its own runtime.
    /// </summary>
    private readonly Runtime _rt = Runtime.CreateStepped(0.02f);

    /// <summary>
    /// The slab's centre is at 1 and it is 0.2 thick, so its top is 1 + 0.1 = 1.1.
    /// </summary>
    private const float SlabTop = 1.1f, CrateHalf = 0.25f;

    /// <summary>A kinematic slab whose top is at 1.1, with a contacts-only box of its size beside its own box.</summary>
    private static (SceneObject slab, RigidBody body, BoxCollider standIn) Slab(bool contacts)
    {
        var slab = Fixture.Box("slab", new Vec3(0, 1, 0), new Vec3(2, 0.2f, 2));
        var body = slab.AddComponent<RigidBody>();
        body.isKinematic = true;
        body.makesContacts = contacts;
        var standIn = Fixture.Box("standIn", slab.transform.position, new Vec3(2, 0.2f, 2), parent: slab.transform).GetComponent<BoxCollider>()!;
        standIn.contactsOnly = true;
        // Handed back switched off, so a row that never enables it tests the slab's own box alone.
        standIn.enabled = false;
        return (slab, body, standIn);
    }

    // A crate dropped onto the slab rests on it or falls through onto the floor.
    [Theory]
    [InlineData("solid", true)]
    [InlineData("passed through", false)]
    [InlineData("stand-in", true)]
    [InlineData("stand-in switched off", false)]
    [InlineData("stand-in on a body turned dynamic", false)]
    [InlineData("stand-in back on a kinematic body", true)]
    [InlineData("contacts given back", true)]
    [InlineData("copied", true)]
    public void A_crate_rests_on_what_makes_contacts_and_falls_through_what_does_not(string setUp, bool onSlab)
    {
        Fixture.Floor();
        var (slab, body, standIn) = Slab(contacts: setUp == "solid");
        // "solid" and "passed through" match no case and keep the slab as built.
        switch (setUp)
        {
            case "stand-in" or "copied":
                standIn.enabled = true;
                break;
            case "stand-in switched off":
                standIn.enabled = true;
                _rt.Step();
                standIn.enabled = false;
                break;
            case "stand-in on a body turned dynamic":
                standIn.enabled = true;
                body.useGravity = false;
                body.isKinematic = false;
                break;
            case "stand-in back on a kinematic body":
                standIn.enabled = true;
                body.isKinematic = false;
                _rt.Step();
                body.isKinematic = true;
                // The step above ran with the body dynamic and under gravity, so it is put back to
                // bring the top to 1.1 again.
                body.transform.position = new Vec3(0, 1, 0);
                break;
            case "contacts given back":
                body.makesContacts = true;
                break;
        }
        if (setUp == "copied")
        {
            // a copy keeps both settings, and the original's shapes leave with it
            var copy = SceneObject.Instantiate(slab, slab.transform.position, Quat.identity);
            SceneObject.Destroy(slab);
            Assert.False(copy.GetComponent<RigidBody>()!.makesContacts);
            Assert.True(copy.transform.GetChild(0).sceneObject.GetComponent<BoxCollider>()!.contactsOnly);
        }
        var crate = Fixture.Box("crate", new Vec3(0, 2, 0), new Vec3(2 * CrateHalf, 2 * CrateHalf, 2 * CrateHalf));
        crate.AddComponent<RigidBody>();
        // 150 steps of 0.02 make 3 seconds, time to fall 0.65 to the slab or 1.75 to the floor and
        // settle.
        _rt.RunFrames(150);
        // The crate's centre ends at 1.1 + 0.25 = 1.35 on the slab, or at 0.25 on the floor.
        Assert.Equal(onSlab ? SlabTop + CrateHalf : CrateHalf, crate.transform.position.y, 0.02f);
    }

    // A kinematic box that makes no contacts at z = 0 and a contacts-only box at z = 5, both on layer 4.
    private static void QueryScene()
    {
        var bones = Fixture.Box("bones", Vec3.zero, Vec3.one, layer: 4);
        var rb = bones.AddComponent<RigidBody>();
        rb.isKinematic = true;
        rb.makesContacts = false;
        // It has no body, unlike the bones, which matters to the static bounds asserted below.
        Fixture.Box("standIn", new Vec3(0, 0, 5), Vec3.one, layer: 4).GetComponent<BoxCollider>()!.contactsOnly = true;
    }

    [Theory]
    [InlineData("ray")]
    [InlineData("ray all")]
    [InlineData("sphere cast")]
    [InlineData("capsule cast")]
    [InlineData("overlap")]
    [InlineData("check")]
    public void Queries_find_the_shapes_that_make_no_contacts_and_never_the_contacts_only_ones(string query)
    {
        QueryScene();
        _rt.Step();
        const int all = Physics.AllLayers;
        // Reduces each query to the names it found, so one pair of assertions serves all six;
        // CheckSphere gives only a bool, hence "something".
        string[] Found(Vec3 from)
        {
            RaycastHit hit;
            return query switch
            {
                "ray" => Physics.Raycast(from, Vec3.forward, out hit, 20f, all) ? [hit.collider.name] : [],
                "ray all" => Physics.RaycastAll(from, Vec3.forward, 20f, all).Select(h => h.collider.name).ToArray(),
                "sphere cast" => Physics.SphereCast(from, 0.3f, Vec3.forward, out hit, 20f, all) ? [hit.collider.name] : [],
                "capsule cast" => Physics.CapsuleCast(from, from + Vec3.up, 0.3f, Vec3.forward, out hit, 20f, all) ? [hit.collider.name] : [],
                "overlap" => Physics.OverlapSphere(from + new Vec3(0, 0, 3), 3f, all).Select(c => c.name).ToArray(),
                _ => Physics.CheckSphere(from + new Vec3(0, 0, 3), 3f, all) ? ["something"] : [],
            };
        }
        string[] bones = query == "check" ? ["something"] : ["bones"];
        Assert.Equal(bones, Found(new Vec3(0, 0, -3)));
        // past the bones only the stand-in is left
        Assert.Empty(Found(new Vec3(0, 0, 2)));
        Assert.False(Physics.TryGetStaticBounds(out _));
    }

    [Fact]
    public void Triggers_and_controllers_meet_the_shapes_that_make_no_contacts_and_pass_the_contacts_only_ones()
    {
        QueryScene();
        var ball = Fixture.Ball("ball", new Vec3(-2, 0, 0), 0.25f, trigger: true);
        ball.AddComponent<RigidBody>().isKinematic = true;
        var log = ball.AddComponent<ContactLog>();
        foreach (var z in new[] { 0f, 2.5f, 5f, 7f })
        {
            ball.transform.position = new Vec3(0, 0, z);
            _rt.Step();
        }
        Assert.Equal(["enter bones", "exit bones"], log.events);

        var walker = new SceneObject("walker");
        // With the centre 0.5 up, the capsule spans y from -0.5 to 0.5, level with both boxes.
        walker.transform.position = new Vec3(0, -0.5f, -3);
        var cc = walker.AddComponent<CharacterController>();
        cc.center = new Vec3(0, 0.5f, 0);
        cc.height = 1f;
        cc.radius = 0.3f;
        cc.stepOffset = 0f;
        cc.Move(new Vec3(0, 0, 2.5f));
        // The bones' near face is at z = -0.5 and the radius is 0.3, so the walker stops at -0.8
        // or up to 0.05 short of it; unhindered it would reach -0.5.
        Assert.InRange(walker.transform.position.z, -0.5f - 0.3f - 0.05f, -0.5f - 0.3f);
        walker.transform.position = new Vec3(0, -0.5f, 3);
        cc.Move(new Vec3(0, 0, 4f));
        Assert.Equal(7f, walker.transform.position.z, 3);
    }

    [Fact]
    public void A_contacts_only_collider_set_back_is_an_ordinary_shape_again()
    {
        QueryScene();
        var standIn = SceneObject.Find("standIn")!.GetComponent<BoxCollider>()!;
        _rt.Step();
        Assert.False(Physics.Raycast(new Vec3(0, 0, 2), Vec3.forward, 20f, Physics.AllLayers));
        standIn.contactsOnly = false;
        // No step comes between clearing the flag and this ray, so queries must see the change at
        // once.
        Assert.True(Physics.Raycast(new Vec3(0, 0, 2), Vec3.forward, out var hit, 20f, Physics.AllLayers));
        Assert.Equal("standIn", hit.collider.name);
        Assert.True(Physics.TryGetStaticBounds(out var bounds));
        Assert.Equal(new Vec3(0, 0, 5), bounds.center);
    }
}
