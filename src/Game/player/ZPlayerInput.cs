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
    /// <summary>Every axis a read or write has named.</summary>
    public NamedInputs<AxisValue> axes = new();
    /// <summary>Every button a read has registered.</summary>
    public NamedInputs<ButtonState> buttons = new();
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
        var v = Axis(name).value;
        return keyboardMode ? v + Input.GetAxis(name) : v;
    }

    public bool GetButton(string name)
    {
        var b = Registered(name);
        if (isDead) return false;
        return keyboardMode ? b.held || Input.GetButton(name) : b.held;
    }

    public bool GetButtonDown(string name)
    {
        var b = Registered(name);
        if (isDead) return false;
        var v = b.held && b.down;
        b.down = false;
        return keyboardMode ? v || Input.GetButtonDown(name) : v;
    }

    public bool GetButtonUp(string name)
    {
        var b = Registered(name);
        if (isDead) return false;
        var v = b.up && !b.held;
        b.up = false;
        return keyboardMode ? v || Input.GetButtonUp(name) : v;
    }

    private ButtonState Registered(string name) => buttons.Find(name) ?? buttons.Add(name, new ButtonState());

    private AxisValue Axis(string name) => axes.Find(name) ?? axes.Add(name, new AxisValue());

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
        if (buttons.Find(name) is not { } b) return;
        if (!b.held && state) b.down = true;
        if (b.held && !state) b.up = true;
        b.held = state;
    }

    public void updateAxis(string name, float value) => Axis(name).value = value;

    public void UpdatePrimaryFire(bool state) => updateButton("Fire1", state);

    // ---- on-screen controls ----

    public void GrenadeThrow(bool state) => updateButton("Fire3", state);

    public void MeleeKick(bool state) => updateButton("Melee", state);

    public void ZoomToggle() => Axis("Aim").value = GetAxis("Aim") > 0.1f ? 0f : 1f;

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
        Axis("Vertical").value = 0f;
        Axis("Horizontal").value = 0f;
        updateButton("Sprint", false);
        Centre(leftTP_thumb, leftTP_back);
    }

    private void ReleaseLook()
    {
        tm.R.Free();
        Axis("Mouse X").value = 0f;
        Axis("Mouse Y").value = 0f;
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
        Axis("Horizontal").value = StickLevel(tm.L.delta.x);
        Axis("Vertical").value = StickLevel(tm.L.delta.y);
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
            Axis("Mouse ScrollWheel").value = 0f;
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
            Axis("Mouse X").value = tm.R.delta.x * 50f / screenDpi;
            Axis("Mouse Y").value = tm.R.delta.y * 50f / screenDpi;
            tm.R.begin = p;
        }
        else if (t.fingerId == tm.C.fID && knob)
        {
            if (p.y <= 0.5f * screenDpi || p.y >= Screen.height - 0.5f * screenDpi || tm.L.fID < 0) return;
            tm.C.delta = p - tm.C.begin;
            Axis("Mouse ScrollWheel").value = tm.C.delta.y * 50f / screenDpi;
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

/// <summary>A button's held state and the down and up edges not yet handed out.</summary>
[Serializable]
public sealed class ButtonState
{
    public bool held, down, up;
}

/// <summary>An axis's value.</summary>
[Serializable]
public sealed class AxisValue
{
    public float value;
}

/// <summary>
/// Input entries by name. The game names its buttons and axes with literals, the same string object at
/// every call: a scan for that object among the first names met finds an entry without hashing the name,
/// and any other name is looked up.
/// </summary>
[Serializable]
public sealed class NamedInputs<T> where T : class
{
    private const int Room = 8;
    private Dictionary<string, T> _byName = new(StringComparer.Ordinal);
    private string[] _names = new string[Room];
    private T[] _entries = new T[Room];
    private int _count;

    /// <summary>The entry of a name, or null for one never added.</summary>
    public T? Find(string name)
    {
        var names = _names;
        for (var i = 0; i < _count; i++)
            if (ReferenceEquals(names[i], name)) return _entries[i];
        if (!_byName.TryGetValue(name, out var e)) return null;
        Remember(name, e);
        return e;
    }

    public T Add(string name, T entry)
    {
        _byName.Add(name, entry);
        Remember(name, entry);
        return entry;
    }

    private void Remember(string name, T entry)
    {
        if (_count == Room) return;
        _names[_count] = name;
        _entries[_count++] = entry;
    }
}
