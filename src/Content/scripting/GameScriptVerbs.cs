using System.Globalization;
using Quorlin.Engine;
using Quorlin.Engine.Scripting;

namespace Quorlin.Content.Scripting;

/// <summary>
/// The game's own script verbs: a fight that turns the local player toward the nearest live enemy
/// through the look pad and holds fire (input only), never walking into a dead zone, and checks of
/// the stored profile.
/// </summary>
public static class GameScriptVerbs
{
    public static readonly string[] ProfileFields = ["silver", "gold", "exp", "level"];
    public static readonly string[] StationFields = ["passed", "stars", "lives"];

    private const int LookFinger = 9;
    private const int StickFinger = 8;
    /// <summary>
    /// The fight walks up to an enemy beyond the aim's 15 m reach and backs away from one so near that the
    /// over-the-shoulder aim passes it; between the two it stands and shoots.
    /// </summary>
    private const float ApproachFrom = 11f, StandWithin = 7f, BackFrom = 3f, BackTo = 5f;
    /// <summary>Within this many metres of a dead zone the fight only walks away from it.</summary>
    private const float DeadZoneMargin = 3f;
    /// <summary>Frames of a retreat without moving before it steps aside.</summary>
    private const int StuckFrames = 6;
    /// <summary>Seconds a stuck walk steps aside before it goes its way again.</summary>
    private const float AsideFor = 0.5f;
    /// <summary>Degrees a second the view turns while no enemy is left standing.</summary>
    private const float LookAroundSpeed = 60f;

    public static ScriptVerbs Add(ScriptVerbs verbs)
    {
        verbs.Add("fight", "SECONDS [PATH]", 1, 2, Fight, l => ScriptVerbs.NumbersAt(l, 0));
        verbs.Add("check-profile", "FIELD OP VALUE", 3, 3, s =>
        {
            if (Profile() is not { } p) return StepResult.Fail("no profile in the scene");
            var actual = s.Arg(0) switch
            {
                "silver" => p.softCurrency,
                "gold" => p.hardCurrency,
                "exp" => p.expScore,
                _ => p.getCurrentLevel(),
            };
            var text = actual.ToString(CultureInfo.InvariantCulture);
            return ScriptVerbs.Check(ScriptVerbs.Compare(text, s.Arg(1), s.Arg(2)), $"{s.Arg(0)} is {text}, wanted {s.Arg(1)} {s.Arg(2)}");
        }, l => Array.IndexOf(ProfileFields, l.args[0]) < 0 ? $"field is one of {string.Join(' ', ProfileFields)}" : ScriptVerbs.OperatorAt(l, 1));
        verbs.Add("check-station", "ID FIELD OP VALUE", 4, 4, s =>
        {
            if (Profile() is not { } p) return StepResult.Fail("no profile in the scene");
            var sid = s.Arg(0);
            if (!p.SP_HasLocation(sid)) return StepResult.Fail($"no station \"{sid}\" in the profile");
            var actual = s.Arg(1) switch
            {
                "passed" => p.SP_isLocPassed(sid, out _) ? 1 : 0,
                "stars" => p.SP_GetLocStars(sid),
                _ => p.SP_GetLocLives(sid),
            };
            var text = actual.ToString(CultureInfo.InvariantCulture);
            return ScriptVerbs.Check(ScriptVerbs.Compare(text, s.Arg(2), s.Arg(3)), $"{sid} {s.Arg(1)} is {text}, wanted {s.Arg(2)} {s.Arg(3)}");
        }, l => Array.IndexOf(StationFields, l.args[1]) < 0 ? $"field is one of {string.Join(' ', StationFields)}" : ScriptVerbs.OperatorAt(l, 2));
        return verbs;
    }

    private static PlayerConfigStorage? Profile() => SceneObject.FindAnyComponent<PlayerConfigStorage>();

    private sealed class FightState
    {
        public Vec2 finger;
        public bool down;
        public bool keyboard;
        public Component? target;
        public bool walking;
        /// <summary>1 walking up, -1 backing away, 0 standing.</summary>
        public int way;
        public float backUntil, backAgainAt;
        public List<BoxCollider>? deadZones;
        public Vec3 lastBody;
        public int stuckFrames;
        public float sideSign = 1f;
        public float asideUntil;
    }

    /// <summary>
    /// Until the widget at PATH shows (or for SECONDS when no PATH is given): each frame the look pad
    /// is dragged by the angle to the nearest live enemy, and fire is held. In touch mode the aim's own
    /// auto-fire shoots; in keyboard mode the left mouse button is held.
    /// </summary>
    private static StepResult Fight(ScriptStep s)
    {
        var st = s.state as FightState ?? (FightState)(s.state = new FightState());
        var done = s.count > 1 ? ScriptVerbs.IsShown(s.Arg(1)) : s.elapsed >= s.Number(0);
        if (done || (s.count > 1 && s.elapsed >= s.Number(0)))
        {
            Release(st);
            return done ? StepResult.Done : StepResult.Fail($"\"{s.Arg(1)}\" not shown after {s.Number(0):0.#} s of fighting");
        }

        var input = LocalInput();
        var cam = Camera.main;
        if (input == null || cam == null || input.isDead)
        {
            Release(st);
            return StepResult.Wait;
        }
        st.keyboard = !input.isTouch;
        if (st.keyboard) Input.script.Press(KeyCode.Mouse0);

        var pm = input.GetComponent<PlayerMovement>();
        var eye = cam.transform.position;
        if (pm == null) return StepResult.Wait;
        // keep the enemy in hand until it falls or another comes much nearer, so two foes do not pull the aim to and fro
        var nearest = NearestEnemy(eye);
        if (st.target == null || !Alive(st.target) || (nearest != null && (Body(nearest) - eye).sqrMagnitude < 0.36f * (Body(st.target) - eye).sqrMagnitude))
            st.target = nearest;
        // a weapon run dry is no use: the fight goes for the nearest ammunition (the enemies drop some)
        if (OutOfAmmunition(input) && NearestAmmunition(st, Feet(pm)) is { } ammo)
        {
            Walk(st, input, pm, cam, ammo, toLoot: true);
            var toAmmo = ammo - eye;
            return pm.camType == PlayerMovement.CamType.side ? StepResult.Wait
                : Look(st, input, pm, Wrap(MathF.Atan2(toAmmo.x, toAmmo.z) * Maths.Rad2Deg - pm.rotationX), -Pitch(toAmmo) - pm.rotationY);
        }
        if (st.target == null)
        {
            // nothing to walk to: a stick left pushed would walk on, into a dead zone at the end of the line
            if (st.walking) Stand(st);
            st.way = 0;
            // the view sweeps round: a corpse in sight is kept, and the next enemy comes only once the dead are gone
            if (pm.camType == PlayerMovement.CamType.side) return StepResult.Wait;
            return Look(st, input, pm, 2f * LookAroundSpeed * GameTime.deltaTime, -pm.rotationY);
        }
        var target = Body(st.target);
        Walk(st, input, pm, cam, target);
        if (pm.camType == PlayerMovement.CamType.side)
        {
            // the side view's look pad steers a cursor, ten cursor pixels per unit of the look axes
            var onScreen = cam.WorldToScreenPoint(target);
            var cursorUnit = st.keyboard ? 10f * 0.1f : 10f * 50f / input.screenDpi;
            var err = new Vec2(onScreen.x - pm.mousePos.x, onScreen.y - pm.mousePos.y);
            return Drag(st, input, new Vec2(Maths.Clamp(0.5f * err.x / cursorUnit, -60f, 60f), Maths.Clamp(0.5f * err.y / cursorUnit, -60f, 60f)));
        }
        var to = target - eye;
        // measured against the look angles the input turns, not the camera, which trails them; the look's pitch grows downward
        return Look(st, input, pm, Wrap(MathF.Atan2(to.x, to.z) * Maths.Rad2Deg - pm.rotationX), -Pitch(to) - pm.rotationY);
    }

    /// <summary>Drags the look by half the given turn (degrees of yaw and pitch), which settles on an aim without overshoot.</summary>
    private static StepResult Look(FightState st, ZPlayerInput input, PlayerMovement pm, float yawError, float pitchError)
    {
        var sensX = pm.sensitivityX != 0f ? pm.sensitivityX : 2f;
        var sensY = pm.sensitivityY * pm.invertY != 0f ? pm.sensitivityY * pm.invertY : 2f;
        // the look pad turns 50 * sensitivity degrees per inch, the mouse a tenth of a degree per pixel
        // times sensitivity
        var unitX = st.keyboard ? 0.1f * sensX : 50f * sensX / input.screenDpi;
        var unitY = st.keyboard ? 0.1f * sensY : 50f * sensY / input.screenDpi;
        var move = new Vec2(Maths.Clamp(0.5f * yawError / unitX, -60f, 60f), Maths.Clamp(0.5f * pitchError / unitY, -60f, 60f));
        return Drag(st, input, move);
    }

    /// <summary>Moves the mouse, or the finger on the look pad, by <paramref name="move"/> pixels.</summary>
    private static StepResult Drag(FightState st, ZPlayerInput input, Vec2 move)
    {
        if (st.keyboard)
        {
            st.finger += move;
            Input.script.MoveMouse(st.finger);
            return StepResult.Wait;
        }
        var next = st.finger + move;
        if (!st.down || next.x < 0.62f * Screen.width || next.x > 0.98f * Screen.width || next.y < 0.1f * Screen.height ||
            next.y > Screen.height - 0.5f * input.screenDpi)
        {
            // lift for a frame, then land afresh in the middle of the look pad, which measures from where a finger lands
            if (st.down)
            {
                Input.script.TouchUp(LookFinger);
                st.down = false;
                return StepResult.Wait;
            }
            st.finger = new Vec2(0.8f * Screen.width, 0.5f * Screen.height);
            Input.script.TouchDown(LookFinger, st.finger);
            st.down = true;
            return StepResult.Wait;
        }
        st.finger = next;
        Input.script.TouchMove(LookFinger, st.finger);
        return StepResult.Wait;
    }

    /// <summary>
    /// Walks up to an enemy out of the aim's reach with the movement stick (the view's forward, or
    /// along the side view's lane toward it), and stands once it is near.
    /// </summary>
    private static void Walk(FightState st, ZPlayerInput input, PlayerMovement pm, Camera cam, Vec3 target, bool toLoot = false)
    {
        var body = Feet(pm);
        var d = (target - body).Flat.magnitude;
        var now = GameTime.time;
        // a chaser keeps pace with a retreat, so each one is short and the next waits a while
        var mayBack = now >= st.backAgainAt;
        var way = toLoot ? 1 : st.way switch
        {
            1 => d > StandWithin ? 1 : 0,
            -1 => d < BackTo && now < st.backUntil ? -1 : 0,
            _ => d > ApproachFrom ? 1 : d < BackFrom && mayBack ? -1 : 0,
        };
        if (way == -1 && st.way != -1)
        {
            st.backUntil = now + 1f;
            st.backAgainAt = now + 4f;
        }
        // a walk that goes nowhere (a wall behind, a crowd, a heap of the dead ahead) counts its frames and then
        // steps aside for a while; one that stays stuck aside tries the other side
        if (way != st.way)
        {
            st.stuckFrames = 0;
            st.asideUntil = 0f;
        }
        else if (way != 0 && (body - st.lastBody).Flat.sqrMagnitude < 1e-4f && ++st.stuckFrames % (3 * StuckFrames) == 0)
            st.sideSign = -st.sideSign;
        if (st.asideUntil == 0f && st.stuckFrames > StuckFrames) st.asideUntil = now + AsideFor;
        else if (st.asideUntil > 0f && now >= st.asideUntil)
        {
            st.asideUntil = 0f;
            st.stuckFrames = 0;
        }
        st.lastBody = body;
        // the stick's direction: the view's forward or back, or along the side view's lane toward the enemy
        var side = pm.camType == PlayerMovement.CamType.side;
        var toRight = cam.WorldToScreenPoint(target).x >= cam.WorldToScreenPoint(body).x ? 1f : -1f;
        var stick = side ? new Vec2(way * toRight, 0f) : new Vec2(0f, way);
        var towardDeadZone = way != 0 && IntoDeadZone(st, body, Heading(cam, stick));
        if (towardDeadZone || st.asideUntil > 0f)
        {
            // a retreat toward a dead zone, or a stuck walk, steps aside instead, so that a near enemy can still be left
            // behind and a far one reached round what stands between; a walk up to a dead zone stops
            if ((way == -1 || !towardDeadZone) && !side && SideStep(st, cam, body) is { } aside) stick = aside;
            else way = 0;
        }
        if (way == 0)
        {
            if (st.walking) Stand(st);
            st.way = 0;
            return;
        }
        if (st.walking && way != st.way) Stand(st);
        st.way = way;
        var reach = 0.6f * input.screenDpi;
        var origin = new Vec2(0.2f * Screen.width, 0.3f * Screen.height);
        var push = stick * reach;
        if (st.keyboard)
        {
            Input.script.Release(KeyCode.W);
            Input.script.Release(KeyCode.A);
            Input.script.Release(KeyCode.D);
            Input.script.Release(KeyCode.S);
            Input.script.Press(push.y > 0f ? KeyCode.W : push.y < 0f ? KeyCode.S : push.x > 0f ? KeyCode.D : KeyCode.A);
        }
        else if (!st.walking) Input.script.TouchDown(StickFinger, origin);
        else Input.script.TouchMove(StickFinger, origin + push);
        st.walking = true;
    }

    private static Vec3 Heading(Camera cam, Vec2 stick) => cam.transform.right * stick.x + cam.transform.forward * stick.y;

    /// <summary>The stick to one side, the fight's current side unless the other leads farther from the dead zones; none when both lead nearer.</summary>
    private static Vec2? SideStep(FightState st, Camera cam, Vec3 body)
    {
        Vec2? best = null;
        var bestDistance = -1f;
        foreach (var stick in new[] { new Vec2(st.sideSign, 0f), new Vec2(-st.sideSign, 0f) })
        {
            var heading = Heading(cam, stick);
            if (IntoDeadZone(st, body, heading)) continue;
            var distance = DeadZoneDistance(st, body + heading.Flat.normalized);
            if (distance > bestDistance) (best, bestDistance) = (stick, distance);
        }
        return best;
    }

    /// <summary>
    /// Whether walking along <paramref name="heading"/> would bring the body nearer a limiter's dead zone, which
    /// kills whoever stays there, once it is within <see cref="DeadZoneMargin"/> of one. Measured as a distance,
    /// not along the heading, since a walk into a wall slides along it.
    /// </summary>
    private static bool IntoDeadZone(FightState st, Vec3 body, Vec3 heading)
    {
        var flat = heading.Flat;
        if (flat.sqrMagnitude < 1e-6f) return false;
        var here = DeadZoneDistance(st, body);
        return here < DeadZoneMargin && DeadZoneDistance(st, body + flat.normalized) < here;
    }

    /// <summary>
    /// The distance from chest height above <paramref name="at"/> to the nearest dead zone (the levels' zones are
    /// boxes), capped at the margin. Worked out from the boxes, not by physics queries, which would take up moved
    /// transforms early and so change the run the script watches.
    /// </summary>
    private static float DeadZoneDistance(FightState st, Vec3 at)
    {
        var p = at + Vec3.up;
        var nearest = DeadZoneMargin;
        st.deadZones ??= [.. SceneObject.FindComponents<BoxCollider>().Where(b => b.sceneObject.name.Contains(ObjectNames.Deadzone, StringComparison.Ordinal))];
        foreach (var box in st.deadZones)
        {
            if (!box || !box.enabled || !box.sceneObject.activeInHierarchy) continue;
            var t = box.transform;
            var local = t.InverseTransformPoint(p) - box.center;
            var half = box.size * 0.5f;
            var inBox = new Vec3(Maths.Clamp(local.x, -half.x, half.x), Maths.Clamp(local.y, -half.y, half.y), Maths.Clamp(local.z, -half.z, half.z));
            nearest = MathF.Min(nearest, (t.TransformPoint(box.center + inBox) - p).magnitude);
        }
        return nearest;
    }

    private static Vec3 Feet(PlayerMovement pm) => pm.animatorObj != null ? pm.animatorObj.position : pm.transform.position;

    /// <summary>Neither a round in the magazine nor one in reserve, as the HUD's counters show.</summary>
    private static bool OutOfAmmunition(ZPlayerInput input) =>
        input.GetComponentInChildren<HUDProcessing>() is { } hud && hud.i_currentAmmo <= 0 && hud.i_totalAmmo <= 0;

    /// <summary>The nearest ammunition loot on the floor, leaving out any a walk would have to fetch from a dead zone's edge.</summary>
    private static Vec3? NearestAmmunition(FightState st, Vec3 from)
    {
        Vec3? best = null;
        var bestD = float.MaxValue;
        foreach (var o in SceneObject.FindObjectsWithTag(Tags.WeaponLut))
        {
            if (!o.activeInHierarchy || o.GetComponent<LutWeapon>() is not { lutType: 1 }) continue;
            var at = o.transform.position;
            if (DeadZoneDistance(st, at) < DeadZoneMargin) continue;
            var d = (at - from).Flat.sqrMagnitude;
            if (d < bestD) (bestD, best) = (d, at);
        }
        return best;
    }

    private static void Stand(FightState st)
    {
        if (st.keyboard)
        {
            Input.script.Release(KeyCode.W);
            Input.script.Release(KeyCode.A);
            Input.script.Release(KeyCode.D);
            Input.script.Release(KeyCode.S);
        }
        else Input.script.TouchUp(StickFinger);
        st.walking = false;
    }

    private static void Release(FightState st)
    {
        if (st.walking) Stand(st);
        if (st.down) Input.script.TouchUp(LookFinger);
        if (st.keyboard) Input.script.Release(KeyCode.Mouse0);
        st.down = false;
    }

    private static ZPlayerInput? LocalInput()
    {
        foreach (var i in SceneObject.FindComponents<ZPlayerInput>())
            if (i.isLocal && !i.isAI) return i;
        return null;
    }

    /// <summary>The nearest live zombie or monster, else the nearest player of another faction.</summary>
    private static Component? NearestEnemy(Vec3 eye)
    {
        Component? best = null;
        var bestD = float.MaxValue;
        foreach (var c in SceneObject.FindComponents<BaseCreatureManager>())
        {
            if (c.isDead) continue;
            // monsters take many hits and zombies count toward a station's goal, so a monster must be much nearer to be chosen
            var d = (Body(c) - eye).sqrMagnitude * (c is CreatureManager ? 4f : 1f);
            if (d < bestD) { bestD = d; best = c; }
        }
        if (best == null)
        {
            var me = LocalInput()?.GetComponent<AIProcessor>();
            foreach (var n in NPCStack.npcs.Values)
            {
                if (n.t == null || me == null || n.fraction == me.fraction || n.t.sceneObject.GetComponentInParent<AIProcessor>() is not { } other) continue;
                if (!Alive(other)) continue;
                var d = (Body(other) - eye).sqrMagnitude;
                if (d < bestD) { bestD = d; best = other; }
            }
        }
        return best;
    }

    private static bool Alive(Component c) => c && c.sceneObject.activeInHierarchy && c switch
    {
        BaseCreatureManager e => !e.isDead,
        _ => c.GetComponent<AttackHandler>() is not { isDead: true },
    };

    /// <summary>The chest of the walking body: the animated child walks while the root stays where the enemy was made.</summary>
    private static Vec3 Body(Component c)
    {
        var body = c.GetComponentInChildren<Animator>() is { } a ? a.transform : c.transform;
        return body.position + Vec3.up * 1.2f;
    }

    private static float Wrap(float d)
    {
        while (d > 180f) d -= 360f;
        while (d < -180f) d += 360f;
        return d;
    }

    private static float Pitch(Vec3 v) => MathF.Atan2(v.y, MathF.Sqrt(v.x * v.x + v.z * v.z)) * (180f / MathF.PI);
}
