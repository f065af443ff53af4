using System.Collections;
using Quorlin.Engine;

/// <summary>
/// What a hit shows on a zombie: limbs swapped for loose pieces and stumps, their joints hardened a
/// physics step later, and the blood spurts. Local to the client that applies the hit; no health
/// and no death is decided here.
/// </summary>
public partial class ZombieManager
{
    public static readonly Vec3 HandOnForearmPosition = new(0.2622f, 0.0012f, 0.015f);
    public static readonly Vec3 HandOnForearmAngles = new(90f, -2f, -2f);
    public const float SpurtLife = 1.5f, BurstLife = 5f, BurstSpacing = 1f;

    /// <summary>The arm is torn off at the shoulder: the loose forearm falls, carrying the hand.</summary>
    public void ShoulderDestruction(SceneObject? hitTarget, Transform armSkin, Transform shoulderSkin, Transform elbowSkin, Transform palmSkin,
        Transform elbowPhys, Transform palmPhys, RigidBody handRigidbody, int sign)
    {
        // the loose forearm shown is the sign the arm is already off
        if (elbowPhys.sceneObject.activeSelf) return;
        armSkin.sceneObject.SetActive(false);
        shoulderSkin.sceneObject.SetActive(false);
        elbowSkin.sceneObject.SetActive(false);
        palmSkin.sceneObject.SetActive(false);
        elbowPhys.sceneObject.SetActive(true);
        var elbowJoint = elbowPhys.sceneObject.GetComponent<ConfigurableJoint>();
        if (elbowJoint != null) StartRoutine(SetJointLimit(elbowJoint, 400f, 300f));
        Spawn(5, elbowPhys.position, Rng.rotationUniform, elbowPhys, 0f);
        handRigidbody.sceneObject.layer = NoCollisionLayer;
        elbowPhys.SetParent(elbowPhys.root);

        var palmJoint = palmPhys.sceneObject.GetComponent<ConfigurableJoint>();
        if (palmJoint == null) return;
        var forearm = elbowPhys.sceneObject.GetComponent<RigidBody>();
        if (palmPhys.sceneObject.activeSelf)
        {
            // the hand fell before: the forearm's own hand goes, the loose one hangs from it
            if (elbowPhys.childCount > 1) elbowPhys.GetChild(1).sceneObject.SetActive(false);
            palmJoint.connectedBody = forearm;
            return;
        }
        palmPhys.SetParent(elbowPhys, false);
        palmPhys.localPosition = HandOnForearmPosition;
        palmPhys.localEulerAngles = HandOnForearmAngles;
        palmJoint.connectedBody = forearm;
        palmPhys.sceneObject.SetActive(true);
    }

    /// <summary>The forearm is destroyed: the loose hand falls.</summary>
    public void PalmHalfDestruction(SceneObject? hitTarget, Transform armSkin, Transform palmSkin, Transform palmPhys, RigidBody handRigidbody, int sign)
    {
        if (palmPhys.sceneObject.activeSelf) return;
        armSkin.sceneObject.SetActive(false);
        palmSkin.sceneObject.SetActive(false);
        var joint = palmPhys.sceneObject.GetComponent<ConfigurableJoint>();
        if (joint != null)
        {
            joint.angularXMotion = joint.angularYMotion = joint.angularZMotion = ConfigurableJointMotion.Free;
            StartRoutine(SetJointLimit(joint, 200f, 200f));
        }
        handRigidbody.sceneObject.layer = NoCollisionLayer;
        palmPhys.SetParent(armSkin.root);
        palmPhys.sceneObject.SetActive(true);
        Spawn(5, palmPhys.position, Rng.rotationUniform, palmPhys, 0f);
    }

    /// <summary>The thigh is shredded: its skin goes and a stump flows on the side of <paramref name="sign"/>.</summary>
    public void UpLegDestruction(SceneObject hitTarget, Transform uplegSkin, int sign)
    {
        uplegSkin.sceneObject.SetActive(false);
        Stump(hitTarget, sign);
    }

    /// <summary>The lower leg: a stump, or (fatal) the loose leg falls and the zombie crawls; the crawler form runs on every call.</summary>
    public void DownLegDestruction(SceneObject hitTarget, Transform downlegSkin, Transform footSkin, Transform downlegPhys, int sign, bool fatal)
    {
        if (!fatal)
        {
            downlegSkin.sceneObject.SetActive(false);
            Stump(hitTarget, sign);
            return;
        }
        hitTarget.layer = NoCollisionLayer;
        footSkin.sceneObject.SetActive(false);
        downlegPhys.SetParent(downlegPhys.root);
        downlegPhys.sceneObject.SetActive(true);
        Spawn(8, downlegPhys.position, Quat.identity, downlegPhys, 0f);
        animator?.SetBool("crowing", true);
    }

    private void Stump(SceneObject hitTarget, int sign)
    {
        var flow = Spawn(5, hitTarget.transform.position, Quat.identity, hitTarget.transform, 0f);
        if (flow == null) return;
        flow.transform.localRotation = sign < 0 ? Quat.Euler(180f, 0f, 0f) : Quat.identity;
        flow.transform.localPosition = new Vec3(0.25f * sign, 0f, 0f);
    }

    /// <summary>A physics step later, the loose piece's joint breaks only above torque <paramref name="f"/> and force <paramref name="t"/>.</summary>
    public IEnumerator SetJointLimit(ConfigurableJoint joint, float f, float t)
    {
        yield return Wait.PhysicsStep;
        if (!joint) yield break;
        joint.breakTorque = f;
        joint.breakForce = t;
    }

    /// <summary>A torso hit: an exit spurt against the shot or an entry spurt along it, even odds.</summary>
    public void TorsoHitSpurt(Vec3 hitPoint, Vec3 hitDir)
    {
        if (Rng.Range(0, 10) > 4)
        {
            var u = Rng.Range(0f, 0.5f);
            var s = Rng.Range(-0.3f, 0.3f);
            Spawn(2, hitPoint, Facing(-hitDir + Vec3.up * u + Vec3.Cross(-hitDir, Vec3.up) * s), null, SpurtLife);
        }
        else
        {
            var u = Rng.Range(-0.5f, 0f);
            var s = Rng.Range(-0.3f, 0.3f);
            Spawn(0, hitPoint, Facing(hitDir + Vec3.up * u + Vec3.Cross(hitDir, Vec3.up) * s), null, SpurtLife);
        }
    }

    /// <summary>A limb hit: a small spurt, and now and then (9 in 100) a lasting flow from the wound.</summary>
    public void LegAndShoulderSpurt(Vec3 hitPoint, Vec3 hitDir, Transform? bodyPart, bool isFlow)
    {
        var u = Rng.Range(-0.5f, 0.5f);
        var s1 = Rng.Range(-1f, 1f);
        var s2 = Rng.Range(-1f, 1f);
        Spawn(6, hitPoint, Facing(-hitDir + Vec3.up * u + Vec3.Cross(-hitDir, Vec3.up) * s1), null, SpurtLife);
        if (isFlow && Rng.Range(0, 100) > 90)
            Spawn(5, hitPoint, Facing(Vec3.left * s1 + Vec3.forward * s2), bodyPart, 0f);
    }

    public void LiteHit(Vec3 hitPoint, Vec3 hitDir)
    {
        var u = Rng.Range(-0.5f, 0.5f);
        var s = Rng.Range(-1f, 1f);
        Spawn(6, hitPoint, Facing(hitDir + Vec3.up * u + Vec3.Cross(-hitDir, Vec3.up) * s), null, SpurtLife);
    }

    /// <summary>A large burst, at most one per zombie per real second.</summary>
    public void OmniSpurtLimited(Vec3 hitPoint, Vec3 hitDir)
    {
        var now = GameTime.realtimeSinceStartup;
        if (now - omniSpurtLastTime < BurstSpacing) return;
        Spawn(4, hitPoint, Facing(hitDir), null, BurstLife);
        omniSpurtLastTime = now;
    }

    private static Quat Facing(Vec3 v) => v.sqrMagnitude > 1e-10f ? Quat.LookRotation(v, Vec3.up) : Quat.identity;

    private static int NoCollisionLayer
    {
        get
        {
            var i = Layers.NameToIndex("noCollision");
            return i >= 0 ? i : 0;
        }
    }

    /// <summary>A copy of blood template <paramref name="index"/>, attached to <paramref name="parent"/> when given, removed after <paramref name="life"/> s when above 0.</summary>
    private SceneObject? Spawn(int index, Vec3 at, Quat rotation, Transform? parent, float life)
    {
        var template = index < bloods.Length ? bloods[index] : null;
        if (template == null) return null;
        var o = SceneObject.Instantiate(template, at, rotation, parent);
        if (life > 0f) SceneObject.Destroy(o, life);
        return o;
    }
}
