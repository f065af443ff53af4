namespace Quorlin.Engine;

/// <summary>A snapshot of one state playing on a layer.</summary>
public readonly struct AnimatorStateInfo
{
    /// <param name="hashes">the state's short name, "Layer.State" path and tag hashes, worked out once per state</param>
    internal AnimatorStateInfo(string name, string tag, (int shortName, int fullPath, int tag) hashes, float normalizedTime, float length, float speed, bool loop, string clipName)
    {
        this.name = name;
        shortNameHash = hashes.shortName;
        fullPathHash = hashes.fullPath;
        tagHash = hashes.tag;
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
