namespace Quorlin.Engine;

/// <summary>A snapshot of one state playing on a layer.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, string layerName, string tag, float normalizedTime, float length, float speed, bool loop, string clipName)
    {
        this.name = name;
        shortNameHash = Animator.StringToHash(name);
        // every evaluation of a state with behaviours makes one: no joined path text
        fullPathHash = Maths.StableHash(layerName, '.', name);
        tagHash = Animator.StringToHash(tag);
        this.tag = tag;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
        this.clipName = clipName;
    }

    public string name { get; }
    public string tag { get; }
    public string clipName { get; }
    public int shortNameHash { get; }
    public int fullPathHash { get; }
    public int nameHash => fullPathHash;
    public int tagHash { get; }
    /// <summary>Integer part: completed loops; fraction: progress in the current loop.</summary>
    public float normalizedTime { get; }
    public float length { get; }
    public float speed { get; }
    public bool loop { get; }
    public bool isValid => name is not null;

    /// <summary>True for the state's short name or its "Layer.State" path.</summary>
    public bool IsName(string stateName)
    {
        var h = Animator.StringToHash(stateName);
        return isValid && (h == shortNameHash || h == fullPathHash);
    }

    public bool IsTag(string tagName) => isValid && Animator.StringToHash(tagName) == tagHash;

    public override string ToString() => isValid ? $"{name} @ {normalizedTime:F3}" : "(none)";
}
