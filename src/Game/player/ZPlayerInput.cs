using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorlin.Engine;
using Quorlin.Network;

/// <summary>
/// The player's virtual input: named axes and buttons that the controller, the weapons and the
/// HUD read instead of the device. The local human's touches, the on-screen controls, the bot
/// driver and, on a copy, the owner's streamed buttons all feed the same names. A down or up
/// edge is handed out once: the first reader consumes it.
/// </summary>
public class ZPlayerInput : Component, INetworkObserved
{
    public RectTransform? leftTP_back;
    public RectTransform? leftTP_thumb;
    public RectTransform? rightTP_back;
    public RectTransform? rightTP_thumb;
    /// <summary>The streamed button states: 0 "Weapon", 1 "Sprint", 2 "Fire1", 4 "Reload".</summary>
    public bool[] axesData = [];
    public bool isDead;
    /// <summary>Pixels per inch of the rendered screen; every touch threshold is a multiple of it.</summary>
    public float screenDpi = 72f;
    public bool isGodMode;
    public static bool isHUDEnabled = true;
    public bool isLocal;
    public bool isTouch;
    /// <summary>The object is a bot; set by the bot spawner on the master only.</summary>
    public bool isAI;
    public float semiAutoRate = 0.3f;
    public AudioClip? fireRateSwitchSound;
    public Dictionary<string, float> axes = new(StringComparer.Ordinal);
    public Dictionary<string, bool> buttonTrigUp = new(StringComparer.Ordinal);
    public Dictionary<string, bool> buttonTrigDown = new(StringComparer.Ordinal);
    public Dictionary<string, bool> buttonsState = new(StringComparer.Ordinal);
    public bool bypassLeftTouch;
    public bool bypassRightTouch;
    public bool forbidShoot;
    public bool forbidAll;
    public TouchMovement tm = new();

    /// <summary>The density used when the screen reports none (the construction value).</summary>
    public const float FallbackDpi = 72f;

    protected override void OnCreate()
    {
        screenDpi = Preferences.GetFloat("resolGain", 1f) * Screen.dpi;
        // A device that reports no density would make every threshold 0 and the look unbounded.
        if (!(screenDpi > 0f) || !float.IsFinite(screenDpi))
        {
            Log.Warning($"ZPlayerInput: screen density {Screen.dpi} x render scale {Preferences.GetFloat("resolGain", 1f)} unusable, {FallbackDpi} dpi used");
            screenDpi = FallbackDpi;
        }
        isDead = false;
        forbidShoot = forbidAll = false;
        var view = GetComponent<NetworkView>();
        isLocal = view == null || view.isMine;
        axesData = new bool[5];
    }

    /// <summary>A local human with touch mode off also takes the platform's keys and mouse of the same name.</summary>
    private bool keyboardMode => !isAI && isLocal && !isTouch;

    // ---- reads ----

    public float GetAxis(string name)
    {
        if (!axes.TryGetValue(name, out var v))
        {
            axes.Add(name, 0f);
            v = 0f;
        }
        return keyboardMode ? v + Input.GetAxis(name) : v;
    }

    public bool GetButton(string name)
    {
        ref var held = ref Registered(name);
        if (isDead) return false;
        return keyboardMode ? held || Input.GetButton(name) : held;
    }

    public bool GetButtonDown(string name)
    {
        ref var held = ref Registered(name);
        if (isDead) return false;
        ref var down = ref Edge(buttonTrigDown, name);
        var v = held && down;
        down = false;
        return keyboardMode ? v || Input.GetButtonDown(name) : v;
    }

    public bool GetButtonUp(string name)
    {
        ref var held = ref Registered(name);
        if (isDead) return false;
        ref var up = ref Edge(buttonTrigUp, name);
        var v = up && !held;
        up = false;
        return keyboardMode ? v || Input.GetButtonUp(name) : v;
    }

    // every player object asks for its buttons each frame: one lookup in each table, not one per read and write
    private ref bool Registered(string name)
    {
        ref var held = ref CollectionsMarshal.GetValueRefOrNullRef(buttonsState, name);
        if (!Unsafe.IsNullRef(ref held)) return ref held;
        buttonsState.Add(name, false);
        buttonTrigDown[name] = false;
        buttonTrigUp[name] = false;
        return ref CollectionsMarshal.GetValueRefOrNullRef(buttonsState, name);
    }

    private static ref bool Edge(Dictionary<string, bool> edges, string name)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(edges, name);
        if (Unsafe.IsNullRef(ref e)) throw new KeyNotFoundException($"button '{name}' has no edge entry");
        return ref e;
    }

    /// <summary>True for an automatic weapon while "Fire1" is held, else on its down edge; never while shooting is forbidden.</summary>
    public bool GetPrimaryFire(bool isAuto)
    {
        var v = isAuto ? GetButton("Fire1") : GetButtonDown("Fire1");
        return v && !forbidShoot;
    }

    // ---- writes ----

    /// <summary>Sets a button's held state and raises its edge on a change; a name no read has registered is ignored.</summary>
    public void updateButton(string name, bool state)
    {
        if (!buttonsState.TryGetValue(name, out var old)) return;
        if (!old && state) buttonTrigDown[name] = true;
        if (old && !state) buttonTrigUp[name] = true;
        buttonsState[name] = state;
    }

    public void updateAxis(string name, float value) => axes[name] = value;

    public void UpdatePrimaryFire(bool state) => updateButton("Fire1", state);

    // ---- on-screen controls ----

    public void GrenadeThrow(bool state) => updateButton("Fire3", state);

    public void MeleeKick(bool state) => updateButton("Melee", state);

    public void ZoomToggle() => axes["Aim"] = GetAxis("Aim") > 0.1f ? 0f : 1f;

    public void BypassLeftTP(bool state)
    {
        bypassLeftTouch = state;
        if (!state) return;
        ReleaseStick();
        tm.L.fID = -1;
    }

    public void BypassRightTP(bool state)
    {
        bypassRightTouch = state;
        if (!state) return;
        ReleaseLook();
    }

    private void ReleaseStick()
    {
        axes["Vertical"] = 0f;
        axes["Horizontal"] = 0f;
        updateButton("Sprint", false);
        Centre(leftTP_thumb, leftTP_back);
    }

    private void ReleaseLook()
    {
        tm.R.Free();
        axes["Mouse X"] = 0f;
        axes["Mouse Y"] = 0f;
        Centre(rightTP_thumb, rightTP_back);
    }

    private static void Centre(RectTransform? knob, RectTransform? background)
    {
        if (knob != null && background != null) knob.transform.position = background.transform.position;
    }

    private static void Place(RectTransform? image, Vec2 position)
    {
        if (image != null) image.transform.position = new Vec3(position.x, position.y, image.transform.position.z);
    }

    // ---- the touch step ----

    protected override void OnFrame()
    {
        if (isAI || !isLocal) return;
        var touches = Input.touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.phase)
            {
                case TouchPhase.Began: Began(t); break;
                case TouchPhase.Ended: Ended(t.fingerId); break;
                case TouchPhase.Canceled: Canceled(t.fingerId); break;
                case TouchPhase.Moved: Moved(t, knob: true); break;
                case TouchPhase.Stationary: Moved(t, knob: false); break;
            }
        }
        axes["Horizontal"] = StickLevel(tm.L.delta.x);
        axes["Vertical"] = StickLevel(tm.L.delta.y);
    }

    /// <summary>Three levels per stick axis: a dead zone to 0.1 inch, walk (0.2) to 0.4 inch, run (1) beyond.</summary>
    private float StickLevel(float d)
    {
        var a = MathF.Abs(d);
        if (a > 0.4f * screenDpi) return Maths.Clamp(d, -1f, 1f);
        if (a > 0.1f * screenDpi) return Maths.Clamp(d, -0.2f, 0.2f);
        return 0f;
    }

    private void Began(in Touch t)
    {
        var x = t.position.x;
        if (x < 0.4f * Screen.width)
        {
            if (bypassLeftTouch) return;
            tm.L.Take(t.fingerId, t.position);
            tm.L.tStamp = GameTime.realtimeSinceStartup;
            updateButton("Weapon", false);
        }
        else if (x > 0.6f * Screen.width)
        {
            if (t.position.y > Screen.height - 0.4f * screenDpi || bypassRightTouch) return;
            tm.R.Take(t.fingerId, t.position);
            Place(rightTP_back, t.position);
        }
        else tm.C.Take(t.fingerId, t.position);
    }

    private void Ended(int finger)
    {
        var now = GameTime.realtimeSinceStartup;
        if (finger == tm.L.fID && !bypassLeftTouch)
        {
            ReleaseStick();
            tm.L.fID = -1;
            if (tm.L.delta.y < -0.2f * screenDpi && now - tm.L.tStamp < 0.8f) updateButton("Weapon", true);
            if (now - tm.L.lastEnded < 0.5f)
            {
                updateButton("Reload", true);
                if (fireRateSwitchSound != null && Camera.main is { } cam) AudioSource.PlayClipAtPoint(fireRateSwitchSound, cam.transform.position);
            }
            tm.L.delta = Vec2.zero;
            tm.L.lastEnded = now;
        }
        else FreeLookOrStrip(finger);
    }

    // The platform took the finger away: free its tracker as a release would, but it is no gesture.
    private void Canceled(int finger)
    {
        if (finger == tm.L.fID && !bypassLeftTouch)
        {
            ReleaseStick();
            tm.L.Free();
        }
        else FreeLookOrStrip(finger);
    }

    private void FreeLookOrStrip(int finger)
    {
        if (finger == tm.R.fID && !bypassRightTouch) ReleaseLook();
        else if (finger == tm.C.fID)
        {
            tm.C.Free();
            axes["Mouse ScrollWheel"] = 0f;
        }
    }

    private void Moved(in Touch t, bool knob)
    {
        var p = t.position;
        if (t.fingerId == tm.L.fID && !bypassLeftTouch)
        {
            if (!knob) return;
            tm.L.delta = p - tm.L.begin;
            Place(leftTP_thumb, p);
        }
        else if (t.fingerId == tm.R.fID && !bypassRightTouch)
        {
            if (knob) Place(rightTP_thumb, p);
            tm.R.delta = p - tm.R.begin;
            axes["Mouse X"] = tm.R.delta.x * 50f / screenDpi;
            axes["Mouse Y"] = tm.R.delta.y * 50f / screenDpi;
            tm.R.begin = p;
        }
        else if (t.fingerId == tm.C.fID && knob)
        {
            if (p.y <= 0.5f * screenDpi || p.y >= Screen.height - 0.5f * screenDpi || tm.L.fID < 0) return;
            tm.C.delta = p - tm.C.begin;
            axes["Mouse ScrollWheel"] = tm.C.delta.y * 50f / screenDpi;
            tm.C.begin = p;
        }
    }

    // ---- the state stream: "Weapon", "Sprint", "Fire1", "Reload" ----

    public void OnNetworkSerialize(NetworkStream stream, NetMessageInfo info)
    {
        if (stream.isWriting)
        {
            stream.SendNext(GetButton("Weapon"));
            stream.SendNext(GetButton("Sprint"));
            stream.SendNext(GetButton("Fire1"));
            stream.SendNext(GetButton("Reload"));
            return;
        }
        // All four are read before any applies, so a damaged state changes nothing.
        if (!(stream.TryReceive(out bool weapon) & stream.TryReceive(out bool sprint)
              & stream.TryReceive(out bool fire) & stream.TryReceive(out bool reload)))
        {
            Log.Warning($"ZPlayerInput: button state of view {info.view?.viewId} from member {info.senderId} dropped: four bools expected");
            return;
        }
        axesData[0] = weapon;
        axesData[1] = sprint;
        axesData[2] = fire;
        axesData[4] = reload;
        updateButton("Fire1", fire);
        updateButton("Weapon", weapon);
        updateButton("Reload", reload);
    }
}
