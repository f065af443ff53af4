/*
 * Registers templates, copies them with SceneObject.Instantiate, and checks that a change to one
 * object does not show in the others. The first test alters the prototype before copying, then
 * changes copies a and b one component at a time. The second follows material slots: reading
 * material or materials gives a renderer its own instances, so the moment of each read and each
 * copy decides what the slots hold.
 */
using Quorlin.Engine;
using Quorlin.Engine.Tests.Animation;

namespace Quorlin.Engine.Tests;

/// <summary>Instantiated copies keep their own animator, widget, material, sound and particle state.</summary>
public class PresentationCloneTests
{
    [Fact]
    public void Copies_of_a_used_template_share_no_presentation_state()
    {
        Runtime.CreateStepped();
        Templates.Register("zombie", root =>
        {
            root.AddComponent<Animator>().runtimeAnimatorController = AnimatorGraphTests.Soldier();
            root.AddComponent<SkinnedMeshRenderer>().sharedMaterial = new Material("skin");
            root.AddComponent<Button>();
            var line = root.AddComponent<LineRenderer>();
            line.positionCount = 2;
            // Nothing emits until Play is called, so b's count can be expected to stay at 0.
            root.AddComponent<ParticleSystem>().playOnAwake = false;
        });
        var prototype = Templates.Load("zombie")!;
        // Use the prototype's state before copying it.
        prototype.GetComponent<Animator>()!.SetFloat("Speed", 1f);
        prototype.GetComponent<SkinnedMeshRenderer>()!.material!.color = Color.red;
        var prototypeClicks = 0;
        prototype.GetComponent<Button>()!.onClick.AddListener(() => prototypeClicks++);
        var ps = prototype.GetComponent<ParticleSystem>()!;
        var main = ps.main;
        // Set through the local, yet it must reach ps: the copies are expected to start with 3.
        main.startSpeed = 3f;

        var a = SceneObject.Instantiate(prototype, Vec3.zero, Quat.identity);
        var b = SceneObject.Instantiate(prototype, Vec3.zero, Quat.identity);

        var animA = a.GetComponent<Animator>()!;
        // The two copies get opposite speeds, so a shared animator could not end in Walk for one
        // and Idle for the other.
        animA.SetFloat("Speed", 1f);
        b.GetComponent<Animator>()!.SetFloat("Speed", 0f);
        Runtime.Current.RunFrames(3);
        Assert.True(animA.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        Assert.True(b.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        a.GetComponent<SkinnedMeshRenderer>()!.material!.color = Color.green;
        // Red was set before copying, so b carries it over, and a's green must not reach it.
        Assert.Equal(Color.red, b.GetComponent<SkinnedMeshRenderer>()!.material!.color);
        Assert.Equal(Color.red, prototype.GetComponent<SkinnedMeshRenderer>()!.material!.color);

        var clicksA = 0;
        a.GetComponent<Button>()!.onClick.AddListener(() => clicksA++);
        // b is invoked too, because a listener shared with it would raise either count: the
        // prototype's must stay 0 and a's must come only from its own click.
        b.GetComponent<Button>()!.onClick.Invoke();
        a.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal((0, 1), (prototypeClicks, clicksA));

        a.GetComponent<LineRenderer>()!.SetPosition(1, Vec3.one);
        Assert.Equal(Vec3.zero, b.GetComponent<LineRenderer>()!.GetPosition(1));

        a.GetComponent<ParticleSystem>()!.Play();
        Runtime.Current.RunFrames(10);
        Assert.Equal(3f, b.GetComponent<ParticleSystem>()!.main.startSpeed);
        Assert.True(a.GetComponent<ParticleSystem>()!.particleCount > 0);
        Assert.Equal(0, b.GetComponent<ParticleSystem>()!.particleCount);
    }

    [Fact]
    public void A_material_instance_made_after_copying_stays_with_the_renderer_that_made_it()
    {
        Runtime.CreateStepped();
        var skin = new Material("skin");
        var eyes = new Material("eyes");
        Templates.Register("plain", root => root.AddComponent<SkinnedMeshRenderer>().sharedMaterials = [skin, eyes]);
        var prototype = Templates.Load("plain")!;
        var a = SceneObject.Instantiate(prototype, Vec3.zero, Quat.identity);
        var b = SceneObject.Instantiate(prototype, Vec3.zero, Quat.identity);
        Material[] Shared(SceneObject o) => o.GetComponent<SkinnedMeshRenderer>()!.sharedMaterials;

        var ofA = a.GetComponent<SkinnedMeshRenderer>()!.material!;
        var ofPrototype = prototype.GetComponent<SkinnedMeshRenderer>()!.material!;
        // The copy is taken between a's two reads, when slot 0 already holds an instance and slot
        // 1 still holds eyes; moving it would change what c is expected to share.
        var c = SceneObject.Instantiate(a, Vec3.zero, Quat.identity);
        // Reading materials gives slot 1 its instance too, while slot 0 keeps ofA.
        var eyesOfA = a.GetComponent<SkinnedMeshRenderer>()!.materials[1];

        Assert.Equal([ofA, eyesOfA], Shared(a));
        Assert.Equal([skin, eyes], Shared(b));
        Assert.Equal([ofPrototype, eyes], Shared(prototype));
        Assert.Equal([ofA, eyes], Shared(c));
        // c shares ofA only until it reads material itself, so this check has to follow the one on
        // its shared slots.
        Assert.NotSame(ofA, c.GetComponent<SkinnedMeshRenderer>()!.material);
    }
}
